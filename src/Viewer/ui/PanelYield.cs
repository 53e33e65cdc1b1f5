using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Makes room for panels that share a place with others: while any of <see cref="over"/> is shown,
/// the <see cref="yielding"/> objects are hidden; once all of them are closed again, each yielding
/// object comes back as it was before (a list the user had closed stays closed).
/// </summary>
public class PanelYield : MonoBehaviour
{
    public List<GameObject> over = new();
    public List<GameObject> yielding = new();
    private bool[]? _before;

    /// <summary>True while the yielding objects are hidden for one of the panels.</summary>
    public bool Yielded => _before is not null;

    protected override void LateUpdate()
    {
        bool any = false;
        for (int i = 0; i < over.Count; i++)
            if (over[i] is { } o && o.activeSelf) { any = true; break; }
        if (any && _before is null)
        {
            _before = new bool[yielding.Count];
            for (int i = 0; i < yielding.Count; i++)
            {
                _before[i] = yielding[i].activeSelf;
                yielding[i].SetActive(false);
            }
        }
        else if (!any && _before is { } before)
        {
            for (int i = 0; i < yielding.Count; i++) yielding[i].SetActive(before[i]);
            _before = null;
        }
    }
}
