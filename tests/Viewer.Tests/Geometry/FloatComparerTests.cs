/*
 * Pins how FloatComparer measures closeness in ULPs, the steps between neighbouring floating-point
 * values. The Ulps helpers build a value a known number of steps away by adding to the bit
 * pattern, and the tests feed such pairs to the comparer on both sides of a tolerance. Other cases
 * cover the permitted tolerance range and the overloads taking an absolute tolerance, points or
 * sizes.
 */
using Vantorelle.Viewer.Geometry;

namespace Vantorelle.Viewer.Tests.Geometry;

public class FloatComparerTests
{
    /// <summary>
    /// Adding to the bits moves away from zero for either sign, so a positive n raises 1.0f but
    /// lowers -3.5f.
    /// </summary>
    private static float Ulps(float x, int n) => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(x) + n);

    private static double Ulps(double x, long n) => BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(x) + n);

    [Theory]
    [InlineData(1.0f, 100, true)]
    [InlineData(1.0f, 101, false)]
    [InlineData(1.0f, -100, true)]
    [InlineData(1.0f, -101, false)]
    [InlineData(-3.5f, 100, true)]
    [InlineData(-3.5f, 101, false)]
    public void HundredUlpsAreEqualHundredAndOneAreNot(float x, int ulps, bool equal)
    {
        float y = Ulps(x, ulps);
        Assert.Equal(equal, FloatComparer.AreEqual(x, y));
        Assert.Equal(equal, FloatComparer.AreEqual(y, x));
        // The double overload has the same default limit of 100, counted in double steps, which
        // are far finer than float steps.
        Assert.Equal(equal, FloatComparer.AreEqual((double)x, Ulps((double)x, ulps)));
        // Magnitude grows with the pattern for positive x, shrinks for negative x.
        bool yAbove = (ulps > 0) == (x > 0);
        Assert.Equal(!equal && yAbove, FloatComparer.IsGreaterThan(y, x));
        Assert.Equal(!equal && !yAbove, FloatComparer.IsLessThan(y, x));
        Assert.Equal(equal ? 0 : yAbove ? 1 : -1, FloatComparer.Compare(y, x, 100));
    }

    [Fact]
    public void ZeroesAndTheSmallestValuesAcrossZero()
    {
        Assert.True(FloatComparer.AreEqual(0.0f, -0.0f));
        Assert.True(FloatComparer.AreEqual(0.0, -0.0));
        float tiny = BitConverter.Int32BitsToSingle(50);
        // 50 ULPs above zero and 50 below are 100 apart on the ordered line.
        Assert.True(FloatComparer.AreEqual(tiny, -tiny));
        // 51 steps above zero plus 50 below make 101, one past the default limit.
        Assert.False(FloatComparer.AreEqual(BitConverter.Int32BitsToSingle(51), -tiny));
        // The out value is the signed distance itself, reported even with tolerance 0: 50 - (-50)
        // = 100.
        FloatComparer.Compare(tiny, -tiny, 0, out int difference);
        Assert.Equal(100, difference);
    }

    [Theory]
    [InlineData(4194304)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void FloatToleranceOutOfRangeThrows(int tolerance)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FloatComparer.Compare(1f, 2f, tolerance));
        Assert.Equal("tolerance", e.ParamName);
        Assert.StartsWith("Tolerance must be in the range [0,2²²)", e.Message);
    }

    [Theory]
    [InlineData(2251799813685248L)]
    [InlineData(-1L)]
    public void DoubleToleranceOutOfRangeThrows(long tolerance)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FloatComparer.Compare(1.0, 2.0, tolerance));
        Assert.Equal("tolerance", e.ParamName);
        Assert.StartsWith("Tolerance must be in the range [0,2⁵¹)", e.Message);
    }

    [Fact]
    public void LargestToleranceIsAccepted()
    {
        // 4194303 is 2²² - 1, the largest float tolerance allowed; the next line's gap is one step
        // wider.
        Assert.Equal(0, FloatComparer.Compare(1f, Ulps(1f, 4194303), 4194303));
        Assert.Equal(-1, FloatComparer.Compare(1f, Ulps(1f, 4194304), 4194303));
        // 1.0 and 2.0 lie 2⁵² double steps apart, so even the largest tolerance, 2⁵¹ - 1, keeps
        // them distinct.
        Assert.Equal(-1, FloatComparer.Compare(1.0, 2.0, 2251799813685247L));
    }

    [Fact]
    public void AbsoluteAndPairwiseForms()
    {
        Assert.True(FloatComparer.AreEqual(1f, 1.4f, 0.5f));
        // The absolute form is strict: a difference of exactly 0.5 fails, and so tolerance 0
        // rejects even identical values.
        Assert.False(FloatComparer.AreEqual(1f, 1.5f, 0.5f));
        Assert.False(FloatComparer.AreEqual(2f, 2f, 0f));
        Assert.True(FloatComparer.AreEqual(new PointF(1, 2), new PointF(Ulps(1f, 100), Ulps(2f, -100))));
        Assert.False(FloatComparer.AreEqual(new PointF(1, 2), new PointF(1, Ulps(2f, 101))));
        Assert.True(FloatComparer.AreEqual(new SizeF(3, 4), new SizeF(3, Ulps(4f, 99))));
        Assert.False(FloatComparer.AreEqual(new SizeF(3, 4), new SizeF(Ulps(3f, -101), 4)));
    }
}
