using System.Globalization;

namespace Vantorelle.Viewer.Geometry;

/// <summary>
/// Image Orientation (Patient) (0020,0037): the direction cosines of the image's first row (the
/// direction in which the column index grows) and first column (the direction in which the row
/// index grows), with the anatomical directions on which each has its largest and second largest
/// component. The directions are classified only by the six-number and parameterless
/// constructors; the cosine setters do not reclassify.
/// </summary>
public class ImageOrientationPatient : IEquatable<ImageOrientationPatient>
{
    /// <summary>The smallest positive single-precision value: anything at or below it counts as no component.</summary>
    private const double SmallestComponent = 1.401298464324817e-45;

    private static readonly int[] _left = [1, 0, 0];
    private static readonly int[] _right = [-1, 0, 0];
    private static readonly int[] _posterior = [0, 1, 0];
    private static readonly int[] _anterior = [0, -1, 0];
    private static readonly int[] _foot = [0, 0, -1];

    public static readonly ImageOrientationPatient Empty = new();
    public static readonly ImageOrientationPatient AxialRight = new(_right, _posterior);
    public static readonly ImageOrientationPatient AxialLeft = new(_left, _posterior);
    public static readonly ImageOrientationPatient SaggittalPosterior = new(_posterior, _foot);
    public static readonly ImageOrientationPatient SaggittalAnterior = new(_anterior, _foot);
    public static readonly ImageOrientationPatient CoronalRight = new(_right, _foot);
    public static readonly ImageOrientationPatient CoronalLeft = new(_left, _foot);

    private Directions _primaryRowDirection;
    private Directions _secondaryRowDirection;
    private Directions _primaryColumnDirection;
    private Directions _secondaryColumnDirection;

    public ImageOrientationPatient(double rowX, double rowY, double rowZ, double columnX, double columnY, double columnZ)
    {
        RowX = rowX;
        RowY = rowY;
        RowZ = rowZ;
        ColumnX = columnX;
        ColumnY = columnY;
        ColumnZ = columnZ;
        Classify();
    }

    public ImageOrientationPatient() : this(0, 0, 0, 0, 0, 0)
    {
    }

    /// <summary>The presets: cosines from integer triples, left unclassified (all directions <see cref="Directions.None"/>).</summary>
    private ImageOrientationPatient(int[] row, int[] column)
    {
        RowX = row[0];
        RowY = row[1];
        RowZ = row[2];
        ColumnX = column[0];
        ColumnY = column[1];
        ColumnZ = column[2];
    }

    public double RowX { get; set; }
    public double RowY { get; set; }
    public double RowZ { get; set; }
    public double ColumnX { get; set; }
    public double ColumnY { get; set; }
    public double ColumnZ { get; set; }

    /// <summary>All row cosines exactly 0, or all column cosines exactly 0.</summary>
    public bool IsNull => (RowX == 0 && RowY == 0 && RowZ == 0) || (ColumnX == 0 && ColumnY == 0 && ColumnZ == 0);

    public double[] GetRowCosines() => [RowX, RowY, RowZ];

    public double[] GetColumnCosines() => [ColumnX, ColumnY, ColumnZ];

    public Directions PrimaryRow => _primaryRowDirection;
    public Directions SecondaryRow => _secondaryRowDirection;
    public Directions PrimaryColumn => _primaryColumnDirection;
    public Directions SecondaryColumn => _secondaryColumnDirection;

    public Directions GetPrimaryRowDirection(bool opposingDirection) => Oppose(_primaryRowDirection, opposingDirection);

    public Directions GetPrimaryColumnDirection(bool opposingDirection) => Oppose(_primaryColumnDirection, opposingDirection);

    public Directions GetSecondaryRowDirection() => _secondaryRowDirection;

    public Directions GetSecondaryColumnDirection() => _secondaryColumnDirection;

    public Directions GetSecondaryRowDirection(bool opposingDirection) => Oppose(_secondaryRowDirection, opposingDirection);

    public Directions GetSecondaryColumnDirection(bool opposingDirection) => Oppose(_secondaryColumnDirection, opposingDirection);

    public Directions GetSecondaryRowDirection(double degreesTolerance) => GetSecondaryRowDirection(false, degreesTolerance);

    public Directions GetSecondaryColumnDirection(double degreesTolerance) => GetSecondaryColumnDirection(false, degreesTolerance);

    /// <summary>
    /// The secondary row direction, or <see cref="Directions.None"/> when the row tilts towards
    /// that axis by less than <paramref name="degreesTolerance"/> degrees (0 to 10).
    /// </summary>
    public Directions GetSecondaryRowDirection(bool opposingDirection, double degreesTolerance) =>
        FilteredSecondary(GetRowCosines(), _secondaryRowDirection, opposingDirection, degreesTolerance);

    /// <summary>The column form of <see cref="GetSecondaryRowDirection(bool, double)"/>.</summary>
    public Directions GetSecondaryColumnDirection(bool opposingDirection, double degreesTolerance) =>
        FilteredSecondary(GetColumnCosines(), _secondaryColumnDirection, opposingDirection, degreesTolerance);

    private static Directions FilteredSecondary(double[] cosines, Directions secondary, bool opposingDirection, double degreesTolerance)
    {
        if (degreesTolerance < 0 || degreesTolerance > 10)
            throw new ArgumentOutOfRangeException(nameof(degreesTolerance), degreesTolerance, "Value must be between 0 and 10.");
        if (secondary == Directions.None)
            return Directions.None;
        double c = cosines[Math.Abs((int)secondary) - 1];
        // Angle between the vector and the plane perpendicular to the secondary axis, in degrees.
        double angle = Math.Acos(Math.Abs(c)) * -180.0 / Math.PI + 90.0;
        if (angle < degreesTolerance)
            return Directions.None;
        return Oppose(secondary, opposingDirection);
    }

    private static Directions Oppose(Directions direction, bool opposing) => opposing ? (Directions)(-(int)direction) : direction;

    private void Classify()
    {
        (_primaryRowDirection, _secondaryRowDirection) = Classify(GetRowCosines());
        (_primaryColumnDirection, _secondaryColumnDirection) = Classify(GetColumnCosines());
    }

    /// <summary>
    /// Orders the axes by descending absolute cosine with a two-pass bubble sort (a pair swaps only
    /// when the later axis is strictly larger, so ties keep x, y, z) and names the first two.
    /// </summary>
    private static (Directions Primary, Directions Secondary) Classify(double[] cosines)
    {
        int[] order = [0, 1, 2];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < 2 - pass; i++)
            {
                if (Math.Abs(cosines[order[i + 1]]) > Math.Abs(cosines[order[i]]))
                    (order[i], order[i + 1]) = (order[i + 1], order[i]);
            }
        }
        return (Direction(cosines, order[0]), Direction(cosines, order[1]));
    }

    private static Directions Direction(double[] cosines, int axis)
    {
        double c = cosines[axis];
        if (Math.Abs(c) > SmallestComponent)
            return (Directions)(Math.Sign(c) * (axis + 1));
        return Directions.None;
    }

    public bool Equals(ImageOrientationPatient? other) =>
        other is not null
        && RowX == other.RowX && RowY == other.RowY && RowZ == other.RowZ
        && ColumnX == other.ColumnX && ColumnY == other.ColumnY && ColumnZ == other.ColumnZ;

    public override bool Equals(object? obj) => obj is ImageOrientationPatient other && Equals(other);

    /// <summary>Every cosine pair with |other − this| &lt; <paramref name="withinTolerance"/>.</summary>
    public bool EqualsWithinTolerance(ImageOrientationPatient? other, float withinTolerance)
    {
        if (other is null)
            return false;
        double t = withinTolerance;
        return Math.Abs(other.RowX - RowX) < t && Math.Abs(other.RowY - RowY) < t && Math.Abs(other.RowZ - RowZ) < t
            && Math.Abs(other.ColumnX - ColumnX) < t && Math.Abs(other.ColumnY - ColumnY) < t && Math.Abs(other.ColumnZ - ColumnZ) < t;
    }

    /// <summary>A constant: the cosines can change after the object went into a hash table.</summary>
    public override int GetHashCode() => 1614008007;

    /// <summary>The DICOM multi-valued decimal string: six values, "G12", separated by backslashes.</summary>
    public override string ToString() => string.Join("\\",
        new[] { RowX, RowY, RowZ, ColumnX, ColumnY, ColumnZ }.Select(v => string.Format(CultureInfo.InvariantCulture, "{0:G12}", v)));

    /// <summary>Text forms are not parsed back: always null.</summary>
    public static ImageOrientationPatient? FromString(string multiValuedString) => null;
}
