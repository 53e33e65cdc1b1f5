using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.History;

/// <summary>How a structure looks by its row's controls: opacity, colour, the hide toggle and whether it is drawn.</summary>
public readonly record struct StructureLook(float Alpha, Color Color, bool Hidden, bool Active)
{
    public static StructureLook Of(ModelInfo row) =>
        new(row.alpha, row.color, row.IsHidden, row.model?.activeSelf ?? false);

    /// <summary>Puts the row and its structure back into this look through the row's own operations.</summary>
    public void ApplyTo(ModelInfo row)
    {
        if (row.alpha != Alpha) row.SetAlpha(Alpha);
        if (row.color != Color) row.SetColor(Color);
        if (row.IsHidden != Hidden)
        {
            if (Hidden) row.OnShowClick();
            else row.OnHideClick();
        }
        row.model?.SetActive(Active);
    }
}

/// <summary>A change of one structure's colour, opacity or visibility made with its row.</summary>
public sealed class StructureLookEdit(ModelInfo row, string kind, StructureLook before, StructureLook after) : IEdit
{
    public string Kind => kind;
    public ModelInfo Row => row;
    public StructureLook Before => before;
    public StructureLook After => after;

    public string Text
    {
        get
        {
            string name = row.model?.name ?? "";
            return kind switch
            {
                "opacity" => $"{name} {Percent(before.Alpha)} → {Percent(after.Alpha)}",
                "visibility" => $"{name} {(after.Hidden ? "隐藏" : "显示")}",
                _ => $"{name} #{Hex(before.Color)} → #{Hex(after.Color)}",
            };
        }
    }

    private static string Percent(float a) => (int)(a * 100 + 1e-3f) + "%";

    private static string Hex(Color c) => $"{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    public void Undo() => before.ApplyTo(row);

    public void Redo() => after.ApplyTo(row);

    /// <summary>
    /// Records what a row operation changed: call with the look taken before it. Nothing is recorded
    /// when the look stayed the same or while an edit is being undone or redone.
    /// </summary>
    public static void Recorded(ModelInfo row, string kind, StructureLook before)
    {
        var after = StructureLook.Of(row);
        if (after == before) return;
        EditHistory.Record(new StructureLookEdit(row, kind, before, after));
    }
}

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
