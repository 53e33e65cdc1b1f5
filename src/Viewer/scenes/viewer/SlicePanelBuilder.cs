using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Slices;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The slice panel "DicomPnl" on the right half of the screen between header and toolbar, hidden
/// until a split-screen mode shows it: a caption bar (slice number, position, window), the slice
/// slider at the left, and the picture viewport with the three image controls, the target-point
/// marker, the direction letters and the notice line. Everything is anchored to the panel, so it
/// follows any window size; the slice view fits the picture into it at each redraw.
/// </summary>
public static class SlicePanelBuilder
{
    public const float CaptionHeight = 30f;
    public const float SliderWidth = 40f;

    private static readonly Color Black = new(0, 0, 0, 1);
    private static readonly Color Caption = new(0.905f, 0.918f, 0.937f, 1f);
    private static readonly Color Muted = new(0.596f, 0.627f, 0.678f, 1f);
    private static readonly Color LetterColor = new(1f, 0.82f, 0.36f, 1f);
    private static readonly Color LetterBacking = new(0, 0, 0, 0.55f);
    private static readonly Color MarkerColor = new(0.25f, 0.95f, 0.45f, 1f);

    /// <summary>The panel on the screen canvas, hidden.</summary>
    internal static SlicePanelParts Build(RectTransform canvas, DICOMCtl slices)
    {
        var panel = SceneUi.Panel("DicomPnl", canvas, Black);
        SceneUi.Stretch(panel, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero);
        panel.offsetMin = new Vector2(0, ViewerScene.ToolbarHeight);
        panel.offsetMax = new Vector2(0, -ViewerScene.HeaderHeight);
        var parts = Fill(panel, slices);
        panel.gameObject.SetActive(false);
        return parts;
    }

    /// <summary>Fills <paramref name="panel"/> (the object "DicomPnl") and wires it to <paramref name="ctl"/>.</summary>
    public static SlicePanelParts Fill(RectTransform panel, DICOMCtl ctl)
    {
        panel.gameObject.name = "DicomPnl";
        var bg = panel.gameObject.GetComponent<Image>() ?? panel.gameObject.AddComponent<Image>();
        bg.color = Black;
        bg.raycastTarget = true;
        var swipes = panel.gameObject.GetComponent<SwipeRecognizer>() ?? panel.gameObject.AddComponent<SwipeRecognizer>();
        swipes.area = GestureArea.OverThisObject;
        swipes.onSwipe.AddListener(ctl.OnSwip);
        swipes.onTouchStart.AddListener(ctl.OnTouch);
        swipes.enabled = false;
        ctl.DicomPnl = panel.gameObject;

        // Caption bar along the top.
        var bar = SceneUi.Panel("SliceCaption", panel, new Color(0.118f, 0.129f, 0.153f, 1f));
        SceneUi.Stretch(bar, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, CaptionHeight));
        bar.GetComponent<Image>()!.raycastTarget = false;
        var index = SceneUi.Label("SliceIndex", bar, "", 15, Caption, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Stretch(index.rectTransform, new Vector2(0, 0), new Vector2(0.2f, 1), new Vector2(0, 0.5f), Vector2.Zero);
        index.rectTransform.offsetMin = new Vector2(12, 0);
        var position = SceneUi.Label("SlicePosition", bar, "", 13, Muted, TextAnchor.MiddleCenter);
        SceneUi.Stretch(position.rectTransform, new Vector2(0.2f, 0), new Vector2(0.68f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var window = SceneUi.Label("SliceWindow", bar, "", 13, Muted, TextAnchor.MiddleRight);
        SceneUi.Stretch(window.rectTransform, new Vector2(0.68f, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero);
        window.rectTransform.offsetMax = new Vector2(-12, 0);

        // The area below the caption: slider column and picture viewport. Its size is the layout's space.
        var area = SceneUi.Node("SliceArea", panel);
        SceneUi.Stretch(area, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        area.offsetMax = new Vector2(0, -CaptionHeight);
        ctl.screenWidthImage = area;
        ctl.disSlider = SliderWidth;

        var sliderPnl = SceneUi.Node("sliderPnl", area);
        SceneUi.Stretch(sliderPnl, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(SliderWidth, 0));
        var slider = DefaultControls.CreateSlider("slider", sliderPnl.transform, null, SliderDirection.BottomToTop);
        SceneUi.Stretch(slider.GetComponent<RectTransform>()!, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var sr = slider.GetComponent<RectTransform>()!;
        sr.offsetMin = new Vector2(10, 12);
        sr.offsetMax = new Vector2(-10, -12);
        Colour(slider.transform, "Background", new Color(0.235f, 0.255f, 0.294f, 1f));
        Colour(slider.transform, "Fill", new Color(0.290f, 0.620f, 0.937f, 0.85f));
        Colour(slider.transform, "Handle", new Color(0.905f, 0.918f, 0.937f, 1f));
        ctl.slider = slider;
        ctl.sliderPnl = sliderPnl;

        var viewport = SceneUi.Node("SliceViewport", area);
        SceneUi.Stretch(viewport, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        viewport.offsetMin = new Vector2(SliderWidth, 0);
        viewport.gameObject.AddComponent<RectMask2D>();

        // Native picture: holder (zoomed, panned, the marker's frame) and the turned image inside it.
        var hold = SceneUi.Node("DICOMhold", viewport);
        SceneUi.Place(hold, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        var native = SceneUi.Image("DICOM", hold, Color.white, null);
        SceneUi.Place(native.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        native.raycastTarget = true;
        ctl.dicomImgUIhold = hold;
        ctl.dicomImgUI = native;
        ctl.dicomImgUIX = Reformat("DICOMX", viewport);
        ctl.dicomImgUIY = Reformat("DICOMY", viewport);
        ctl.dicomImgUIX.gameObject.SetActive(false);
        ctl.dicomImgUIY.gameObject.SetActive(false);

        // Target-point marker: a ring with a dot, never hit by the pointer.
        var marker = SceneUi.Image("green", hold, MarkerColor, MarkerSprite());
        SceneUi.Place(marker.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22), new Vector2(0.5f, 0.5f));
        marker.gameObject.SetActive(false);
        ctl.green = marker.rectTransform;
        ctl.greenParent = hold;

        // Direction letters at the viewport's edges and the notice line.
        var overlay = panel.gameObject.AddComponent<SliceOverlay>();
        overlay.dicom = ctl;
        overlay.indexText = index;
        overlay.positionText = position;
        overlay.windowText = window;
        overlay.leftLetter = Letter("LetterLeft", viewport, new Vector2(0, 0.5f), new Vector2(22, 0), TextAnchor.MiddleCenter);
        overlay.rightLetter = Letter("LetterRight", viewport, new Vector2(1, 0.5f), new Vector2(-22, 0), TextAnchor.MiddleCenter);
        overlay.topLetter = Letter("LetterTop", viewport, new Vector2(0.5f, 1), new Vector2(0, -14), TextAnchor.MiddleCenter);
        overlay.bottomLetter = Letter("LetterBottom", viewport, new Vector2(0.5f, 0), new Vector2(0, 14), TextAnchor.MiddleCenter);
        var notice = SceneUi.Label("SliceNotice", viewport, "", 14, LetterColor, TextAnchor.MiddleCenter);
        SceneUi.Stretch(notice.rectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 28));
        notice.rectTransform.anchoredPosition = new Vector2(0, 46);
        notice.gameObject.SetActive(false);
        ctl.noticeText = notice;

        BuildPresetMenu(panel, viewport, ctl);
        BuildOutlineSwitch(panel, viewport, ctl);
        var measure = panel.gameObject.AddComponent<SliceMeasure>();
        measure.dicom = ctl;
        measure.labelParent = viewport;
        measure.distanceButton = SwitchButton("SliceDistanceButton", viewport, "测距", -164, () => measure.ToggleMode(Measure.MeasureTool.Distance));
        measure.angleButton = SwitchButton("SliceAngleButton", viewport, "角度", -112, () => measure.ToggleMode(Measure.MeasureTool.AngleMode));
        RegisterSphere();
        return new SlicePanelParts(panel, hold, native, slider, sliderPnl, viewport, marker.rectTransform, overlay);
    }

    /// <summary>The target-point sphere's template "Sphere": a small marker drawn over the model, never hit by picks.</summary>
    public static void RegisterSphere()
    {
        if (Resources.Load<GameObject>(DICOMCtl.SphereResource) is not null) return;
        var t = GameObject.CreateTemplate(DICOMCtl.SphereResource);
        t.AddComponent<MeshFilter>().sharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
        var m = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { name = "SphereMat", color = MarkerColor };
        m.renderQueue = RenderQueue.Overlay;
        m.zTest = CompareFunction.Always;
        m.zWrite = false;
        t.AddComponent<MeshRenderer>().sharedMaterial = m;
        t.layer = 2;
        t.transform.localScale = new Vector3(5, 5, 5);
        Resources.Register(DICOMCtl.SphereResource, t);
    }

    /// <summary>The "W/L" button at the viewport's top right and its preset list, hidden until pressed.</summary>
    private static void BuildPresetMenu(RectTransform panel, RectTransform viewport, DICOMCtl ctl)
    {
        var menu = panel.gameObject.AddComponent<WindowPresetMenu>();
        menu.dicom = ctl;
        var open = SceneUi.Button("PresetMenuButton", viewport, "W/L", new Color(0, 0, 0, 0.6f), Caption, 13);
        SceneUi.Place(open.GetComponent<RectTransform>()!, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-8, -8), new Vector2(46, 24), new Vector2(1, 1));
        open.onClick.AddListener(menu.Toggle);
        menu.opener = open.gameObject;
        var list = SceneUi.Panel("PresetList", viewport, new Color(0.118f, 0.129f, 0.153f, 0.96f));
        string[] names = [.. DICOMCtl.CtPresets.Select(p => p.Name), DICOMCtl.FullRangePreset, DICOMCtl.AutoPreset];
        const float row = 26f;
        SceneUi.Place(list, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-8, -36), new Vector2(176, row * names.Length + 8), new Vector2(1, 1));
        // Items stack from the top; hidden ones (CT presets on another series) leave their row empty.
        for (int k = 0; k < names.Length; k++)
        {
            var name = names[k];
            var fixedWindow = DICOMCtl.CtPresets.FirstOrDefault(p => p.Name == name);
            string label = $"{DICOMCtl.KeyOf(name)}  {name}" + (fixedWindow is null ? "" : $"  {fixedWindow.Width}/{fixedWindow.Centre}");
            // A faint backing of its own: the item is what the pointer hits.
            var b = SceneUi.Button("Preset " + name, list, label, new Color(1, 1, 1, k % 2 == 0 ? 0.05f : 0.02f), Caption, 13);
            var rt = b.GetComponent<RectTransform>()!;
            SceneUi.Place(rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -4 - row * k), new Vector2(-8, row), new Vector2(0.5f, 1));
            if (rt.GetComponentInChildren<Text>() is { } t) { t.alignment = TextAnchor.MiddleLeft; t.rectTransform.offsetMin = new Vector2(10, 0); }
            b.onClick.AddListener(() => menu.Choose(name));
            menu.items[name] = b;
        }
        list.gameObject.SetActive(false);
        menu.list = list.gameObject;
    }

    /// <summary>The structures' outlines on the pictures and their "轮廓" switch left of the "W/L" button.</summary>
    private static void BuildOutlineSwitch(RectTransform panel, RectTransform viewport, DICOMCtl ctl)
    {
        var outlines = panel.gameObject.GetComponent<SliceOutlines>() ?? panel.gameObject.AddComponent<SliceOutlines>();
        outlines.dicom = ctl;
        var b = SceneUi.Button("OutlineButton", viewport, "轮廓", new Color(0, 0, 0, 0.6f), Caption, 13);
        SceneUi.Place(b.GetComponent<RectTransform>()!, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -8), new Vector2(46, 24), new Vector2(1, 1));
        b.onClick.AddListener(outlines.Toggle);
        outlines.button = b;
    }

    /// <summary>A small switch at the viewport's top right, <paramref name="x"/> from its right edge.</summary>
    private static Button SwitchButton(string name, RectTransform viewport, string caption, float x, Action click)
    {
        var b = SceneUi.Button(name, viewport, caption, new Color(0, 0, 0, 0.6f), Caption, 13);
        SceneUi.Place(b.GetComponent<RectTransform>()!, new Vector2(1, 1), new Vector2(1, 1), new Vector2(x, -8), new Vector2(46, 24), new Vector2(1, 1));
        b.onClick.AddListener(click);
        return b;
    }

    private static Image Reformat(string name, RectTransform parent)
    {
        var img = SceneUi.Image(name, parent, Color.white, null);
        SceneUi.Place(img.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        img.raycastTarget = true;
        return img;
    }

    /// <summary>
    /// A direction letter on a dark translucent backing, so it stays readable where it lies over a
    /// bright part of the picture (the picture reaches the viewport's sides when it fills the width).
    /// </summary>
    private static Text Letter(string name, RectTransform parent, Vector2 anchor, Vector2 pos, TextAnchor align)
    {
        var back = SceneUi.Panel(name + "Back", parent, LetterBacking);
        SceneUi.Place(back, anchor, anchor, pos, new Vector2(28, 24), new Vector2(0.5f, 0.5f));
        back.GetComponent<Image>()!.raycastTarget = false;
        var t = SceneUi.Label(name, back, "", 16, LetterColor, align, FontStyle.Bold);
        SceneUi.Stretch(t.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        return t;
    }

    private static void Colour(Transform root, string name, Color c)
    {
        foreach (var g in root.gameObject.GetComponentsInChildren<Image>(true))
            if (g.gameObject.name == name) g.color = c;
    }

    private static Sprite? _marker;

    /// <summary>A ring with a centre dot for the target-point marker.</summary>
    private static Sprite MarkerSprite()
    {
        if (_marker is not null) return _marker;
        const int n = 44;
        var tex = new Texture2D(n, n) { name = "marker" };
        var px = new Color32[n * n];
        float c = (n - 1) / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float ring = Math.Clamp(2.2f - MathF.Abs(r - 17f), 0f, 1f);
                float dot = Math.Clamp(3.5f - r, 0f, 1f);
                px[y * n + x] = new Color32(255, 255, 255, (byte)(255 * MathF.Max(ring, dot)));
            }
        tex.SetPixels32(px);
        tex.Apply();
        _marker = Sprite.Create(tex);
        return _marker;
    }
}

/// <summary>The slice panel's objects.</summary>
public sealed record SlicePanelParts(RectTransform Panel, RectTransform ImageHolder, Image SliceImage, Slider Slider,
    RectTransform SliderPanel, RectTransform Viewport, RectTransform Marker, SliceOverlay Overlay);
