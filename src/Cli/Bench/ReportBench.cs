/*
 * Measures how fast report pages render in this process and in the external pdftoppm, then prints
 * both times and their ratios. Run has MakeReport build one PDF; our renderer opens those bytes
 * from memory, while pdftoppm reads the same bytes from a file in a temporary folder. Each side is
 * repeated and its fastest figures are kept, so both loops must finish before the ratios can be
 * formed. The exit code is 1 when pdftoppm gives no usable time, otherwise 0.
 */
using System.Diagnostics;
using System.Globalization;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Vantorelle.CaseKit.Report;
using Vantorelle.Tools;
using PdfDocument = Vantorelle.Engine.Pdf.PdfDocument;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// Report pages rendered at 150 % (108 dpi) by the viewer's PDF renderer, next to pdftoppm (poppler)
/// rendering the same pages at the same resolution: time to the first page (opening included) and
/// per page over a 50-page text report. Options: --pages N, --runs N (best of N).
/// </summary>
public sealed class ReportBench : IBenchmark
{
    public string Name => "report";

    public string Description => "Report pages at 150 %: our PDF view's renderer vs pdftoppm at the same resolution.";

    /// <summary>
    /// Pixels per PDF point. Render multiplies page sizes by it and Pdftoppm derives its dpi from
    /// it (72 * 1.5 = 108), so changing it moves both sides together.
    /// </summary>
    private const double Scale = 1.5;

    public int Run(string[] args)
    {
        int pages = Option(args, "--pages", 50);
        int runs = Option(args, "--runs", 3);
        var dir = Directory.CreateTempSubdirectory("vantorelle-report-bench-");
        try
        {
            var pdf = MakeReport(pages);
            var file = Path.Combine(dir.FullName, "report.pdf");
            File.WriteAllBytes(file, pdf);
            Console.WriteLine($"report: {pages} pages, {pdf.Length / 1024} KiB; rendered at {Scale * 100:F0} % ({72 * Scale:F0} dpi), best of {runs}");

            double oursFirst = double.MaxValue, oursPerPage = double.MaxValue;
            for (int r = 0; r < runs; r++)
            {
                // Starts before Open, so parsing the file counts towards the first page. Opening
                // the document anew in each run keeps state held by an earlier document out of the
                // figure.
                var sw = Stopwatch.StartNew();
                using var doc = PdfDocument.Open(pdf);
                Render(doc, 0);
                oursFirst = Math.Min(oursFirst, sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                for (int i = 1; i < doc.PageCount; i++) Render(doc, i);
                // The first page is already timed, so 50 pages are averaged over 49; Max keeps a
                // one-page report from dividing by zero.
                oursPerPage = Math.Min(oursPerPage, sw.Elapsed.TotalMilliseconds / Math.Max(1, doc.PageCount - 1));
            }
            Console.WriteLine($"ours:      first page {oursFirst:F1} ms, then {oursPerPage:F1} ms per page");

            double peerFirst = double.MaxValue, peerAll = double.MaxValue;
            for (int r = 0; r < runs; r++)
            {
                peerFirst = Math.Min(peerFirst, Pdftoppm(file, dir.FullName, 1, 1));
                peerAll = Math.Min(peerAll, Pdftoppm(file, dir.FullName, 1, pages));
            }
            // Math.Min returns NaN once either operand is NaN, so a single failed run is still
            // visible here after the loop.
            if (double.IsNaN(peerFirst) || double.IsNaN(peerAll))
            {
                Console.Error.WriteLine("report: pdftoppm is missing (apt-get install poppler-utils)");
                return 1;
            }
            // Both times contain process start and page one, so subtracting cancels them: 1040 ms
            // for 50 pages and 60 ms for one give 980 / 49 = 20 ms.
            double peerPerPage = (peerAll - peerFirst) / Math.Max(1, pages - 1);
            Console.WriteLine($"pdftoppm:  first page {peerFirst:F1} ms, then {peerPerPage:F1} ms per page (process wall time)");
            Console.WriteLine($"first page ratio {oursFirst / peerFirst:F2}, per page ratio {oursPerPage / peerPerPage:F2}");
            double ratio = (oursFirst + oursPerPage * (pages - 1)) / peerAll;
            Console.WriteLine($"report ratio {ratio:F2}");
            return 0;
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static void Render(PdfDocument doc, int i)
    {
        var (w, h) = doc.PageSizes[i];
        // A 595 x 842 point page becomes 892 x 1263 pixels, as Math.Round takes 892.5 to the even
        // neighbour.
        var rgba = doc.Render(i, (int)Math.Round(w * Scale), (int)Math.Round(h * Scale));
        GC.KeepAlive(rgba);
    }

    /// <summary>Wall time of pdftoppm rendering pages first..last to PPM files; NaN when it cannot run.</summary>
    private static double Pdftoppm(string file, string dir, int first, int last)
    {
        var inv = CultureInfo.InvariantCulture;
        try
        {
            // Page numbers are one-based here, unlike the index Render takes. Output goes under
            // the prefix "p" in the temporary folder, which Run deletes at the end.
            var r = ExternalTool.Run("pdftoppm", ["-r", (72 * Scale).ToString("F0", inv), "-f", first.ToString(inv), "-l", last.ToString(inv), file, Path.Combine(dir, "p")]);
            return r.Succeeded ? r.Elapsed.TotalMilliseconds : double.NaN;
        }
        catch (ToolNotFoundException)
        {
            return double.NaN;
        }
    }

    /// <summary>A text-heavy planning report: headings and paragraphs in Chinese and Latin text, a table per page.</summary>
    internal static byte[] MakeReport(int pages)
    {
        ReportFont.Install();
        // Written in full because the alias above binds the short name PdfDocument to the engine's
        // own type.
        using var doc = new PdfSharp.Pdf.PdfDocument();
        var cjk = new XFont(ReportFont.Cjk, 11, XFontStyleEx.Regular, new XPdfFontOptions(PdfFontEncoding.Unicode));
        var head = new XFont(ReportFont.Cjk, 18, XFontStyleEx.Bold, new XPdfFontOptions(PdfFontEncoding.Unicode));
        var latin = new XFont(ReportFont.Latin, 10, XFontStyleEx.Regular, new XPdfFontOptions(PdfFontEncoding.Unicode));
        for (int p = 0; p < pages; p++)
        {
            var page = doc.AddPage();
            page.Width = XUnit.FromPoint(595);
            page.Height = XUnit.FromPoint(842);
            using var g = XGraphics.FromPdfPage(page);
            g.DrawString($"手术规划报告 第 {p + 1} 页", head, XBrushes.Black, new XPoint(50, 70));
            double y = 110;
            // The 38 lines run from y = 110 to 739 and leave y at 756, so the box below spans 766
            // to 826 and stays on the 842-point page.
            for (int line = 0; line < 38; line++, y += 17)
            {
                if (line % 6 == 0) g.DrawString($"Structure {line / 6 + 1}: volume {12.3 + line:F1} ml, distance to lesion {4.56 + line / 3.0:F2} mm", latin, XBrushes.DarkBlue, new XPoint(50, y));
                else g.DrawString("右肺上叶尖段见结节，边界清晰，周围血管走行自然，建议行解剖性肺段切除术。", cjk, XBrushes.Black, new XPoint(50, y));
            }
            g.DrawRectangle(XPens.Gray, 50, y + 10, 495, 60);
        }
        using var ms = new MemoryStream();
        doc.Save(ms);
        return ms.ToArray();
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // Falls back when the name is absent, is the last argument, or is followed by something
        // that is not an integer.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
