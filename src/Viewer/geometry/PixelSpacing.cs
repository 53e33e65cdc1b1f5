using System.Globalization;

namespace Vantorelle.Viewer.Geometry;

/// <summary>
/// Pixel Spacing (0028,0030) in mm, in DICOM order: <see cref="Row"/> is the distance between the
/// centres of adjacent rows (a pixel's height), <see cref="Column"/> between adjacent columns (its width).
/// </summary>
public class PixelSpacing : IEquatable<PixelSpacing>
{
    public static readonly PixelSpacing Zero = new(0, 0);

    private double _row;
    private double _column;

    public PixelSpacing(double row, double column)
    {
        _row = row;
        _column = column;
    }

    public PixelSpacing() : this(0, 0)
    {
    }

    public virtual double Row
    {
        get => _row;
        set => _row = value;
    }

    public virtual double Column
    {
        get => _column;
        set => _column = value;
    }

    /// <summary>Either spacing exactly 0.</summary>
    public bool IsNull => Row == 0 || Column == 0;

    /// <summary>Row / Column, or 0 without a spacing.</summary>
    public double AspectRatio => IsNull ? 0 : Row / Column;

    public bool Equals(PixelSpacing? other) => other is not null && Row == other.Row && Column == other.Column;

    public override bool Equals(object? obj) => obj is PixelSpacing other && Equals(other);

    /// <summary>A constant: the values can change after the object went into a hash table.</summary>
    public override int GetHashCode() => unchecked((int)0x9B633A00);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0:G12}\\{1:G12}", Row, Column);

    /// <summary>Text forms are not parsed back: always null.</summary>
    public static PixelSpacing? FromString(string multiValuedString) => null;
}
