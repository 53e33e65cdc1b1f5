using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Render;

/// <summary>Turns its object about <see cref="lookAt"/> (around its own up axis) and keeps it looking there; for demonstrations.</summary>
public class Rotate : MonoBehaviour
{
    public Vector3 lookAt = Vector3.Zero;
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;

    protected override void Update()
    {
        transform.RotateAround(lookAt, transform.up, speed * Time.deltaTime);
        transform.LookAt(lookAt);
    }
}
