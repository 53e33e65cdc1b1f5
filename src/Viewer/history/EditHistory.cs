using Vantorelle.Engine;

namespace Vantorelle.Viewer.History;

/// <summary>One edit the user made, as it can be taken back and made again.</summary>
public interface IEdit
{
    /// <summary>What kind of edit this is, as scripts see it ("measurementAdded", "colour", …).</summary>
    string Kind { get; }

    /// <summary>A short description for people ("距离 97.6 mm", "心肌 opacity 45 % → 70 %").</summary>
    string Text { get; }

    void Undo();

    void Redo();

    /// <summary>Called once the edit has left the history for good (pushed out, or its redo branch dropped).</summary>
    void Forget() { }
}

/// <summary>
/// The undo and redo history of the open case: a service of its world, replaced when the viewer scene
/// is built (so every case starts with an empty history). Edits are recorded by the features that
/// make them; while an edit is undone or redone nothing new is recorded.
/// </summary>
public sealed class EditHistory
{
    /// <summary>How many edits can be undone at most.</summary>
    public const int Capacity = 100;

    private readonly List<IEdit> _done = new();
    private readonly List<IEdit> _undone = new();

    public IReadOnlyList<IEdit> Done => _done;
    public IReadOnlyList<IEdit> Undone => _undone;
    public bool CanUndo => _done.Count > 0;
    public bool CanRedo => _undone.Count > 0;

    /// <summary>True while an edit is being undone or redone.</summary>
    public bool Replaying { get; private set; }

    /// <summary>Raised after every change of the history (recorded, undone, redone, cleared).</summary>
    public event Action? Changed;

    /// <summary>The history of the calling thread's world, or none (no viewer scene).</summary>
    public static EditHistory? Current => World.CurrentOrNull?.TryGetService<EditHistory>();

    /// <summary>Records an edit in the current world's history, if there is one.</summary>
    public static void Record(IEdit edit) => Current?.Add(edit);

    public void Add(IEdit edit)
    {
        if (Replaying) return;
        _done.Add(edit);
        foreach (var e in _undone) e.Forget();
        _undone.Clear();
        while (_done.Count > Capacity)
        {
            _done[0].Forget();
            _done.RemoveAt(0);
        }
        Changed?.Invoke();
    }

    public bool Undo() => Step(_done, _undone, e => e.Undo());

    public bool Redo() => Step(_undone, _done, e => e.Redo());

    private bool Step(List<IEdit> from, List<IEdit> to, Action<IEdit> apply)
    {
        if (from.Count == 0) return false;
        var e = from[^1];
        from.RemoveAt(from.Count - 1);
        Replaying = true;
        try { apply(e); }
        finally { Replaying = false; }
        to.Add(e);
        Changed?.Invoke();
        return true;
    }

    public void Clear()
    {
        foreach (var e in _done) e.Forget();
        foreach (var e in _undone) e.Forget();
        _done.Clear();
        _undone.Clear();
        Changed?.Invoke();
    }
}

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
