using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// Panel gate for a swipe recogniser on the same object: while the primary button is held, and
/// on the first frame of a single touch, the recogniser is switched on when the topmost UI element
/// under the pointer is the slice panel "DicomPnl" itself and off over anything else; with nothing
/// under the pointer it is left as it is.
/// </summary>
public class RayTest : MonoBehaviour
{
    /// <summary>The recogniser gated; the one on this object when not set.</summary>
    public SwipeRecognizer? swipes;

    protected override void Update()
    {
        Vector2 p;
        if (Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Began) p = Input.GetTouch(0).position;
        else if (Input.GetMouseButton(0)) p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        else return;
        var target = swipes ??= gameObject.GetComponent<SwipeRecognizer>();
        if (target is null) return;
        var hits = EventSystem.current.RaycastAll(p);
        if (hits.Count == 0 || hits[0].gameObject is not { } top) return;
        target.enabled = top.name == "DicomPnl";
    }
}
