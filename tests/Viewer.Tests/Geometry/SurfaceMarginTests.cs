/*
 * Checks the distance, relation and end points that SurfaceMargin reports, against values known
 * from geometry and against its own brute-force search. Sphere, Box and Plane produce vertex and
 * index arrays, and Tree builds from them the SurfaceTree that Between and FromPoint work on. A
 * faceted sphere lies slightly inside the true one, so the expected ranges are widened by Facet.
 * MeshSectionTests uses Sphere and Box too, so a change to their triangles also affects those
 * tests.
 */
using System.Numerics;
using Vantorelle.Viewer.Geometry;

namespace Vantorelle.Viewer.Tests.Geometry;

public class SurfaceMarginTests
{
    // A latitude/longitude sphere: its corners lie on the sphere, its facets up to r(1 - cos(pi/lat)) inside.
    internal static (Vector3[] V, int[] T) Sphere(Vector3 centre, float r, int lon = 72, int lat = 36)
    {
        var v = new List<Vector3>(); var t = new List<int>();
        for (int j = 0; j <= lat; j++)
            for (int i = 0; i < lon; i++)
            {
                // Ring j runs from pole to pole, lat + 1 rings of lon corners each. The first and
                // last rings collapse onto the poles, so some triangles there have no area.
                double th = Math.PI * j / lat, ph = 2 * Math.PI * i / lon;
                v.Add(centre + r * new Vector3((float)(Math.Sin(th) * Math.Cos(ph)), (float)Math.Cos(th), (float)(Math.Sin(th) * Math.Sin(ph))));
            }
        for (int j = 0; j < lat; j++)
            for (int i = 0; i < lon; i++)
            {
                // The modulo joins the last column to the first, closing the surface without a
                // doubled seam: with lon 72, i = 71 in the top ring gives a = 71 and b = 0.
                int a = j * lon + i, b = j * lon + (i + 1) % lon, c = a + lon, d = b + lon;
                t.AddRange([a, b, c, b, d, c]);
            }
        return (v.ToArray(), t.ToArray());
    }

    internal static (Vector3[] V, int[] T) Box(Vector3 min, Vector3 max)
    {
        var v = new Vector3[8];
        // The bits of k choose the corner: bit 0 for x, bit 1 for y, bit 2 for z, so k = 5 is max
        // X, min Y, max Z. The index table below relies on this numbering.
        for (int k = 0; k < 8; k++)
            v[k] = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
        // Two triangles per face, in the order min Z, max Z, min Y, max Y, min X, max X, each
        // wound so that its right-hand normal points outwards.
        int[] t = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        return (v, t);
    }

    /// <summary>
    /// An open square grid centred on the y axis: size 200 with 20 cells spans -100 to 100 in x and
    /// z, in steps of 10.
    /// </summary>
    private static (Vector3[] V, int[] T) Plane(float y, float size, int cells)
    {
        var v = new List<Vector3>(); var t = new List<int>();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
                v.Add(new Vector3(size * (i / (float)cells - 0.5f), y, size * (j / (float)cells - 0.5f)));
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i;
                t.AddRange([a, a + 1, a + cells + 1, a + 1, a + cells + 2, a + cells + 1]);
            }
        return (v.ToArray(), t.ToArray());
    }

    private static SurfaceTree Tree((Vector3[] V, int[] T) m) => SurfaceTree.Build(m.V, m.T);

    /// <summary>
    /// Upper bound on how far a facet lies inside the sphere, about 0.038 for r = 10. Its default
    /// lat matches Sphere's; a sphere built with another lat needs the same value passed here.
    /// </summary>
    private static double Facet(float r, int lat = 36) => r * (1 - Math.Cos(Math.PI / lat));

    [Theory]
    // centre distance along a tilted direction, radii
    [InlineData(30f, 10f, 5f)]
    [InlineData(15.5f, 10f, 5f)]
    [InlineData(200f, 40f, 3f)]
    public void TwoSpheresAreCentreDistanceLessBothRadiiApart(float centres, float r1, float r2)
    {
        var dir = Vector3.Normalize(new Vector3(0.3f, -0.5f, 0.8f));
        var c1 = new Vector3(12, -40, 7);
        var c2 = c1 + dir * centres;
        var res = SurfaceMargin.Between(Tree(Sphere(c1, r1)), Tree(Sphere(c2, r2)));
        // For 30, 10 and 5 the true gap is 15, and the facets may raise the result to about 15.06.
        double truth = centres - r1 - r2;
        Assert.Equal(MarginRelation.Apart, res.Relation);
        // Facets lie inside the true spheres: the mesh gap is never smaller, and larger by at most the facet depth.
        Assert.InRange(res.Distance, truth - 1e-3, truth + Facet(r1) + Facet(r2) + 1e-3);
        // The ends lie on their own surfaces (between the facet and the sphere) and are the gap apart.
        Assert.InRange((res.OnFirst.ToVector3() - c1).Length(), r1 - Facet(r1) - 1e-3, r1 + 1e-3);
        Assert.InRange((res.OnSecond.ToVector3() - c2).Length(), r2 - Facet(r2) - 1e-3, r2 + 1e-3);
        Assert.Equal(res.Distance, (res.OnFirst - res.OnSecond).Length(), 6);
    }

    [Fact]
    public void SphereAbovePlaneIsHeightLessRadius()
    {
        var res = SurfaceMargin.Between(Tree(Sphere(new Vector3(3, 25, -4), 10)), Tree(Plane(0, 200, 20)));
        Assert.InRange(res.Distance, 15 - 1e-3, 15 + Facet(10) + 1e-3);
        Assert.Equal(0, res.OnSecond.Y, 6);
    }

    [Fact]
    public void CrossingAndTouchingSurfacesAreZeroAndSaySo()
    {
        var box = Tree(Box(new Vector3(0), new Vector3(20)));
        var crossing = SurfaceMargin.Between(Tree(Sphere(new Vector3(20, 10, 10), 5)), box);
        Assert.Equal(MarginRelation.Intersecting, crossing.Relation);
        Assert.Equal(0, crossing.Distance);
        // This box only shares part of the wall x = 20 with the first, without common volume, and
        // contact alone must already count as intersecting.
        var touching = SurfaceMargin.Between(Tree(Box(new Vector3(20, 5, 5), new Vector3(30, 15, 15))), box);
        Assert.Equal(MarginRelation.Intersecting, touching.Relation);
    }

    [Fact]
    public void PointInsideBoxIsZeroAndOutsideIsToTheWall()
    {
        var box = Tree(Box(new Vector3(0), new Vector3(20)));
        var inside = SurfaceMargin.FromPoint(new DVector3(4, 7, 9), box);
        // A point inside a closed surface counts as within the solid: the nearest wall is 4 away,
        // yet the distance is 0.
        Assert.Equal((0.0, MarginRelation.Intersecting), (inside.Distance, inside.Relation));
        var outside = SurfaceMargin.FromPoint(new DVector3(23, 7, 9), box);
        Assert.Equal(3, outside.Distance, 5);
        Assert.Equal(MarginRelation.Apart, outside.Relation);
    }

    [Fact]
    public void NestedShellsAreTheGapToTheOuterWallAndSayWhichIsInside()
    {
        var inner = Tree(Sphere(new Vector3(50, 0, 0), 6));
        var outer = Tree(Sphere(new Vector3(47, 1, 0), 20));
        var res = SurfaceMargin.Between(inner, outer);
        // The centres lie sqrt(10), about 3.16, apart, so the narrowest gap is 20 - 3.16 - 6 =
        // 10.84. Unlike a point inside a box, a nested surface reports this gap and not zero.
        double truth = 20 - (new Vector3(50, 0, 0) - new Vector3(47, 1, 0)).Length() - 6;
        Assert.Equal(MarginRelation.FirstInside, res.Relation);
        // Facets of the outer sphere sink towards the inner one and narrow the gap, while those of
        // the inner sphere widen it, so each bound uses its own radius.
        Assert.InRange(res.Distance, truth - Facet(20) - 1e-3, truth + Facet(6) + 1e-3);
        Assert.Equal(MarginRelation.SecondInside, SurfaceMargin.Between(outer, inner).Relation);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TreeSearchAgreesExactlyWithTryingEveryPair(int seed)
    {
        // The fixed seed makes a failing case repeatable. Both soups draw from this one generator,
        // so changing the order or number of draws changes every later soup.
        var rng = new Random(seed);
        (Vector3[], int[]) Soup(Vector3 at, int n)
        {
            var v = new Vector3[3 * n]; var t = new int[3 * n];
            for (int k = 0; k < 3 * n; k++)
            {
                // Loose triangles with no shared corners, scattered in a cube 40 wide around the
                // given point.
                v[k] = at + new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 40 - new Vector3(20);
                t[k] = k;
            }
            return (v, t);
        }
        var a = Tree(Soup(Vector3.Zero, 300));
        // From far apart to overlapping soups.
        foreach (var shift in new[] { 80f, 45f, 30f, 10f })
        {
            // The cubes are 40 wide, so shifts of 80 and 45 leave gaps of at least 40 and 5, while
            // at 30 and 10 the cubes overlap and triangles may cross.
            var b = Tree(Soup(new Vector3(shift, 0, 0), 250));
            var fast = SurfaceMargin.Between(a, b);
            var slow = SurfaceMargin.BruteForce(a, b);
            Assert.Equal(slow.Distance, fast.Distance, 9);
            Assert.Equal(slow.Intersecting, fast.Intersecting);
        }
    }
}
