/*
 * Turns mouse input into camera movement, driven frame by frame from Update. Nothing happens while
 * the pointer is over UI; isLock stops pan, orbit and wheel, but presses are still timed. Pan,
 * zoom, DefaultView and GetModelCenter move the main camera, while orbiting and the quarter-turn
 * views rotate this component's own transform. GetModelCenter sets roundTarget, the point that
 * orbits turn about and zoom limits are measured from, and Start stores the pose that DefaultView
 * restores.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Navigation;

/// <summary>
/// Mouse navigation of the model camera: right button drag pans, left button hold orbits about the
/// orbit centre, the wheel zooms (out while at most 1500 units away, in while at least 200).
/// </summary>
public class OperationManager : MonoBehaviour
{
    /// <summary>The live instance of the current world.</summary>
    public static OperationManager? Instance { get => WorldInstance<OperationManager>.Get(); private set => WorldInstance<OperationManager>.Set(value); }

    public Vector3 roundTarget;
    public Vector3 camOriginPos;
    public Quaternion camOriginRot = Quaternion.Identity;
    public bool isLock;
    /// <summary>
    /// Time of the current left press, 0 after release. Orbiting waits until the button has been
    /// held for more than 0.2 s: a press at 10.0 turns the view only after 10.2, so a short click
    /// leaves it still.
    /// </summary>
    public float main_time;
    public int count;
    public float time;
    public float two_twoClicks;
    public float moveSpeed = 5f, rotSpeed = 5f, scaleSpeed = 5f;
    public GameObject? modelrootCenter;
    public static EventSystem? es;
    public static PointerEventData? eventData;

    /// <summary>
    /// Minus infinity keeps the first press from counting as the second half of a double click.
    /// </summary>
    private float _lastPress = float.NegativeInfinity;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        camOriginPos = transform.position;
        camOriginRot = transform.rotation;
        UIEventSystemInit();
    }

    protected override void OnDestroy()
    {
        // A later instance may have registered itself in Awake; it must stay registered when this
        // one goes.
        if (Instance == this) Instance = null;
    }

    private static Transform? MainCam => Engine.Camera.main?.transform;

    protected override void Update()
    {
        if (IsOnUIElement()) return;
        if (!isLock)
        {
            if (Input.GetMouseButton(1)) MoveCamera();
            if (Input.GetMouseButton(0) && main_time > 0 && Time.time - main_time > 0.2f) MouseRightLongClick();
            var wheel = Input.GetAxis("Mouse ScrollWheel");
            var cam = MainCam;
            if (cam is not null && wheel != 0)
            {
                var dist = Vector3.Distance(cam.position, roundTarget);
                // A step a notch: notches that arrive within one frame (a slow frame, a fast wheel) all count.
                float notches = MathF.Abs(wheel) / InputState.WheelAxisScale;
                // The distance is tested before the step, so a step can pass the limit: with
                // scaleSpeed 5 and one notch, a camera at 1500 can end near 1505.
                if (wheel < 0 && dist <= 1500f) cam.position -= ZoomDirection(cam) * scaleSpeed * notches;
                else if (wheel > 0 && dist >= 200f) cam.position += ZoomDirection(cam) * scaleSpeed * notches;
            }
        }
        if (Input.GetMouseButtonDown(0))
        {
            main_time = Time.time;
            JudgeDoubleClick(MouseDoubleClick);
        }
        if (Input.GetMouseButtonUp(0)) main_time = 0;
    }

    private static Vector3 ZoomDirection(Transform cam)
    {
        var c = Engine.Camera.main;
        if (c is null) return Vector3.Zero;
        // The centre of the view: of the part of the window the model is framed in.
        var f = c.frameRect;
        // The midpoint of the framed area, not of the window: a frameRect with y 0.2 and height
        // 0.7 gives 0.55. The depth of 2 only has to put the point in front of the camera, as the
        // result is normalised.
        var p = c.ViewportToWorldPoint(new Vector3(f.x + f.width / 2, f.y + f.height / 2, 2f));
        var v = p - cam.position;
        return v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>Pan by this frame's pointer motion.</summary>
    public void MoveCamera()
    {
        if (isLock) return;
        var cam = MainCam;
        if (cam is null) return;
        // Moving against the pointer makes the model seem to follow it. The orbit centre stays
        // where it was.
        cam.position -= cam.right * moveSpeed * Input.GetAxis("Mouse X");
        cam.position -= cam.up * moveSpeed * Input.GetAxis("Mouse Y");
    }

    public void MouseLeftLongClick() => MoveCamera();

    /// <summary>Orbit by this frame's pointer motion.</summary>
    public void MouseRightLongClick()
    {
        transform.RotateAround(roundTarget, Vector3.UnitY, Input.GetAxis("Mouse X") * rotSpeed);
        // Tilts about the right axis as the turn above has left it, so the order of the two calls
        // matters.
        transform.RotateAround(roundTarget, transform.right, -(Input.GetAxis("Mouse Y") * rotSpeed));
    }

    public void DefaultView()
    {
        var cam = MainCam;
        if (cam is null) return;
        cam.position = camOriginPos;
        cam.rotation = camOriginRot;
    }

    public void ChangeViewState(bool state) => isLock = state;

    public void GetModelCenter(GameObject obj)
    {
        modelrootCenter = obj;
        roundTarget = obj.transform.position;
        var cam = MainCam;
        if (cam is null) return;
        var p = cam.position;
        // Taking the object's height first makes the LookAt below level.
        cam.position = new Vector3(p.X, obj.transform.position.Y, p.Z);
        cam.LookAt(obj.transform.position);
    }

    /// <summary>
    /// Turns from the present pose rather than to a fixed one, so repeated calls add up.
    /// </summary>
    public void TopView() => transform.RotateAround(roundTarget, transform.right, 90f);
    public void MainView() => transform.RotateAround(roundTarget, transform.right, 90f);
    public void LeftView() => transform.RotateAround(roundTarget, Vector3.UnitY, 90f);

    public void JudgeDoubleClick(Action action)
    {
        var now = Time.time;
        if (now - _lastPress < 0.3f)
        {
            count = 0;
            action();
        }
        else count = 1;
        time = now;
        // Stored after a double click too, so presses at 0, 0.2 and 0.4 s run the action twice.
        _lastPress = now;
    }

    public void MouseDoubleClick() { }

    public void UIEventSystemInit()
    {
        es = EventSystem.current;
        // Null is allowed here, because UiHitTest creates the data when it finds none.
        eventData = es is null ? null : new PointerEventData(es);
    }

    public bool IsOnUIElement() => UiHitTest.IsOnUIElement(ref es, ref eventData);
}
