using Vantorelle.Engine;

namespace Vantorelle.Viewer.History;

/// <summary>
/// The history's keys: Ctrl+Z undoes, Ctrl+Shift+Z and Ctrl+Y redo. Not while a text field has the
/// keyboard (typing is not an edit of the model).
/// </summary>
public class EditHistoryKeys : MonoBehaviour
{
    protected override void Update()
    {
        if (!(Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))) return;
        bool z = Input.GetKeyDown(KeyCode.Z), y = Input.GetKeyDown(KeyCode.Y);
        if (!z && !y) return;
        if (gameObject.World?.TryGetService<EventSystem>()?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;
        var history = gameObject.World?.TryGetService<EditHistory>();
        if (history is null) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (z && !shift) history.Undo();
        else history.Redo();
    }
}
