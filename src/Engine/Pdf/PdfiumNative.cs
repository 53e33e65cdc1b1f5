/*
 * Binds PDFium's C functions by their exact names; handles travel as plain nint and failures come
 * back as zero, not as exceptions, so a caller initialises the library first, checks results and
 * closes each handle itself, pages before their document.
 */
using System.Runtime.InteropServices;

namespace Vantorelle.Engine.Pdf;

/// <summary>The few PDFium entry points the document renderer uses (the native library comes from NuGet).</summary>
internal static partial class PdfiumNative
{
    private const string Lib = "pdfium";

    public const int FPDF_ANNOT = 0x01;
    /// <summary>
    /// Makes PDFium write red first, so a BGRA bitmap's memory ends up as RGBA bytes.
    /// </summary>
    public const int FPDF_REVERSE_BYTE_ORDER = 0x10;
    public const int FPDFBitmap_BGRA = 4;

    [LibraryImport(Lib)] public static partial void FPDF_InitLibrary();
    /// <summary>
    /// PDFium keeps reading from data without copying it, so that memory must stay fixed in place
    /// until FPDF_CloseDocument.
    /// </summary>
    [LibraryImport(Lib)] public static partial nint FPDF_LoadMemDocument(nint data, int size, nint password);
    [LibraryImport(Lib)] public static partial uint FPDF_GetLastError();
    [LibraryImport(Lib)] public static partial void FPDF_CloseDocument(nint doc);
    [LibraryImport(Lib)] public static partial int FPDF_GetPageCount(nint doc);
    [LibraryImport(Lib)] public static partial int FPDF_GetPageSizeByIndex(nint doc, int index, out double width, out double height);
    [LibraryImport(Lib)] public static partial nint FPDF_LoadPage(nint doc, int index);
    [LibraryImport(Lib)] public static partial void FPDF_ClosePage(nint page);
    /// <summary>
    /// With a non-zero firstScan PDFium draws into the caller's memory, which FPDFBitmap_Destroy
    /// leaves for the caller to free.
    /// </summary>
    [LibraryImport(Lib)] public static partial nint FPDFBitmap_CreateEx(int width, int height, int format, nint firstScan, int stride);
    [LibraryImport(Lib)] public static partial int FPDFBitmap_FillRect(nint bitmap, int left, int top, int width, int height, uint color);
    [LibraryImport(Lib)] public static partial void FPDFBitmap_Destroy(nint bitmap);
    [LibraryImport(Lib)] public static partial void FPDF_RenderPageBitmap(nint bitmap, nint page, int startX, int startY, int sizeX, int sizeY, int rotate, int flags);
}
