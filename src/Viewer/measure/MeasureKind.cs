using System.Globalization;
using System.Numerics;

namespace Vantorelle.Viewer.Measure;

/// <summary>
/// What one kind of measurement is: its mode number, its name in scripts, its caption in the
/// measurements list, how many points make it, its unit and how its value and label place come
/// from its points. A new kind is one more entry in <see cref="MeasureKinds"/>.
/// </summary>
public sealed record MeasureKind(
    int Type,
    string Name,
    string Caption,
    int Points,
    string? Unit,
    string Suffix,
    Func<IReadOnlyList<Vector3>, double> Value,
    Func<IReadOnlyList<Vector3>, Vector3> Anchor)
{
    /// <summary>The value as labels and the list show it: one decimal and the unit ("97.6 mm", "111.5°"); "—" when undefined.</summary>
    public string Text(double value) =>
        double.IsNaN(value) || double.IsInfinity(value) ? "—" : value.ToString("0.0", CultureInfo.InvariantCulture) + Suffix;
}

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

    private static readonly Dictionary<int, MeasureKind> ByType = new()
    {
        [Distance.Type] = Distance,
        [Angle.Type] = Angle,
        [Note.Type] = Note,
    };

    /// <summary>The kind of a mode number, or null (no measurement of that mode).</summary>
    public static MeasureKind? Of(int type) => ByType.GetValueOrDefault(type);
}
