using System.Text;

namespace Vantorelle.Engine.Pdf;

/// <summary>
/// The child's end of <see cref="PdfChildDocument"/>: reads a document from <c>input</c> (its length,
/// then its bytes), answers with its page sizes, then draws one page for each request until the input
/// closes. Every number is a 32-bit little-endian integer (sizes as the bits of a float). Answers start
/// with 0 (done) or 1 (refused, then a length-prefixed UTF-8 reason). Meant to run in a process of its
/// own with limits on its memory: a document that needs more ends that process, not the viewer.
/// </summary>
public static class PdfPageServer
{
    /// <summary>The largest page picture drawn, in pixels.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;
    /// <summary>The largest document taken.</summary>
    public const int MaxDocumentBytes = 512 << 20;
    /// <summary>Exit code when the memory the process may use ran out.</summary>
    public const int ExitOutOfMemory = 3;

    public static int Serve(Stream input, Stream output)
    {
        try
        {
            int length = PdfChildDocument.ReadInt(input);
            if (length is <= 0 or > MaxDocumentBytes) return 2;
            var bytes = new byte[length];
            input.ReadExactly(bytes);
            PdfDocument doc;
            try
            {
                doc = PdfDocument.Open(bytes);
            }
            catch (Exception e) when (e is PdfOpenException or DllNotFoundException or EntryPointNotFoundException)
            {
                Refuse(output, e is PdfOpenException ? e.Message : "the PDF renderer is not available");
                return 0;
            }
            using (doc)
            {
                PdfChildDocument.WriteInt(output, 0);
                PdfChildDocument.WriteInt(output, doc.PageCount);
                foreach (var (w, h) in doc.PageSizes)
                {
                    PdfChildDocument.WriteInt(output, BitConverter.SingleToInt32Bits(w));
                    PdfChildDocument.WriteInt(output, BitConverter.SingleToInt32Bits(h));
                }
                output.Flush();
                while (true)
                {
                    int op = input.ReadByte();
                    if (op < 0) return 0;
                    if (op != 1) return 2;
                    int index = PdfChildDocument.ReadInt(input), w = PdfChildDocument.ReadInt(input), h = PdfChildDocument.ReadInt(input);
                    byte[] rgba;
                    try
                    {
                        rgba = doc.Render(index, w, h);
                    }
                    catch (Exception e) when (e is PdfOpenException or ArgumentOutOfRangeException)
                    {
                        Refuse(output, e is PdfOpenException ? e.Message : $"page {index + 1} cannot be drawn at {w} × {h}");
                        continue;
                    }
                    PdfChildDocument.WriteInt(output, 0);
                    output.Write(rgba);
                    output.Flush();
                }
            }
        }
        catch (OutOfMemoryException)
        {
            return ExitOutOfMemory;
        }
        catch (Exception e) when (e is IOException or EndOfStreamException)
        {
            return 0; // the viewer went away
        }
    }

    private static void Refuse(Stream output, string why)
    {
        var text = Encoding.UTF8.GetBytes(why);
        PdfChildDocument.WriteInt(output, 1);
        PdfChildDocument.WriteInt(output, text.Length);
        output.Write(text);
        output.Flush();
    }
}
