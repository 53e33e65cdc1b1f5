using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Navigation;

/// <summary>
/// Model camera control on gestures: one-finger swipe orbits about the orbit centre, two-finger
/// swipe pans, pinch zooms along the view direction (200..2300 units from the centre). Over a UI
/// element (the slice panel) the two-finger swipe and the pinch pan and zoom the slice instead.
/// Keeps the orientation camera turned in step about the reference figure.
/// <para>
/// Every gesture moves the camera by its length, not by the frames it took: a swipe of n pixels
/// turns (pans) by the same amount whether it arrived in 10 frames or in 60. The gains are given
/// per pixel as they were felt at 60 frames a second (<see cref="ReferenceFrameTime"/>): orbit
/// <c>rotateSpeed / 60</c> degrees a pixel (200 px turn 50°), pan <c>moveSpeed / 60</c> units a
/// pixel. A pinch moves <see cref="zoomPerPixel"/> units a pixel of finger-distance change once the
/// gesture has passed its dead band of 5 pixels (counted over the gesture, not per frame).
/// </para>
/// </summary>
public class CameraControl : MonoBehaviour
{
    /// <summary>The live instance of the current world.</summary>
    public static CameraControl? Instance { get => WorldInstance<CameraControl>.Get(); private set => WorldInstance<CameraControl>.Set(value); }

    public float moveSpeed = 1f;
    public float rotateSpeed = 15f;
    public float zoomSpeed = 10f;
    /// <summary>Pinch zoom: world units a pixel of finger-distance change (towards the model when apart).</summary>
    public float zoomPerPixel = 2f;
    /// <summary>The frame time at which the per-frame gains were tuned; gestures use it instead of the frame's own.</summary>
    public const float ReferenceFrameTime = 1f / 60f;
    /// <summary>A pinch moves nothing until its finger distance has changed by more than this over the gesture.</summary>
    public const float PinchDeadBand = 5f;
    public float sphereSpeed = 1f;
    public Transform? Camera;
    public Transform? SubCamera;
    public Transform? mantarget;
    /// <summary>0 = no gesture yet, 1 = orbiting, 2 = pinch zoom, 3 = two-finger pan.</summary>
    public int state;
    public Vector3 roundTarget;
    public GameObject? modelrootCenter;
    /// <summary>
    /// Blocks Orbit alone; Pan and Pinch do not look at it.
    /// </summary>
    public bool LockMove;
    public DICOMCtl? dICOMCtl;
    public static EventSystem? es;
    public static PointerEventData? eventData;

    public bool LockAction { set => LockMove = value; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        // Without an assigned camera this object's own transform serves, so orbiting, which turns
        // transform, and panning or zooming, which move Camera, act on the same object.
        Camera ??= transform;
        OnOneTouch(true);
        OnTwoTouch(true);
        UIEventSystemInit();
        dICOMCtl = GameObject.Find("Manager")?.GetComponent<DICOMCtl>();
    }

    protected override void OnDestroy()
    {
        OnOneTouch(false);
        OnTwoTouch(false);
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        // A new press, not the end of a gesture, clears the state: if one of two fingers lifts
        // after a pinch, the remaining one cannot start orbiting.
        if (Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)) state = 0;
        if (Input.GetKeyDown(KeyCode.Space) && GameObject.Find("Cube") is { } cube) GetModelCenter(cube);
    }

    public void GetModelCenter(GameObject obj)
    {
        modelrootCenter = obj;
        roundTarget = obj.transform.position;
        var cam = Camera ?? transform;
        var p = cam.position;
        // Takes the object's height but keeps X and Z, so the LookAt that follows is level: from
        // (100, 50, -300) with the object at (0, 20, 0) the camera goes to (100, 20, -300).
        cam.position = new Vector3(p.X, obj.transform.position.Y, p.Z);
        cam.LookAt(obj.transform.position);
        if (SubCamera is not null && mantarget is not null)
        {
            var s = SubCamera.position;
            SubCamera.position = new Vector3(s.X, mantarget.position.Y, s.Z);
            SubCamera.LookAt(mantarget.position);
        }
    }

    public void Reset()
    {
        state = 0;
        foreach (var t in new[] { Camera, SubCamera })
        {
            if (t is null) continue;
            t.eulerAngles = Vector3.Zero;
            t.localPosition = Vector3.Zero;
        }
    }

    public void SetSubModelTarget(Transform target)
    {
        (Camera ?? transform).LookAt(target.position);
        if (SubCamera is not null) SubCamera.rotation = (Camera ?? transform).rotation;
    }

    public void UIEventSystemInit()
    {
        es = EventSystem.current;
        eventData = es is null ? null : new PointerEventData(es);
    }

    /// <summary>True if any UI element on the UI layer (5) lies under the pointer.</summary>
    public bool IsOnUIElement() => UiHitTest.IsOnUIElement(ref es, ref eventData);

    // ---- gesture handlers ----

    public void On_Swipe(Gesture gesture) => Orbit(gesture.deltaPosition.X, gesture.deltaPosition.Y);

    public void On_Swipe2Fingers(Gesture gesture) => Pan(gesture.deltaPosition.X, gesture.deltaPosition.Y);

    public void On_Pinch(Gesture gesture) => Pinch(gesture.deltaPinch);

    public void On_SwipeEnd(Gesture gesture) { }

    private void On_PinchEnd(Gesture gesture) => _pinchTravel = 0;

    private float _pinchTravel;

    /// <summary>One-finger swipe by (dx, dy) pixels this frame.</summary>
    public void Orbit(float dx, float dy)
    {
        if (LockMove || IsOnUIElement() || state == 2 || state == 3) return;
        state = 1;
        const float dt = ReferenceFrameTime;
        var t = transform;
        t.RotateAround(roundTarget, t.up, rotateSpeed * dx * dt);
        t.RotateAround(roundTarget, -t.right, rotateSpeed * dy * dt);
        if (SubCamera is not null && mantarget is not null)
        {
            SubCamera.RotateAround(mantarget.position, SubCamera.up, rotateSpeed * dx * dt);
            SubCamera.RotateAround(mantarget.position, -SubCamera.right, rotateSpeed * dy * dt);
        }
    }

    /// <summary>Two-finger swipe by (dx, dy) pixels this frame.</summary>
    public void Pan(float dx, float dy)
    {
        state = 3;
        const float dt = ReferenceFrameTime;
        if (IsOnUIElement())
        {
            dICOMCtl?.MoveDcm(dx * moveSpeed * dt, dy * moveSpeed * dt);
            return;
        }
        var cam = Camera ?? transform;
        cam.Translate(-cam.right * dx * moveSpeed * dt, Space.World);
        cam.Translate(-cam.up * dy * moveSpeed * dt, Space.World);
    }

    /// <summary>Pinch whose finger distance changed by <paramref name="p"/> pixels this frame.</summary>
    public void Pinch(float p)
    {
        if (p == 0) return;
        // The dead band is spent once per gesture; what lies beyond it counts pixel for pixel.
        _pinchTravel += MathF.Abs(p);
        float travel = MathF.Min(MathF.Abs(p), _pinchTravel - PinchDeadBand);
        if (travel <= 0) return;
        float s = p < 0 ? -1f : 1f;
        if (IsOnUIElement())
        {
            dICOMCtl?.SetDcmScale(s * ReferenceFrameTime * travel / PinchReferencePixels);
            return;
        }
        // The wheel zooms the model in the mouse navigation's own steps; its pinch is for the slice panel.
        if (FromWheel && OperationManager.Instance is { scaleSpeed: > 0, isLock: false }) return;
        state = 2;
        var cam = Camera ?? transform;
        float d0 = Vector3.Distance(cam.position, roundTarget);
        var step = cam.forward * zoomPerPixel * s * travel;
        cam.Translate(step, Space.World);
        var d = Vector3.Distance(cam.position, roundTarget);
        if (d > 2300f || d < 200f)
        {
            cam.Translate(-step, Space.World);
            return;
        }
        // The target-point marker keeps its size on the screen: it scales with the distance.
        if (dICOMCtl?.Sphere is { } sphere && d0 > 0)
            sphere.transform.localScale *= d / d0;
    }

    /// <summary>Pinch pixels that step the slice zoom as one 60 fps frame of pinching did.</summary>
    public const float PinchReferencePixels = 20f;

    private static bool FromWheel => Input.mouseScrollDelta.Y != 0;

    private GestureRecognizer? Recognizer => gameObject.World?.GetService<GestureRecognizer>();

    /// <summary>
    /// Each call with true needs one with false: subscribing twice would run Orbit twice per swipe,
    /// and -= takes off one subscription at a time. Does nothing if the world has no recogniser.
    /// </summary>
    public void OnOneTouch(bool regiest)
    {
        var g = Recognizer;
        if (g is null) return;
        if (regiest)
        {
            g.Swipe += On_Swipe;
            g.SwipeEnd += On_SwipeEnd;
        }
        else
        {
            g.Swipe -= On_Swipe;
            g.SwipeEnd -= On_SwipeEnd;
        }
    }

    public void OnTwoTouch(bool regiest)
    {
        var g = Recognizer;
        if (g is null) return;
        if (regiest)
        {
            g.Swipe2Fingers += On_Swipe2Fingers;
            g.Swipe2FingersEnd += On_SwipeEnd;
            g.Pinch += On_Pinch;
            g.PinchEnd += On_SwipeEnd;
            g.PinchEnd += On_PinchEnd;
        }
        else
        {
            g.Swipe2Fingers -= On_Swipe2Fingers;
            g.Swipe2FingersEnd -= On_SwipeEnd;
            g.Pinch -= On_Pinch;
            g.PinchEnd -= On_SwipeEnd;
            g.PinchEnd -= On_PinchEnd;
        }
    }
}
