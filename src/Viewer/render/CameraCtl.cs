using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Render;

/// <summary>
/// The live camera backdrop: opens the first back-facing camera, shows its picture on a full-window
/// image behind the model ("CameraImage"), and closes it again. Without any camera a short notice is
/// shown instead.
/// </summary>
public class CameraCtl : MonoBehaviour
{
    public const string NoCameraText = "未检测到摄像头";
    public const float NoticeSeconds = 3f;

    /// <summary>The live instance of the current world.</summary>
    public static CameraCtl? Instance { get => WorldInstance<CameraCtl>.Get(); private set => WorldInstance<CameraCtl>.Set(value); }

    public RawImage? useCameraImg;
    public RectTransform? rectTransform;
    public WebCamTexture? camTexture;
    public string deviceName = "";
    public bool cameraIsOpen;
    public bool isPC = true;
    /// <summary>Whether the user allowed camera use (the desktop asks nobody: always allowed).</summary>
    public bool authorized = true;
    /// <summary>A short notice shown when there is no camera to open.</summary>
    public Text? notice;
    /// <summary>What is shown and hidden with the notice (its box); the notice's own object when not set.</summary>
    public GameObject? noticeRoot;
    /// <summary>
    /// The camera that draws the model: while the backdrop is shown it keeps the picture behind the
    /// model (clears depth only) instead of painting its background over it.
    /// </summary>
    public Camera? sceneCamera;

    private CameraClearFlags _savedClear = CameraClearFlags.SolidColor;

    private float _noticeUntil = float.NegativeInfinity;
    private int _fittedWidth = -1, _fittedHeight = -1, _screenW = -1, _screenH = -1;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        rectTransform = useCameraImg?.rectTransform;
        camTexture = new WebCamTexture();
        NoticeObject?.SetActive(false);
    }

    private GameObject? NoticeObject => noticeRoot ?? notice?.gameObject;

    protected override void OnDestroy()
    {
        camTexture?.Stop();
        if (Instance == this) Instance = null;
    }

    public void OpenWebCamDevice()
    {
        if (!authorized) return;
        isPC = false;
        foreach (var d in WebCamTexture.devices)
        {
            if (d.isFrontFacing) continue;
            deviceName = d.name;
            camTexture?.Stop();
            camTexture = new WebCamTexture(d.name);
            if (useCameraImg is not null) useCameraImg.texture = camTexture;
            camTexture.Play();
            if (!camTexture.isPlaying)
            {
                ShowNotice();
                return;
            }
            cameraIsOpen = true;
            if (sceneCamera is not null)
            {
                _savedClear = sceneCamera.clearFlags;
                sceneCamera.clearFlags = CameraClearFlags.Depth;
            }
            OnOrientationChanged();
            useCameraImg?.gameObject.SetActive(true);
            return;
        }
        ShowNotice();
    }

    public void CloseWebCamDevice()
    {
        Debug.Log("关闭摄像头");
        if (!cameraIsOpen || useCameraImg is null) return;
        cameraIsOpen = false;
        camTexture?.Stop();
        if (sceneCamera is not null) sceneCamera.clearFlags = _savedClear;
        useCameraImg.gameObject.SetActive(false);
    }

    public void ChangeWebCamDevice(bool isfoward) { }

    private void ShowNotice()
    {
        if (notice is null) return;
        notice.text = NoCameraText;
        NoticeObject?.SetActive(true);
        _noticeUntil = Time.time + NoticeSeconds;
    }

    public bool NoticeShown => NoticeObject is { activeSelf: true };

    /// <summary>Turns the picture upright and sizes it to cover the window without distortion.</summary>
    public void OnOrientationChanged()
    {
        if (rectTransform is null || camTexture is null) return;
        camTexture.Update();
        int angle = camTexture.videoRotationAngle;
        rectTransform.localRotation = MathX.Euler(0, 0, -angle);
        int tw = camTexture.width, th = camTexture.height;
        var canvas = useCameraImg?.canvas;
        float scale = canvas?.scaleFactor ?? 1f;
        float sw = Screen.width / scale, sh = Screen.height / scale;
        rectTransform.sizeDelta = Fit(tw, th, sw, sh, angle);
        _fittedWidth = tw;
        _fittedHeight = th;
        _screenW = Screen.width;
        _screenH = Screen.height;
    }

    /// <summary>
    /// The picture rectangle (before its turn) that covers a <paramref name="sw"/> × <paramref name="sh"/>
    /// window with a <paramref name="tw"/> × <paramref name="th"/> picture turned by <paramref name="angle"/>
    /// degrees, keeping its aspect ratio; what overhangs the window is cut off at its edges.
    /// </summary>
    public static Vector2 Fit(int tw, int th, float sw, float sh, int angle)
    {
        if (tw <= 0 || th <= 0 || sw <= 0 || sh <= 0) return new Vector2(sw, sh);
        bool quarter = ((angle % 180) + 180) % 180 == 90;
        // On screen a quarter-turned picture is th wide and tw high.
        float onW = quarter ? th : tw, onH = quarter ? tw : th;
        float k = MathF.Max(sw / onW, sh / onH);
        return new Vector2(tw * k, th * k);
    }

    protected override void Update()
    {
        if (NoticeShown && Time.time >= _noticeUntil) NoticeObject!.SetActive(false);
        else if (NoticeShown) gameObject.World?.Frames.RequestAt(_noticeUntil);
        if (!cameraIsOpen || camTexture is null) return;
        gameObject.World?.Frames.Request(); // a live picture
        camTexture.Update();
        // The first real frame (or a window resize) changes the size to fit.
        if (camTexture.width != _fittedWidth || camTexture.height != _fittedHeight || Screen.width != _screenW || Screen.height != _screenH)
            OnOrientationChanged();
    }
}
