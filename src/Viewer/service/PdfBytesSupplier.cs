using Vantorelle.Engine;
using Vantorelle.Engine.Pdf;

namespace Vantorelle.Viewer.Service;

/// <summary>
/// Holds the decrypted report document for the report viewer, as its own copy of the bytes, and the
/// document opened from them once the report has been checked (so that the view need not open it again).
/// </summary>
public class PdfBytesSupplier : MonoBehaviour
{
    private byte[]? _bytes;

    /// <summary>Number of documents handed over so far.</summary>
    public int Received { get; private set; }

    /// <summary>The checked document, until the view takes it (<see cref="TakeDocument"/>).</summary>
    private IPdfPages? _document;

    public void SetBytes(byte[] bytes)
    {
        var copy = new byte[bytes.Length];
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        _bytes = copy;
        Received++;
    }

    /// <summary>The document the viewer asks for; null until one was received.</summary>
    public byte[]? GetBytes() => _bytes;

    /// <summary>Keeps the document opened when the report was checked, for the view.</summary>
    public void SetDocument(IPdfPages document)
    {
        _document?.Dispose();
        _document = document;
    }

    /// <summary>The checked document, now owned by the caller; null when there is none (the view then opens the bytes).</summary>
    public IPdfPages? TakeDocument()
    {
        var d = _document;
        _document = null;
        return d;
    }

    protected override void OnDestroy()
    {
        _document?.Dispose();
        _document = null;
    }

    /// <summary>Width of the picture the check draws of the first page.</summary>
    public const int CheckWidth = 64;

    /// <summary>
    /// Opens a report as the view will (<see cref="PdfView.DefaultOpener"/>) and draws its first page
    /// small: a document that cannot be opened, or whose first page ends the renderer, is named with
    /// the reason. Runs on any thread.
    /// </summary>
    public static (IPdfPages? Document, string? Why) Check(byte[] bytes)
    {
        IPdfPages doc;
        try
        {
            doc = PdfView.DefaultOpener(bytes);
        }
        catch (Exception e) when (e is PdfOpenException or PdfRendererStoppedException)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (null, "the PDF renderer is not available");
        }
        try
        {
            var (w, h) = doc.PageSizes[0];
            var (pw, ph, _) = PdfView.PictureSize(CheckWidth, Math.Max(1, (int)Math.Min(1e6, Math.Round(CheckWidth * h / w))));
            doc.Render(0, pw, ph);
            return (doc, null);
        }
        catch (Exception e) when (e is PdfOpenException or PdfRendererStoppedException)
        {
            doc.Dispose();
            return (null, e.Message);
        }
    }
}
