using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// Builds the viewer scene (scene 1) from one builder per region, in <c>scenes/viewer/</c>: model
/// camera, orientation view, managers, model root (with the structure list's rows), then the screen
/// canvas with header, toolbar row, slice panel, orientation caption, loading indicator and error box.
/// <para>
/// The pattern for a new region: a file <c>scenes/viewer/XxxBuilder.cs</c> holding an internal static
/// <c>XxxBuilder.Build(...)</c> that takes the objects it needs as arguments (the parts returned by
/// earlier builders, never a lookup by name unless the component itself is meant to find it), creates
/// its objects, sets the references of the components it owns, and returns a record <c>XxxParts</c>
/// with its typed objects. <see cref="Build"/> calls it in screen order (later siblings draw on top),
/// and its parts join <see cref="ViewerSceneParts"/> (the world's service, <see cref="ViewerSceneParts.Of"/>). Every UI object is on <see cref="EventSystem.UILayer"/>.
/// </para>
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

    /// <summary>Where the orientation figure stands: far from the model so that neither camera sees the other's subject.</summary>
    public static readonly Vector3 FigurePosition = new(0, -20000, 0);

    /// <summary>
    /// These two heights also bound the slice panel, and the toolbar's height positions the corner
    /// view and its caption; changing one moves them all.
    /// </summary>
    internal const float HeaderHeight = 60f;
    internal const float ToolbarHeight = 64f;

    // Palette: dark neutral clinical look.
    internal static readonly Color Background = new(0.082f, 0.090f, 0.106f, 1f);
    internal static readonly Color BarColor = new(0.118f, 0.129f, 0.153f, 0.96f);
    internal static readonly Color PanelColor = new(0.141f, 0.153f, 0.180f, 0.98f);
    internal static readonly Color LineColor = new(0.235f, 0.255f, 0.294f, 1f);
    internal static readonly Color TextColor = new(0.905f, 0.918f, 0.937f, 1f);
    internal static readonly Color MutedText = new(0.596f, 0.627f, 0.678f, 1f);
    internal static readonly Color Accent = new(0.290f, 0.620f, 0.937f, 1f);
    internal static readonly Color Danger = new(0.902f, 0.404f, 0.361f, 1f);

    public static void Build(World world)
    {
        // Every case opened starts with an empty history of edits.
        world.SetService(new Vantorelle.Viewer.History.EditHistory());
        var materials = StructureMaterials.Create();

        // ---- the 3D scene and the managers ----
        var camera = ModelCameraBuilder.Build();
        var orientation = OrientationViewBuilder.Build();
        ModelCameraBuilder.AddControllers(camera, orientation);
        var managers = ManagerBuilder.Build(materials);
        // A structure dragged in separate mode is the one seen under the finger, as for every other pick.
        world.GetService<GestureRecognizer>().ObjectPicker = screen =>
            Camera.main is { } cam && StructurePick.Pick(cam, screen, out var hit) ? hit.gameObject : null;
        var model = ModelRootBuilder.Build(materials, camera, orientation, managers);
        TransparencyBuilder.Build(camera, model, world.TryGetService<ViewerSettings>());

        // ---- the screen, back to front ----
        var canvas = ScreenCanvasBuilder.Build();
        var header = HeaderBuilder.Build(canvas, model.Model);
        var toolbar = ToolbarRowBuilder.Build(canvas);
        var slicePanel = SlicePanelBuilder.Build(canvas, managers.Slices);
        var tools = ToolbarBuilder.Build(canvas, toolbar, managers, model, camera, header);
        var sliceButtons = SliceButtonsBuilder.Build(tools.Kit, slicePanel, model.Model, managers.Slices);
        var structureList = StructureListPanelBuilder.Build(canvas, managers, model, tools.Kit);
        ToolbarBuilder.Connect(tools, sliceButtons, structureList, managers);
        var fourView = FourViewBuilder.Build(canvas, tools.Kit, managers.Slices, model.Model, camera.Camera,
            [structureList.Panel.gameObject, structureList.Bottom.gameObject]);
        // Notices stand above every panel (only the loading indicator and the error box come later).
        tools.Backdrop.Controller.noticeRoot?.transform.SetAsLastSibling();
        ShortcutOverlayBuilder.Build(canvas, tools.Kit.Shortcuts);
        // The model is framed in the space the header, the toolbar and the structure list leave free.
        Navigation.ModelViewArea.Attach(camera.Camera, header.Panel,
            [toolbar.Panel, structureList.Panel, structureList.Bottom.gameObject.GetComponent<RectTransform>(), tools.Measure.Panel], tools.Messages.Panel);
        var caption = OrientationViewBuilder.BuildCaption(canvas);
        var letters = OrientationViewBuilder.BuildLetters(caption, orientation, model.Model);
        FourViewBuilder.KeepCorner(fourView, orientation, caption);
        var loading = LoadingIndicatorBuilder.Build(canvas, managers.Gestures);
        var notice = LoadNoticeBuilder.Build(canvas);
        var errorBox = ErrorBoxBuilder.Build(canvas, loading.Indicator);

        // The orientation view and its caption appear with the model.
        caption.SetActive(false);
        model.Model.Completed += () =>
        {
            orientation.Camera.enabled = true;
            caption.SetActive(true);
            // This comes after the frame's late updates: the letters are placed now, not stacked for a frame.
            letters.Place();
        };
        world.SetService(new ViewerSceneParts(world, materials, camera, orientation, managers, model, canvas, header, toolbar, tools, slicePanel, caption, loading, errorBox, sliceButtons, structureList, notice));
    }
}

/// <summary>
/// The typed parts of the viewer scene, one record per region: a service of its world
/// (<see cref="Of"/>), replaced each time the viewer scene is built again.
/// </summary>
public sealed record ViewerSceneParts(
    World World,
    StructureMaterials Materials,
    ModelCameraParts ModelCamera,
    OrientationViewParts Orientation,
    ManagerParts Managers,
    ModelRootParts Root,
    RectTransform Canvas,
    HeaderParts Header,
    ToolbarRowParts Toolbar,
    ToolbarParts Tools,
    SlicePanelParts SlicePanel,
    GameObject OrientationCaption,
    LoadingIndicatorParts Loading,
    ErrorBoxParts ErrorBox,
    SliceButtonsParts SliceButtons,
    StructureListPanelParts StructureList,
    LoadNoticeParts LoadNotice)
{
    /// <summary>The parts of the viewer scene built last in <paramref name="world"/>; null before the first.</summary>
    public static ViewerSceneParts? Of(World world) => world.TryGetService<ViewerSceneParts>();

    public GameObject ModelRoot => Root.Root;
    public ModelControll Model => Root.Model;
    public GameObject Manager => Managers.Manager;
    public GameObject UICtl => Managers.UICtl;
    public GameObject MainCamera => ModelCamera.Object;
    public GameObject SubCamera => Orientation.CameraObject;
    public GameObject Figure => Orientation.Figure;
    public RectTransform DicomPanel => SlicePanel.Panel;
    public RectTransform ToolbarButtons => Toolbar.Buttons;
}
