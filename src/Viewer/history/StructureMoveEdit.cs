using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.History;

/// <summary>A structure dragged away from its place (separate mode).</summary>
public sealed class StructureMoveEdit(Transform structure, Vector3 fromPos, Quaternion fromRot, Vector3 toPos, Quaternion toRot) : IEdit
{
    public string Kind => "move";
    public Transform Structure => structure;

    public string Text => $"{structure.gameObject.name} {Vector3.Distance(fromPos, toPos):0.0} mm";

    public void Undo() => Place(fromPos, fromRot);

    public void Redo() => Place(toPos, toRot);

    private void Place(Vector3 pos, Quaternion rot)
    {
        if (structure.gameObject.IsDestroyed) return;
        structure.localPosition = pos;
        structure.localRotation = rot;
    }

    /// <summary>Records every drag of the structure that moved it, from where the drag started to where it ended.</summary>
    public static void Watch(DragBehaviour drag)
    {
        var t = drag.transform;
        Vector3 pos = default;
        Quaternion rot = Quaternion.Identity;
        drag.onDragStart.AddListener(_ => (pos, rot) = (t.localPosition, t.localRotation));
        drag.onDragEnd.AddListener(_ =>
        {
            if (t.localPosition == pos && t.localRotation == rot) return;
            EditHistory.Record(new StructureMoveEdit(t, pos, rot, t.localPosition, t.localRotation));
        });
    }
}
