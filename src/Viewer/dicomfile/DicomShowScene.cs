/*
 * Assembles the objects behind the DICOM window: an overlay canvas holding background, picture and
 * two text bands, plus a separate object carrying the controller. Build only lays out and wires;
 * DicomShowCtl later loads the file, sets the texture and writes the texts. Find lets code holding
 * just the world, such as the script module, reach that controller.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Scenes;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>Builds the one-scene world of <c>dicom --show</c>.</summary>
public static class DicomShowScene
{
    public static readonly Color Background = new(0.05f, 0.055f, 0.065f, 1f);
    private static readonly Color BandColor = new(0.118f, 0.129f, 0.153f, 0.96f);
    private static readonly Color TextColor = new(0.905f, 0.918f, 0.937f, 1f);

    public static DicomShowCtl Build(string path)
    {
        Ui.UiFont.Configure();
        var canvasObject = new GameObject("Canvas") { layer = EventSystem.UILayer };
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        // One canvas unit must stay one pixel, because DicomShowCtl.Fit computes the picture size
        // straight from Screen.width and Screen.height.
        canvasObject.AddComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = canvasObject.GetComponent<RectTransform>() ?? canvasObject.AddComponent<RectTransform>();

        var back = SceneUi.Panel("Background", root, Background);
        SceneUi.Stretch(back, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);

        var pictureNode = SceneUi.Node(DicomShowCtl.PictureName, root);
        var picture = pictureNode.gameObject.AddComponent<RawImage>();
        picture.raycastTarget = false;
        // The 1×1 size is provisional; Fit overwrites it once an image is loaded. Centre anchors
        // keep the picture centred as it grows.
        SceneUi.Place(pictureNode, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1), new Vector2(0.5f, 0.5f));

        Text Band(string name, bool top)
        {
            var band = SceneUi.Panel(name, root, BandColor);
            // Both anchors lie on one window edge, so the band spans the full width and is Band
            // units high, the strip Fit reserves twice.
            SceneUi.Stretch(band, new Vector2(0, top ? 1 : 0), new Vector2(1, top ? 1 : 0), new Vector2(0.5f, top ? 1 : 0), new Vector2(0, DicomShowCtl.Band));
            if (band.GetComponent<Image>() is { } img)
                img.raycastTarget = false;
            var label = SceneUi.Label(name + "Text", band, "", 16, TextColor, TextAnchor.MiddleLeft);
            // Stretched about its centre with a width of −32, the text sits 16 units in from each
            // side.
            SceneUi.Stretch(label.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-32, 0));
            return label;
        }

        var ctlObject = new GameObject("DicomShow");
        var ctl = ctlObject.AddComponent<DicomShowCtl>();
        // Must be set before the controller's Start runs, which passes it to the loader.
        ctl.path = path;
        ctl.picture = picture;
        ctl.title = Band("Title", top: true);
        ctl.status = Band("Status", top: false);
        return ctl;
    }

    /// <summary>The show controller of a world, if it has one.</summary>
    public static DicomShowCtl? Find(World world) =>
        world.AllObjects().Select(g => g.GetComponent<DicomShowCtl>()).FirstOrDefault(c => c is not null);
}
