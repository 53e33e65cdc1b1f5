using System.Numerics;

namespace Vantorelle.Viewer.Measure;

/// <summary>The measurement kinds the tool knows, by mode number.</summary>
public static class MeasureKinds
{
    public static readonly MeasureKind Distance = new(MeasureTool.Distance, "distance", "距离", 2, "mm", " mm",
        p => p.Count >= 2 ? Vector3.Distance(p[0], p[1]) : double.NaN,
        p => (p[0] + p[1]) * 0.5f);

    public static readonly MeasureKind Angle = new(MeasureTool.AngleMode, "angle", "角度", 3, "deg", "°",
        p => p.Count == 3 ? MeasureObj.Angle(p[1], p[0], p[2]) : double.NaN,
        p => p[1]);

    public static readonly MeasureKind Note = new(MeasureTool.Note, "note", "标注", 1, null, "",
        _ => double.NaN,
        p => p[0]);

    /// <summary>The shortest distance between two structures' surfaces: its points are the two closest points.</summary>
    public static readonly MeasureKind Margin = new(MeasureTool.Margin, "margin", "边距", 2, "mm", " mm",
        p => p.Count >= 2 ? Vector3.Distance(p[0], p[1]) : double.NaN,
        p => (p[0] + p[1]) * 0.5f);

    private static readonly Dictionary<int, MeasureKind> ByType = new()
    {
        [Margin.Type] = Margin,
        [Distance.Type] = Distance,
        [Angle.Type] = Angle,
        [Note.Type] = Note,
    };

    /// <summary>The kind of a mode number, or null (no measurement of that mode).</summary>
    public static MeasureKind? Of(int type) => ByType.GetValueOrDefault(type);
}
