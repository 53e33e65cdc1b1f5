using System.Collections;
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Navigation;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The slice view: one picture at a time from the slice store — a native slice or one of the two
/// reformats across the series — chosen by orientation and slider, with window swipes, zoom, pan,
/// and the model's plane marker kept at the slice shown while the views are linked.
/// </summary>
public partial class DICOMCtl
{
    // ---- scene references ----
    /// <summary>Holder of the native picture; its visibility stands for the native view ("DICOMhold").</summary>
    public RectTransform? dicomImgUIhold;
    /// <summary>Image control of the column reformat ("DICOMX").</summary>
    public Image? dicomImgUIX;
    /// <summary>Image control of the row reformat ("DICOMY").</summary>
    public Image? dicomImgUIY;
    /// <summary>The slice panel "DicomPnl"; carries the swipe recogniser.</summary>
    public GameObject? DicomPnl;
    /// <summary>The target-point marker on the picture.</summary>
    public RectTransform? green;
    /// <summary>The rectangle the marker is positioned in (the shown picture's control).</summary>
    public RectTransform? greenParent;
    /// <summary>The separate mode's pressed look; while it shows, presses do not unlock orbiting.</summary>
    public GameObject? FenliBtn;
    /// <summary>The rectangle whose size the layout takes as the space for picture and slider.</summary>
    public RectTransform? screenWidthImage;
    public RectTransform? sliderPnl;
    public Slider? slider;
    /// <summary>Where notices about the view are shown (for example a series that cannot be reformatted).</summary>
    public Text? noticeText;

    // ---- state ----
    public float slidevalue;
    public int oldw, oldc;
    /// <summary>Gap kept below the slider panel, canvas units.</summary>
    public float disH = 150;
    /// <summary>Width reserved for the slider at the panel's left, canvas units.</summary>
    public float disSlider = 40;
    public float screenWidth, screenHeight;
    public float dicomPnlHeight;
    /// <summary>Size of the fitted picture as displayed, canvas units.</summary>
    public float dicomWidth, dicomHeight;
    /// <summary>The last pointer press hit the slider handle.</summary>
    public bool isSliderHandle;
    /// <summary>The reformatted picture.</summary>
    public Texture2D? dcmTempXY;
    /// <summary>While a layout of its own covers the slice panel (the four views), gestures routed here are not the panel's.</summary>
    internal bool coveredByLayout;

    /// <summary>The notice shown when a series has no slice distance and cannot be reformatted.</summary>
    public const string NoReformatNotice = "层间距为 0，无法显示重建图像，已显示原始切片";

    private CameraControl? _cameraControl;
    private ModelControll? _model;
    private LoadingCtl? _loading;
    private SliceGeometry? _geometry;
    private bool _linkedBefore;
    /// <summary>The store entry of each reformat row (same for both reformats of one height).</summary>
    private int[]? _reformatRows;

    // Turns of the image controls: the store layout is turned into the radiological view.
    /// <summary>Native picture: element rows run down the screen, columns to the right.</summary>
    public static readonly Quaternion NativeTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    /// <summary>Column reformat: turned half round, so the series' last slice is at the top.</summary>
    public static readonly Quaternion ColumnReformatTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
    /// <summary>Row reformat: turned over about its horizontal axis, so the last slice is at the top.</summary>
    public static readonly Quaternion RowReformatTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

    /// <summary>The series geometry once the store has loaded.</summary>
    public SliceGeometry? Geometry
    {
        get
        {
            if (_geometry is not null || !StoreReady || dicomhelper is null || DicomList.Count < 2) return _geometry;
            // Every slice at its own Image Position (offsets taken in double precision, then narrowed).
            var e0 = DicomList[0].top_left_corner;
            var offsets = DicomList.Select(r => new Vector3(
                (float)(r.top_left_corner[0] - e0[0]), (float)(r.top_left_corner[1] - e0[1]), (float)(r.top_left_corner[2] - e0[2]))).ToArray();
            _geometry = new SliceGeometry(rows, cols, PixSpace.X, PixSpace.Y, dicomhelper, offsets);
            _reformatRows = null;
            return _geometry;
        }
    }

    protected override void Start()
    {
        _cameraControl = CameraControl.Instance;
        _model = ModelController();
        _loading = GameObject.Find("loadimg")?.GetComponent<LoadingCtl>();
        // The controls are sized to the picture's shape in millimetres, so they draw it stretched to fit.
        if (dicomImgUI is not null) dicomImgUI.preserveAspect = false;
        ReadPanelSize();
        Wire();
    }

    private Slider? _wiredSlider;

    /// <summary>Binds the slider and turns the image controls (again when the scene replaced them).</summary>
    private void Wire()
    {
        if (slider is not null && slider != _wiredSlider)
        {
            var s = slider;
            s.onValueChanged.AddListener(_ => ChangeIndex(s));
            _wiredSlider = s;
        }
        if (dicomImgUI is not null) dicomImgUI.rectTransform.localRotation = NativeTurn;
        if (dicomImgUIX is not null) dicomImgUIX.rectTransform.localRotation = ColumnReformatTurn;
        if (dicomImgUIY is not null) dicomImgUIY.rectTransform.localRotation = RowReformatTurn;
        greenParent ??= dicomImgUIhold;
    }

    private ModelControll? ModelController() =>
        _model is { IsDestroyed: false } ? _model
        : GameObject.Find("ModelRoot")?.GetComponent<ModelControll>() ?? GameObject.FindObjectOfType<ModelControll>();

    private void ReadPanelSize()
    {
        if (screenWidthImage is null) return;
        var r = screenWidthImage.rect;
        screenWidth = r.width;
        screenHeight = r.height;
        dicomPnlHeight = r.height;
    }

    // ---- orientation, slider, redraw ----

    /// <summary>Selects the orientation, moves the marker onto its picture and redraws.</summary>
    public void ChangeAxis(int axis)
    {
        var g = Geometry;
        if (g is not null && !g.CanShow(axis))
        {
            // No slice distance: the reformats have no height. Show the native slices and say why.
            Debug.Log($"orientation {axis} cannot be reformatted (slice distance {g.PixSpace.Z}); native slices shown");
            ShowNotice(NoReformatNotice);
            axis = 2;
            if (ModelController() is { } m && m.axis != 2) m.ChangeAxis(2);
        }
        else ShowNotice(null);
        this.axis = axis;
        var control = ControlFor(axis);
        if (control is not null)
        {
            greenParent = control;
            if (green is not null)
            {
                green.transform.SetParent(control.transform, false);
                float sx = control.localScale.X;
                green.localScale = new Vector3(1 / sx, 1 / sx, 1);
            }
        }
        // A new orientation opens at the target point's slice when there is one, else at its middle.
        var target = TargetPoint;
        if (target is null) SetSliderQuietly(MiddleValue(axis));
        GetCurrentImage();
        if (target is { } t) ShowOnSlices(t);
        if (!isBadianFocus) MovePlane();
    }

    /// <summary>The slider value of the middle slice (line) of an orientation.</summary>
    public float MiddleValue(int axis) => Geometry is { } g ? SliceGeometry.ValueFor(g.LineCount(axis) / 2, g.LineCount(axis)) : 0;

    /// <summary>Sets the slider (and the value the view uses) without raising its change handling.</summary>
    private void SetSliderQuietly(float value)
    {
        if (slider is not null)
        {
            slider.SetValueWithoutNotify(value);
            slidevalue = slider.value;
        }
        else slidevalue = value;
    }

    /// <summary>The control that shows the picture of an orientation (the native holder, or a reformat's image).</summary>
    public RectTransform? PictureControl(int axis) => ControlFor(axis);

    private RectTransform? ControlFor(int axis) => axis switch
    {
        0 => dicomImgUIX?.rectTransform,
        1 => dicomImgUIY?.rectTransform,
        _ => dicomImgUIhold,
    };

    private void ShowNotice(string? text)
    {
        if (noticeText is null) return;
        noticeText.text = text ?? "";
        noticeText.gameObject.SetActive(text is not null);
    }

    /// <summary>Slider change: take the value, redraw, and move the model's plane to the slice shown.</summary>
    public void ChangeIndex(Slider? s)
    {
        if (s is not null) slidevalue = s.value;
        if (isSliderHandle && isBadianFocus) DicomToModel();
        GetCurrentImage();
        if (isBadianFocus) return;
        MovePlane();
    }

    /// <summary>While linked, the model's plane marker of the current orientation goes to the slice shown.</summary>
    private void MovePlane()
    {
        var model = ModelController();
        var g = Geometry;
        if (model is null || g is null || !model.liandong || isBadianFocus) return;
        if (g.PlanePosition(axis, curindex) is not { } pos) return;
        switch (axis)
        {
            case 0: model.SliceX(pos); break;
            case 1: model.SliceY(pos); break;
            case 2: model.SliceZ(pos); break;
        }
    }

    /// <summary>The index the slider value selects for the orientation (slice, column or row).</summary>
    public int IndexForSlider(float s) => Geometry is { } g ? SliceGeometry.IndexFor(s, g.LineCount(axis)) : 0;

    /// <summary>Redraws the picture for the orientation and slider value.</summary>
    public void GetCurrentImage()
    {
        var g = Geometry;
        if (g is null) return;
        Wire();
        if (!g.CanShow(axis)) axis = 2;
        int k = SliceGeometry.IndexFor(slidevalue, g.LineCount(axis));
        curindex = k;
        var (tw, th) = g.TextureSize(axis);
        if (axis is 0 or 1)
        {
            if (dcmTempXY is null || dcmTempXY.width != tw || dcmTempXY.height != th)
                dcmTempXY = new Texture2D(tw, th) { name = "dcmTempXY" };
            if (_reformatRows is null || _reformatRows.Length != th) _reformatRows = g.ReformatRows(th);
            if (axis == 0) SlicePictures.DrawColumnReformat(DicomList, k, _reformatRows, dcmTempXY);
            else SlicePictures.DrawRowReformat(DicomList, k, _reformatRows, dcmTempXY);
            var image = axis == 0 ? dicomImgUIX : dicomImgUIY;
            if (image is not null)
            {
                image.sprite = Sprite.Create(dcmTempXY, new Vector4(0, 0, tw, th), new Vector2(0.5f, 0.5f));
                image.preserveAspect = false;
            }
        }
        else
        {
            curImage = DicomList[k];
            curImage.ChangeCenterwidth(c, w);
            if (ZdcmTemp is null || ZdcmTemp.width != tw || ZdcmTemp.height != th)
                ZdcmTemp = new Texture2D(tw, th) { name = "ZdcmTemp" };
            SlicePictures.DrawNative(curImage, ZdcmTemp);
            if (dicomImgUI is not null) dicomImgUI.sprite = Sprite.Create(ZdcmTemp, new Vector4(0, 0, tw, th), new Vector2(0.5f, 0.5f));
        }
        ApplyLayout();
        dicomImgUIhold?.gameObject.SetActive(axis == 2);
        dicomImgUIX?.gameObject.SetActive(axis == 0);
        dicomImgUIY?.gameObject.SetActive(axis == 1);
        Redrawn?.Invoke();
    }

    /// <summary>Raised after each redraw (the panel's captions follow it).</summary>
    public event Action? Redrawn;

    /// <summary>Fits the shown picture into the panel beside the slider (layout rule) and sizes its control.</summary>
    public void ApplyLayout()
    {
        var g = Geometry;
        if (g is null) return;
        ReadPanelSize();
        // The picture's true shape (millimetres), letterboxed beside the slider.
        float aspect = g.DisplayAspect(axis);
        if (!(aspect > 0)) return;
        (dicomWidth, dicomHeight) = SliceGeometry.Fit(aspect, screenWidth, dicomPnlHeight, disSlider);
        var size = new Vector2(dicomWidth, dicomHeight);
        switch (axis)
        {
            case 0 when dicomImgUIX is not null: dicomImgUIX.rectTransform.sizeDelta = size; break;
            case 1 when dicomImgUIY is not null: dicomImgUIY.rectTransform.sizeDelta = size; break;
            case 2:
                if (dicomImgUIhold is not null) dicomImgUIhold.sizeDelta = size;
                // The native picture is turned a quarter: its own width runs down the screen.
                if (dicomImgUI is not null) dicomImgUI.rectTransform.sizeDelta = new Vector2(dicomHeight, dicomWidth);
                break;
        }
    }

    // ---- window ----

    /// <summary>One swipe on the panel changes width and centre by 50 in its direction and redraws.</summary>
    public void OnSwip(Gesture gesture)
    {
        // With the mouse a left drag sets the window continuously (desktop input); swipes are for touch.
        if (gesture.fromMouse) return;
        Swipe(gesture.swipe);
    }

    public void Swipe(SwipeDirection direction)
    {
        var (dw, dc) = direction switch
        {
            SwipeDirection.Left => (0, -50),
            SwipeDirection.Right => (0, 50),
            SwipeDirection.Up => (50, 0),
            SwipeDirection.Down => (-50, 0),
            SwipeDirection.UpLeft => (50, -50),
            SwipeDirection.UpRight => (50, 50),
            SwipeDirection.DownLeft => (-50, -50),
            SwipeDirection.DownRight => (-50, 50),
            _ => (0, 0),
        };
        if (direction == SwipeDirection.None) return;
        // The width stops at 1: a ramp of no width (or a negative one) would show nothing useful.
        SetWindow(w + dw, c + dc);
    }

    /// <summary>A touch on the panel starts the window routine.</summary>
    public void OnTouch(Gesture gesture) => StartCoroutine(ChangeCenterWidth());

    /// <summary>Gives the records the chosen window one per frame, until all have it.</summary>
    public IEnumerator ChangeCenterWidth()
    {
        if (oldc == c && oldw == w) yield break;
        for (int i = 0; i < DicomList.Count; i++)
        {
            DicomList[i].ChangeWadnC(c, w);
            yield return null;
        }
        oldw = w;
        oldc = c;
    }

    // ---- zoom and pan ----

    private RectTransform? VisibleControl()
    {
        if (dicomImgUIhold is { gameObject.activeSelf: true }) return dicomImgUIhold;
        if (dicomImgUIX is { gameObject.activeSelf: true }) return dicomImgUIX.rectTransform;
        if (dicomImgUIY is { gameObject.activeSelf: true }) return dicomImgUIY.rectTransform;
        return null;
    }

    /// <summary>Zooms the visible picture (scale at least 1); the marker keeps its size.</summary>
    public void SetDcmScale(float delta)
    {
        // The wheel over the panel steps slices (and zooms with Ctrl) in the panel's own input handling.
        if (WheelHandledByPanel() || coveredByLayout) return;
        Zoom(delta);
    }

    /// <summary>Zoom without the desktop filter: scale sx = max(1, sx + delta).</summary>
    public void Zoom(float delta)
    {
        var control = VisibleControl();
        if (control is null) return;
        float sx = MathF.Max(1f, control.localScale.X + delta);
        control.localScale = new Vector3(sx, sx, 1);
        if (green is not null) green.localScale = new Vector3(1 / sx, 1 / sx, 1);
    }

    /// <summary>Pans the visible picture by (x, y) canvas units.</summary>
    public void MoveDcm(float x, float y)
    {
        // A mouse drag over the panel pans at pointer speed in the panel's own input handling.
        if (PanHandledByPanel() || coveredByLayout) return;
        Pan(x, y);
    }

    public void Pan(float x, float y)
    {
        var control = VisibleControl();
        if (control is null) return;
        control.anchoredPosition += new Vector2(x, y);
    }

    // ---- pointer ----

    private static readonly HashSet<string> PanelNames = ["DicomPnl", "DICOMhold", "DICOMX", "DICOMY", "DICOM"];

    private SwipeRecognizer? PanelSwipes => DicomPnl?.GetComponent<SwipeRecognizer>();

    /// <summary>
    /// Classifies a screen point against the UI: on the slice panel (which then takes swipes and, in
    /// target-point mode, the press) or elsewhere (the panel's swipes off; orbiting locked over other
    /// UI). Returns true when the point is taken by the UI.
    /// </summary>
    public bool IsPointerOverUI(float x, float y)
    {
        var hits = EventSystem.current.RaycastAll(new Vector2(x, y));
        string? name = hits.Count > 0 ? hits[0].gameObject?.name : null;
        isSliderHandle = name == "Handle";
        if (name is null || !PanelNames.Contains(name))
        {
            if (PanelSwipes is { } sw) sw.enabled = false;
            // Nothing hit is the model view itself, the same as its background "bk".
            bool background = name is null or "bk" or "CameraImage";
            bool separating = FenliBtn is { activeInHierarchy: true };
            _cameraControl ??= CameraControl.Instance;
            if (_cameraControl is not null) _cameraControl.LockMove = !(background && !separating);
            return name is not null && name != "bk";
        }
        if (PanelSwipes is { } swipes) swipes.enabled = true;
        // In target-point mode the panel takes the press; only a tap moves the target (at its
        // release, see the window drag), so a drag for the window leaves the target where it is.
        return isBadianFocus;
    }

    private bool _panelShownBefore;

    /// <summary>
    /// The slice panel opens at the series' middle slice, its first picture laid out like every later one.
    /// </summary>
    private void ShowOpeningSlice()
    {
        if (Geometry is null) return;
        SetSliderQuietly(MiddleValue(axis));
        GetCurrentImage();
        MovePlane();
    }

    protected override void Update()
    {
        Wire();
        var mouse = Input.mousePosition;
        if (Input.GetMouseButtonDown(0)) IsPointerOverUI(mouse.X, mouse.Y);
        if (Input.GetMouseButtonUp(0)) PickOnModel(mouse.X, mouse.Y);
        var model = ModelController();
        bool linked = model is { liandong: true };
        if (linked && !_linkedBefore) MovePlane();
        _linkedBefore = linked;
        // When the linked views open, the model turns to face the orientation shown, so that both show
        // every patient direction on the same side of the screen. (Target-point mode keeps the view the
        // user picks in; switching the orientation turns it.)
        bool shownLinked = PanelShown && linked && !isBadianFocus;
        if (shownLinked && !_panelShownBefore && model is not null) model.ChangeAxis(axis);
        _panelShownBefore = shownLinked;
        DesktopInput();
    }

    protected override void LateUpdate()
    {
        // The window may have been resized: fit the picture again.
        if (screenWidthImage is null || Geometry is null) return;
        var r = screenWidthImage.rect;
        if (r.width != screenWidth || r.height != dicomPnlHeight) ApplyLayout();
    }
}
