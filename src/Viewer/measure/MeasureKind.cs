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
