/*
 * Checks where UI rectangles end up on screen and which elements a point hits, along with the
 * quads an image produces. Unlike a fixture with a shared canvas, the tests build their own,
 * because scaling and sorting order differ between them. The usual path is to build the elements,
 * run a step and compare screen rectangles or raycast results with values worked out by hand.
 * Screen positions start at the bottom left corner, and raycast results run from the topmost
 * element down.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Engine.Tests.UI;

public class LayoutAndHitTests : IDisposable
{
    /// <summary>
    /// Matches the 1280x720 reference size used for the scaler, so the scale is 1 until a test
    /// resizes the window.
    /// </summary>
    private readonly HeadlessHost _host = new(width: 1280, height: 720);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares to two decimals, since scaling and anchoring leave small float errors.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    [Theory]
    // width, height, match: scale = 2^lerp(log2(w/1280), log2(h/720), match)
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(640, 1440, 0.5f, 1f)]
    public void AnchoredElementsFollowTheWindowAndTheScaler(int w, int h, float match, float scale)
    {
        _host.Resize(w, h);
        var canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1280, 720), match);
        var topRight = DefaultControls.CreateUIObject("TopRight", canvas.transform);
        // The anchor point serves as the pivot too, so the element's top right corner sits 10
        // units in from the window's top right corner.
        DefaultControls.Place(topRight, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(200, 100));
        var stretched = DefaultControls.Stretch(DefaultControls.CreateUIObject("Bar", canvas.transform), 20, 0, 20, 0);
        // Lowering the top anchor turns the full stretch into a bar along the bottom edge. Its
        // width is then the canvas width less 40, its height a fixed 50.
        stretched.anchorMax = new Vector2(1, 0);
        stretched.sizeDelta = new Vector2(-40, 50);
        stretched.pivot = new Vector2(0.5f, 0);
        stretched.anchoredPosition = new Vector2(0, 5);
        _host.Step();

        // For 640x1440 with match 0.5 the width gives log2(0.5) = -1 and the height log2(2) = 1.
        // Halfway between is 0, and 2^0 = 1.
        Assert.Equal(scale, canvas.scaleFactor, 3);
        // At 2560x1440 the scale is 2, so the rectangle starts at x = 2560 - 420 = 2140 and y =
        // 1440 - 220 = 1220 and measures 400x200. Margins scale along with sizes.
        AssertRect(new Rect(w - (10 + 200) * scale, h - (10 + 100) * scale, 200 * scale, 100 * scale), topRight.GetScreenRect());
        AssertRect(new Rect(20 * scale, 5 * scale, w - 40 * scale, 50 * scale), stretched.GetScreenRect());
        // The transform carries the pivot in screen pixels.
        Assert.Equal(w - 10 * scale, topRight.transform.position.X, 2);
        Assert.Equal(h - 10 * scale, topRight.transform.position.Y, 2);
    }

    [Fact]
    public void ResizingTheWindowReplacesElementsAndLocalPositionWritesMoveTheRect()
    {
        var canvas = DefaultControls.CreateCanvas("Canvas");
        var panel = DefaultControls.CreateUIObject("Panel", canvas.transform);
        DefaultControls.Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var child = DefaultControls.CreateUIObject("Child", panel.transform);
        DefaultControls.Place(child, new Vector2(0, 0), new Vector2(5, 5), new Vector2(10, 10));
        _host.Step();
        // The panel's lower left corner is half its size from the window's centre, and the child
        // sits 5 px inside it: (595, 315).
        AssertRect(new Rect(640 - 50 + 5, 360 - 50 + 5, 10, 10), child.GetScreenRect());

        _host.Resize(800, 600);
        _host.Step();
        AssertRect(new Rect(400 - 50 + 5, 300 - 50 + 5, 10, 10), child.GetScreenRect());

        // Writing the transform's local position is the same as moving the anchored position.
        panel.transform.localPosition = new Vector3(-100, 0, 0);
        // No step is run after the write: the anchored position and the child's rectangle must be
        // up to date when read. The two positions agree here because the panel is anchored at the
        // canvas centre.
        Assert.Equal(new Vector2(-100, 0), panel.anchoredPosition);
        AssertRect(new Rect(300 - 50 + 5, 300 - 50 + 5, 10, 10), child.GetScreenRect());

        panel.localScale = new Vector3(2, 2, 1);
        // Scaling works around the pivot at the panel's centre, (300, 300), so the rectangle grows
        // by 50 px on each side.
        AssertRect(new Rect(300 - 100, 300 - 100, 200, 200), panel.GetScreenRect());
        // The child's offset and size double as well, so it covers 210 to 230 on both axes and
        // contains 215. Unscaled it would start at 255 and miss the point.
        Assert.True(child.ContainsScreenPoint(new Vector2(300 - 100 + 15, 300 - 100 + 15)));
    }

    [Fact]
    public void HitsComeTopmostFirstWithNamesAndLayers()
    {
        var back = DefaultControls.CreateCanvas("Back", sortingOrder: 0);
        var bk = DefaultControls.CreatePanel("bk", back.transform, Color.black);
        var a = DefaultControls.CreateImage("A", back.transform, size: new Vector2(200, 200));
        var b = DefaultControls.CreateImage("B", back.transform, size: new Vector2(100, 100));
        var child = DefaultControls.CreateImage("AChild", a.transform, size: new Vector2(50, 50));
        var ghost = DefaultControls.CreateImage("Ghost", back.transform, size: new Vector2(300, 300));
        // Ghost and Hidden both cover the tested point and come late in the order, so they would
        // appear near the top if their exclusion failed.
        ghost.raycastTarget = false;
        var hidden = DefaultControls.CreateImage("Hidden", back.transform, size: new Vector2(300, 300));
        hidden.gameObject.SetActive(false);
        var front = DefaultControls.CreateCanvas("Front", sortingOrder: 10);
        var over = DefaultControls.CreateImage("Over", front.transform, size: new Vector2(20, 20));
        _host.Step();

        var es = EventSystem.current;
        var hits = es.RaycastAll(new Vector2(640, 360));
        // Over wins by its canvas's sorting order. In the back canvas B is a later sibling than A
        // and so lies above A's whole subtree, while a child lies above its parent.
        Assert.Equal(["Over", "B", "AChild", "A", "bk"], hits.Select(h => h.name));
        Assert.All(hits, h => Assert.Equal(5, h.layer));
        Assert.Equal(Enumerable.Range(0, hits.Count), hits.Select(h => h.index));

        // Off-centre: only the big image and the backdrop.
        Assert.Equal(["A", "bk"], es.RaycastAll(new Vector2(640 + 80, 360)).Select(h => h.name));
        // Later siblings draw on top; moving B first puts it under A.
        b.transform.SetAsFirstSibling();
        // First sibling means below the backdrop as well, so B drops to the very end of the list.
        Assert.Equal(["Over", "AChild", "A", "bk", "B"], es.RaycastAll(new Vector2(640, 360)).Select(h => h.name));
        // A canvas group that does not block the pointer hides its subtree from hits.
        a.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Equal(["Over", "bk", "B"], es.RaycastAll(new Vector2(640, 360)).Select(h => h.name));

        _host.SetMouse(640, 360);
        // The pointer state is refreshed by a step, whereas RaycastAll takes its point directly.
        _host.Step();
        Assert.True(es.IsPointerOverGameObject());
        // Without the backdrop nothing reaches the corner at (5, 5), as the remaining images are
        // centred and small.
        bk.gameObject.SetActive(false);
        _host.SetMouse(5, 5);
        _host.Step();
        Assert.False(es.IsPointerOverGameObject());
        Assert.Empty(es.RaycastAll(new Vector2(5, 5)));
    }

    [Fact]
    public void MasksClipHitsToTheirRectangle()
    {
        var canvas = DefaultControls.CreateCanvas("Canvas");
        var viewport = DefaultControls.CreateUIObject("Viewport", canvas.transform);
        DefaultControls.Place(viewport, new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100));
        viewport.gameObject.AddComponent<RectMask2D>();
        var item = DefaultControls.CreateImage("Item", viewport.transform, size: new Vector2(300, 50));
        // The item covers x 0 to 300 from the viewport's corner, so (150, 25) lies inside the item
        // but outside the 100 px mask.
        DefaultControls.Place(item.rectTransform, new Vector2(0, 0), Vector2.Zero, new Vector2(300, 50));
        _host.Step();
        var es = EventSystem.current;
        Assert.Equal(["Item"], es.RaycastAll(new Vector2(50, 25)).Select(h => h.name));
        Assert.Empty(es.RaycastAll(new Vector2(150, 25)));
    }

    [Fact]
    public void ImagesKeepTheSpriteAspectAndFillPartOfTheirRectangle()
    {
        var canvas = DefaultControls.CreateCanvas("Canvas");
        var tex = new Texture2D(200, 100);
        var img = DefaultControls.CreateImage("Pic", canvas.transform, size: new Vector2(100, 100));
        img.sprite = Sprite.Create(tex);
        img.preserveAspect = true;
        var quads = new List<UIQuad>();
        img.Populate(quads, 1);
        // A 2:1 sprite in a 100x100 box keeps the full width and half the height, centred. The
        // quads are relative to the element's centre, hence the negative corner.
        AssertRect(new Rect(-50, -25, 100, 50), RectOf(quads[0]));

        img.preserveAspect = false;
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        // Emptying the list before the next call makes sure quads[0] belongs to that call.
        quads.Clear();
        img.Populate(quads, 1);
        AssertRect(new Rect(-50, -50, 25, 100), RectOf(quads[0]));
        // The texture is cut along with the quad: a quarter of the width shows a quarter of the
        // image instead of squeezing all of it in.
        Assert.Equal(0.25f, quads[0].T2.X, 3);
        // Origin 1 with a vertical fill starts from the top, so the quarter covers y 25 to 50.
        img.fillOrigin = 1;
        img.fillMethod = FillMethod.Vertical;
        quads.Clear();
        img.Populate(quads, 1);
        AssertRect(new Rect(-50, 25, 100, 25), RectOf(quads[0]));
        img.fillAmount = 0;
        quads.Clear();
        img.Populate(quads, 1);
        // An empty fill yields no quad at all, rather than one of zero size.
        Assert.Empty(quads);

        // P0 and P2 are opposite corners, the minimum and the maximum, so these two are enough for
        // the rectangle.
        static Rect RectOf(UIQuad q) => Rect.MinMaxRect(q.P0.X, q.P0.Y, q.P2.X, q.P2.Y);
    }
}
