using Vantorelle.Engine;

namespace Vantorelle.Viewer.History;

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
