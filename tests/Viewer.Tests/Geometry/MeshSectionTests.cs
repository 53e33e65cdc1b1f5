/*
 * Checks the outlines that MeshSection cuts from triangle meshes against shapes whose
 * cross-sections are known exactly. Build prepares a mesh for one plane direction n, and Cut(d)
 * returns the lines where dot(p, n) = d, so d is measured from the origin and not from the shape's
 * centre. The meshes come from the Sphere and Box helpers of SurfaceMarginTests.
 */
using System.Numerics;
using Vantorelle.Viewer.Geometry;

namespace Vantorelle.Viewer.Tests.Geometry;

public class MeshSectionTests
{
    [Theory]
    // normal, offset from the centre along it
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 7.5f)]
    [InlineData(0.2f, -0.6f, 0.77f, -4f)]
    public void SphereSectionIsItsCircleAndOneClosedLoop(float nx, float ny, float nz, float offset)
    {
        var c = new Vector3(30, -12, 104);
        const float r = 12;
        var (v, t) = SurfaceMarginTests.Sphere(c, r, 144, 72);
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        var section = MeshSection.Build(v, t, n, 1.5f);
        // Turns the offset from the centre into a distance from the origin: with n along z and
        // offset 7.5, d is 104 + 7.5 = 111.5 and the true radius is sqrt(144 - 56.25), about 9.37.
        var lines = section.Cut(Vector3.Dot(c, n) + offset);
        var loop = Assert.Single(lines);
        Assert.True(loop.Closed);
        // True circle: in the plane, centred at c + n*offset, radius sqrt(r^2 - offset^2).
        double rc = Math.Sqrt(r * r - offset * offset);
        // Twice the depth of one facet, about 0.023 here. Facets lie inside the sphere, so only
        // the lower bound gets this slack, and the doubling covers cuts off the centre, where the
        // depth shows larger along the circle's radius.
        double facet = r * (1 - Math.Cos(Math.PI / 72)) * 2;
        foreach (var p in loop.Points)
        {
            Assert.Equal(Vector3.Dot(c, n) + offset, Vector3.Dot(p, n), 3);
            double rp = (p - (c + n * offset)).Length();
            Assert.InRange(rp, rc - facet - 1e-3, rc + 1e-3);
        }
        Assert.True(loop.Points.Length > 50);
    }

    [Fact]
    public void TiltedPlaneThroughABoxCutsItsFacesOnly()
    {
        var (v, t) = SurfaceMarginTests.Box(new Vector3(-10, -20, -5), new Vector3(10, 20, 5));
        var n = Vector3.Normalize(new Vector3(0.3f, 0.1f, 1f));
        // This plane crosses all four side walls and also clips the top face: above the corner
        // (-10, -20) it would reach z = 0.52 + 3 + 2 = 5.52, past the top at 5.
        var lines = MeshSection.Build(v, t, n).Cut(0.5f);
        var loop = Assert.Single(lines);
        Assert.True(loop.Closed);
        foreach (var p in loop.Points)
        {
            Assert.Equal(0.5f, Vector3.Dot(p, n), 4);
            // On the box's surface: at least one coordinate at its face.
            bool onFace = MathF.Abs(MathF.Abs(p.X) - 10) < 1e-3 || MathF.Abs(MathF.Abs(p.Y) - 20) < 1e-3 || MathF.Abs(MathF.Abs(p.Z) - 5) < 1e-3;
            Assert.True(onFace, $"{p} is not on the box");
        }
    }

    [Theory]
    [InlineData(-30f)]
    [InlineData(30f)]
    public void APlaneMissingTheSurfaceCutsNothing(float d)
    {
        var (v, t) = SurfaceMarginTests.Box(new Vector3(-10), new Vector3(10));
        Assert.Empty(MeshSection.Build(v, t, Vector3.UnitZ).Cut(d));
    }

    [Theory]
    // A plane through the top face (its corners count as above) still makes one loop; through the bottom face nothing is below.
    [InlineData(0f, 1)]
    [InlineData(10f, 1)]
    [InlineData(-10f, 0)]
    public void APlaneThroughVerticesGivesWholeLoops(float d, int loops)
    {
        var (v, t) = SurfaceMarginTests.Box(new Vector3(-10), new Vector3(10));
        var lines = MeshSection.Build(v, t, Vector3.UnitZ).Cut(d);
        Assert.Equal(loops, lines.Count);
        // For d = -10 the list is empty and this holds trivially; the count above is the real
        // check there.
        Assert.All(lines, l => Assert.True(l.Closed));
    }
}
