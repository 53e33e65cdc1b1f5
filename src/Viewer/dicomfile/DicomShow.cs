/*
 * Shows one DICOM file in a window and lets the mouse change its grey-level window. Build makes
 * the canvas, the picture and two text bands, and hands them with the path to the controller. The
 * controller's Start begins loading, Update polls until the image reports loaded, Show then fills
 * in the texts once, and later frames refit the picture and read the mouse. The script module
 * finds the controller through the world and reports its state. The run methods step that world
 * either in a plain loop or inside a window, and turn the outcome into an exit code.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Scenes;
using Vantorelle.Viewer.Scripting;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>
/// A window that shows one DICOM file through <see cref="DICOMImage"/>: the picture fitted to the
/// window (first row at the top, pixel spacing respected), the file, orientation label and slice
/// position above it, the window below it. Dragging with the left button changes the window
/// (left/right: width, up/down: centre) and the wheel moves the centre.
/// </summary>
public sealed class DicomShowCtl : MonoBehaviour
{
    public const string PictureName = "DicomPicture";

    /// <summary>
    /// Owns the load result, the error and the current window centre and width. The controller
    /// keeps no copy of the centre and width, so input and status text read them from here.
    /// </summary>
    public DICOMImage image = new();
    /// <summary>
    /// Start passes this to the loader, so it has to be set before Start runs; the title and the
    /// script state read it later.
    /// </summary>
    public string path = "";
    public RawImage? picture;
    public Text? title;
    public Text? status;

    /// <summary>The orientation label ("Transverse", …) once loaded; empty without plane attributes.</summary>
    public string orientation = "";
    /// <summary>"Transverse 35" or "Transverse (35.2)" for an oblique plane; empty without plane attributes.</summary>
    public string slicePosition = "";

    /// <summary>
    /// Stays null until Show, and afterwards when the file yields no plane; Fit then treats pixels
    /// as square.
    /// </summary>
    private DicomAxis? _axis;
    /// <summary>
    /// Means that loading has ended and the texts are filled in, not that there is a picture: a
    /// failed load sets it too.
    /// </summary>
    private bool _shown;
    private bool _dragging;
    private Vector2 _last;
    /// <summary>
    /// Window units per pixel of mouse travel, worked out once in Show.
    /// </summary>
    private int _step = 1;

    public bool Shown => _shown;

    protected override void Start() => StartCoroutine(image.Start(path));

    protected override void Update()
    {
        if (!image.loaded)
            return;
        // Comes before the check for a missing picture, so that a load without one still sets the
        // title, the status text and the shown flag that scripts wait for.
        if (!_shown)
            Show();
        if (image.dicomimg is null)
            return;
        // Repeated every frame because the screen size is read afresh each time, so the picture
        // follows a resized window.
        Fit();
        HandleInput();
    }

    private void Show()
    {
        // Set first, so that Update does not enter Show again even if a later statement throws.
        _shown = true;
        if (picture is not null)
        {
            picture.texture = image.dicomimg;
            // The texture's bottom row is the file's first row; the window shows it at the top.
            picture.rectTransform.localScale = new Vector3(1, -1, 1);
        }
        image.CheckAxis();
        _axis = DicomAxis.From(image.reader, out _);
        orientation = _axis?.Label ?? "";
        slicePosition = _axis?.SlicePosition() ?? "";
        // Scales dragging to the file's initial window: a width of 2000 gives 7 units per pixel,
        // while widths below 512 give 1. It is not recomputed when the user changes the width.
        _step = Math.Max(1, image.windowWith / 256);
        if (title is not null)
        {
            // The axis number indexes both the letters "xyz" and the centre's coordinates, so it
            // must be 0, 1 or 2. The invariant culture keeps a decimal point whatever the system's
            // locale.
            string where = _axis is not { } a
                ? "orientation unknown (no image plane attributes)"
                : $"{a.Label}{(a.Oblique ? " (oblique)" : "")}   ·   slice at {"xyz"[a.Axis]} = {a.Centre[a.Axis].ToString("0.##", CultureInfo.InvariantCulture)} mm";
            // Shown only when the file carries the instance number tag; otherwise the index would
            // be a number the file never gave.
            string instance = image.reader.tags.ContainsKey("0020,0013") ? $"   ·   image {image.numindex}" : "";
            title.text = $"{Path.GetFileName(path)}   ·   {where}{instance}";
        }
        UpdateStatus();
    }

    private void Fit()
    {
        if (picture is null || image.dicomimg is null)
            return;
        // One band is kept free at the top and one at the bottom: a window 900 high leaves 812 for
        // the picture.
        float sw = Screen.width, sh = Screen.height - 2 * Band;
        float pw = image.dicomimg.width, ph = image.dicomimg.height;
        // Pixel Spacing is row spacing, column spacing: a column step is the horizontal size of a pixel.
        if (_axis is { } a && a.Spacing[0] > 0 && a.Spacing[1] > 0)
            ph *= a.Spacing[0] / a.Spacing[1];
        // The smaller ratio makes both sides fit. In a 1000 x 900 window, 512 x 512 square pixels
        // become 812 x 812; with a row spacing twice the column spacing the height counts as 1024,
        // giving 406 x 812. The lower bound keeps the size positive when the window is no taller
        // than the two bands.
        float scale = Math.Max(0.01f, Math.Min(sw / pw, sh / ph));
        picture.rectTransform.sizeDelta = new Vector2(pw * scale, ph * scale);
    }

    private void HandleInput()
    {
        Vector2 mouse = new(Input.mousePosition.X, Input.mousePosition.Y);
        // Taking the position at the press makes the first movement start from zero instead of
        // from where the previous drag ended.
        if (Input.GetMouseButtonDown(0))
        {
            _dragging = true;
            _last = mouse;
        }
        if (!Input.GetMouseButton(0))
            _dragging = false;
        int center = image.windowCenter, width = image.windowWith;
        if (_dragging && mouse != _last)
        {
            Vector2 d = mouse - _last;
            _last = mouse;
            // The width never drops below 1. With a step of 7, moving 10 pixels to the right adds
            // 70.
            width = Math.Max(1, width + (int)MathF.Round(d.X) * _step);
            center -= (int)MathF.Round(d.Y) * _step; // dragging up brightens
        }
        // One wheel unit moves the centre by a twentieth of the width, including any change
        // dragged in this same frame: 20 at a width of 400, and 1 for widths below 40.
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0)
            center -= (int)MathF.Round(wheel * Math.Max(1, width / 20));
        // Frames without a change skip the call. The status text is rebuilt after it, so it shows
        // the values the image now holds.
        if (center != image.windowCenter || width != image.windowWith)
        {
            image.ChangeCenterwidth(center, width);
            UpdateStatus();
        }
    }

    private void UpdateStatus()
    {
        if (status is null)
            return;
        // An error takes the place of the window values and the mouse hints.
        status.text = image.error is { } e
            ? e
            : $"Window centre {image.windowCenter}   width {image.windowWith}      drag: left/right width, up/down centre   ·   wheel: centre";
    }

    /// <summary>
    /// Height of each text band in pixels. Build sizes the bands with it and Fit reserves the same
    /// space, so the two stay in step.
    /// </summary>
    internal const float Band = 44f;
}

/// <summary>Builds the one-scene world of <c>dicom --show</c>.</summary>
public static class DicomShowScene
{
    public static readonly Color Background = new(0.05f, 0.055f, 0.065f, 1f);
    private static readonly Color BandColor = new(0.118f, 0.129f, 0.153f, 0.96f);
    private static readonly Color TextColor = new(0.905f, 0.918f, 0.937f, 1f);

    public static DicomShowCtl Build(string path)
    {
        var canvasObject = new GameObject("Canvas") { layer = EventSystem.UILayer };
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        // Keeps one canvas unit equal to one window pixel; Fit and the script's picture rectangle
        // both compute in window pixels and rely on this.
        canvasObject.AddComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = canvasObject.GetComponent<RectTransform>() ?? canvasObject.AddComponent<RectTransform>();

        var back = SceneUi.Panel("Background", root, Background);
        SceneUi.Stretch(back, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);

        var pictureNode = SceneUi.Node(DicomShowCtl.PictureName, root);
        var picture = pictureNode.gameObject.AddComponent<RawImage>();
        picture.raycastTarget = false;
        // Centred, with a placeholder size of 1 x 1 until Fit sets the real one. The script's
        // rectangle assumes this centring.
        SceneUi.Place(pictureNode, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1), new Vector2(0.5f, 0.5f));

        // Anchors and pivot share the same edge, 1 for the top and 0 for the bottom, so the band
        // spans the window's width and its height extends inwards from that edge.
        Text Band(string name, bool top)
        {
            var band = SceneUi.Panel(name, root, BandColor);
            SceneUi.Stretch(band, new Vector2(0, top ? 1 : 0), new Vector2(1, top ? 1 : 0), new Vector2(0.5f, top ? 1 : 0), new Vector2(0, DicomShowCtl.Band));
            if (band.GetComponent<Image>() is { } img)
                img.raycastTarget = false;
            var label = SceneUi.Label(name + "Text", band, "", 16, TextColor, TextAnchor.MiddleLeft);
            // Stretched over the band but 32 narrower around a centred pivot, which leaves a
            // margin of 16 on either side.
            SceneUi.Stretch(label.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-32, 0));
            return label;
        }

        var ctlObject = new GameObject("DicomShow");
        var ctl = ctlObject.AddComponent<DicomShowCtl>();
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

/// <summary>The <c>dicom</c> part of the script state and the <c>dicom-shown</c> condition.</summary>
internal sealed class DicomShowScript : IScriptModule
{
    public void Register(ScriptRegistry r)
    {
        // The state is null while the world has no controller, for example before its scene has
        // been built.
        r.AddState("dicom", ctx => DicomShowScene.Find(ctx.World) is not { } ctl ? null : new JsonObject
        {
            ["file"] = ctl.path,
            ["shown"] = ctl.Shown,
            ["error"] = ctl.image.error,
            ["rows"] = ctl.image.reader.rows,
            ["cols"] = ctl.image.reader.cols,
            ["windowCenter"] = ctl.image.windowCenter,
            ["windowWidth"] = ctl.image.windowWith,
            ["orientation"] = ctl.orientation,
            ["slicePosition"] = ctl.slicePosition,
            ["title"] = ctl.title?.text,
            ["pictureRectPx"] = ctl.picture is { } p ? Rect(ctx, p.rectTransform) : null,
        });
        // Pending until the controller exists, then waiting until it is shown. A load error fails
        // the wait at once, but only after Show has run.
        r.AddWaitCondition("dicom-shown", ctx => DicomShowScene.Find(ctx.World) is { } ctl
            ? ctl.Shown && ctl.image.error is { } e ? WaitCheck.Failed(e) : WaitCheck.When(ctl.Shown)
            : WaitCheck.Pending);
    }

    /// <summary>The picture's rectangle in window pixels, origin top left: [x, y, width, height].</summary>
    private static JsonArray Rect(ScriptContext ctx, RectTransform rt)
    {
        Vector2 size = rt.sizeDelta;
        // Half of the space left over on each axis: an 812 x 812 picture in a 1000 x 900 window
        // gives [94, 44, 812, 812].
        float x = (ctx.ScreenWidth - size.X) / 2, y = (ctx.World.Screen.height - size.Y) / 2;
        return [MathF.Round(x), MathF.Round(y), MathF.Round(size.X), MathF.Round(size.Y)];
    }
}

/// <summary>How one run of <c>dicom --show</c> is set up.</summary>
public sealed class DicomShowOptions
{
    public required string Path { get; init; }
    /// <summary>
    /// Takes effect only in a windowed run without a script; a script takes precedence over it.
    /// </summary>
    public string? Screenshot { get; init; }
    public ScriptSource? Script { get; init; }
    public int Width { get; init; } = 1000;
    public int Height { get; init; } = 900;
    public int MaxFrames { get; init; }
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>Where a script's results go (default standard output).</summary>
    public TextWriter? ScriptOutput { get; init; }
    /// <summary>Run without a window (a script drives it; no screenshots).</summary>
    public bool Headless { get; init; }
}

/// <summary>Runs the <c>dicom --show</c> window.</summary>
public static class DicomShowApp
{
    private static int RunHeadless(DicomShowOptions options, TextWriter log)
    {
        // The loop below ends only through an exit code from the script or its host, so a run
        // without a script is refused.
        if (options.Script is null)
        {
            log.WriteLine("dicom: a window-less show needs a script");
            return 2;
        }
        // Restored in the finally block, so the caller's thread gets its own context back however
        // the run ends.
        var previousContext = SynchronizationContext.Current;
        try
        {
            using var world = new World();
            world.Screen.width = options.Width;
            world.Screen.height = options.Height;
            world.Scenes.Register(0, "dicom", _ => DicomShowScene.Build(options.Path));
            world.Scenes.LoadSceneAsync(0);
            var host = new HeadlessScriptHost(world);
            var ctx = new ScriptContext(world, host, ScriptRegistry.Default, options.ScriptOutput ?? Console.Out, log)
            {
                DefaultTimeout = options.Timeout,
            };
            ScriptRunner script;
            try
            {
                // The scene may not exist yet when this is asked; a missing controller counts as
                // not ready.
                script = new ScriptRunner(options.Script, ctx) { Ready = w => DicomShowScene.Find(w)?.Shown == true };
            }
            catch (ScriptException e)
            {
                log.WriteLine("script: " + e.Message);
                return e.ExitCode;
            }
            while (script.ExitCode is null && host.ExitCode is null)
            {
                // Each pass advances the world by a fixed sixtieth of a second whatever the real
                // time, then lets the script see the result. The short sleep keeps the loop from
                // spinning.
                world.Step(1f / 60f);
                script.Frame();
                Thread.Sleep(1);
            }
            return script.ExitCode ?? host.ExitCode ?? 0;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    public static int Run(DicomShowOptions options, TextWriter? log = null)
    {
        log ??= Console.Error;
        if (options.Headless)
            return RunHeadless(options, log);
        if (!WindowHost.DisplayAvailable)
        {
            log.WriteLine("dicom: no display (DISPLAY is not set); run under a virtual X display (xvfb-run) or use --png");
            return 1;
        }
        var previousContext = SynchronizationContext.Current;
        try
        {
            using var world = new World();
            world.Screen.width = options.Width;
            world.Screen.height = options.Height;
            world.Scenes.Register(0, "dicom", _ => DicomShowScene.Build(options.Path));
            world.Scenes.LoadSceneAsync(0);
            var host = new WindowHost(world, new WindowOptions
            {
                Title = "Vantorelle DICOM · " + System.IO.Path.GetFileName(options.Path),
                Width = options.Width,
                Height = options.Height,
                MaxFrames = options.MaxFrames,
            })
            {
                ClearColor = new Raylib_cs.Color(13, 14, 17, 255),
            };
            ScriptRunner? script = null;
            if (options.Script is not null)
            {
                var ctx = new ScriptContext(world, new WindowScriptHost(host), ScriptRegistry.Default, options.ScriptOutput ?? Console.Out, log)
                {
                    DefaultTimeout = options.Timeout,
                };
                try
                {
                    script = new ScriptRunner(options.Script, ctx) { Ready = w => DicomShowScene.Find(w)?.Shown == true };
                }
                catch (ScriptException e)
                {
                    log.WriteLine("script: " + e.Message);
                    return e.ExitCode;
                }
                // Here the window's render pass drives the script, where the headless loop calls
                // it directly.
                world.RenderPass += script.Frame;
            }
            else if (options.Screenshot is { } shot)
            {
                int framesShown = 0;
                bool requested = false;
                world.RenderPass += () =>
                {
                    // The count starts only once the picture is shown, because the earlier tests
                    // cut the expression short; the fifth such pass makes the request.
                    if (requested || DicomShowScene.Find(world)?.Shown != true || ++framesShown < 5)
                        return;
                    requested = true;
                    // The window stays open until this callback has the outcome; it then sets the
                    // exit code and asks the host to quit.
                    host.RequestScreenshot(shot, ok =>
                    {
                        log.WriteLine(ok ? $"dicom: screenshot written to {shot}" : $"dicom: could not write {shot}");
                        host.ExitCode = ok ? 0 : 1;
                        host.QuitRequested = true;
                    });
                };
            }
            world.GetService<WindowServices>().Closing += world.Dispose;
            // Another window may have come and gone in this process (tests, a host that opens several):
            // GPU copies are made anew in this window's context, and again after it closed.
            Graphics.ResetDeviceObjects();
            int code;
            try
            {
                code = host.Run();
            }
            finally
            {
                Graphics.ResetDeviceObjects();
            }
            // The script's verdict wins over the window's own code, which counts when there is no
            // script or it has not finished.
            return script?.ExitCode ?? code;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}
