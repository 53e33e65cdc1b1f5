namespace Vantorelle.Viewer.Geometry;

/// <summary>
/// Places one image slice in patient space and converts between image pixels (X = column index,
/// Y = row index, (0, 0) the centre of the first transmitted pixel), image plane millimetres
/// (X along the row direction, Y along the column direction, Z along the normal, from the first
/// pixel) and DICOM patient millimetres. Missing orientation or spacing gives absent results
/// (or <see cref="Vector3D.Null"/> for the derived vectors). Every derived value is computed on
/// first use and cached; later changes to the attribute objects are not noticed.
/// </summary>
public class ImagePlaneHelper
{
    /// <summary>100 × the smallest positive float, in radians.</summary>
    private static readonly float _defaultToleranceRadians = BitConverter.Int32BitsToSingle(100);

    private const string InvalidSpacing = "Operation not valid when pixel spacing information is invalid.";

    private readonly ImagePositionPatient _imagePositionPatient;
    private readonly ImageOrientationPatient _imageOrientationPatient;
    private readonly PixelSpacing _pixelSpacing;
    private readonly int _rows;
    private readonly int _columns;

    private Matrix3D? _rotationMatrix;
    private Matrix? _pixelToPatientTransform;
    private Vector3D? _imageRowOrientationPatient;
    private Vector3D? _imageColumnOrientationPatient;
    private Vector3D? _imageNormalPatient;
    private Vector3D? _imageTopLeftPatient;
    private Vector3D? _imageTopRightPatient;
    private Vector3D? _imageBottomLeftPatient;
    private Vector3D? _imageBottomRightPatient;
    private Vector3D? _imageCenterPatient;
    private Vector3D? _topLeftImagePlane;

    /// <summary>Keeps the three attribute objects (not copies) and the size; computes nothing yet.</summary>
    public ImagePlaneHelper(ImagePositionPatient imagePositionPatient, ImageOrientationPatient imageOrientationPatient,
        PixelSpacing pixelSpacing, int rows, int columns)
    {
        ArgumentNullException.ThrowIfNull(imagePositionPatient);
        ArgumentNullException.ThrowIfNull(imageOrientationPatient);
        ArgumentNullException.ThrowIfNull(pixelSpacing);
        _imagePositionPatient = imagePositionPatient;
        _imageOrientationPatient = imageOrientationPatient;
        _pixelSpacing = pixelSpacing;
        _rows = rows;
        _columns = columns;
    }

    public int ImageRows => _rows;
    public int ImageColumns => _columns;
    public ImagePositionPatient ImagePositionPatient => _imagePositionPatient;
    public ImageOrientationPatient ImageOrientationPatient => _imageOrientationPatient;
    public PixelSpacing PixelSpacing => _pixelSpacing;

    private bool NoOrientation => _imageOrientationPatient.IsNull;

    private bool NoSpacing => _pixelSpacing.Row == 0 || _pixelSpacing.Column == 0;

    public bool IsValid => !NoOrientation && !NoSpacing && GetNormalVector() is not null;

    // ---- derived vectors --------------------------------------------------------------------

    /// <summary>The first pixel's position, or Null when the position is exactly (0, 0, 0).</summary>
    public Vector3D ImagePositionPatientVector
    {
        get
        {
            if (_imageTopLeftPatient is null)
            {
                _imageTopLeftPatient = _imagePositionPatient.IsNull
                    ? Vector3D.Null
                    : new Vector3D((float)_imagePositionPatient.X, (float)_imagePositionPatient.Y, (float)_imagePositionPatient.Z);
            }
            return _imageTopLeftPatient;
        }
    }

    public Vector3D ImageTopLeftPatient => ImagePositionPatientVector;

    public Vector3D ImageRowOrientationPatientVector => _imageRowOrientationPatient ??= NoOrientation
        ? Vector3D.Null
        : new Vector3D((float)_imageOrientationPatient.RowX, (float)_imageOrientationPatient.RowY, (float)_imageOrientationPatient.RowZ).Normalize();

    public Vector3D ImageColumnOrientationPatientVector => _imageColumnOrientationPatient ??= NoOrientation
        ? Vector3D.Null
        : new Vector3D((float)_imageOrientationPatient.ColumnX, (float)_imageOrientationPatient.ColumnY, (float)_imageOrientationPatient.ColumnZ).Normalize();

    public Vector3D ImageNormalPatient => _imageNormalPatient ??= GetNormalVector(_imageOrientationPatient) ?? Vector3D.Null;

    /// <summary>The corner one spacing beyond the last column's centre, on the first row.</summary>
    public Vector3D ImageTopRightPatient => _imageTopRightPatient ??= ConvertToPatient(new PointF(_columns, 0)) ?? Vector3D.Null;

    public Vector3D ImageBottomLeftPatient => _imageBottomLeftPatient ??= ConvertToPatient(new PointF(0, _rows)) ?? Vector3D.Null;

    public Vector3D ImageBottomRightPatient => _imageBottomRightPatient ??= ConvertToPatient(new PointF(_columns, _rows)) ?? Vector3D.Null;

    public Vector3D ImageCenterPatient => _imageCenterPatient ??=
        ConvertToPatient(new PointF(_columns * 0.5f, _rows * 0.5f)) ?? Vector3D.Null;

    public Vector3D TopLeftImagePlane => _topLeftImagePlane ??=
        ConvertToImagePlane(ImagePositionPatientVector, Vector3D.Null) ?? Vector3D.Null;

    // ---- conversions ------------------------------------------------------------------------

    /// <summary>
    /// Patient position of an image position in pixels: position + X·Column·row cosines +
    /// Y·Row·column cosines (cosines unnormalised); null without orientation or spacing. (0, 0)
    /// gives <see cref="ImagePositionPatientVector"/> itself.
    /// </summary>
    public Vector3D? ConvertToPatient(PointF positionPixels)
    {
        if (NoOrientation || NoSpacing)
            return null;
        if (positionPixels.IsEmpty)
            return ImagePositionPatientVector;
        var column = new Matrix(4, 1);
        column[0, 0] = positionPixels.X;
        column[1, 0] = positionPixels.Y;
        column[2, 0] = 0;
        column[3, 0] = 1;
        Matrix patient = GetImageToPatientTransform() * column;
        return new Vector3D(patient[0, 0], patient[1, 0], patient[2, 0]);
    }

    /// <summary>
    /// Plane millimetres of a patient position relative to <paramref name="originPatient"/> (when
    /// given): (row · p, column · p, normal · p); null when the plane has no rotation.
    /// </summary>
    public Vector3D? ConvertToImagePlane(Vector3D positionPatient, Vector3D? originPatient)
    {
        ArgumentNullException.ThrowIfNull(positionPatient);
        Vector3D p = originPatient is null ? positionPatient : positionPatient - originPatient;
        Matrix3D? rotation = GetRotationMatrix();
        if (rotation is null)
            return null;
        return rotation * p;
    }

    /// <summary>Plane millimetres relative to the first pixel.</summary>
    public Vector3D? ConvertToImagePlane(Vector3D positionPatient) => ConvertToImagePlane(positionPatient, ImagePositionPatientVector);

    /// <summary>Plane millimetres to pixels: (X / Column, Y / Row); null without a spacing.</summary>
    public PointF? ConvertToImage(PointF positionMillimetres)
    {
        if (NoSpacing)
            return null;
        return new PointF(positionMillimetres.X / (float)_pixelSpacing.Column, positionMillimetres.Y / (float)_pixelSpacing.Row);
    }

    /// <summary>Pixels to plane millimetres: (X × Column, Y × Row); null without a spacing.</summary>
    public PointF? ConvertFromImage(PointF positionPixels)
    {
        if (NoSpacing)
            return null;
        return new PointF(positionPixels.X * (float)_pixelSpacing.Column, positionPixels.Y * (float)_pixelSpacing.Row);
    }

    /// <summary><see cref="ConvertToImage"/>, raising an error without a spacing.</summary>
    public PointF ConvertToImage2(PointF positionMillimetres) =>
        ConvertToImage(positionMillimetres) ?? throw new InvalidOperationException(InvalidSpacing);

    /// <summary><see cref="ConvertFromImage"/>, raising an error without a spacing.</summary>
    public PointF ConvertFromImage2(PointF positionPixels) =>
        ConvertFromImage(positionPixels) ?? throw new InvalidOperationException(InvalidSpacing);

    /// <summary>
    /// Unit normal row × column of an orientation (towards the head for an axial slice); null
    /// without orientation; <see cref="Vector3D.Null"/> when row and column are parallel.
    /// </summary>
    public static Vector3D? GetNormalVector(ImageOrientationPatient imageOrientationPatient)
    {
        ArgumentNullException.ThrowIfNull(imageOrientationPatient);
        if (imageOrientationPatient.IsNull)
            return null;
        var row = new Vector3D((float)imageOrientationPatient.RowX, (float)imageOrientationPatient.RowY, (float)imageOrientationPatient.RowZ);
        var column = new Vector3D((float)imageOrientationPatient.ColumnX, (float)imageOrientationPatient.ColumnY, (float)imageOrientationPatient.ColumnZ);
        Vector3D n = row.Cross(column);
        if (FloatComparer.AreEqual(n.Magnitude, 0f))
            return Vector3D.Null;
        return n.Normalize();
    }

    /// <summary>The plane's unit normal, or null when there is none.</summary>
    public Vector3D? GetNormalVector()
    {
        Vector3D n = ImageNormalPatient;
        return n.IsNull ? null : n;
    }

    /// <summary>Rows: row cosines, column cosines (both as given) and the unit normal; null without them.</summary>
    public Matrix3D? GetRotationMatrix()
    {
        if (_rotationMatrix is not null)
            return _rotationMatrix;
        if (NoOrientation)
            return null;
        Vector3D? n = GetNormalVector();
        if (n is null || n.IsNull)
            return null;
        var rotation = new Matrix3D();
        rotation.SetRow(0, (float)_imageOrientationPatient.RowX, (float)_imageOrientationPatient.RowY, (float)_imageOrientationPatient.RowZ);
        rotation.SetRow(1, (float)_imageOrientationPatient.ColumnX, (float)_imageOrientationPatient.ColumnY, (float)_imageOrientationPatient.ColumnZ);
        rotation.SetRow(2, n);
        _rotationMatrix = rotation;
        return rotation;
    }

    /// <summary>The 4×4 pixel-to-patient transform (columns: row step, column step, 0, position).</summary>
    public Matrix GetImageToPatientTransform()
    {
        if (_pixelToPatientTransform is not null)
            return _pixelToPatientTransform;
        ImageOrientationPatient o = _imageOrientationPatient;
        double rowSpacing = _pixelSpacing.Row, columnSpacing = _pixelSpacing.Column;
        Vector3D position = ImagePositionPatientVector;
        var m = new Matrix(4, 4);
        m.SetColumn(0, [(float)(o.RowX * columnSpacing), (float)(o.RowY * columnSpacing), (float)(o.RowZ * columnSpacing), 0]);
        m.SetColumn(1, [(float)(o.ColumnX * rowSpacing), (float)(o.ColumnY * rowSpacing), (float)(o.ColumnZ * rowSpacing), 0]);
        m.SetColumn(3, [position.X, position.Y, position.Z, 1]);
        _pixelToPatientTransform = m;
        return m;
    }

    // ---- plane relations --------------------------------------------------------------------

    public bool IsParallelTo(ImagePlaneHelper other) => IsParallelTo(other, _defaultToleranceRadians);

    public bool IsOrthogonalTo(ImagePlaneHelper other) => IsOrthogonalTo(other, _defaultToleranceRadians);

    /// <summary>Normals parallel (or opposite) within the angle tolerance.</summary>
    public bool IsParallelTo(ImagePlaneHelper other, float angleToleranceRadians)
    {
        ArgumentNullException.ThrowIfNull(other);
        return ImageNormalPatient.IsParallelTo(other.ImageNormalPatient, angleToleranceRadians);
    }

    public bool IsOrthogonalTo(ImagePlaneHelper other, float angleToleranceRadians)
    {
        ArgumentNullException.ThrowIfNull(other);
        return ImageNormalPatient.IsOrthogonalTo(other.ImageNormalPatient, angleToleranceRadians);
    }

    /// <summary>Angle between the two normals, radians.</summary>
    public float GetAngleBetween(ImagePlaneHelper other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return ImageNormalPatient.GetAngleBetween(other.ImageNormalPatient);
    }

    public bool IntersectsWith(ImagePlaneHelper other) => IntersectsWith(other, out _, out _);

    /// <summary>
    /// Whether the other plane crosses this image: its plane is met by this image's edges at two
    /// distinct points, which are returned (the first hit and the first hit that differs from it).
    /// </summary>
    public bool IntersectsWith(ImagePlaneHelper other, out Vector3D? intersectionPointPatient1, out Vector3D? intersectionPointPatient2)
    {
        ArgumentNullException.ThrowIfNull(other);
        intersectionPointPatient1 = null;
        intersectionPointPatient2 = null;

        (Vector3D Start, Vector3D End)[] edges =
        [
            (ImageTopLeftPatient, ImageTopRightPatient),
            (ImageTopLeftPatient, ImageBottomLeftPatient),
            (ImageBottomRightPatient, ImageTopRightPatient),
            (ImageBottomRightPatient, ImageBottomLeftPatient),
        ];
        var points = new List<Vector3D>(4);
        foreach (var (start, end) in edges)
        {
            Vector3D? hit = Vector3D.GetLinePlaneIntersection(other.ImageNormalPatient, other.ImageCenterPatient, start, end, true);
            if (hit is not null)
                points.Add(hit);
        }
        if (points.Count < 2)
            return false;
        intersectionPointPatient1 = points[0];
        intersectionPointPatient2 = points.Skip(1).FirstOrDefault(p => !p.Equals(points[0]));
        return intersectionPointPatient2 is not null;
    }
}
