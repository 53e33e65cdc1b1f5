/*
 * Assembles the viewer scene in one pass of Build: materials, the two cameras, managers, the model
 * root, then the screen layout. Most wiring is done by assigning fields of the components
 * directly, with ModelControll as the centre that receives camera, material, figure, plane markers
 * and case labels. BuildScreen runs after the managers because it looks up the object named
 * "Manager" and needs the model and gesture components. The orientation camera and its caption
 * stay hidden until the model raises Completed. Built is raised last and hands the finished
 * objects to its subscribers.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Navigation;
using Vantorelle.Viewer.Portal;
using Vantorelle.Viewer.Service;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// Builds the viewer scene (scene 1): the model camera with its controllers, the orientation camera
/// and figure, the model root with the plane markers, the manager objects, and the screen layout
/// (case header, toolbar row, slice panel, loading indicator, error box, return to the portal).
/// </summary>
public static class ViewerScene
{
    /// <summary>
    /// Same number as VantorelleScenes.Viewer, under which Build is registered, and
    /// UniConnect.ViewerSceneIndex, which is loaded after the hand-over.
    /// </summary>
    public const int Index = 1;
    public const string Name = "viewer";

    /// <summary>Layer of the orientation figure; only the orientation camera draws it.</summary>
    public const int FigureLayer = 8;
    /// <summary>
    /// Used for the canvas and the error box holder; elements made through SceneUi take
    /// SceneUi.UILayer, so the two constants must stay equal.
    /// </summary>
    public const int UILayer = 5;

    /// <summary>Where the orientation figure stands: far from the model so that neither camera sees the other's subject.</summary>
    public static readonly Vector3 FigurePosition = new(0, -20000, 0);

    // Palette: dark neutral clinical look.
    internal static readonly Color Background = new(0.082f, 0.090f, 0.106f, 1f);
    internal static readonly Color BarColor = new(0.118f, 0.129f, 0.153f, 0.96f);
    internal static readonly Color PanelColor = new(0.141f, 0.153f, 0.180f, 0.98f);
    internal static readonly Color LineColor = new(0.235f, 0.255f, 0.294f, 1f);
    internal static readonly Color TextColor = new(0.905f, 0.918f, 0.937f, 1f);
    internal static readonly Color MutedText = new(0.596f, 0.627f, 0.678f, 1f);
    internal static readonly Color Accent = new(0.290f, 0.620f, 0.937f, 1f);
    internal static readonly Color Danger = new(0.902f, 0.404f, 0.361f, 1f);

    /// <summary>Raised at the end of <see cref="Build"/>, so that other parts of the viewer can add their objects to the scene.</summary>
    public static event Action<ViewerSceneParts>? Built;

    public static void Build(World world)
    {
        // ---- shared assets ----
        var structureShader = Shader.Find(BuiltinShaders.Structure) ?? throw new InvalidOperationException("structure shader missing");
        // Without the opaque shader, opMat falls back to the structure shader. Without the
        // structure shader the line above throws before any object of the scene exists.
        var opaqueShader = Shader.Find(BuiltinShaders.StructureOpaque) ?? structureShader;
        var splitMat = new Material(structureShader) { name = "splitMat" };
        splitMat.SetFloat("_AlphaScale", 1f);
        splitMat.SetFloat("_Alpha", 0f);
        // A structure's opacity is its list row's "_AlphaScale" (set from the record's opacity, then
        // stepped by the row); the colour's own alpha stays the record's and must not multiply it.
        splitMat.EnableKeyword("ALPHA_FROM_SCALE");
        var opMat = new Material(opaqueShader) { name = "opMat" };

        // ---- cameras ----
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Background;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.fieldOfView = 28f;
        cam.nearClipPlane = 5f;
        cam.farClipPlane = 6000f;
        // All layers except the figure's; the orientation camera uses the exact complement, 1 <<
        // 8, so no layer is drawn by both.
        cam.cullingMask = ~(1 << FigureLayer);
        cam.depth = 0;
        camGo.transform.position = new Vector3(0, 0, -1100);

        var figure = BuildFigure();
        var subGo = new GameObject("SubCamera");
        var sub = subGo.AddComponent<Camera>();
        sub.clearFlags = CameraClearFlags.SolidColor;
        sub.backgroundColor = new Color(0.106f, 0.118f, 0.141f, 1f);
        sub.fieldOfView = 30f;
        sub.nearClipPlane = 1f;
        sub.farClipPlane = 1000f;
        sub.cullingMask = 1 << FigureLayer;
        // Above the main camera's 0, so the corner view is drawn over the model view.
        sub.depth = 1;
        var corner = subGo.AddComponent<CornerViewport>();
        // The lower edge is 16 + 64 = 80 px up, which keeps the view 16 px clear of the toolbar;
        // it reaches up to 230 px.
        corner.pixels = new Rect(16, 16 + ToolbarHeight, 150, 150);
        // Stands 340 units before the figure on the z axis, well within the 1 to 1000 clip range.
        // That axis is also the figure's head-to-foot axis, hence the view from below at the
        // start.
        subGo.transform.position = FigurePosition + new Vector3(0, 0, -340);
        subGo.transform.LookAt(FigurePosition);

        // The orientation view appears with the model (before that it would show the figure from below).
        sub.enabled = false;

        var cc = camGo.AddComponent<CameraControl>();
        cc.Camera = camGo.transform;
        cc.SubCamera = subGo.transform;
        // The figure is known to two components: here as the target of the camera control, and
        // further down as man of ModelControll.
        cc.mantarget = figure.transform;
        var om = camGo.AddComponent<OperationManager>();
        // Orbiting follows the gesture path, which also turns the orientation camera.
        om.rotSpeed = 0f;
        om.moveSpeed = 5f;
        om.scaleSpeed = 40f;

        // ---- managers ----
        var manager = new GameObject("Manager");
        var pnl = manager.AddComponent<ModelPnlCtl>();
        pnl.opMat = opMat;
        // Has to be on the object named "Manager" before BuildScreen runs, which finds it by that
        // name to give it the slice image.
        manager.AddComponent<DICOMCtl>();
        var uictl = new GameObject("UICtl");
        // One gesture source is shared: ModelPnlCtl gets it here, and LoadingCtl gets the same one
        // through BuildScreen.
        var gestures = new GameObject("Gestures").AddComponent<GestureInput>();
        pnl.gestureInput = gestures;

        // ---- model root ----
        var root = new GameObject("ModelRoot");
        var mc = root.AddComponent<ModelControll>();
        pnl.Modelobj = root;
        // Rows of the structure list (its panel arrives with the list itself).
        var rows = new GameObject("modelpnlContent");
        // The rows hang under the manager and not under the canvas, so they are not part of the
        // screen layout built here.
        rows.transform.SetParent(manager.transform, false);
        pnl.modelpnlContent = rows;
        mc.camera = cam;
        mc.splitMat = splitMat;
        mc.man = figure;
        mc.measureTool = new GameObject("MeasureTool").AddComponent<MeasureTool>();
        // The numbers 0, 1 and 2 must stay matched to X, Y and Z; each marker is a child of the
        // model root and gets the model controller.
        mc.Xplane = PlaneMarker.Create("Xplane", 0, root.transform, mc);
        mc.Yplane = PlaneMarker.Create("Yplane", 1, root.transform, mc);
        mc.Zplane = PlaneMarker.Create("Zplane", 2, root.transform, mc);
        var pdf = new GameObject("PdfViewer").AddComponent<PdfBytesSupplier>();
        mc.pdfviewer = pdf;
        new GameObject("BaogaoBtn").AddComponent<BaogaoBtn>();

        // Also fills the case label fields of mc, so mc must exist by now.
        var screen = BuildScreen(mc, gestures);
        var figureCaption = screen.FigureCaption;
        figureCaption.SetActive(false);
        // Reveals camera and caption together. Nothing in this class hides them again, and a
        // repeated Completed only sets the same values.
        mc.Completed += () =>
        {
            sub.enabled = true;
            figureCaption.SetActive(true);
        };
        // Comes last so that subscribers find every reference set. The event is static: a handler
        // stays subscribed across scene loads and is called again for each newly built scene.
        Built?.Invoke(new ViewerSceneParts(world, root, mc, manager, uictl, camGo, subGo, figure, screen.Canvas, screen.DicomPanel, screen.ToolbarButtons));
    }

    /// <summary>
    /// These two heights also bound the slice panel, and the toolbar's height positions the corner
    /// view and its caption; changing one moves them all.
    /// </summary>
    internal const float HeaderHeight = 60f;
    internal const float ToolbarHeight = 64f;

    /// <summary>
    /// Returns only the four objects that Build still needs. The rest is handed over inside: case
    /// labels to mc, the slice image to DICOMCtl, the count label to LoadingCtl, and the dialog
    /// parts to ErrorMsgBox.
    /// </summary>
    private static (GameObject FigureCaption, RectTransform Canvas, RectTransform DicomPanel, RectTransform ToolbarButtons) BuildScreen(ModelControll mc, GestureInput gestures)
    {
        var canvasGo = new GameObject("Canvas") { layer = UILayer };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // Constant pixel size keeps layout numbers independent of the window size, so they line up
        // with the pixel rectangle of CornerViewport.
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        canvasGo.AddComponent<GraphicRaycaster>();
        // Takes the RectTransform that is already on the object, if there is one, and adds it only
        // when missing.
        var canvasRect = canvasGo.GetComponent<RectTransform>() ?? canvasGo.AddComponent<RectTransform>();

        // Header: return control, product name, case labels.
        var header = SceneUi.Panel("Header", canvasRect, BarColor);
        // Anchored to the top edge with the pivot on it, so the 60 px extend downwards over the
        // full width.
        SceneUi.Stretch(header, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, HeaderHeight));
        SceneUi.Line(header, LineColor, top: false);
        var back = SceneUi.Button("ReturnBtn", header, "‹ 病例列表", PanelColor, TextColor, 15);
        SceneUi.Place(back.GetComponent<RectTransform>()!, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(128, 36));
        var sceneMgr = back.gameObject.AddComponent<AppSceneMgr>();
        back.onClick.AddListener(sceneMgr.ReturnStartScene);
        var title = SceneUi.Label("Title", header, "Vantorelle", 20, Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The header is filled from the left in fixed steps: button from 16 to 144, title from 160
        // to 310, case fields from 330.
        SceneUi.Place(title.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(150, 36));

        var fields = SceneUi.Panel("CaseInfo", header, Color.clear);
        SceneUi.Stretch(fields, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var f = fields;
        // Set after Stretch, which would overwrite these offsets. They leave the strip 346 px
        // narrower than the header, 934 px in a 1280 px window.
        f.offsetMin = new Vector2(330, 0);
        f.offsetMax = new Vector2(-16, 0);
        // The fractions share one strip without gaps or overlap, so each field must start where
        // the one before it ends. With a 934 px strip this one is about 318 px wide.
        mc.HospitalName = CaseField(fields, "HospitalName", "医院", 0f, 0.34f);
        mc.ProjectTypeName = CaseField(fields, "ProjectTypeName", "项目", 0.34f, 0.62f);
        mc.PatientName = CaseField(fields, "PatientName", "患者", 0.62f, 0.80f);
        mc.CheckNum = CaseField(fields, "CheckNum", "住院号", 0.80f, 1f);

        // Toolbar row (its buttons are added by the toolbar).
        var toolbar = SceneUi.Panel("Toolbar", canvasRect, BarColor);
        SceneUi.Stretch(toolbar, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, ToolbarHeight));
        SceneUi.Line(toolbar, LineColor, top: true);
        var buttons = SceneUi.Panel("ToolbarButtons", toolbar, Color.clear);
        SceneUi.Stretch(buttons, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // Ends the button strip 300 px before the right edge, leaving that end of the row for the
        // mouse hint.
        buttons.offsetMax = new Vector2(-300, 0);
        var hint = SceneUi.Label("MouseHint", toolbar, "左键拖动 旋转 · 右键拖动 平移 · 滚轮 缩放", 13, MutedText, TextAnchor.MiddleRight);
        SceneUi.Stretch(hint.rectTransform, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(300, 0));
        // Has to follow Stretch, which sets the position back to zero.
        hint.rectTransform.anchoredPosition = new Vector2(-16, 0);

        // Slice panel: right half, shown by the split-screen modes.
        var dicom = SceneUi.Panel("DicomPnl", canvasRect, new Color(0, 0, 0, 1));
        SceneUi.Stretch(dicom, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero);
        // Insets the right half by the toolbar and header heights: in a 1280 x 720 window the
        // panel covers x 640 to 1280 and y 64 to 660.
        dicom.offsetMin = new Vector2(0, ToolbarHeight);
        dicom.offsetMax = new Vector2(0, -HeaderHeight);
        var sliceHold = SceneUi.Panel("dicomImgUIhold", dicom, Color.clear);
        SceneUi.Stretch(sliceHold, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var sliceImage = SceneUi.Image("dicomImgUI", sliceHold, Color.white, null);
        SceneUi.Stretch(sliceImage.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        sliceImage.preserveAspect = true;
        // If the object or its DICOMCtl is not found, the assignment is skipped without an error
        // and the image stays unconnected.
        if (GameObject.Find("Manager")?.GetComponent<DICOMCtl>() is { } dicomCtl) dicomCtl.dicomImgUI = sliceImage;
        // Starts hidden; it is handed out through ViewerSceneParts, so that other code can show
        // it.
        dicom.gameObject.SetActive(false);

        // Orientation figure caption under the corner view.
        var figCaption = SceneUi.Label("ManCaption", canvasRect, "方位", 12, MutedText, TextAnchor.MiddleCenter);
        // The pivot at half height makes 64 + 168 = 232 the caption's middle, so it spans 223 to
        // 241 px, around the upper edge of the corner view at 230.
        SceneUi.Place(figCaption.rectTransform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, ToolbarHeight + 168), new Vector2(150, 18), pivot: new Vector2(0, 0.5f));

        // Loading indicator: panel, turning picture "loadimg", count.
        var loadPnl = SceneUi.Panel("LoadPnl", canvasRect, new Color(0.118f, 0.129f, 0.153f, 0.88f));
        SceneUi.Place(loadPnl, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 190));
        var ring = SceneUi.Image("loadimg", loadPnl, Accent, SceneUi.RingSprite());
        // The centred pivot lets the picture turn about its own middle; the default here would be
        // its top edge. Its centre is 66 px below the panel's top, so it ends at 102 px, above the
        // caption.
        SceneUi.Place(ring.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(72, 72), pivot: new Vector2(0.5f, 0.5f));
        var loading = ring.gameObject.AddComponent<LoadingCtl>();
        loading.gestureInput = gestures;
        var caption = SceneUi.Label("LoadCaption", loadPnl, "正在加载模型", 15, TextColor, TextAnchor.MiddleCenter);
        SceneUi.Place(caption.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(200, 24));
        var count = SceneUi.Label("countText", loadPnl, "", 14, MutedText, TextAnchor.MiddleCenter);
        SceneUi.Place(count.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(200, 22));
        loading.countText = count;

        // Error box: dimmed screen and a centred box with two buttons that both close it.
        var boxHolder = new GameObject("ErrorMsgBox") { layer = UILayer };
        var holderRect = boxHolder.AddComponent<RectTransform>();
        boxHolder.transform.SetParent(canvasRect.transform, false);
        SceneUi.Stretch(holderRect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // The component sits on the holder, which stays active, while only the child msgpnl is
        // switched off; the box is thus reachable while nothing is shown.
        var box = boxHolder.AddComponent<ErrorMsgBox>();
        var msgpnl = SceneUi.Panel("msgpnl", holderRect, new Color(0, 0, 0, 0.55f));
        SceneUi.Stretch(msgpnl, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var dialog = SceneUi.Panel("Dialog", msgpnl, PanelColor);
        SceneUi.Place(dialog, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 200));
        var dlgTitle = SceneUi.Label("Caption", dialog, "提示", 16, Danger, TextAnchor.MiddleLeft, FontStyle.Bold);
        // On a stretched axis the size is relative to the parent: -48 makes the title 420 - 48 =
        // 372 px wide, with 24 px free on each side.
        SceneUi.Place(dlgTitle.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -30), new Vector2(-48, 28));
        var msg = SceneUi.Label("msg", dialog, "", 17, TextColor, TextAnchor.MiddleCenter);
        SceneUi.Place(msg.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 12), new Vector2(-48, 60));
        var ok = SceneUi.Button("onbtn", dialog, "确定", Accent, Color.white, 15);
        // Both buttons are 120 px wide with their centres 70 px either side of the middle, which
        // leaves 20 px between them.
        SceneUi.Place(ok.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(70, 36), new Vector2(120, 38));
        var cancel = SceneUi.Button("clebtn", dialog, "取消", LineColor, TextColor, 15);
        SceneUi.Place(cancel.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-70, 36), new Vector2(120, 38));
        box.msg = msg;
        box.msgpnl = msgpnl.gameObject;
        box.onbtn = ok;
        box.clebtn = cancel;
        box.loadpnl = loading;
        // Switched off only after all fields of the box have been assigned.
        msgpnl.gameObject.SetActive(false);
        return (figCaption.gameObject, canvasRect, dicom, buttons);
    }

    /// <summary>
    /// Splits a cell between the two fractions into a caption in its upper half and a value in its
    /// lower half. Only the value is returned, for ModelControll to hold; it shows a dash until
    /// something else is written to it.
    /// </summary>
    private static Text CaseField(RectTransform parent, string name, string caption, float from, float to)
    {
        var cell = SceneUi.Panel(name + "Cell", parent, Color.clear);
        SceneUi.Stretch(cell, new Vector2(from, 0), new Vector2(to, 1), new Vector2(0, 0.5f), Vector2.Zero);
        var cap = SceneUi.Label(name + "Caption", cell, caption, 12, MutedText, TextAnchor.LowerLeft);
        SceneUi.Stretch(cap.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, 0), Vector2.Zero);
        cap.rectTransform.offsetMin = new Vector2(8, 2);
        var value = SceneUi.Label(name, cell, "—", 16, TextColor, TextAnchor.UpperLeft);
        SceneUi.Stretch(value.rectTransform, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 0), Vector2.Zero);
        value.rectTransform.offsetMin = new Vector2(8, 0);
        value.rectTransform.offsetMax = new Vector2(-8, -2);
        // Overrides the wrapping set by Label: a long value runs on in one line instead of
        // breaking into a second one that the half-height cell has no room for.
        value.horizontalOverflow = HorizontalWrapMode.Overflow;
        return value;
    }

    /// <summary>
    /// The orientation figure: a simple standing person in the model frame (head towards +z, face
    /// towards −y, the patient's left towards −x as in the mirrored model), drawn by the orientation camera only.
    /// </summary>
    private static GameObject BuildFigure()
    {
        var man = new GameObject("man") { layer = FigureLayer };
        // The parts are placed relative to this object, so moving or turning it carries the whole
        // figure along.
        man.transform.position = FigurePosition;
        var skin = new Material(Shader.Find(BuiltinShaders.StructureOpaque)!) { name = "figure" };
        skin.color = new Color(0.78f, 0.80f, 0.84f, 1f);
        // Front and left start as copies of skin and differ only in name and colour, so shared
        // settings belong on skin before this point.
        var front = new Material(skin) { name = "figureFront", color = new Color(0.29f, 0.62f, 0.94f, 1f) };
        var left = new Material(skin) { name = "figureLeft", color = new Color(0.90f, 0.40f, 0.36f, 1f) };
        // Sizes are full extents about the centre: the torso spans z -17 to 37, the head starts at
        // 38 and the legs end at -18, so the pieces stack with a gap of 1.
        Part("torso", PrimitiveType.Cube, new Vector3(0, 0, 10), new Vector3(36, 18, 54), skin);
        Part("head", PrimitiveType.Sphere, new Vector3(0, 0, 50), new Vector3(22, 22, 24), skin);
        Part("nose", PrimitiveType.Cube, new Vector3(0, -11, 50), new Vector3(5, 6, 6), front);
        // Reaches y = -10.5 while the torso's front is at -9, so the coloured plate stands out by
        // 1.5 and is not buried in the body.
        Part("chest", PrimitiveType.Cube, new Vector3(0, -9.5f, 22), new Vector3(26, 2, 14), front);
        // Arms and legs; the patient's left side (model −x) is marked.
        Part("armL", PrimitiveType.Cube, new Vector3(-24, 0, 8), new Vector3(9, 10, 50), left);
        Part("armR", PrimitiveType.Cube, new Vector3(24, 0, 8), new Vector3(9, 10, 50), skin);
        Part("legL", PrimitiveType.Cube, new Vector3(-10, 0, -46), new Vector3(13, 14, 56), left);
        Part("legR", PrimitiveType.Cube, new Vector3(10, 0, -46), new Vector3(13, 14, 56), skin);
        return man;

        // Adds one piece to the figure. It captures man, so that object must be created before the
        // first call.
        void Part(string name, PrimitiveType type, Vector3 pos, Vector3 size, Material m)
        {
            var p = GameObject.CreatePrimitive(type);
            p.name = name;
            // Set on each piece separately; a piece on another layer would be drawn by the main
            // camera's mask instead of the orientation camera's.
            p.layer = FigureLayer;
            p.transform.SetParent(man.transform, false);
            p.transform.localPosition = pos;
            p.transform.localScale = size;
            var r = p.GetComponent<MeshRenderer>()!;
            r.sharedMaterial = m;
            // The figure is only there to be looked at; with a collider its pieces could be hit by
            // ray tests.
            if (p.GetComponent<Collider>() is { } col) GameObject.Destroy(col);
        }
    }
}

/// <summary>The main objects of a freshly built viewer scene.</summary>
public sealed record ViewerSceneParts(
    World World,
    GameObject ModelRoot,
    ModelControll Model,
    GameObject Manager,
    GameObject UICtl,
    GameObject MainCamera,
    GameObject SubCamera,
    GameObject Figure,
    RectTransform Canvas,
    RectTransform DicomPanel,
    RectTransform ToolbarButtons);
