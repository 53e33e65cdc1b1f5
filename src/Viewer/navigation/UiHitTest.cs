using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Navigation;

/// <summary>The UI hit test shared by the camera controllers: is any element of the UI layer under the pointer?</summary>
internal static class UiHitTest
{
    // One list per thread: each world runs on its own thread.
    [ThreadStatic] private static List<RaycastResult>? _results;

    public static bool IsOnUIElement(ref EventSystem? es, ref PointerEventData? eventData)
    {
        if (World.CurrentOrNull is null) return false;
        var current = EventSystem.current;
        if (es != current || eventData is null)
        {
            es = current;
            eventData = new PointerEventData(current);
        }
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        eventData.pressPosition = p;
        eventData.position = p;
        var results = _results ??= new List<RaycastResult>();
        results.Clear();
        // The fields passed in are the controllers' statics, shared by the worlds of all threads:
        // hit-test this thread's own event system, never the one another world left there.
        current.RaycastAll(p, results);
        foreach (var r in results)
            if (r.layer == EventSystem.UILayer) return true;
        return false;
    }
}
