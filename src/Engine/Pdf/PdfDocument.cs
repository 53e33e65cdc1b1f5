/*
 * Renders PDF pages inside this process from a private native copy of the file. Open loads the
 * document and measures its pages up front, so sizes and page count are answered later without
 * entering PDFium or taking the lock. Render loads one page, draws it into a managed array and
 * closes it again. The native document and its bytes belong to the instance until Dispose releases
 * both.
 */
using System.Runtime.InteropServices;
using static Vantorelle.Engine.Pdf.PdfiumNative;

namespace Vantorelle.Engine.Pdf;

/// <summary>Why a document could not be opened.</summary>
public sealed class PdfOpenException(string message) : Exception(message);

/// <summary>
/// A PDF document held in native memory and rendered by PDFium. PDFium is not thread-safe, so every
/// call into it, from any document, runs under one process-wide lock; a document may be used from
/// any thread.
/// </summary>
public sealed class PdfDocument : IPdfPages
{
    private static readonly object Gate = new();
    /// <summary>
    /// Guarded by Gate, so the library is set up once, by the first Open in the process.
    /// </summary>
    private static bool _initialised;

    private nint _doc;
    private nint _data;
    private readonly (float w, float h)[] _sizes;

    /// <summary>Pages' sizes in points (1/72 inch).</summary>
    public IReadOnlyList<(float w, float h)> PageSizes => _sizes;
    public int PageCount => _sizes.Length;

    private PdfDocument(nint doc, nint data, (float, float)[] sizes)
    {
        _doc = doc;
        _data = data;
        _sizes = sizes;
    }

    /// <summary>Opens a document from its bytes (copied); throws <see cref="PdfOpenException"/> with the reason.</summary>
    public static PdfDocument Open(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new PdfOpenException("the document is empty");
        lock (Gate)
        {
            if (!_initialised)
            {
                FPDF_InitLibrary();
                _initialised = true;
            }
            nint data = (nint)0;
            unsafe
            {
                // PDFium keeps reading from this buffer instead of copying it, so it must stay
                // allocated and unmoved until the document is closed.
                data = (nint)NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>((void*)data, bytes.Length));
            }
            var doc = FPDF_LoadMemDocument(data, bytes.Length, 0);
            if (doc == 0)
            {
                // Read while the lock is still held, before another call into PDFium can replace
                // the error.
                uint err = FPDF_GetLastError();
                unsafe { NativeMemory.Free((void*)data); }
                throw new PdfOpenException(err switch
                {
                    3 => "the document is not a PDF document or is damaged",
                    4 => "the document is password protected",
                    6 => "the document is damaged (a page is broken)",
                    _ => $"the document could not be read (error {err})",
                });
            }
            int n = FPDF_GetPageCount(doc);
            // A negative count becomes an empty array and is then reported as a document without
            // pages.
            var sizes = new (float, float)[Math.Max(0, n)];
            for (int i = 0; i < sizes.Length; i++)
            {
                // A page whose size cannot be read or is not positive gets A4, 595 × 842 points.
                // It keeps its place, so indexes still match the document.
                if (FPDF_GetPageSizeByIndex(doc, i, out var w, out var h) == 0 || w <= 0 || h <= 0) (w, h) = (595, 842);
                sizes[i] = ((float)w, (float)h);
            }
            if (sizes.Length == 0)
            {
                FPDF_CloseDocument(doc);
                unsafe { NativeMemory.Free((void*)data); }
                throw new PdfOpenException("the document has no pages");
            }
            return new PdfDocument(doc, data, sizes);
        }
    }

    /// <summary>
    /// Renders page <paramref name="index"/> at <paramref name="width"/> × <paramref name="height"/> pixels
    /// on white, as RGBA bytes with the top row first.
    /// </summary>
    public byte[] Render(int index, int width, int height)
    {
        // The unsigned cast covers both ends in one test: -1 becomes 4294967295, which is above
        // any page count.
        if ((uint)index >= (uint)PageCount) throw new ArgumentOutOfRangeException(nameof(index));
        // The bound also keeps the array size below within an int: 8192 × 8192 is the largest area
        // allowed and needs 268,435,456 bytes.
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(width), "page picture size out of range");
        var rgba = new byte[width * height * 4];
        lock (Gate)
        {
            // Tested under the lock, so Dispose on another thread cannot free the document between
            // this test and the drawing.
            ObjectDisposedException.ThrowIf(_doc == 0, this);
            var page = FPDF_LoadPage(_doc, index);
            if (page == 0) throw new PdfOpenException($"page {index + 1} could not be read");
            // PDFium writes through a raw pointer straight into the array, so the collector must
            // not move it until drawing is over.
            var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            try
            {
                var bmp = FPDFBitmap_CreateEx(width, height, FPDFBitmap_BGRA, handle.AddrOfPinnedObject(), width * 4);
                if (bmp == 0) throw new PdfOpenException("out of memory rendering the document");
                // The new array is all zero, which is transparent black, and a page paints only
                // its own content. Opaque white is the same in either byte order.
                FPDFBitmap_FillRect(bmp, 0, 0, width, height, 0xFFFFFFFF);
                // The bitmap is declared BGRA; the reverse flag swaps red and blue while drawing,
                // which gives the promised RGBA without a second pass.
                FPDF_RenderPageBitmap(bmp, page, 0, 0, width, height, 0, FPDF_ANNOT | FPDF_REVERSE_BYTE_ORDER);
                // Releases only the bitmap's header, since the pixels belong to the array.
                FPDFBitmap_Destroy(bmp);
            }
            finally
            {
                // Runs also when the bitmap could not be created, so neither the pin nor the page
                // outlives the call.
                handle.Free();
                FPDF_ClosePage(page);
            }
        }
        return rgba;
    }

    public void Dispose()
    {
        lock (Gate)
        {
            // Zero marks a closed document: a second Dispose does nothing, and Render throws.
            if (_doc == 0) return;
            // The document is closed before its bytes are freed because PDFium may still use them
            // until then.
            FPDF_CloseDocument(_doc);
            unsafe { NativeMemory.Free((void*)_data); }
            _doc = 0;
            _data = 0;
        }
    }
}
