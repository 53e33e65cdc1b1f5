/*
 * Exercises Physics.Raycast and RaycastAll: nearest hit, ordering, layer and distance filters,
 * object lifetime, one-sided meshes and the tree used for large meshes. Each test gets a fresh
 * headless host, places colliders at round coordinates and casts rays whose hit distances can be
 * worked out by hand. The large-mesh test instead compares the result with a plain loop over the
 * triangles. Queries are static and see the colliders of the current scene, so anything a test
 * leaves in the ray's way affects its later steps.
 */
using System.Numerics;

namespace Vantorelle.Engine.Tests.Physics;

public class RaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>A closed tetrahedron-free test body: a mesh box built from triangles, faces outward.</summary>
    private static GameObject MeshBox(string name, Vector3 at, float size)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var mesh = Primitives.Cube();
        // Scales the vertices themselves and leaves the transform at scale 1. The cube is one unit
        // wide, so a box of size 2 at z = 20 has its front face at z = 19. Bounds are recalculated
        // because the vertices moved.
        mesh.vertices = mesh.vertices.Select(v => v * size).ToArray();
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    public void PrimitiveHitFromFrontGivesSurfacePointAndOutwardNormal(PrimitiveType type)
    {
        var go = GameObject.CreatePrimitive(type);
        go.transform.position = new Vector3(0, 0, 10);
        // Scale 2 turns the primitives' half-width of 0.5 into 1. The ray runs 0.1 above the
        // centre, where a true sphere's surface is at 10 - √(1 - 0.01) ≈ 9.005, still inside the
        // range below.
        go.transform.localScale = new Vector3(2, 2, 2);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 0.1f, 0), Vector3.UnitZ), out var hit));
        Assert.Same(go.GetComponent<Collider>(), hit.collider);
        Assert.Same(go.transform, hit.transform);
        // Front surface at z = 10 - radius (1), within tessellation error for the curved ones.
        Assert.InRange(hit.point.Z, 8.95f, 9.01f);
        Assert.InRange(hit.distance, 8.95f, 9.01f);
        Assert.True(hit.normal.Z < -0.95f, $"normal {hit.normal}");
    }

    [Fact]
    public void NearestOfSeveralWinsWhateverTheOrderOfCreation()
    {
        // Created in the order far, near, middle, so neither first-created nor last-created could
        // pass for nearest. The hits lie at distances 49, 19 and 29.5.
        var far = MeshBox("far", new Vector3(0, 0, 50), 2);
        var near = MeshBox("near", new Vector3(0, 0, 20), 2);
        var mid = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        mid.transform.position = new Vector3(0, 0, 30);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.gameObject.name);
        Near(new Vector3(0, 0, 19), hit.point);
        Near(-Vector3.UnitZ, hit.normal);

        var all = Engine.Physics.RaycastAll(ray);
        // RaycastAll must return hits sorted by distance, not merely contain them.
        Assert.Equal(["near", "Sphere", "far"], all.Select(h => h.gameObject.name));
        Assert.True(all[0].distance < all[1].distance && all[1].distance < all[2].distance);
        _ = far; _ = near;
    }

    [Fact]
    public void LayerMaskMaxDistanceInactiveAndDisabledAreRespected()
    {
        var a = MeshBox("a", new Vector3(0, 0, 10), 2);
        var b = MeshBox("b", new Vector3(0, 0, 20), 2);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        a.layer = 6;
        // The mask has one bit per layer: ~(1 << 6) leaves out layer 6, so the ray passes through
        // a and reaches b, while 1 << 6 accepts that layer alone.
        Assert.True(Engine.Physics.Raycast(ray, out var hit, 2500, ~(1 << 6)));
        Assert.Equal("b", hit.gameObject.name);
        Assert.True(Engine.Physics.Raycast(ray, out hit, 2500, 1 << 6));
        Assert.Equal("a", hit.gameObject.name);
        // Back to the default layer, or the distance checks below would depend on the layer
        // change.
        a.layer = 0;

        // Max distance: the first face of a is at 9, of b at 19.
        Assert.False(Engine.Physics.Raycast(ray, out _, 8.9f));
        Assert.True(Engine.Physics.Raycast(ray, out hit, 9.1f));
        Assert.Equal("a", hit.gameObject.name);

        // Two separate ways to take a collider out of queries: the whole object inactive, then the
        // component alone disabled. In both cases the ray must go on to b behind it.
        a.SetActive(false);
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Equal("b", hit.gameObject.name);
        a.SetActive(true);
        a.GetComponent<Collider>()!.enabled = false;
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Equal("b", hit.gameObject.name);

        // A ray starting inside a sphere or box does not hit it.
        var ball = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        ball.transform.position = new Vector3(0, 5, 0);
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.position = new Vector3(0, 5, 3);
        // The directions are chosen so that each ray leaves its own body without meeting the
        // other. Along z, the ray from the ball's centre does reach the cube, whose near face is
        // at 3 - 0.5 = 2.5.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitX), out _));
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 5, 3), Vector3.UnitY), out _));
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitZ), out hit));
        Assert.Same(cube, hit.gameObject);
        Assert.Equal(2.5f, hit.distance, 3);
        GameObject.DestroyImmediate(ball);
        GameObject.DestroyImmediate(cube);

        // Inactive parent hides the child; the "Ignore Raycast" layer is skipped by default.
        var parent = new GameObject("p");
        // The collider of a is still disabled, so b is the one body left on this ray and each miss
        // below is due to b's parent or layer.
        b.transform.SetParent(parent.transform);
        parent.SetActive(false);
        Assert.False(Engine.Physics.Raycast(ray, out _));
        parent.SetActive(true);
        b.layer = 2;
        Assert.False(Engine.Physics.Raycast(ray, out _));
        // Passing AllLayers explicitly brings back the layer that the default mask leaves out.
        Assert.True(Engine.Physics.Raycast(ray, out _, float.PositiveInfinity, Engine.Physics.AllLayers));
    }

    [Fact]
    public void DestroyedAndInstantiatedCollidersAreTracked()
    {
        // A template's own collider must not be hit; its instantiated copy must be, at 5 - 1 = 4
        // from the origin.
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<SphereCollider>().radius = 1;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.False(Engine.Physics.Raycast(ray, out _));
        var copy = GameObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal(4f, hit.distance, 3);
        GameObject.Destroy(copy);
        // Unlike DestroyImmediate, Destroy is followed by a step here: the collider has to be gone
        // by the next frame.
        _host.Step();
        Assert.False(Engine.Physics.Raycast(ray, out _));
    }

    [Fact]
    public void MeshColliderIsOneSidedAndFollowsTransformScaleAndMirror()
    {
        var box = MeshBox("box", Vector3.Zero, 2);
        // From inside, the faces are seen from behind: no hit unless back faces are asked for.
        var inside = new Ray(Vector3.Zero, Vector3.UnitX);
        Assert.False(Engine.Physics.Raycast(inside, out _));
        // This setting is static and would leak into other tests, so it is put back in a finally
        // block even when an assertion fails.
        Engine.Physics.queriesHitBackfaces = true;
        try
        {
            Assert.True(Engine.Physics.Raycast(inside, out var h));
            Assert.Equal(1f, h.distance, 3);
        }
        finally { Engine.Physics.queriesHitBackfaces = false; }

        box.transform.position = new Vector3(0, 0, 10);
        // The box reaches 1 unit from its centre, so scale -3 puts its sides at x = -3 and x = 3.
        // A negative scale reverses triangle winding, and the collider must allow for that to keep
        // the outside solid.
        box.transform.localScale = new Vector3(-3, 1, 1); // mirrored in x: front faces stay outside
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(-10, 0, 10), Vector3.UnitX), out var hit));
        Near(new Vector3(-3, 0, 10), hit.point);
        Near(-Vector3.UnitX, hit.normal);
        // A quarter turn about y lays the long axis along z, which brings the near face to 10 - 3
        // = 7.
        box.transform.rotation = MathX.AngleAxis(90, Vector3.UnitY);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ), out hit));
        Near(new Vector3(0, 0, 7), hit.point);
        Near(-Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void LargeMeshBvhMatchesBruteForce()
    {
        // A bumpy sphere of ~80k triangles.
        var mesh = Primitives.Sphere(100, 256, 160);
        var v = mesh.vertices;
        // Moves each vertex in or out by at most 5 percent, so that the surface is uneven and a
        // ray may cross it several times.
        for (int i = 0; i < v.Length; i++) v[i] *= 1 + 0.05f * MathF.Sin(v[i].X * 0.3f) * MathF.Cos(v[i].Y * 0.2f);
        mesh.vertices = v;
        mesh.RecalculateBounds();
        // Guards the test's purpose: a mesh at or below the threshold would not cover the
        // large-mesh case.
        Assert.True(mesh.TriangleCount > MeshBvh.BackgroundThreshold);
        var go = new GameObject("big");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Without a mesh of its own the collider takes the filter's (its tree is built by the first ray cast).
        go.AddComponent<MeshCollider>();
        Assert.Null(mesh.PhysicsCache); // nothing built before it is needed
        // A fixed seed gives the same 40 rays on each run, so a failure can be repeated.
        var rng = new Random(7);
        var tris = mesh.triangles;
        for (int k = 0; k < 40; k++)
        {
            // Origins lie within 300 units of the centre on each axis and targets within 75, which
            // aims the rays towards the body from many sides.
            var o = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 600;
            var target = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 150;
            var ray = new Ray(o, target - o);
            bool hit = Engine.Physics.Raycast(ray, out var h);
            float best = float.PositiveInfinity;
            for (int i = 0; i < tris.Length; i += 3)
            {
                // Möller–Trumbore intersection, using ray.direction as the Ray holds it so that
                // both results share one scale. Here det is positive when the ray runs against e1
                // × e2, so the test on det drops back faces and parallel triangles, just as the
                // one-sided collider does. u and w are barycentric coordinates, and a point is
                // inside when both are at least 0 and their sum is at most 1.
                var a = v[tris[i]]; var e1 = v[tris[i + 1]] - a; var e2 = v[tris[i + 2]] - a;
                var p = Vector3.Cross(ray.direction, e2); float det = Vector3.Dot(e1, p);
                if (det < 1e-20f) continue;
                var s = ray.origin - a; float u = Vector3.Dot(s, p) / det; if (u < 0 || u > 1) continue;
                var q = Vector3.Cross(s, e1); float w = Vector3.Dot(ray.direction, q) / det; if (w < 0 || u + w > 1) continue;
                float t = Vector3.Dot(e2, q) / det; if (t >= 0 && t < best) best = t;
            }
            // Misses must agree as well as hits; a tree that skips a branch would show up here.
            Assert.Equal(!float.IsPositiveInfinity(best), hit);
            if (hit) Assert.Equal(best, h.distance, 2);
        }
        // Leaves of about a dozen triangles: roughly one node per five triangles.
        var tree = MeshBvh.Get(mesh);
        Assert.Equal(mesh.TriangleCount, tree.TriangleCount);
        // Bounds the shape of the tree: for 80,000 triangles, between 5,000 and 26,666 nodes.
        // Fewer would mean oversized leaves, more would mean needless splitting.
        Assert.InRange(tree.NodeCount, mesh.TriangleCount / 16, mesh.TriangleCount / 3);
    }

    [Fact]
    public void MeshMirroredInXWithFlippedWindingIsHitFromOutside()
    {
        // A right-handed source mesh (outward faces counter-clockwise, right-hand normal outward),
        // placed as a decoder does: x negated and each triangle's winding reversed.
        var src = Primitives.Cube();
        var v = src.vertices.Select(p => new Vector3(-p.X, p.Y, p.Z) * 10).ToArray();
        var t = (int[])src.triangles.Clone();
        // Negating x turns each triangle inside out; swapping its second and third index turns it
        // back. With just one of the two steps the one-sided collider would be missed from
        // outside.
        for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        var mesh = new Mesh { vertices = v };
        mesh.triangles = t;
        var go = new GameObject("decoded");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshCollider>();
        // Both x directions are tried because x is the mirrored axis. The faces lie 5 units from
        // the centre, so a ray starting at 100 travels 95.
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY })
        {
            Assert.True(Engine.Physics.Raycast(new Ray(-dir * 100, dir), out var hit), $"from {-dir * 100}");
            Assert.Equal(95f, hit.distance, 3);
            Near(-dir, hit.normal);
        }
    }
}
