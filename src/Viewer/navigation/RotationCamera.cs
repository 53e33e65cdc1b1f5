using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Navigation;

/// <summary>
/// A mouse orbit camera for desktop scenes: left drag orbits about <see cref="target"/> and turns
/// <see cref="light"/> with the camera, right drag pans, middle drag moves sideways, the wheel dollies
/// 5 units per frame. Orbit, dolly and middle-button moves are ignored while the pointer is over the
/// slice panel; the right-button pan is not.
/// </summary>
public class RotationCamera : MonoBehaviour
{
    public Transform? target;
    public Transform? light;

    private readonly List<RaycastResult> _hits = new();

    protected override void Update()
    {
        camerarotate();
        camerazoom();
        MoveCamera();
    }

    /// <summary>True when the pointer is not over the slice panel (no UI hit whose name contains "DicomPnl").</summary>
    public bool NotOverSlicePanel(Vector2 pointer)
    {
        var es = EventSystem.current;
        var data = new PointerEventData(es) { position = pointer, pressPosition = pointer };
        _hits.Clear();
        es.RaycastAll(data, _hits);
        foreach (var h in _hits)
            if (h.gameObject is { } g && g.name.Contains("DicomPnl", StringComparison.Ordinal)) return false;
        return true;
    }

    private static Vector2 Pointer => new(Input.mousePosition.X, Input.mousePosition.Y);

    public void camerarotate()
    {
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y"), dt = Time.deltaTime;
        if (Input.GetMouseButton(1))
        {
            transform.Translate(-Vector3.UnitX * (mx * 15 * dt));
            transform.Translate(Vector3.UnitY * (my * -15 * dt));
        }
        if (Input.GetMouseButton(0) && target is not null && NotOverSlicePanel(Pointer))
        {
            var c = target.position;
            transform.RotateAround(c, Vector3.UnitY, mx * 5);
            transform.RotateAround(c, transform.right, my * -5);
            if (light is not null)
            {
                light.RotateAround(c, Vector3.UnitY, mx * 5);
                light.RotateAround(c, transform.right, my * -5);
            }
        }
    }

    public void camerazoom()
    {
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel == 0 || !NotOverSlicePanel(Pointer)) return;
        transform.Translate(Vector3.UnitZ * (wheel > 0 ? 5f : -5f));
    }

    public void MoveCamera()
    {
        if (!Input.GetMouseButton(2) || !NotOverSlicePanel(Pointer)) return;
        transform.Translate(Vector3.UnitX * (Input.GetAxis("Mouse X") * 100 * Time.deltaTime));
    }
}
