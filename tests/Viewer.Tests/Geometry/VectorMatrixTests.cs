/*
 * Covers the arithmetic beneath the geometry code: Vector3D, the general Matrix and the fixed-size
 * Matrix3D. Expected values are small enough to check by hand, and many cases pin behaviour at the
 * edges, such as zero vectors, signed zeros, null arguments, singular matrices and unsupported
 * sizes. The tests also separate exact from tolerant comparison, and shared from copied storage,
 * since callers depend on both distinctions.
 */
using Vantorelle.Viewer.Geometry;

namespace Vantorelle.Viewer.Tests.Geometry;

public class VectorMatrixTests
{
    [Fact]
    public void VectorBasics()
    {
        var v = new Vector3D(1, 2, 3);
        Assert.Equal((1f, 2f, 3f), (v[0], v[1], v[7]));
        // Indices other than 0 and 1 read Z instead of throwing, as 7 and -1 show.
        Assert.Equal(3f, v[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => new Vector3D(new float[2]));
        Assert.Equal("(1, 2, 3)", v.ToString());
        Assert.Equal("(0.5, -1.25, 3E+10)", new Vector3D(0.5f, -1.25f, 3e10f).ToString());
        Assert.Equal(new Vector3D(0.5f, 1, 1.5f), v / 2f);
        Assert.Equal(new Vector3D(0.5f, 1, 1.5f), 2f / v);
        Assert.Equal(new Vector3D(-1, -2, -3), -v);
        // (2*6 - 3*5, 3*4 - 1*6, 1*5 - 2*4) = (-3, 6, -3).
        Assert.Equal(new Vector3D(-3, 6, -3), v.Cross(new Vector3D(4, 5, 6)));
        Assert.Equal(32f, v.Dot(new Vector3D(4, 5, 6)));
        // The zero vector has no direction: normalising it divides 0 by 0 and yields NaN without
        // an exception, so test IsNull first.
        Assert.True(float.IsNaN(Vector3D.Null.Normalize().X));
        Assert.True(new Vector3D(0f, -0f, 0f).IsNull);
    }

    [Fact]
    public void EqualityAndHash()
    {
        var a = new Vector3D(1, 2, 3);
        Assert.True(a.Equals((object)new Vector3D(1, 2, 3)));
        Assert.False(a.Equals((object?)null));
        Assert.False(a.Equals("(1, 2, 3)"));
        // 3.0000002f is the next float after 3, so exact Equals tells them apart while AreEqual
        // accepts them.
        Assert.False(a.Equals(new Vector3D(1, 2, 3.0000002f)));
        Assert.True(Vector3D.AreEqual(a, new Vector3D(1, 2, 3.0000002f)));
        Assert.True(Vector3D.AreEqual(null, null));
        Assert.False(Vector3D.AreEqual(a, null));
        Assert.False(Vector3D.AreEqual(null, a, 1f));
        Assert.True(Vector3D.AreEqual(a, new Vector3D(1.4f, 2, 3), 0.5f));
        // 0 and -0 compare equal and must therefore hash alike; the sign bit of the middle
        // component may not reach the result.
        Assert.Equal(unchecked((int)0x89F09055), new Vector3D(0f, -0f, 0f).GetHashCode());
        Assert.Equal(new Vector3D(-0f, 0f, 1f).GetHashCode(), new Vector3D(0f, 0f, 1f).GetHashCode());
        // NaN contributes only its exponent bits, 0x7F800000, and the two zeros contribute nothing
        // beyond the constant.
        Assert.Equal(0x7F800000 ^ unchecked((int)0x89F09055), new Vector3D(float.NaN, 0, 0).GetHashCode());
        // Components are joined by XOR, which ignores order, so permutations of the same three
        // values collide.
        Assert.Equal(BitConverter.SingleToInt32Bits(1f) ^ BitConverter.SingleToInt32Bits(2f) ^ BitConverter.SingleToInt32Bits(3f) ^ unchecked((int)0x89F09055), a.GetHashCode());
    }

    [Fact]
    public void AnglesParallelAndOrthogonal()
    {
        // Rounding can lift the cosine of a vector with itself above 1, where an arc cosine gives
        // NaN; the result has to be exactly 0.
        var v = new Vector3D(0.1f, 0.7f, 0.3f);
        Assert.Equal(0f, v.GetAngleBetween(new Vector3D(0.1f, 0.7f, 0.3f)));
        Assert.True(Vector3D.xUnit.IsParallelTo(new Vector3D(-1, 0, 0), 1e-6f));
        // The sign of the tolerance makes no difference here, but the comparison is strict, so 0
        // rejects even a vector against itself.
        Assert.True(Vector3D.xUnit.IsParallelTo(new Vector3D(-1, 0, 0), -1e-6f));
        Assert.False(Vector3D.xUnit.IsParallelTo(Vector3D.xUnit, 0f));
        Assert.True(Vector3D.xUnit.IsOrthogonalTo(Vector3D.zUnit, 1e-6f));
        Assert.False(Vector3D.xUnit.IsOrthogonalTo(new Vector3D(0.01f, 0, 1), 1e-6f));
        Assert.Equal(MathF.PI / 2, Vector3D.xUnit.GetAngleBetween(Vector3D.yUnit), 6);
    }

    /// <summary>
    /// Columns are a label, the plane's normal, a point in the plane, two points on the line,
    /// whether to stop at those points, and the expected hit, with null for none. The line from z =
    /// 0 to 4 reaches the plane z = 5 at 1.25 times its length, so it hits as a line and misses as
    /// a segment. End points belong to the segment.
    /// </summary>
    public static TheoryData<string, Vector3D, Vector3D, Vector3D, Vector3D, bool, Vector3D?> Intersections => new()
    {
        { "crossing segment", new(0, 0, 1), new(0, 0, 5), new(1, 1, 0), new(1, 1, 10), true, new(1, 1, 5) },
        { "parallel line", new(0, 0, 1), new(0, 0, 5), new(0, 0, 0), new(1, 1, 0), false, null },
        { "segment ends before", new(0, 0, 1), new(0, 0, 5), new(0, 0, 0), new(0, 0, 4), true, null },
        { "line beyond segment", new(0, 0, 1), new(0, 0, 5), new(0, 0, 0), new(0, 0, 4), false, new(0, 0, 5) },
        { "zero normal", new(0, 0, 0), new(0, 0, 5), new(0, 0, 0), new(0, 0, 10), false, null },
        { "touches at end point", new(0, 0, 1), new(0, 0, 5), new(3, 2, 0), new(3, 2, 5), true, new(3, 2, 5) },
        { "touches at start point", new(0, 0, 1), new(0, 0, 5), new(3, 2, 5), new(3, 2, 9), true, new(3, 2, 5) },
    };

    [Theory]
    [MemberData(nameof(Intersections))]
    public void LinePlaneIntersection(string why, Vector3D normal, Vector3D inPlane, Vector3D p1, Vector3D p2, bool segment, Vector3D? expected)
    {
        Vector3D? hit = Vector3D.GetLinePlaneIntersection(normal, inPlane, p1, p2, segment);
        // AreEqual treats two nulls as equal, which lets the same assertion cover the cases
        // without a hit.
        Assert.True(Vector3D.AreEqual(expected, hit), $"{why}: {hit}");
    }

    [Fact]
    public void MatrixDeterminantAndInverse()
    {
        var m2 = new Matrix(new float[,] { { 4, 7 }, { 2, 6 } });
        Assert.Equal(10f, m2.GetDeterminant());
        Assert.True(Matrix.AreEqual(new Matrix(new[,] { { 0.6f, -0.7f }, { -0.2f, 0.4f } }), m2.Invert()));
        // Rows 2 and 3 stand apart, leaving 3 * 4 * (2*2 - 1*1) = 36.
        var m4 = new Matrix(new float[,] { { 2, 0, 0, 1 }, { 0, 3, 0, 0 }, { 0, 0, 4, 0 }, { 1, 0, 0, 2 } });
        Assert.Equal(36f, m4.GetDeterminant());
        Assert.True(Matrix.AreEqual(Matrix.GetIdentity(4), m4 * m4.Invert(), 1e-6f));
        var m3 = new Matrix(new float[,] { { 1, 2, 3 }, { 0, 1, 4 }, { 5, 6, 0 } });
        Assert.Equal(1f, m3.GetDeterminant());
        Assert.True(Matrix.AreEqual(new Matrix(new float[,] { { -24, 18, 5 }, { 20, -15, -4 }, { -5, 4, 1 } }), m3.Invert()));
        Assert.Equal(0.25f, new Matrix(new float[,] { { 4 } }).Invert()[0, 0]);
        Assert.Equal(-3f, new Matrix(new float[,] { { -3 } }).GetDeterminant());

        // The determinant is 1*4 - 2*2 = 0. Invert divides by it regardless and returns non-finite
        // elements, so callers must check the determinant themselves.
        var singular = new Matrix(new float[,] { { 1, 2 }, { 2, 4 } }).Invert();
        Assert.All(new[] { singular[0, 0], singular[0, 1], singular[1, 0], singular[1, 1] }, x => Assert.False(float.IsFinite(x)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void MatrixSizesWithoutClosedFormThrow(int n)
    {
        // Size 0 takes the same path as 5 and reports the same message; closed forms exist for
        // sizes 1 to 4.
        var m = new Matrix(n, n);
        Assert.Equal("GetDeterminant is not implemented for matrix size N > 4", Assert.Throws<NotImplementedException>(() => m.GetDeterminant()).Message);
        Assert.Equal("Invert is not implemented for matrix size N > 4", Assert.Throws<NotImplementedException>(() => m.Invert()).Message);
    }

    [Fact]
    public void MatrixProductsAndOperators()
    {
        var a = new Matrix(new float[,] { { 1, 2, 3 }, { 4, 5, 6 } });
        var e = Assert.Throws<ArgumentException>(() => a * new Matrix(2, 3));
        Assert.Equal("Cannot multiply the two matrices together; their sizes are incompatible.", e.Message);
        // Each element is a dot product of two rows of a: 1+4+9 = 14, 4+10+18 = 32 and 16+25+36 =
        // 77.
        Matrix p = a * a.Transpose();
        Assert.Equal((2, 2), (p.Rows, p.Columns));
        Assert.Equal(new[] { 14f, 32f, 32f, 77f }, new[] { p[0, 0], p[0, 1], p[1, 0], p[1, 1] });
        Assert.Equal("( 1.0000  2.0000  3.0000), ( 4.0000  5.0000  6.0000)", a.ToString());
        Assert.Equal(0.5f, (a / 2f)[0, 0]);
        Assert.Equal(0.5f, (2f / a)[0, 0]);
        Assert.Equal(-6f, (-a)[1, 2]);
        Assert.Equal(12f, (a + a)[1, 2]);
        Assert.Equal(1f, a[0, 0]); // operands untouched

        var shared = new float[2, 2];
        // The array constructor keeps the caller's array, so later writes show through, whereas
        // the copy constructor takes its own storage.
        var wrap = new Matrix(shared);
        shared[1, 1] = 9;
        Assert.Equal(9f, wrap[1, 1]);
        var copy = new Matrix(wrap);
        shared[1, 1] = 1;
        Assert.Equal(9f, copy[1, 1]);

        wrap.SetRow(0, [1, 2]);
        // The column is written after the row and wins where they cross: [0, 1] goes from 2 to 5.
        wrap.SetColumn(1, [5, 6]);
        Assert.Equal(new[] { 1f, 5f, 0f, 6f }, new[] { wrap[0, 0], wrap[0, 1], wrap[1, 0], wrap[1, 1] });
        // With no elements to contradict it, the empty matrix counts as identity; a non-square one
        // does not.
        Assert.True(new Matrix(0, 0).IsIdentity);
        Assert.False(new Matrix(2, 3).IsIdentity);
    }

    [Fact]
    public void IdentityTestsDifferInStrictness()
    {
        float onePlusUlp = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1f) + 1);
        Matrix3D m3 = Matrix3D.GetIdentity();
        m3[1, 1] = onePlusUlp;
        // Matrix3D allows for rounding in this test, while Matrix demands exact ones and zeros, so
        // converting can change the answer.
        Assert.True(m3.IsIdentity);
        Matrix m = m3; // implicit conversion copies
        Assert.False(m.IsIdentity);
        m[1, 1] = 1;
        Assert.True(m.IsIdentity);
        Assert.Equal(onePlusUlp, m3[1, 1]);
    }

    [Fact]
    public void Matrix3DOperations()
    {
        var m = Matrix3D.FromRows(new Vector3D(1, 2, 3), new Vector3D(0, 1, 4), new Vector3D(5, 6, 0));
        Assert.Equal(new Vector3D(1, 0, 5), m.GetColumn(0));
        Assert.Equal(Matrix3D.FromColumns(new Vector3D(1, 2, 3), new Vector3D(0, 1, 4), new Vector3D(5, 6, 0)).ToString(), m.Transpose().ToString());
        Assert.Equal(1f, m.GetDeterminant());
        Assert.True(Matrix3D.AreEqual(Matrix3D.GetIdentity(), m * m.Invert()));
        var v = new Vector3D(1, 1, 1);
        // With ones in v, m * v gives the row sums (6, 5, 11) and v * m the column sums (6, 9, 7).
        Assert.Equal(new Vector3D(6, 5, 11), m * v);
        Assert.Equal(new Vector3D(6, 9, 7), v * m);
        Assert.Equal(m.ToString(), ((Matrix3D)(Matrix)m).ToString());
        Assert.Equal("( 1.0000  2.0000  3.0000), ( 0.0000  1.0000  4.0000), ( 5.0000  6.0000  0.0000)", m.ToString());
        Assert.True(Matrix3D.AreEqual(m * 2f - m, m));
        Assert.True(Matrix3D.AreEqual(-m + m, new Matrix3D(), 1e-9f));
        var big = new Matrix(new float[,] { { 1, 2, 3, 9 }, { 4, 5, 6, 9 }, { 7, 8, 9, 9 }, { 9, 9, 9, 9 } });
        // A larger source matrix is accepted rather than rejected for its size.
        Assert.Equal(9f, new Matrix3D(big)[2, 2]);
    }
}
