/*
 * Checks that meshes keep derived data in step with their vertices and indices, that bad indices
 * are rejected, and that the built-in shapes have the expected size and facing. Most tests work on
 * bare Mesh objects and need no host; only the renderer test creates one, because it places a
 * GameObject in a world. Triangle winding is the convention behind the facing checks: Cross(b - a,
 * c - a) points out of the front face.
 */
using System.Numerics;

namespace Vantorelle.Engine.Tests.Rendering;

public class MeshTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void BoundsNormalsAndTangentsAreRecomputed()
    {
        var m = new Mesh
        {
            // A square in z = 2 facing -z (clockwise as seen from -z), uv across it.
            vertices = [new(-100, -1, 2), new(-100, 1, 2), new(50, 1, 2), new(50, -1, 2)],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        m.triangles = [0, 1, 2, 0, 2, 3];
        // Bounds are read without asking for a recalculation, so setting the data must have
        // updated them. x runs from -100 to 50, giving centre -25 and a half size of 75.
        Near(new Vector3(-25, 0, 2), m.bounds.center);
        Near(new Vector3(75, 1, 0), m.bounds.extents);
        m.RecalculateTangents();
        Assert.Equal(4, m.normals.Length);
        foreach (var n in m.normals) Near(-Vector3.UnitZ, n);
        foreach (var t in m.tangents)
        {
            // u grows from 0 to 1 along +x, so the tangent must point that way.
            Near(Vector3.UnitX, new Vector3(t.X, t.Y, t.Z));
            // W holds the handedness as +1 or -1, and either sign is accepted.
            Assert.Equal(1f, MathF.Abs(t.W));
        }
        // Without uv the tangents still come out unit length and perpendicular to the normal.
        m.uv = [];
        m.RecalculateTangents();
        foreach (var t in m.tangents)
        {
            var v = new Vector3(t.X, t.Y, t.Z);
            Assert.Equal(1f, v.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(v, -Vector3.UnitZ), 4);
        }
    }

    [Fact]
    public void ThirtyTwoBitIndicesSubMeshesAndBadIndices()
    {
        // More vertices than 16-bit indices can address.
        int n = 70000;
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = new Vector3(i, i % 7, 0);
        var m = new Mesh { vertices = v };
        m.triangles = [0, 1, n - 1];
        Assert.Equal(n - 1, m.triangles[2]);
        Assert.Equal(1, m.TriangleCount);
        // Writing to index 1 adds a second sub-mesh and must leave the first untouched.
        // TriangleCount then covers both: 1 + 2 = 3.
        m.SetTriangles([2, 3, 4, 5, 6, 7], 1);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal([0, 1, n - 1], m.GetTriangles(0));
        Assert.Equal([2, 3, 4, 5, 6, 7], m.GetTriangles(1));
        Assert.Equal(3, m.TriangleCount);
        // n is one past the last valid index, the smallest value that must be refused.
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1, n]);
        int before = m.Version;
        // Assigning the same array again still has to raise the version, since its contents may
        // have been edited in place.
        m.vertices = v;
        Assert.True(m.Version > before);
    }

    [Fact]
    public void PrimitivesFaceOutwardAndHaveTheUsualSizes()
    {
        // Plane is left out because it is flat: its centre lies in the plane of its triangles and
        // the product below would be zero.
        foreach (var type in new[] { PrimitiveType.Sphere, PrimitiveType.Cube, PrimitiveType.Cylinder, PrimitiveType.Capsule })
        {
            var m = Primitives.GetMesh(type);
            var c = m.bounds.center;
            var v = m.vertices; var t = m.triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = v[t[i]]; var b = v[t[i + 1]]; var cc = v[t[i + 2]];
                var face = Vector3.Cross(b - a, cc - a);
                // Compares the face normal with the direction from the centre to the triangle's
                // middle. This works because the shapes are convex, and a triangle with no area
                // fails too, as its product is zero.
                Assert.True(Vector3.Dot(face, (a + b + cc) / 3 - c) > 0, $"{type} triangle {i / 3} faces inward");
            }
        }
        Near(new Vector3(0.5f, 0.5f, 0.5f), Primitives.GetMesh(PrimitiveType.Cube).bounds.extents);
        Near(new Vector3(0.5f, 0.5f, 0.5f), Primitives.GetMesh(PrimitiveType.Sphere).bounds.extents);
        Near(new Vector3(0.5f, 1f, 0.5f), Primitives.GetMesh(PrimitiveType.Cylinder).bounds.extents);
        Near(new Vector3(5f, 0f, 5f), Primitives.GetMesh(PrimitiveType.Plane).bounds.extents);
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 4, 6);
        go.transform.rotation = MathX.AngleAxis(90, Vector3.UnitY);
        var b = go.GetComponent<MeshRenderer>()!.bounds;
        Near(new Vector3(10, 0, 0), b.center);
        // Scaling gives half sizes (1, 2, 3), and the quarter turn about y swaps x and z. The
        // bounds stay aligned to the world axes, hence (3, 2, 1).
        Near(new Vector3(3, 2, 1), b.extents, 1e-3f);
    }
}
