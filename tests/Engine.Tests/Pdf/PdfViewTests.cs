/*
 * Checks PDF opening, page rendering and the scrolling PdfView panel against documents built in
 * memory, so no sample files are needed. TestPdf writes a valid file of numbered pages; the first
 * tests pass bytes straight to PdfDocument, while the later ones put a PdfView on a canvas of a
 * headless host. Rendering finishes some time after a change, so the tests change zoom or scroll,
 * step the host once, and wait in Settle before reading picture sizes. Page numbers shown to the
 * user start at 1, but PagePicture and PageSizes are indexed from 0.
 */
using System.Numerics;
using System.Text;
using Vantorelle.Engine.Pdf;

namespace Vantorelle.Engine.Tests.Pdf;

/// <summary>Small PDF documents written by hand: A4 pages, each with a black bar and its number.</summary>
internal static class TestPdf
{
    public static byte[] Pages(int count, float width = 595, float height = 842)
    {
        // PDF object n sits at objs[n - 1]. Slot 1 stays blank until the loop has collected the
        // page references, because the page tree must be object 2, which the catalog already
        // names.
        var objs = new List<string> { "<< /Type /Catalog /Pages 2 0 R >>", "" };
        var kids = new List<string>();
        objs.Add("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica >>"); // 3
        for (int i = 0; i < count; i++)
        {
            // Numbers are taken before either object is added: with three objects present, page 1
            // becomes object 4 and its content object 5. The two Add calls below must keep that
            // order.
            int pageObj = objs.Count + 1, contentObj = objs.Count + 2;
            string content = $"0 0 0 rg 50 {height - 120} {width - 100} 40 re f BT /F1 36 Tf 60 {height / 2} Td (Page {i + 1}) Tj ET";
            objs.Add($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {width} {height}] /Resources << /Font << /F1 3 0 R >> >> /Contents {contentObj} 0 R >>");
            objs.Add($"<< /Length {content.Length} >>\nstream\n{content}\nendstream");
            kids.Add($"{pageObj} 0 R");
        }
        objs[1] = $"<< /Type /Pages /Kids [{string.Join(' ', kids)}] /Count {count} >>";
        // Offsets in the cross-reference table count bytes, and sb.Length counts characters. The
        // two agree because the text written is plain ASCII, so any wider character added here
        // would shift the table.
        var sb = new StringBuilder("%PDF-1.4\n");
        var offsets = new List<int>();
        for (int i = 0; i < objs.Count; i++)
        {
            offsets.Add(sb.Length);
            sb.Append($"{i + 1} 0 obj\n{objs[i]}\nendobj\n");
        }
        int xref = sb.Length;
        // Each entry must be exactly 20 bytes, which is why a space stands before the newline.
        // Entry 0 is the head of the free list, hence the count of objects plus one.
        sb.Append($"xref\n0 {objs.Count + 1}\n0000000000 65535 f \n");
        foreach (var o in offsets) sb.Append($"{o:D10} 00000 n \n");
        sb.Append($"trailer\n<< /Size {objs.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }
}

public class PdfViewTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f, width: 800, height: 600);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void RendersAPageAsWhitePaperWithBlackInk()
    {
        using var doc = PdfDocument.Open(TestPdf.Pages(2));
        Assert.Equal(2, doc.PageCount);
        Assert.Equal((595f, 842f), doc.PageSizes[0]);
        var rgba = doc.Render(0, 298, 421);
        Assert.Equal(298 * 421 * 4, rgba.Length);
        // Top-left corner is paper, the bar 60 points from the top is ink (top row first).
        Assert.Equal(255, rgba[0]);
        // The bar spans 80 to 120 points below the top edge. Row 421 × 100 / 842 = 50 lies in its
        // middle, and column 149 is halfway across the 298 pixels.
        int barRow = (int)(421 * 100.0 / 842), barCol = 149;
        // Rows are packed without padding at four bytes a pixel: (50 × 298 + 149) × 4 = 60,196.
        int at = (barRow * 298 + barCol) * 4;
        Assert.True(rgba[at] < 40 && rgba[at + 1] < 40 && rgba[at + 2] < 40, $"bar pixel {rgba[at]},{rgba[at + 1]},{rgba[at + 2]}");
        Assert.Equal(255, rgba[at + 3]);
    }

    [Theory]
    [InlineData(new byte[0], "empty")]
    [InlineData(new byte[] { 0x25, 0x50, 0x44, 0x46, 0x2d, 0x31, 0x2e, 0x34, 0x0a, 0x00, 0xff }, "not a PDF")]
    [InlineData(new byte[] { 0x50, 0x4b, 0x03, 0x04, 1, 2, 3, 4 }, "not a PDF")]
    public void DamagedDocumentsAreRefusedWithAReason(byte[] bytes, string reason)
    {
        var ex = Assert.Throws<PdfOpenException>(() => PdfDocument.Open(bytes));
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// Opens a generated document in a centred panel. Open returns before pages are drawn, so
    /// callers step and settle before looking at pictures.
    /// </summary>
    private PdfView View(int pages, Vector2 size)
    {
        var canvas = DefaultControls.CreateCanvas();
        var go = DefaultControls.CreatePanel("Report", canvas.transform);
        DefaultControls.Place(go.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var view = go.gameObject.AddComponent<PdfView>();
        Assert.True(view.Open(TestPdf.Pages(pages)));
        return view;
    }

    /// <summary>
    /// Waits in real time for Rendering to turn false. Called before a step, it could pass at once
    /// because the view has not yet begun on the latest change.
    /// </summary>
    private void Settle(PdfView view) =>
        Assert.True(_host.StepUntilRealTime(() => !view.Rendering, TimeSpan.FromSeconds(60)), "pages did not render");

    [Fact]
    public void PagesRenderAtTheirShownSizeAndOnlyTheVisibleOnesAreHeld()
    {
        var view = View(50, new Vector2(400, 500));
        _host.Step();
        Settle(view);
        // Page width at zoom 1 is the view's width less both margins.
        Assert.Equal((368, 521), view.PagePicture(0));
        Assert.Equal("1 / 50", view.PageIndicator);
        Assert.InRange(view.PagesHeld, 1, 3);

        // Each step multiplies the zoom by 1.25, so two give 1.5625. The page is then 368 × 1.5625
        // = 575 wide and 575 × 842 / 595 ≈ 814 high.
        view.ZoomIn();
        view.ZoomIn();
        _host.Step();
        Settle(view);
        Assert.Equal(1.5625f, view.Zoom, 4);
        Assert.Equal((575, 814), view.PagePicture(view.CurrentPage - 1));

        view.ScrollToPage(30);
        _host.Step();
        Settle(view);
        Assert.Equal("30 / 50", view.PageIndicator);
        // A size of (0, 0) means that the page holds no picture: page 1 was let go once page 30
        // came into view.
        Assert.Equal((0, 0), view.PagePicture(0));
        Assert.InRange(view.PagesHeld, 1, 3);
    }

    [Fact]
    public void ZoomAndScrollStayInBounds()
    {
        var view = View(3, new Vector2(400, 500));
        for (int i = 0; i < 20; i++) view.ZoomOut();
        Assert.Equal(PdfView.MinZoom, view.Zoom);
        // Starts from the minimum left by the loop above, so it needs more steps to reach the
        // upper bound.
        for (int i = 0; i < 30; i++) view.ZoomIn();
        Assert.Equal(PdfView.MaxZoom, view.Zoom);
        view.ScrollBy(1e6f);
        _host.Step();
        // The furthest scroll puts the end of the content at the bottom of the 500-high panel. The
        // later jump back is ten times larger, so it overshoots the top and must stop at 0.
        Assert.Equal(view.ContentHeight - 500, view.ScrollY, 1);
        view.ScrollBy(-1e7f);
        _host.Step();
        Assert.Equal(0, view.ScrollY);
    }

    [Fact]
    public void ADamagedDocumentShowsItsReasonInThePanel()
    {
        var canvas = DefaultControls.CreateCanvas();
        var go = DefaultControls.CreatePanel("Report", canvas.transform);
        var view = go.gameObject.AddComponent<PdfView>();
        view.message = DefaultControls.CreateText("Message", go.transform);
        view.messagePrefix = "Cannot open: ";
        // PdfView reports a bad document by returning false and filling Error, where
        // PdfDocument.Open throws.
        Assert.False(view.Open([0x25, 0x50, 0x44, 0x46, 1, 2, 3]));
        Assert.True(view.message.gameObject.activeSelf);
        Assert.Equal("Cannot open: " + view.Error, view.message.text);
        Assert.Equal(0, view.PageCount);
        // A frame with no document open must still run without an exception.
        _host.Step();
    }
    [Fact]
    public void APageTooLargeForOnePictureIsDrawnScaledToTheBoundWithANotice()
    {
        var canvas = DefaultControls.CreateCanvas();
        var go = DefaultControls.CreatePanel("Report", canvas.transform);
        DefaultControls.Place(go.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 500));
        var view = go.gameObject.AddComponent<PdfView>();
        view.notice = DefaultControls.CreateText("Notice", go.transform);
        // Hidden first, so that finding it active later proves the view switched it on.
        view.notice.gameObject.SetActive(false);
        view.scaledNotice = "page {0} scaled";
        // 368 / 10 × 14,400 gives the full height of 529,920. Cutting that to 16,384 scales the
        // width to 368 × 16,384 / 529,920 ≈ 11.4, stored as 11.
        Assert.True(view.Open(TestPdf.Pages(1, width: 10, height: 14400)));
        _host.Step();
        Settle(view);
        // Shown 368 wide, so 368 × 529,920 pixels: the tall side is cut to 16,384 and the width in step.
        Assert.Equal((11, 16384), view.PagePicture(0));
        Assert.Equal(1, view.ScaledPage);
        Assert.True(view.notice.gameObject.activeSelf);
        Assert.Equal("page 1 scaled", view.notice.text);
        Assert.Null(view.Error);
    }

    /// <summary>A renderer that gives up on its first page, as a child process ended by its limits does.</summary>
    private sealed class StoppingRenderer : IPdfPages
    {
        public int Renders;
        public IReadOnlyList<(float w, float h)> PageSizes => [(595f, 842f), (595f, 842f)];
        public int PageCount => 2;
        public byte[] Render(int index, int width, int height)
        {
            // Counted atomically, so the total stays right even if pages are drawn away from the
            // test's thread.
            Interlocked.Increment(ref Renders);
            throw new PdfRendererStoppedException("the renderer ended while drawing page 1");
        }
        public void Dispose() { }
    }

    [Fact]
    public void ARendererThatGaveUpShowsTheReasonAndIsNotAskedAgainOnZoom()
    {
        var canvas = DefaultControls.CreateCanvas();
        var go = DefaultControls.CreatePanel("Report", canvas.transform);
        DefaultControls.Place(go.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 500));
        var view = go.gameObject.AddComponent<PdfView>();
        view.message = DefaultControls.CreateText("Message", go.transform);
        view.messagePrefix = "Cannot open: ";
        var renderer = new StoppingRenderer();
        Assert.True(view.Open(renderer));
        // Opening succeeds because the page sizes are available; the failure arrives only with the
        // first drawing, so the test waits for Error instead of for Rendering.
        Assert.True(_host.StepUntilRealTime(() => view.Error is not null, TimeSpan.FromSeconds(60)));
        Assert.Equal("Cannot open: the renderer ended while drawing page 1", view.message.text);
        Assert.True(view.message.gameObject.activeSelf);
        // Taken after the failure and compared with itself later, so the test does not depend on
        // how many pages were requested before the view stopped.
        int asked = renderer.Renders;
        view.ZoomIn();
        view.ZoomIn();
        for (int i = 0; i < 5; i++) _host.Step();
        Assert.Equal(asked, renderer.Renders);
        Assert.Equal(0, view.PageCount);
    }
}
