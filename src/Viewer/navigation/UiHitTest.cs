using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Navigation;

/// <summary>The UI hit test shared by the camera controllers: is any element of the UI layer under the pointer?</summary>
internal static class UiHitTest
{
    private static readonly List<RaycastResult> Results = new();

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
        Results.Clear();
        es.RaycastAll(eventData, Results);
        foreach (var r in Results)
            if (r.layer == EventSystem.UILayer) return true;
        return false;
    }
}
