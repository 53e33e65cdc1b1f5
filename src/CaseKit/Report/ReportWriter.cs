/*
 * Lays out a case report as A4 pages and returns the PDF as bytes. Write draws the summary page,
 * then as many structure list pages as the rows need, and calls DetailPages only when the document
 * is still shorter than the requested minimum. Positions are in points from the top of the page: a
 * cursor y moves down, and Table and Row return the y below what they drew. All text passes
 * through Draw, which picks a font for each run of characters, so the fonts must be installed
 * before the first call.
 */
using System.Globalization;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Dicom;

namespace Vantorelle.CaseKit.Report;

/// <summary>
/// The case's planning report: a summary page and the list of structures with their volumes; with
/// a page count to reach, one page per structure and an appendix listing the series' slices follow.
/// </summary>
public static class ReportWriter
{
    /// <summary>
    /// Unicode encoding lets the fonts write characters outside the single-byte Western set, which
    /// the Chinese text needs.
    /// </summary>
    private static readonly XPdfFontOptions Unicode = new(PdfFontEncoding.Unicode);

    /// <summary>
    /// The series needs at least one slice position and two pixel spacings. Each structure's Color
    /// must be three integers separated by single spaces. minimumPages is a lower limit, not an
    /// exact count; a null date means the current time.
    /// </summary>
    public static byte[] Write(CaseHeader header, CtSeries series, IReadOnlyList<PackedStructure> structures, DateTime? date = null, int minimumPages = 0)
    {
        // Must come before any XFont is created, because the font names resolve only through this
        // resolver. It throws if a font file is missing.
        ReportFont.Install();
        var when = date ?? DateTime.Now;
        using var doc = new PdfDocument();
        doc.Info.Title = $"三维重建报告 {header.Id}";
        doc.Info.Creator = "Vantorelle CaseKit";
        doc.Info.CreationDate = when;

        var title = new Style(20, true);
        var heading = new Style(13, true);
        var text = new Style(10.5, false);
        var small = new Style(8.5, false);
        var ci = CultureInfo.InvariantCulture;

        // Page 1: case summary.
        var page = doc.AddPage();
        page.Size = PdfSharp.PageSize.A4;
        var g = XGraphics.FromPdfPage(page);
        // Leaves a margin of 56 points on both sides, hence 112. Footer uses the same 56, so
        // change them together.
        double left = 56, width = page.Width.Point - 112, y = 60;
        Draw(g, "三维重建手术规划报告", title, XBrushes.Black, left + width / 2, y, Align.Center);
        y += 44;
        g.DrawLine(new XPen(XColors.SteelBlue, 1.2), left, y, left + width, y);
        y += 18;
        // Draw puts the baseline one font size below the given top, so y - 13 with the 13-point
        // heading places the baseline exactly at y.
        Draw(g, "病例信息", heading, XBrushes.SteelBlue, left, y - 13, Align.Left);
        y += 8;
        string[][] info =
        [
            ["医院", header.Hospital], ["项目类型", header.Project], ["患者姓名", header.Patient],
            ["住院号", header.InpatientNumber], ["病例编号", header.Id], ["报告日期", when.ToString("yyyy-MM-dd", ci)],
        ];
        y = Table(g, info, [110, width - 110], left, y, text, XBrushes.Black);

        y += 26;
        Draw(g, "影像数据", heading, XBrushes.SteelBlue, left, y - 13, Align.Left);
        y += 8;
        // Projects the line from first to last slice onto the slice normal and divides by the
        // number of gaps: 201 slices over 250 mm give 250 / 200 = 1.25 mm. Abs accepts either
        // stacking order, and Max avoids dividing by zero for a single slice.
        double sliceGap = Math.Abs(CtSeries.Dot(CtSeries.Sub(series.Positions[^1], series.Positions[0]), series.Normal)) / Math.Max(1, series.SliceCount - 1);
        string[][] imaging =
        [
            ["检查类型", series.Modality],
            ["图像矩阵", $"{series.Columns} × {series.Rows}"],
            ["层数", series.SliceCount.ToString(ci)],
            ["像素间距", string.Create(ci, $"{series.PixelSpacing[0]:0.###} × {series.PixelSpacing[1]:0.###} mm")],
            ["层间距", string.Create(ci, $"{sliceGap:0.###} mm")],
            ["扫描范围", string.Create(ci, $"{sliceGap * (series.SliceCount - 1):0.#} mm")],
        ];
        y = Table(g, imaging, [110, width - 110], left, y, text, XBrushes.Black);

        y += 26;
        Draw(g, "重建概要", heading, XBrushes.SteelBlue, left, y - 13, Align.Left);
        y += 8;
        // Structures are sorted by name alone. A lesion named after its lobe, such as 右肺上叶病灶, is
        // kept out of the lobes so that its volume isn't added to their total.
        var lobes = structures.Where(s => s.Name.Contains("肺") && s.Name.Contains("叶") && !s.Name.Contains("病灶")).ToList();
        var lesions = structures.Where(s => s.Name.Contains("病灶")).ToList();
        var summary = new List<string[]> { new[] { "重建结构", $"{structures.Count} 个" } };
        if (lobes.Count > 0)
            summary.Add(["肺叶总体积", string.Create(ci, $"{lobes.Sum(s => s.VolumeMl):0.00} ml（{lobes.Count} 个肺叶）")]);
        foreach (var l in lesions)
            summary.Add([l.Name, string.Create(ci, $"体积 {l.VolumeMl:0.00} ml，等效直径 {EquivalentDiameter(l.VolumeMl):0.0} mm")]);
        y = Table(g, summary.ToArray(), [110, width - 110], left, y, text, XBrushes.Black);

        y += 26;
        Draw(g, "说明", heading, XBrushes.SteelBlue, left, y - 13, Align.Left);
        y += 16;
        foreach (var line in new[]
        {
            $"本报告由 {series.Modality} 影像三维重建生成，体积由闭合重建表面计算。",
            "结构列表、颜色与不透明度与三维模型一致，详见下一页。",
            "重建结果仅供术前规划参考，请结合临床综合判断。",
        })
        {
            Draw(g, line, text, XBrushes.Black, left, y - 10, Align.Left);
            y += 17;
        }
        Footer(g, page, small, header, 1);
        g.Dispose();

        // Page 2 (and more if needed): the structures.
        int index = 0, pageNo = 2;
        // The second condition gives the list page even when there are no structures; after it
        // pageNo is 3 and only remaining rows keep the loop going.
        while (index < structures.Count || pageNo == 2)
        {
            page = doc.AddPage();
            page.Size = PdfSharp.PageSize.A4;
            g = XGraphics.FromPdfPage(page);
            y = 60;
            Draw(g, pageNo == 2 ? "结构列表" : "结构列表（续）", heading, XBrushes.SteelBlue, left, y - 13, Align.Left);
            y += 10;
            // The four fixed columns take 406 points and the volume column gets the rest, so the
            // row fills the full width.
            double[] cols = [36, 190, 110, 70, width - 406];
            y = Row(g, ["序号", "结构名称", "颜色", "不透明度", "体积 (ml)"], cols, left, y, text, XBrushes.White, XColors.SteelBlue, null);
            // The 90 points kept free hold the last 22-point row and the closing total above the
            // footer. index carries over, so the next page continues where this one stopped.
            while (index < structures.Count && y < page.Height.Point - 90)
            {
                var s = structures[index];
                // Splits text such as "244 247 250" into red, green and blue; a part that isn't an
                // integer throws.
                var rgb = s.Color.Split(' ').Select(v => int.Parse(v, ci)).ToArray();
                var swatch = XColor.FromArgb(rgb[0], rgb[1], rgb[2]);
                y = Row(g, [(index + 1).ToString(ci), s.Name, s.Color, string.Create(ci, $"{s.Opacity * 100:0}%"), s.VolumeMl.ToString("0.00", ci)],
                    cols, left, y, text, XBrushes.Black, index % 2 == 0 ? XColor.FromArgb(244, 247, 250) : XColors.White, swatch);
                index++;
            }
            // Only the last list page gets the total.
            if (index >= structures.Count)
            {
                y += 20;
                Draw(g, string.Create(ci, $"合计 {structures.Count} 个结构。"), text, XBrushes.Black, left, y - 10, Align.Left);
            }
            Footer(g, page, small, header, pageNo);
            g.Dispose();
            pageNo++;
        }

        // The default of 0 never gets here, since the document already has at least two pages.
        if (minimumPages > doc.PageCount) pageNo = DetailPages(doc, header, series, structures, minimumPages, pageNo, heading, text, small);

        using var ms = new MemoryStream();
        doc.Save(ms, false);
        return ms.ToArray();
    }

    /// <summary>One page per structure, then the slice table over as many pages as are still missing.</summary>
    private static int DetailPages(PdfDocument doc, CaseHeader header, CtSeries series, IReadOnlyList<PackedStructure> structures,
        int minimumPages, int pageNo, Style heading, Style text, Style small)
    {
        var ci = CultureInfo.InvariantCulture;
        (PdfPage Page, XGraphics G, double Left, double Width) NewPage()
        {
            var page = doc.AddPage();
            page.Size = PdfSharp.PageSize.A4;
            return (page, XGraphics.FromPdfPage(page), 56, page.Width.Point - 112);
        }
        // Stops as soon as the minimum is reached, even with structures left: from 2 pages to a
        // minimum of 5, only the first 3 of 8 structures get a page.
        for (int n = 0; n < structures.Count && doc.PageCount < minimumPages; n++)
        {
            var s = structures[n];
            var (page, g, left, width) = NewPage();
            double y = 60;
            Draw(g, string.Create(ci, $"结构 {n + 1}：{s.Name}"), heading, XBrushes.SteelBlue, left, y - 13, Align.Left);
            y += 10;
            var rgb = s.Color.Split(' ').Select(v => int.Parse(v, ci)).ToArray();
            g.DrawRectangle(new XSolidBrush(XColor.FromArgb(rgb[0], rgb[1], rgb[2])), left, y + 4, 60, 36);
            y += 56;
            string[][] rows =
            [
                ["结构名称", s.Name], ["显示颜色", s.Color], ["不透明度", string.Create(ci, $"{s.Opacity * 100:0}%")],
                ["体积", string.Create(ci, $"{s.VolumeMl:0.00} ml")], ["等效球直径", string.Create(ci, $"{EquivalentDiameter(s.VolumeMl):0.0} mm")],
                ["三角面片数", s.Triangles.ToString("N0", ci)], ["模型文件", s.FileName],
            ];
            Table(g, rows, [110, width - 110], left, y, text, XBrushes.Black);
            // Prints the current number, then advances it for the next page.
            Footer(g, page, small, header, pageNo++);
            g.Dispose();
        }
        // Counted after the structure pages; if they were enough, the appendix is left out.
        int missing = minimumPages - doc.PageCount;
        if (missing <= 0) return pageNo;
        // Every stride-th slice, so that the pages still missing cover the whole series.
        const int perPage = 30;
        // Rounds up so the slices fit the rows available. With 500 slices and 4 missing pages
        // there are 120 rows, and (500 + 119) / 120 gives 5, so 100 slices are listed. Max keeps
        // the stride at 1 for an empty series.
        int stride = Math.Max(1, (series.SliceCount + missing * perPage - 1) / (missing * perPage)), k = 0;
        // Runs on the page count, not the slices, so a short series still reaches the minimum,
        // with later pages holding only the header row.
        while (doc.PageCount < minimumPages)
        {
            var (page, g, left, width) = NewPage();
            double y = 60;
            Draw(g, "附录：影像层面", heading, XBrushes.SteelBlue, left, y - 13, Align.Left);
            y += 10;
            double[] cols = [70, 150, width - 220];
            y = Row(g, ["层号", "层面位置 z (mm)", "图像中心 (mm)"], cols, left, y, small, XBrushes.White, XColors.SteelBlue, null);
            // k continues across pages while row restarts. On A4 all 30 rows fit, so the height
            // test is only a second limit.
            for (int row = 0; row < perPage && k < series.SliceCount && y < page.Height.Point - 80; row++, k += stride)
            {
                var p = series.Positions[k];
                // PixelSpacing holds the distance between rows first and between columns second,
                // so x uses [1] and y uses [0]. With 512 columns at 0.7 mm, an x of -179.2 gives a
                // centre of 0.
                double cx = p[0] + series.Columns / 2.0 * series.PixelSpacing[1], cy = p[1] + series.Rows / 2.0 * series.PixelSpacing[0];
                y = Row(g, [(k + 1).ToString(ci), p[2].ToString("0.00", ci), string.Create(ci, $"{cx:0.0}, {cy:0.0}")], cols, left, y, small,
                    XBrushes.Black, k % 2 == 0 ? XColor.FromArgb(244, 247, 250) : XColors.White, null);
            }
            Footer(g, page, small, header, pageNo++);
            g.Dispose();
        }
        return pageNo;
    }

    /// <summary>
    /// Solves the sphere volume for the diameter after turning ml into mm³: 1 ml gives about 12.4
    /// mm.
    /// </summary>
    private static double EquivalentDiameter(double ml) => 2 * Math.Cbrt(3 * ml * 1000 / (4 * Math.PI));

    /// <summary>
    /// Doesn't break across pages, so the caller must leave 22 points per row. An empty table
    /// returns y unchanged.
    /// </summary>
    private static double Table(XGraphics g, string[][] rows, double[] cols, double left, double y, Style font, XBrush brush)
    {
        for (int r = 0; r < rows.Length; r++)
            y = Row(g, rows[r], cols, left, y, font, brush, r % 2 == 0 ? XColor.FromArgb(244, 247, 250) : XColors.White, null);
        return y;
    }

    /// <summary>
    /// Needs a width in cols for each cell. Text is neither wrapped nor clipped, so a long value
    /// runs into the next column.
    /// </summary>
    private static double Row(XGraphics g, string[] cells, double[] cols, double left, double y, Style font, XBrush brush, XColor background, XColor? swatch)
    {
        const double h = 22;
        g.DrawRectangle(new XSolidBrush(background), left, y, cols.Sum(), h);
        double x = left;
        for (int c = 0; c < cells.Length; c++)
        {
            double tx = x + 6;
            // The swatch belongs to the third column, the colour column of the structure list; its
            // text moves 30 points right to make room. Reordering those columns means changing
            // this index.
            if (swatch is { } sw && c == 2)
            {
                g.DrawRectangle(new XPen(XColors.Gray, 0.5), new XSolidBrush(sw), tx, y + 5, 24, 12);
                tx += 30;
            }
            // Centres the text by taking a line as 1.2 times the font size: at 10.5 points the
            // offset is (22 - 12.6) / 2 = 4.7.
            Draw(g, cells[c], font, brush, tx, y + (h - font.Size * 1.2) / 2, Align.Left);
            x += cols[c];
        }
        g.DrawLine(new XPen(XColor.FromArgb(210, 215, 222), 0.5), left, y + h, left + cols.Sum(), y + h);
        return y + h;
    }

    /// <summary>
    /// Sits at a fixed height whatever the cursor y is, so the page loops must stop above it.
    /// </summary>
    private static void Footer(XGraphics g, PdfPage page, Style font, CaseHeader header, int number)
    {
        double y = page.Height.Point - 48;
        g.DrawLine(new XPen(XColors.LightGray, 0.5), 56, y - 4, page.Width.Point - 56, y - 4);
        Draw(g, $"{header.Hospital} · {header.Patient} · {header.Id}", font, XBrushes.Gray, 56, y, Align.Left);
        Draw(g, $"第 {number} 页", font, XBrushes.Gray, page.Width.Point - 56, y, Align.Right);
    }

    private sealed record Style(double Size, bool Bold)
    {
        /// <summary>
        /// Fonts are created on first use and reused for the whole document. Bold Latin text has
        /// its own font file, while bold Chinese is simulated from the regular one.
        /// </summary>
        private XFont? _cjk, _latin;
        public XFont Cjk => _cjk ??= new XFont(ReportFont.Cjk, Size, Bold ? XFontStyleEx.Bold : XFontStyleEx.Regular, Unicode);
        public XFont Latin => _latin ??= new XFont(ReportFont.Latin, Size, Bold ? XFontStyleEx.Bold : XFontStyleEx.Regular, Unicode);
    }

    private enum Align { Left, Center, Right }

    /// <summary>Draws text whose top edge is at <paramref name="top"/>, Chinese runs in the CJK font and the rest in the Latin one.</summary>
    private static void Draw(XGraphics g, string text, Style style, XBrush brush, double x, double top, Align align)
    {
        // Runs are measured before any is drawn, because centring and right alignment need the
        // total width.
        var runs = new List<(string Text, XFont Font, double Width)>();
        int start = 0;
        // Goes one step past the last character to close the final run. "层数 12" becomes "层数" and "
        // 12"; empty text gives no runs and draws nothing.
        for (int i = 1; i <= text.Length; i++)
        {
            // Both halves of a surrogate pair count as CJK, so a pair is never split between runs.
            if (i < text.Length && ReportFont.IsCjk(text[i]) == ReportFont.IsCjk(text[start])) continue;
            string run = text[start..i];
            var font = ReportFont.IsCjk(text[start]) ? style.Cjk : style.Latin;
            runs.Add((run, font, g.MeasureString(run, font).Width));
            start = i;
        }
        double total = runs.Sum(r => r.Width);
        // x is the left edge, the middle or the right edge depending on align: a 100-point text
        // centred at 300 starts at 250.
        double at = align switch { Align.Center => x - total / 2, Align.Right => x - total, _ => x };
        foreach (var (run, font, w) in runs)
        {
            // Both fonts share one baseline, so mixed Chinese and Latin text lines up.
            g.DrawString(run, font, brush, at, top + style.Size, XStringFormats.BaseLineLeft);
            at += w;
        }
    }
}
