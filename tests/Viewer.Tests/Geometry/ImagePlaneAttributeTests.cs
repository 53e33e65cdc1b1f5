/*
 * Checks the value types describing an image plane: orientation cosines, position and pixel
 * spacing. Orientation is tested most, because its constructor sorts the row and column vectors
 * into primary and secondary anatomical directions, which later getters can invert or filter by
 * tilt. The remaining cases fix null rules, equality, hashing and the backslash-separated text.
 */
using Vantorelle.Viewer.Geometry;

namespace Vantorelle.Viewer.Tests.Geometry;

public class ImagePlaneAttributeTests
{
    /// <summary>
    /// The largest absolute component gives the primary direction and the next nonzero one the
    /// secondary; the sign picks the side. Row (0.8, -0.6, 0) is therefore Left, then Anterior.
    /// Ties go to the earlier axis, as with (0.5, -0.5, -0.5), which ignores z. The value 1e-46 is
    /// nonzero as a double but rounds to zero as a float, and it yields no secondary direction.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, Directions.Left, Directions.None, Directions.Posterior, Directions.None)]
    [InlineData(0.8, -0.6, 0, 0, 0, -1, Directions.Left, Directions.Anterior, Directions.Foot, Directions.None)]
    [InlineData(0.6, 0.6, 0.5, 0, 0.6, -0.8, Directions.Left, Directions.Posterior, Directions.Foot, Directions.Posterior)]
    [InlineData(0.5, -0.5, -0.5, -0.7, 0.7, 0.1, Directions.Left, Directions.Anterior, Directions.Right, Directions.Posterior)]
    [InlineData(0, 0, 0, 0, 0, 0, Directions.None, Directions.None, Directions.None, Directions.None)]
    [InlineData(1e-46, 0, -1, 0, 0, 0, Directions.Foot, Directions.None, Directions.None, Directions.None)]
    public void ClassifiesPrimaryAndSecondaryDirections(double rx, double ry, double rz, double cx, double cy, double cz,
        Directions primaryRow, Directions secondaryRow, Directions primaryColumn, Directions secondaryColumn)
    {
        var o = new ImageOrientationPatient(rx, ry, rz, cx, cy, cz);
        Assert.Equal((primaryRow, secondaryRow, primaryColumn, secondaryColumn), (o.PrimaryRow, o.SecondaryRow, o.PrimaryColumn, o.SecondaryColumn));
        // Opposite directions are negated enum values, so inverting None gives None again.
        Assert.Equal((Directions)(-(int)primaryRow), o.GetPrimaryRowDirection(true));
        Assert.Equal(primaryColumn, o.GetPrimaryColumnDirection(false));
        Assert.Equal((Directions)(-(int)secondaryColumn), o.GetSecondaryColumnDirection(true));
    }

    [Fact]
    public void SecondaryDirectionIsFilteredByTilt()
    {
        // A component of 0.0175 is a tilt of about 1.003 degrees, so a tolerance of 1.5 suppresses
        // the secondary direction while 0.5 keeps it.
        var o = new ImageOrientationPatient(0.9998, 0.0175, 0, 0, 0.0175, -0.9998);
        Assert.Equal(Directions.Left, o.PrimaryRow);
        Assert.Equal(Directions.Posterior, o.GetSecondaryRowDirection());
        Assert.Equal(Directions.None, o.GetSecondaryRowDirection(1.5));
        Assert.Equal(Directions.Posterior, o.GetSecondaryRowDirection(0.5));
        Assert.Equal(Directions.Anterior, o.GetSecondaryRowDirection(true, 0.5));
        Assert.Equal(Directions.Posterior, o.GetSecondaryColumnDirection(0.0));
        // Filtering also applies when the opposite direction is requested: the result is None, not
        // an inverted direction.
        Assert.Equal(Directions.None, o.GetSecondaryColumnDirection(true, 10));
        Assert.Equal(Directions.None, new ImageOrientationPatient(1, 0, 0, 0, 1, 0).GetSecondaryRowDirection(10.0));
    }

    [Theory]
    [InlineData(10.5)]
    [InlineData(-0.1)]
    public void SecondaryToleranceOutOfRangeThrowsEvenWithoutSecondary(double tolerance)
    {
        // This orientation has no secondary direction, so the exception shows that the tolerance
        // is checked before the lookup can return None.
        var o = new ImageOrientationPatient(1, 0, 0, 0, 1, 0);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => o.GetSecondaryRowDirection(tolerance));
        Assert.Equal("degreesTolerance", e.ParamName);
        Assert.Equal(tolerance, e.ActualValue);
        Assert.StartsWith("Value must be between 0 and 10.", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.GetSecondaryColumnDirection(true, tolerance));
    }

    [Fact]
    public void SettersAndPresetsDoNotClassify()
    {
        var o = new ImageOrientationPatient(1, 0, 0, 0, 1, 0);
        // Directions are computed by the six-value constructor only. Changing a cosine afterwards
        // leaves Left in place although the row now points the other way, so build a new instance
        // when directions matter.
        o.RowX = -1;
        Assert.Equal(Directions.Left, o.PrimaryRow);
        // The presets carry cosines but no classification, hence None beside a row of (-1, 0, 0).
        Assert.Equal(Directions.None, ImageOrientationPatient.AxialRight.PrimaryRow);
        Assert.Equal(new[] { -1.0, 0, 0 }, ImageOrientationPatient.AxialRight.GetRowCosines());
        Assert.Equal(new[] { 0.0, 0, -1 }, ImageOrientationPatient.CoronalLeft.GetColumnCosines());
        Assert.Equal(new[] { 0.0, -1, 0 }, ImageOrientationPatient.SaggittalAnterior.GetRowCosines());
        Assert.True(ImageOrientationPatient.Empty.IsNull);
    }

    [Fact]
    public void OrientationNullEqualityAndText()
    {
        // One all-zero vector, row or column, is enough to make the orientation null.
        Assert.True(new ImageOrientationPatient(1, 0, 0, 0, 0, 0).IsNull);
        Assert.True(new ImageOrientationPatient(0, 0, 0, 0, 1, 0).IsNull);
        Assert.False(new ImageOrientationPatient(1, 0, 0, 0, 1, 0).IsNull);
        var a = new ImageOrientationPatient(1, 0, 0, 0, 1, 0);
        Assert.True(a.Equals(new ImageOrientationPatient(1, 0, 0, 0, 1, 0)));
        Assert.False(a.Equals((object)"1\\0\\0\\0\\1\\0"));
        Assert.False(a.Equals(null));
        Assert.True(a.EqualsWithinTolerance(new ImageOrientationPatient(1, 0.0001, 0, 0, 1, 0), 0.001f));
        Assert.False(a.EqualsWithinTolerance(new ImageOrientationPatient(1, 0.01, 0, 0, 1, 0), 0.001f));
        Assert.False(a.EqualsWithinTolerance(null, 1f));
        // The hash is pinned to a literal, so a change in how components are combined fails here.
        Assert.Equal(1614008007, new ImageOrientationPatient(0.3, 0.2, 0.1, 0, 0, 1).GetHashCode());
        // Numbers are written with 12 significant digits, and very small ones in exponent form.
        Assert.Equal("0.123456789012\\-1\\0\\0\\1\\1E-15", new ImageOrientationPatient(0.1234567890123456, -1, 0, 0, 1, 1e-15).ToString());
        Assert.Null(ImageOrientationPatient.FromString("1\\0\\0\\0\\1\\0"));
        Assert.Null(ImageOrientationPatient.FromString(""));
    }

    [Fact]
    public void PositionAndSpacing()
    {
        var p = new ImagePositionPatient(1.5, -2, 300);
        Assert.Equal("1.5\\-2\\300", p.ToString());
        Assert.True(new ImagePositionPatient().IsNull);
        Assert.True(p.Equals(new ImagePositionPatient(1.5, -2, 300)));
        Assert.False(p.Equals((object)new PixelSpacing(1.5, -2)));
        Assert.Equal(unchecked((int)0xF0E82D95), p.GetHashCode());
        Assert.Null(ImagePositionPatient.FromString("1.5\\-2\\300"));

        var zeroColumn = new PixelSpacing(0.7, 0);
        // A single zero component makes the spacing null, and the aspect ratio is then 0 rather
        // than the result of a division by zero.
        Assert.True(zeroColumn.IsNull);
        Assert.Equal(0, zeroColumn.AspectRatio);
        // The ratio is row over column: 0.5 / 0.25 = 2.
        Assert.Equal(2, new PixelSpacing(0.5, 0.25).AspectRatio);
        Assert.Equal((0.5, 0.25), (new PixelSpacing(0.5, 0.25).Row, new PixelSpacing(0.5, 0.25).Column));
        Assert.Equal("0.5\\0.25", new PixelSpacing(0.5, 0.25).ToString());
        Assert.True(PixelSpacing.Zero.IsNull);
        Assert.Equal(unchecked((int)0x9B633A00), zeroColumn.GetHashCode());
        Assert.Null(PixelSpacing.FromString("0.5\\0.25"));
    }
}
