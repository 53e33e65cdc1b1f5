using System.Numerics;

namespace Vantorelle.Viewer.Geometry;

/// <summary>
/// Exact closest points between points, segments and triangles in double precision. The surface
/// distance of two meshes is the smallest of these over triangle pairs; two triangles that cross or
/// touch are 0 apart.
/// </summary>
public static class TriangleDistance
{
    /// <summary>The point of triangle (a, b, c) closest to p.</summary>
    public static DVector3 ClosestOnTriangle(DVector3 p, DVector3 a, DVector3 b, DVector3 c)
    {
        // Regions of the triangle's plane: the three corners, the three edges, the inside.
        var ab = b - a; var ac = c - a; var ap = p - a;
        double d1 = ab.Dot(ap), d2 = ac.Dot(ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        double d3 = ab.Dot(bp), d4 = ac.Dot(bp);
        if (d3 >= 0 && d4 <= d3) return b;
        double vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        double d5 = ab.Dot(cp), d6 = ac.Dot(cp);
        if (d6 >= 0 && d5 <= d6) return c;
        double vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        double va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
            return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        double den = va + vb + vc;
        if (den <= 0) return a; // degenerate triangle: its corners and edges were tried above
        double v = vb / den, w = vc / den;
        return a + ab * v + ac * w;
    }

    /// <summary>The closest points of segments p0–p1 and q0–q1.</summary>
    public static (DVector3 OnP, DVector3 OnQ) ClosestBetweenSegments(DVector3 p0, DVector3 p1, DVector3 q0, DVector3 q1)
    {
        var d1 = p1 - p0; var d2 = q1 - q0; var r = p0 - q0;
        double a = d1.Dot(d1), e = d2.Dot(d2), f = d2.Dot(r);
        double s, t;
        const double eps = 1e-18;
        if (a <= eps && e <= eps) return (p0, q0);
        if (a <= eps)
        {
            s = 0; t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            double c = d1.Dot(r);
            if (e <= eps)
            {
                t = 0; s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                double b = d1.Dot(d2);
                double denom = a * e - b * b;
                s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return (p0 + d1 * s, q0 + d2 * t);
    }

    /// <summary>Whether segment p–q meets triangle (a, b, c), and where.</summary>
    public static bool SegmentMeetsTriangle(DVector3 p, DVector3 q, DVector3 a, DVector3 b, DVector3 c, out DVector3 hit)
    {
        hit = default;
        var e1 = b - a; var e2 = c - a; var d = q - p;
        var h = d.Cross(e2);
        double det = e1.Dot(h);
        double scale = e1.LengthSquared() * e2.LengthSquared() * d.LengthSquared();
        if (det * det <= 1e-24 * scale) return false; // parallel: the edge and corner tests cover it
        double inv = 1 / det;
        var s = p - a;
        double u = inv * s.Dot(h);
        if (u < 0 || u > 1) return false;
        var qv = s.Cross(e1);
        double v = inv * d.Dot(qv);
        if (v < 0 || u + v > 1) return false;
        double t = inv * e2.Dot(qv);
        if (t < 0 || t > 1) return false;
        hit = p + d * t;
        return true;
    }

    /// <summary>
    /// Squared distance between triangles A and B with their closest points; 0 (with a common point)
    /// when they cross or touch.
    /// </summary>
    public static double BetweenTriangles(in Tri A, in Tri B, out DVector3 onA, out DVector3 onB)
    {
        // Crossing: some edge of one triangle passes through the other.
        for (int i = 0; i < 3; i++)
        {
            if (SegmentMeetsTriangle(A[i], A[(i + 1) % 3], B.A, B.B, B.C, out var h)) { onA = onB = h; return 0; }
            if (SegmentMeetsTriangle(B[i], B[(i + 1) % 3], A.A, A.B, A.C, out h)) { onA = onB = h; return 0; }
        }
        double best = double.PositiveInfinity;
        onA = A.A; onB = B.A;
        for (int i = 0; i < 3; i++)
        {
            var pb = ClosestOnTriangle(A[i], B.A, B.B, B.C);
            double d = (pb - A[i]).LengthSquared();
            if (d < best) { best = d; onA = A[i]; onB = pb; }
            var pa = ClosestOnTriangle(B[i], A.A, A.B, A.C);
            d = (pa - B[i]).LengthSquared();
            if (d < best) { best = d; onA = pa; onB = B[i]; }
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var (p, q) = ClosestBetweenSegments(A[i], A[(i + 1) % 3], B[j], B[(j + 1) % 3]);
                double d = (p - q).LengthSquared();
                if (d < best) { best = d; onA = p; onB = q; }
            }
        return best;
    }
}

/// <summary>A triangle's three corners in double precision.</summary>
public readonly struct Tri(DVector3 a, DVector3 b, DVector3 c)
{
    public readonly DVector3 A = a, B = b, C = c;
    public DVector3 this[int i] => i == 0 ? A : i == 1 ? B : C;
    public static Tri From(Vector3 a, Vector3 b, Vector3 c) => new(new(a), new(b), new(c));
}

/// <summary>A small double-precision vector for exact geometry (the engine's vectors are single precision).</summary>
public readonly struct DVector3(double x, double y, double z)
{
    public readonly double X = x, Y = y, Z = z;
    public DVector3(Vector3 v) : this(v.X, v.Y, v.Z) { }
    public static DVector3 operator +(DVector3 a, DVector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static DVector3 operator -(DVector3 a, DVector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static DVector3 operator *(DVector3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public double Dot(DVector3 b) => X * b.X + Y * b.Y + Z * b.Z;
    public DVector3 Cross(DVector3 b) => new(Y * b.Z - Z * b.Y, Z * b.X - X * b.Z, X * b.Y - Y * b.X);
    public double LengthSquared() => Dot(this);
    public double Length() => Math.Sqrt(LengthSquared());
    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);
    public override string ToString() => $"({X:0.###}, {Y:0.###}, {Z:0.###})";
}
