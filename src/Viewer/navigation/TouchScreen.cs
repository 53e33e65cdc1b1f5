/*
 * Turns raw touches into camera movement, once per frame from Update, unless the pointer is over
 * UI. One finger orbits this component's transform about roundTarget, which GetModelCenter sets.
 * With two or more, the first two touches are compared with a stored reference pair to choose
 * between panning the main camera and zooming this transform.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Navigation;

/// <summary>
/// A camera controller on the raw touches: one finger orbits about <see cref="roundTarget"/>, two
/// fingers pan while their distance stays within 10 px of the reference and zoom once it changes by
/// 10 px or more (the camera's world z is kept between −1000 and −200, for a model near the origin
/// seen from negative z).
/// </summary>
public class TouchScreen : MonoBehaviour
{
    /// <summary>The live instance of the current world.</summary>
    public static TouchScreen? Instance { get => WorldInstance<TouchScreen>.Get(); private set => WorldInstance<TouchScreen>.Set(value); }
    public static EventSystem? es;
    public static PointerEventData? eventData;

    public Vector3 roundTarget;
    /// <summary>
    /// The old pair is the reference for the finger distance. It is set when the second finger
    /// lands and after each zoom step, but not while panning, so a slow spread adds up until it
    /// reaches 10 px.
    /// </summary>
    public Touch oldTouch1, oldTouch2, newTouch1, newTouch2;
    /// <summary>
    /// Read only by the one-finger orbit; the two-finger branch does not test it.
    /// </summary>
    public bool LockMove;
    public float moveSpeed = 5f, rotSpeed = 5f, scaleSpeed = 5f;
    public GameObject? modelrootCenter;

    public bool LockAction { get => LockMove; set => LockMove = value; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        UIEventSystemInit();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void UIEventSystemInit()
    {
        es = EventSystem.current;
        eventData = new PointerEventData(es);
    }

    public bool IsOnUIElement() => UiHitTest.IsOnUIElement(ref es, ref eventData);

    public void GetModelCenter(GameObject obj)
    {
        modelrootCenter = obj;
        roundTarget = obj.transform.position;
        var cam = Engine.Camera.main?.transform;
        if (cam is null) return;
        var p = cam.position;
        cam.position = new Vector3(p.X, obj.transform.position.Y, p.Z);
        cam.LookAt(obj.transform.position);
    }

    protected override void Update()
    {
        if (IsOnUIElement() || Input.touchCount == 0) return;
        if (Input.touchCount == 1)
        {
            var t = Input.GetTouch(0);
            if (t.phase != TouchPhase.Moved || LockMove) return;
            transform.RotateAround(roundTarget, Vector3.UnitY, t.deltaPosition.X * rotSpeed);
            transform.RotateAround(roundTarget, transform.right, t.deltaPosition.Y * rotSpeed);
            return;
        }

        newTouch1 = Input.GetTouch(0);
        newTouch2 = Input.GetTouch(1);
        // A new second finger only sets the reference; without this the first distance would be
        // compared with an earlier gesture.
        if (newTouch2.phase == TouchPhase.Began)
        {
            oldTouch1 = newTouch1;
            oldTouch2 = newTouch2;
            return;
        }
        // With a reference of 200 px, a distance of 206 gives 6 and pans; 212 gives 12, moves 12
        // units forward and makes 212 the new reference. Fingers closing give a negative value and
        // move back.
        float d = Vector2.Distance(newTouch1.position, newTouch2.position) - Vector2.Distance(oldTouch1.position, oldTouch2.position);
        if (MathF.Abs(d) < 10f)
        {
            var cam = Engine.Camera.main?.transform;
            if (cam is null) return;
            var delta = newTouch1.deltaPosition;
            cam.position += -cam.right * delta.X * moveSpeed;
            cam.position += -cam.up * delta.Y * moveSpeed;
            return;
        }
        var z = transform.position.Z;
        if (z > -1000f && z < -200f) transform.position += transform.forward * d;
        var p = transform.position;
        // Puts the camera one unit inside the limit, since the strict range test above must pass
        // for the next zoom step to move it.
        if (p.Z < -1000f) transform.position = new Vector3(p.X, p.Y, -999f);
        else if (p.Z > -200f) transform.position = new Vector3(p.X, p.Y, -201f);
        oldTouch1 = newTouch1;
        oldTouch2 = newTouch2;
    }
}
