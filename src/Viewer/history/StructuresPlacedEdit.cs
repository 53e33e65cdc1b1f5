/*
 * Turns one bulk move into a single undo step: the static Record compares local poses from before
 * and after a callback and hands the structures that differ to EditHistory, whose Undo and Redo
 * then write the stored poses back.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.History;

/// <summary>Several structures put elsewhere at once (the restore button putting moved structures back).</summary>
public sealed class StructuresPlacedEdit : IEdit
{
    private readonly List<(Transform T, Vector3 FromPos, Quaternion FromRot, Vector3 ToPos, Quaternion ToRot)> _moves;

    private StructuresPlacedEdit(string kind, List<(Transform, Vector3, Quaternion, Vector3, Quaternion)> moves)
    {
        Kind = kind;
        _moves = moves;
    }

    public string Kind { get; }
    public int Count => _moves.Count;

    public string Text => string.Join("、", _moves.Select(m => m.T.gameObject.name));

    public void Undo()
    {
        foreach (var m in _moves) Place(m.T, m.FromPos, m.FromRot);
    }

    public void Redo()
    {
        foreach (var m in _moves) Place(m.T, m.ToPos, m.ToRot);
    }

    private static void Place(Transform t, Vector3 pos, Quaternion rot)
    {
        // A structure may be destroyed while the edit is still in the history; it is skipped and
        // the rest are still placed.
        if (t.gameObject.IsDestroyed) return;
        t.localPosition = pos;
        t.localRotation = rot;
    }

    /// <summary>Runs <paramref name="change"/> and records, as one edit, every structure it moved (nothing when none moved).</summary>
    public static void Record(string kind, IEnumerable<Transform> structures, Action change)
    {
        // ToList takes the poses now; left lazy, the query would run after the change and find no
        // difference.
        var before = structures.Select(t => (t, t.localPosition, t.localRotation)).ToList();
        change();
        // Compared as soon as the callback returns, so the change must finish its moves
        // synchronously. With five structures given and two moved, the edit holds two.
        var moves = before
            .Where(b => !b.t.gameObject.IsDestroyed && (b.t.localPosition != b.Item2 || b.t.localRotation != b.Item3))
            .Select(b => (b.t, b.Item2, b.Item3, b.t.localPosition, b.t.localRotation)).ToList();
        if (moves.Count > 0) EditHistory.Record(new StructuresPlacedEdit(kind, moves));
    }
}
