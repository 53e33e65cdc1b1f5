/*
 * Checks that report pages drawn in a child process match those drawn here, and that a hostile
 * document costs the child and not the caller. Document assembles a minimal PDF by hand, with
 * Plain and Bomb supplying its content stream. The tests open the bytes through
 * ReportRenderCommand.Open and compare, or watch the child end.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Vantorelle.Cli.Commands;
using Vantorelle.Engine.Pdf;

namespace Vantorelle.Cli.Tests;

/// <summary>The report's pages are drawn in a child process of this program, under its limits.</summary>
public class ReportRenderTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A one-page document whose content stream inflates to <paramref name="inflated"/> bytes of blanks
    /// (about a thousandth of that on disk), written as a stream.
    /// </summary>
    private static byte[] Bomb(long inflated)
    {
        var packed = new MemoryStream();
        // The inner scope closes the compressor, which writes its last block, before packed.Length
        // is read; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var blanks = new byte[1 << 20];
            Array.Fill(blanks, (byte)' ');
            // Writes whole mebibytes, so a size that is not a multiple of 1 MiB is rounded up.
            for (long done = 0; done < inflated; done += blanks.Length) z.Write(blanks);
        }
        return Document("<< /Type /Page /Parent 2 0 R /MediaBox [0 0 595 842] /Contents 4 0 R >>",
            Encoding.ASCII.GetBytes($"<< /Length {packed.Length} /Filter /FlateDecode >>\nstream\n"), packed.ToArray());
    }

    /// <summary>
    /// Writes objects 1 to 4 in order and notes where each begins, as the cross-reference table
    /// needs exact byte offsets. streamHead must hold the stream's dictionary and end with the
    /// "stream" line.
    /// </summary>
    private static byte[] Document(string page, byte[] streamHead, byte[] streamBody)
    {
        var o = new MemoryStream();
        var offsets = new List<long>();
        void Text(string s) => o.Write(Encoding.ASCII.GetBytes(s));
        Text("%PDF-1.4\n");
        string[] objs = ["<< /Type /Catalog /Pages 2 0 R >>", "<< /Type /Pages /Kids [3 0 R] /Count 1 >>", page];
        for (int i = 0; i < objs.Length; i++)
        {
            offsets.Add(o.Length);
            Text($"{i + 1} 0 obj\n{objs[i]}\nendobj\n");
        }
        offsets.Add(o.Length);
        Text("4 0 obj\n");
        o.Write(streamHead);
        o.Write(streamBody);
        Text("\nendstream\nendobj\n");
        long xref = o.Length;
        Text("xref\n0 5\n0000000000 65535 f \n");
        // Entries have a fixed width of 20 bytes, hence ten digits: object 1 follows the 9-byte
        // header and is listed as 0000000009.
        foreach (var at in offsets) Text($"{at:D10} 00000 n \n");
        Text($"trailer\n<< /Size 5 /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return o.ToArray();
    }

    private static byte[] Plain() =>
        Document("<< /Type /Page /Parent 2 0 R /MediaBox [0 0 595 842] /Contents 4 0 R >>", "<< /Length 24 >>\nstream\n"u8.ToArray(),
            "0 0 0 rg 50 700 400 40 re f"u8.ToArray()[..24]);

    [Fact]
    public void APageIsDrawnInTheChildAsInThisProcess()
    {
        var bytes = Plain();
        using var child = ReportRenderCommand.Open(bytes);
        // The rendering in this process is the yardstick; sizes and pixels must be equal, not
        // merely close.
        using var here = PdfDocument.Open(bytes);
        Assert.Equal(here.PageSizes, child.PageSizes);
        Assert.Equal(here.Render(0, 120, 170), child.Render(0, 120, 170));
    }

    [Fact]
    public void ADamagedDocumentIsRefusedWithTheReason()
    {
        var e = Assert.Throws<PdfOpenException>(() => ReportRenderCommand.Open("%PDF-1.4\n\0\u00ff"u8.ToArray()));
        Assert.Contains("not a PDF", e.Message);
    }

    [Fact]
    public void ADecompressionBombEndsTheChildNotThisProcess()
    {
        // 3 GiB of content (3 MB on disk) against 1 GiB the child may take.
        var bomb = Bomb(3L << 30);
        var child = (PdfChildDocument)ReportRenderCommand.Open(bomb);
        // Taken while the child still runs, because a process that has ended can no longer be
        // looked up by its id.
        var process = Process.GetProcessById(child.ProcessId);
        // Measured after the bomb was built, so its packed bytes do not count as growth.
        long before = Process.GetCurrentProcess().WorkingSet64;
        var e = Assert.Throws<PdfRendererStoppedException>(() => child.Render(0, 60, 85));
        // Page index 0 is reported as page 1.
        Assert.Contains("page 1", e.Message);
        output.WriteLine(e.Message);
        Assert.True(process.WaitForExit(10_000));
        // Asked again (a zoom step), it says the same at once.
        Assert.Equal(e.Message, Assert.Throws<PdfRendererStoppedException>(() => child.Render(0, 120, 170)).Message);
        child.Dispose();
        // Inflating the 3 GiB here would far exceed this 512 MiB allowance.
        Assert.True(Process.GetCurrentProcess().WorkingSet64 - before < 512L << 20);
    }
}
