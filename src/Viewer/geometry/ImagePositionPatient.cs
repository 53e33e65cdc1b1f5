using System.Globalization;

namespace Vantorelle.Viewer.Geometry;

/// <summary>Image Position (Patient) (0020,0032): the patient-space position of the first transmitted pixel, in mm.</summary>
public class ImagePositionPatient : IEquatable<ImagePositionPatient>
{
    private double _x;
    private double _y;
    private double _z;

    public ImagePositionPatient(double x, double y, double z)
    {
        _x = x;
        _y = y;
        _z = z;
    }

    public ImagePositionPatient() : this(0, 0, 0)
    {
    }

    public virtual double X
    {
        get => _x;
        set => _x = value;
    }

    public virtual double Y
    {
        get => _y;
        set => _y = value;
    }

    public virtual double Z
    {
        get => _z;
        set => _z = value;
    }

    public bool IsNull => X == 0 && Y == 0 && Z == 0;

    public bool Equals(ImagePositionPatient? other) => other is not null && X == other.X && Y == other.Y && Z == other.Z;

    public override bool Equals(object? obj) => obj is ImagePositionPatient other && Equals(other);

    /// <summary>A constant: the values can change after the object went into a hash table.</summary>
    public override int GetHashCode() => unchecked((int)0xF0E82D95);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0:G12}\\{1:G12}\\{2:G12}", X, Y, Z);

    /// <summary>Text forms are not parsed back: always null.</summary>
    public static ImagePositionPatient? FromString(string multiValuedString) => null;
}
