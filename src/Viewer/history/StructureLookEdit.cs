using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.History;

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
