/*
 * Checks horizontal and vertical layout groups together with a content size fitter, which sizes
 * the parent to what its children need. The tests create the children, run steps so the layout is
 * applied, and then compare sizes and screen positions with sums of padding, spacing and child
 * sizes.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Engine.Tests.UI;

public class LayoutGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 800, height: 600);
    private readonly Canvas _canvas;
    public LayoutGroupTests() => _canvas = DefaultControls.CreateCanvas("Canvas");
    public void Dispose() => _host.Dispose();

    [Fact]
    public void HorizontalListRowsLineUpAndTheContentFitsThem()
    {
        var view = DefaultControls.CreateScrollView("ModelPnl", _canvas.transform, horizontal: true, vertical: false, size: new Vector2(500, 120));
        var content = view.content!;
        var group = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(5, 5, 10, 10);
        group.spacing = 10;
        group.childForceExpandWidth = false;
        // Height control lets the group replace the rows' own height of 30. Width control is not
        // set here, so the rows keep their 200.
        group.childControlHeight = true;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            var row = DefaultControls.CreateUIObject("Row" + i, content.transform);
            row.sizeDelta = new Vector2(200, 30);
            rows.Add(row);
        }
        // An inactive row must take up neither width nor spacing, so the row after it moves up
        // into its place.
        rows[2].gameObject.SetActive(false);
        _host.Step();

        // Three active rows with two gaps plus the padding give 630.
        Assert.Equal(5 + 3 * 200 + 2 * 10 + 5, content.rect.width, 2);
        var left = content.GetScreenRect().xMin;
        Assert.Equal(left + 5, rows[0].GetScreenRect().xMin, 2);
        Assert.Equal(left + 5 + 210, rows[1].GetScreenRect().xMin, 2);
        // Row 3 takes the third place, two row widths and two gaps along: 2 * 210 = 420.
        Assert.Equal(left + 5 + 420, rows[3].GetScreenRect().xMin, 2);
        Assert.Equal(120 - 20, rows[0].rect.height, 2); // height controlled: the content's height less the padding

        // Scrolling the list to row k by writing the content's local x (as the structure list does).
        var lp = content.transform.localPosition;
        // Just x is replaced. y and z are written back as read, so the list keeps its vertical
        // place.
        content.transform.localPosition = new Vector3(-100, lp.Y, lp.Z);
        _host.Step();
        Assert.Equal(-100, content.anchoredPosition.X, 2);
        // The step after the write must not reset the scroll position: the row still appears 100
        // px further left than in an unscrolled view.
        Assert.Equal(view.viewRect.GetScreenRect().xMin - 100 + 5 + 210, rows[1].GetScreenRect().xMin, 2);
    }

    [Fact]
    public void VerticalListGivesTextsTheirWrappedHeight()
    {
        var list = DefaultControls.CreateUIObject("MsgPnl", _canvas.transform);
        // The height starts at 0 and comes from the fitter, while the width of 300 is fixed and
        // decides where the texts wrap.
        DefaultControls.Place(list, new Vector2(0, 1), Vector2.Zero, new Vector2(300, 0));
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 4;
        group.childControlHeight = true;
        group.childControlWidth = true;
        group.childForceExpandHeight = false;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = DefaultControls.CreateText("A", list.transform, "短", 20);
        var b = DefaultControls.CreateText("B", list.transform, "这是一条很长的留言，需要换行才能完整地显示出来。", 20);
        // A text's wrapped height depends on the width the group gives it, so the results are read
        // after a second step.
        _host.Step();
        _host.Step();
        Assert.Equal(300, b.rectTransform.rect.width, 2);
        // 24 characters of about 20 px need some 480 px, so B takes two lines at a width of 300
        // against one for A. The factor 1.9 leaves room for rounding.
        Assert.True(b.rectTransform.rect.height > a.rectTransform.rect.height * 1.9f);
        Assert.Equal(a.rectTransform.rect.height + 4 + b.rectTransform.rect.height, list.rect.height, 2);
        // y grows upwards, so the first child is at the top and B's upper edge lies one spacing
        // below A's lower edge.
        Assert.Equal(a.rectTransform.GetScreenRect().yMin - 4, b.rectTransform.GetScreenRect().yMax, 2);
    }
}
