namespace Vantorelle.Viewer.Geometry;

/// <summary>
/// Floating-point comparisons by distance in units in the last place (ULPs). A float's bit
/// pattern read as a signed integer i becomes its ordered integer i (i ≥ 0) or −2³¹ − i (i &lt; 0,
/// wrapping), which grows monotonically with the value and maps +0 and −0 both to 0; doubles use
/// the 64-bit pattern and −2⁶³. Sums of ordered integers wrap as well.
/// </summary>
public static class FloatComparer
{
    private const int DefaultUlps = 100;
    private const uint FloatToleranceLimit = 1u << 22;
    private const ulong DoubleToleranceLimit = 1ul << 51;

    private static int Ordered(float value)
    {
        int i = BitConverter.SingleToInt32Bits(value);
        return i < 0 ? unchecked(int.MinValue - i) : i;
    }

    private static long Ordered(double value)
    {
        long i = BitConverter.DoubleToInt64Bits(value);
        return i < 0 ? unchecked(long.MinValue - i) : i;
    }

    /// <summary>1 when x lies more than <paramref name="tolerance"/> ULPs above y, −1 when more below, else 0.</summary>
    public static int Compare(float x, float y, int tolerance) => Compare(x, y, tolerance, out _);

    /// <inheritdoc cref="Compare(float, float, int)"/>
    /// <param name="difference">The ordered-integer difference x − y.</param>
    public static int Compare(float x, float y, int tolerance, out int difference)
    {
        if ((uint)tolerance >= FloatToleranceLimit)
            throw new ArgumentOutOfRangeException(nameof(tolerance), "Tolerance must be in the range [0,2²²)");
        int xi = Ordered(x), yi = Ordered(y);
        difference = unchecked(xi - yi);
        if (xi > unchecked(yi + tolerance))
            return 1;
        if (xi < unchecked(yi - tolerance))
            return -1;
        return 0;
    }

    /// <inheritdoc cref="Compare(float, float, int)"/>
    public static int Compare(double x, double y, long tolerance) => Compare(x, y, tolerance, out _);

    /// <inheritdoc cref="Compare(float, float, int, out int)"/>
    public static int Compare(double x, double y, long tolerance, out long difference)
    {
        if ((ulong)tolerance >= DoubleToleranceLimit)
            throw new ArgumentOutOfRangeException(nameof(tolerance), "Tolerance must be in the range [0,2⁵¹)");
        long xi = Ordered(x), yi = Ordered(y);
        difference = unchecked(xi - yi);
        if (xi > unchecked(yi + tolerance))
            return 1;
        if (xi < unchecked(yi - tolerance))
            return -1;
        return 0;
    }

    /// <summary>x and y within 100 ULPs of each other.</summary>
    public static bool AreEqual(float x, float y)
    {
        int xi = Ordered(x), yi = Ordered(y);
        return unchecked(yi - DefaultUlps) <= xi && xi <= unchecked(yi + DefaultUlps);
    }

    /// <inheritdoc cref="AreEqual(float, float)"/>
    public static bool AreEqual(double x, double y)
    {
        long xi = Ordered(x), yi = Ordered(y);
        return unchecked(yi - DefaultUlps) <= xi && xi <= unchecked(yi + DefaultUlps);
    }

    /// <summary>x more than 100 ULPs above y.</summary>
    public static bool IsGreaterThan(float x, float y) => Ordered(x) > unchecked(Ordered(y) + DefaultUlps);

    /// <inheritdoc cref="IsGreaterThan(float, float)"/>
    public static bool IsGreaterThan(double x, double y) => Ordered(x) > unchecked(Ordered(y) + DefaultUlps);

    /// <summary>x more than 100 ULPs below y (the −1 of <see cref="Compare(float, float, int)"/> with 100).</summary>
    public static bool IsLessThan(float x, float y)
    {
        int xi = Ordered(x), yi = Ordered(y);
        return xi <= unchecked(yi + DefaultUlps) && xi < unchecked(yi - DefaultUlps);
    }

    /// <inheritdoc cref="IsLessThan(float, float)"/>
    public static bool IsLessThan(double x, double y)
    {
        long xi = Ordered(x), yi = Ordered(y);
        return xi <= unchecked(yi + DefaultUlps) && xi < unchecked(yi - DefaultUlps);
    }

    /// <summary>Absolute test: |x − y| &lt; <paramref name="tolerance"/>.</summary>
    public static bool AreEqual(float x, float y, float tolerance) => Math.Abs(x - y) < tolerance;

    /// <inheritdoc cref="AreEqual(float, float, float)"/>
    public static bool AreEqual(double x, double y, double tolerance) => Math.Abs(x - y) < tolerance;

    /// <summary>X and Y each within 100 ULPs.</summary>
    public static bool AreEqual(PointF pt1, PointF pt2) => AreEqual(pt1.X, pt2.X) && AreEqual(pt1.Y, pt2.Y);

    /// <summary>Width and height each within 100 ULPs.</summary>
    public static bool AreEqual(SizeF size1, SizeF size2) =>
        AreEqual(size1.Width, size2.Width) && AreEqual(size1.Height, size2.Height);
}
