using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Slices;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The slice panel "DicomPnl" on the right half, hidden until a split-screen mode shows it; its picture is the slice viewer's.</summary>
internal static class SlicePanelBuilder
{
    public static SlicePanelParts Build(RectTransform canvas, DICOMCtl slices)
    {
        var panel = SceneUi.Panel("DicomPnl", canvas, new Color(0, 0, 0, 1));
        SceneUi.Stretch(panel, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero);
        panel.offsetMin = new Vector2(0, ViewerScene.ToolbarHeight);
        panel.offsetMax = new Vector2(0, -ViewerScene.HeaderHeight);
        var hold = SceneUi.Panel("dicomImgUIhold", panel, Color.clear);
        SceneUi.Stretch(hold, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var image = SceneUi.Image("dicomImgUI", hold, Color.white, null);
        SceneUi.Stretch(image.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        image.preserveAspect = true;
        slices.dicomImgUI = image;
        panel.gameObject.SetActive(false);
        return new SlicePanelParts(panel, hold, image);
    }
}

public sealed record SlicePanelParts(RectTransform Panel, RectTransform ImageHolder, Image SliceImage);
