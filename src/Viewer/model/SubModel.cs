using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>Remembers where a structure was first placed, so that the view can put it back.</summary>
public class SubModel : MonoBehaviour
{
    public Vector3 pos;
    public Quaternion rota = Quaternion.Identity;

    protected override void Start()
    {
        pos = transform.localPosition;
        rota = transform.localRotation;
    }

    public void ResetState()
    {
        transform.localPosition = pos;
        transform.localRotation = rota;
    }
}
