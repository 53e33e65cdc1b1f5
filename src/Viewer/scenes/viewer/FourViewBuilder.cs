/*
 * Builds the hidden four-view layout and hands its pieces to a FourView component on the layout's
 * own panel. Build lays out a two-by-two grid through Cell, sends the three slice cells through
 * Fill, which takes its line layers from Lines and its direction letters from Letter, and leaves
 * the fourth cell transparent for the model. It then adds the toolbar button and links button and
 * layout to each other. Captions and letters start empty, since no slice data is read here.
 * KeepCorner is a separate step that needs the FourView Build returned.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The four-view layout "FourViewPnl" between header and toolbar, hidden until its toolbar button (四视图,
/// key G) shows it: the transverse view top left ("QuadTransverse"), the coronal top right ("QuadCoronal"),
/// the sagittal bottom left ("QuadSagittal"), each with a caption bar in its colour, the picture, its
/// reference lines and crosshair, and the direction letters; bottom right is left open for the model
/// ("QuadModel"), which the model camera frames while the layout shows.
/// </summary>
internal static class FourViewBuilder
{
    /// <summary>
    /// Half of this is taken from each of two neighbouring cells, so the full width shows between
    /// them.
    /// </summary>
    private const float Gap = 2f;
    private static readonly Color CellBack = new(0, 0, 0, 1);
    private static readonly Color CaptionBack = new(0.118f, 0.129f, 0.153f, 0.92f);
    private static readonly Color LetterColor = new(1f, 0.82f, 0.36f, 1f);
    private static readonly Color LetterBacking = new(0, 0, 0, 0.55f);

    public static FourView Build(RectTransform canvas, ToolbarButtonsBuilder.Kit kit, DICOMCtl slices, ModelControll model, Camera camera,
        IEnumerable<GameObject> covered)
    {
        var panel = SceneUi.Node("FourViewPnl", canvas);
        SceneUi.Stretch(panel, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // These insets replace the zero margins of the stretch above, so they must follow it; they
        // keep the toolbar and the header uncovered.
        panel.offsetMin = new Vector2(0, ViewerScene.ToolbarHeight);
        panel.offsetMax = new Vector2(0, -ViewerScene.HeaderHeight);
        var four = panel.gameObject.AddComponent<FourView>();
        four.dicom = slices;
        four.model = model;
        four.modelCamera = camera;
        // The sequence is read once, here: an object added to it later is not hidden with the
        // layout.
        four.hideWhileOn.AddRange(covered);

        string[] names = ["QuadTransverse", "QuadCoronal", "QuadSagittal"];
        // The index k ties cell name, view name, colour and place together, so the three lists
        // must keep the same order. The place is column k % 2, row k / 2: 0 gives top left, 1 top
        // right, 2 bottom left, which leaves column 1, row 1 for the model.
        for (int k = 0; k < 3; k++)
        {
            var v = four.views[k];
            v.Name = FourViewGeometry.ViewNames[k];
            v.Color = FourView.ViewColors[k];
            var cell = Cell(names[k], panel, k % 2, k / 2, CellBack);
            // The cell takes the pointer for the whole view; Fill turns raycasts off on the
            // caption bar, stripe and letter backings so they do not catch it first.
            cell.GetComponent<Image>()!.raycastTarget = true;
            v.Cell = cell;
            // Fill reads v.Color for the stripe and the view's name, so the colour has to be set
            // before this call.
            Fill(v, cell);
        }
        // Alpha 0 lets the model camera's picture show through this cell, while the other three
        // are opaque black.
        var modelCell = Cell("QuadModel", panel, 1, 1, new Color(0, 0, 0, 0));
        four.modelCell = modelCell;
        var modelLabel = SceneUi.Label("QuadModelCaption", modelCell, "三维模型", 13, ViewerScene.TextColor, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Place(modelLabel.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -4), new Vector2(160, 20), new Vector2(0, 1));
        panel.gameObject.SetActive(false);

        var button = ToolbarButtonsBuilder.Add<SishituBtn>(kit, ToolbarBuilder.SliceGroup + 25, "\ue228", "四视图",
            "四视图：横断、冠状、矢状与模型同屏", FourView.ToggleKey, b => b.Ready, LoadPart.Slices);
        // Each side holds the other, so the links can only be closed once Add has returned the
        // button.
        button.fourView = four;
        four.button = button;
        return four;
    }

    /// <summary>The orientation figure's corner view and caption go into the model's place while the layout shows.</summary>
    public static void KeepCorner(FourView four, OrientationViewParts orientation, GameObject caption)
    {
        var cv = orientation.CameraObject.GetComponent<CornerViewport>();
        // Without a CornerViewport there is nothing to move, and four.corner keeps the value it
        // had.
        if (cv is null) return;
        // The two delegates reach cv.pixels when they are called, so the layout reads and writes
        // the current rectangle, not one copied here.
        four.corner = new CornerViewportPlace(() => cv.pixels, r => cv.pixels = r, caption.transform);
    }

    /// <summary>One place of the grid (column, row from the top), the gap kept round it.</summary>
    private static RectTransform Cell(string name, RectTransform panel, int column, int row, Color colour)
    {
        var cell = SceneUi.Panel(name, panel, colour);
        // Rows count from the top but anchors from the bottom, so row 0 takes the upper half, 0.5
        // to 1.
        cell.anchorMin = new Vector2(column * 0.5f, row == 0 ? 0.5f : 0);
        cell.anchorMax = new Vector2(column * 0.5f + 0.5f, row == 0 ? 1 : 0.5f);
        cell.pivot = new Vector2(0.5f, 0.5f);
        // Only edges facing another cell are pulled in, by Gap / 2; outer edges stay flush. Column
        // 1, row 0 gets offsetMin (1, 1) and offsetMax (0, 0): one unit off its left and bottom.
        cell.offsetMin = new Vector2(column == 0 ? 0 : Gap / 2, row == 0 ? Gap / 2 : 0);
        cell.offsetMax = new Vector2(column == 0 ? -Gap / 2 : 0, row == 0 ? 0 : -Gap / 2);
        return cell;
    }

    /// <summary>
    /// Fills one slice cell and stores every part that changes later in v; expects v.Color to be
    /// set.
    /// </summary>
    private static void Fill(FourView.View v, RectTransform cell)
    {
        var bar = SceneUi.Panel("Caption", cell, CaptionBack);
        SceneUi.Stretch(bar, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, FourView.CaptionHeight));
        bar.GetComponent<Image>()!.raycastTarget = false;
        var stripe = SceneUi.Panel("Stripe", bar, v.Color);
        SceneUi.Stretch(stripe, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 2));
        stripe.GetComponent<Image>()!.raycastTarget = false;
        v.Caption = SceneUi.Label("ViewName", bar, "", 13, v.Color, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The bar is split by anchors at 0.4 and 0.68 into name, position and window, so the
        // shares follow the cell's width.
        SceneUi.Stretch(v.Caption.rectTransform, new Vector2(0, 0), new Vector2(0.4f, 1), new Vector2(0, 0.5f), Vector2.Zero);
        v.Caption.rectTransform.offsetMin = new Vector2(10, 0);
        v.Position = SceneUi.Label("ViewPosition", bar, "", 12, ViewerScene.MutedText, TextAnchor.MiddleCenter);
        SceneUi.Stretch(v.Position.rectTransform, new Vector2(0.4f, 0), new Vector2(0.68f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero);
        v.Window = SceneUi.Label("ViewWindow", bar, "", 12, ViewerScene.MutedText, TextAnchor.MiddleRight);
        SceneUi.Stretch(v.Window.rectTransform, new Vector2(0.68f, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero);
        v.Window.rectTransform.offsetMax = new Vector2(-10, 0);

        var area = SceneUi.Node("ViewArea", cell);
        SceneUi.Stretch(area, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        area.offsetMax = new Vector2(0, -FourView.CaptionHeight);
        // Clips a picture that is larger than the area or moved past its edge, keeping it off the
        // caption and the neighbouring cells.
        area.gameObject.AddComponent<RectMask2D>();
        v.Area = area;
        var frame = SceneUi.Node("ViewPicture", area);
        SceneUi.Place(frame, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        v.Frame = frame;
        var picture = SceneUi.Image("Picture", frame, Color.white, null);
        SceneUi.Place(picture.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        v.Picture = picture;
        // The line layers come after the picture so they draw over it, the crosshair last and on
        // top. They stretch over the frame and follow its size, while the picture has a size of
        // its own.
        v.Outlines = Lines("Outlines", frame, SliceOutlines.LineWidthPx);
        v.ReferenceLines = Lines("ReferenceLines", frame, 1.5f);
        v.Crosshair = Lines("Crosshair", frame, 2f);

        // Letters hang on the area, not the frame, so they stay at the edges when the frame moves
        // or grows. Offsets are to the centre of a 24 by 20 box: 18 leaves 6 units at the side, 12
        // leaves 2 at top or bottom.
        v.Left = Letter("LetterLeft", area, new Vector2(0, 0.5f), new Vector2(18, 0));
        v.Right = Letter("LetterRight", area, new Vector2(1, 0.5f), new Vector2(-18, 0));
        v.Top = Letter("LetterTop", area, new Vector2(0.5f, 1), new Vector2(0, -12));
        v.Bottom = Letter("LetterBottom", area, new Vector2(0.5f, 0), new Vector2(0, 12));
    }

    private static UILines Lines(string name, RectTransform frame, float width)
    {
        var node = SceneUi.Node(name, frame);
        SceneUi.Stretch(node, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var lines = node.gameObject.AddComponent<UILines>();
        lines.widthPx = width;
        return lines;
    }

    /// <summary>
    /// Returns the text only; its dark backing is the text's parent.
    /// </summary>
    private static Text Letter(string name, RectTransform parent, Vector2 anchor, Vector2 pos)
    {
        var back = SceneUi.Panel(name + "Back", parent, LetterBacking);
        SceneUi.Place(back, anchor, anchor, pos, new Vector2(24, 20), new Vector2(0.5f, 0.5f));
        back.GetComponent<Image>()!.raycastTarget = false;
        var t = SceneUi.Label(name, back, "", 13, LetterColor, TextAnchor.MiddleCenter, FontStyle.Bold);
        SceneUi.Stretch(t.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        return t;
    }
}
