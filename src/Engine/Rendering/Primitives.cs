/*
 * Generates simple shapes and wraps them in scene objects. GetMesh builds a shape on first request
 * and then hands out the same Mesh, so editing one changes it for every user, while the public
 * shape methods return a new mesh per call. Most shapes collect vertices and indices in any
 * winding and pass them to Build, which turns the triangles outward and then computes tangents;
 * Capsule instead stretches a finished sphere. Create uses the shared default material, and
 * CreateMarker makes a material of its own for each marker.
 */
using System.Numerics;

namespace Vantorelle.Engine;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>
/// Built-in primitive meshes (shared, made once): sphere of diameter 1, cube of side 1, cylinder
/// of radius 0.5 and height 2, plane of 10 x 10 facing +y, quad of 1 x 1 facing -z, capsule of
/// radius 0.5 and height 2. Faces wind so that their outside is the front.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Meshes = new();
    /// <summary>
    /// Null until DefaultMaterial is first read. Changing that material recolours every primitive
    /// still using it; assign a new Material to change just one object.
    /// </summary>
    private static Material? _default;

    /// <summary>The material primitives get: lit, opaque, white (shared by all of them).</summary>
    public static Material DefaultMaterial => _default ??= new Material(Shader.Find(BuiltinShaders.Standard)!) { name = "Default-Material" };

    public static Mesh GetMesh(PrimitiveType type)
    {
        // Held through lookup and building, so that two threads asking for the same shape get the
        // same mesh.
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(type, out var m))
            {
                m = type switch
                {
                    PrimitiveType.Sphere => Sphere(0.5f, 32, 20),
                    PrimitiveType.Cube => Cube(),
                    PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 32),
                    PrimitiveType.Plane => Plane(10f, 10),
                    PrimitiveType.Quad => Quad(),
                    PrimitiveType.Capsule => Capsule(0.5f, 2f, 32, 10),
                    _ => throw new ArgumentOutOfRangeException(nameof(type)),
                };
                m.name = type.ToString();
                Meshes[type] = m;
            }
            return m;
        }
    }

    /// <summary>An object with a mesh filter, a mesh renderer with the default material and a fitting collider.</summary>
    public static GameObject Create(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        var mesh = GetMesh(type);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
        switch (type)
        {
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            // Capsule, cylinder, plane and quad collide against their own triangles.
            default: go.AddComponent<MeshCollider>().sharedMesh = mesh; break;
        }
        return go;
    }

    /// <summary>
    /// A point marker: a small unlit sphere of <paramref name="diameter"/> world units, without a
    /// collider (so picks pass through it). With <paramref name="onTop"/> it is drawn after the
    /// scene without depth test, so it stays visible inside semi-transparent or hidden geometry.
    /// </summary>
    public static GameObject CreateMarker(string name, Color color, float diameter, bool onTop = true)
    {
        var go = new GameObject(name);
        // The sphere mesh has diameter 1, so the scale is the diameter itself, as long as no
        // parent scales the marker.
        go.transform.localScale = new Vector3(diameter);
        go.AddComponent<MeshFilter>().sharedMesh = GetMesh(PrimitiveType.Sphere);
        var m = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { name = name, color = color };
        if (onTop)
        {
            // These settings come after construction because the Material constructor loads the
            // shader's default state. The late queue alone would not be enough: the depth test
            // must also pass everywhere.
            m.renderQueue = RenderQueue.Overlay;
            m.zTest = CompareFunction.Always;
            m.zWrite = false;
        }
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    /// <summary>Turns every triangle so that its front (clockwise) side faces <paramref name="outward"/>.</summary>
    private static void Orient(Vector3[] v, int[] t, Func<int, Vector3> outward)
    {
        for (int i = 0; i < t.Length; i += 3)
        {
            // This cross product points to the front side. Exchanging the last two corners
            // reverses it, and the first corner never moves.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The callback gets the triangle's number, not its offset in t. Callbacks may read the
            // same index array, since each triangle is read before its own swap.
            var o = outward(i / 3);
            if (Vector3.Dot(n, o) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
    }

    private static Mesh Build(Vector3[] v, Vector3[] n, Vector2[] uv, int[] t, Func<int, Vector3> outward)
    {
        // Works in place on t and must come before the mesh takes the indices, since the tangents
        // are computed from them.
        Orient(v, t, outward);
        // Vertices go in before the triangles, whose setter checks the indices against them. The
        // mesh keeps these arrays, so callers should not reuse them.
        var m = new Mesh { vertices = v, normals = n, uv = uv };
        m.triangles = t;
        m.RecalculateTangents();
        return m;
    }

    public static Mesh Sphere(float radius, int lon, int lat)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>();
        // Makes (lon + 1) * (lat + 1) vertices, 693 for 32 by 20. The last column repeats the
        // positions of the first with u = 1 instead of 0, so a texture does not run backwards over
        // the seam.
        for (int j = 0; j <= lat; j++)
        {
            float th = MathF.PI * j / lat;
            for (int i = 0; i <= lon; i++)
            {
                float ph = 2 * MathF.PI * i / lon;
                // A unit vector, from +y at th = 0 to -y at th = pi; it serves as the normal and,
                // scaled, as the position.
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                v.Add(d * radius); n.Add(d); uv.Add(new Vector2(i / (float)lon, 1 - j / (float)lat));
            }
        }
        var t = new List<int>();
        for (int j = 0; j < lat; j++)
            for (int i = 0; i < lon; i++)
            {
                // a and b lie on ring j, c and d below them on the next; with lon = 32 the first
                // cell is 0, 1, 33, 34.
                int a = j * (lon + 1) + i, b = a + 1, c = a + lon + 1, d = c + 1;
                // At the poles a whole ring falls on one point, so the triangle with two corners
                // there has no area and is left out: the first kind in the top row, the second in
                // the bottom row.
                if (j != 0) { t.Add(a); t.Add(b); t.Add(c); }
                if (j != lat - 1) { t.Add(b); t.Add(d); t.Add(c); }
            }
        var vs = v.ToArray(); var ts = t.ToArray();
        // The sphere is centred on the origin, so the sum of a triangle's corners points outward.
        return Build(vs, n.ToArray(), uv.ToArray(), ts, k => vs[ts[3 * k]] + vs[ts[3 * k + 1]] + vs[ts[3 * k + 2]]);
    }

    public static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Each face gets four vertices of its own, 24 in all, because corners shared between faces
        // could not keep flat normals and separate uv.
        foreach (var f in normals)
        {
            // Any axis at right angles to the face normal will do: x for the top and bottom, y for
            // the sides.
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(f, u);
            int b = v.Count;
            foreach (var (su, sw) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Halving a corner of the cube from -1 to 1 gives side 1. For the +x face, su = sw
                // = -1 gives (0.5, -0.5, -0.5) with uv (0, 0).
                v.Add((f + u * su + w * sw) * 0.5f); n.Add(f); uv.Add(new Vector2((su + 1) / 2, (sw + 1) / 2));
            }
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var ns = n.ToArray(); var ts = t.ToArray();
        return Build(v.ToArray(), ns, uv.ToArray(), ts, k => ns[ts[3 * k]]);
    }

    public static Mesh Cylinder(float radius, float height, int seg)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        var outward = new List<Vector3>();
        float h = height / 2;
        // The wall: even vertices are at the bottom and odd ones at the top, with the first pair
        // repeated at the end for the texture seam.
        for (int i = 0; i <= seg; i++)
        {
            float a = 2 * MathF.PI * i / seg;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v.Add(d * radius + new Vector3(0, -h, 0)); n.Add(d); uv.Add(new Vector2(i / (float)seg, 0));
            v.Add(d * radius + new Vector3(0, h, 0)); n.Add(d); uv.Add(new Vector2(i / (float)seg, 1));
        }
        for (int i = 0; i < seg; i++)
        {
            int a = 2 * i;
            t.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        foreach (var y in new[] { -h, h })
        {
            // The caps have their own centre and rim, since their normals point along y while the
            // wall's point sideways.
            int c = v.Count;
            var fn = new Vector3(0, MathF.Sign(y), 0);
            v.Add(new Vector3(0, y, 0)); n.Add(fn); uv.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= seg; i++)
            {
                float a = 2 * MathF.PI * i / seg;
                v.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); n.Add(fn);
                uv.Add(new Vector2(MathF.Cos(a) * 0.5f + 0.5f, MathF.Sin(a) * 0.5f + 0.5f));
            }
            // A fan around the centre c. The last step uses c + seg + 1, the repeated rim vertex,
            // so no wrap-around is needed.
            for (int i = 0; i < seg; i++) t.AddRange([c, c + 1 + i, c + 2 + i]);
        }
        var vs = v.ToArray(); var ns = n.ToArray(); var ts = t.ToArray();
        // Adding the corner normals suits both parts: on the wall it gives the mean sideways
        // direction, on a cap three times the cap's normal.
        return Build(vs, ns, uv.ToArray(), ts, k => ns[ts[3 * k]] + ns[ts[3 * k + 1]] + ns[ts[3 * k + 2]]);
    }

    public static Mesh Capsule(float radius, float height, int lon, int latHalf)
    {
        var sphere = Sphere(radius, lon, latHalf * 2);
        // For radius 0.5 and height 2 the halves move by 0.5 each, putting the tips at y = 1 and
        // -1. A height below the diameter gives 0, which leaves a plain sphere.
        float shift = MathF.Max(0, height / 2 - radius);
        // Moving the halves apart stretches the one row of cells between them into the side wall;
        // no vertices are added, and the uv stay those of the sphere.
        var v = sphere.vertices.Select(p => p + new Vector3(0, p.Y >= 0 ? shift : -shift, 0)).ToArray();
        var m = new Mesh { vertices = v, normals = sphere.normals, uv = sphere.uv };
        // The sphere's triangles already face outward, and the shift keeps that, so Orient is not
        // run again.
        m.triangles = (int[])sphere.triangles.Clone();
        m.RecalculateTangents();
        return m;
    }

    public static Mesh Plane(float size, int cells)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                // Centred on the origin: with size 10 and 10 cells, x and z run from -5 to 5 over
                // 11 x 11 vertices.
                v.Add(new Vector3(size * (i / (float)cells - 0.5f), 0, size * (j / (float)cells - 0.5f)));
                n.Add(Vector3.UnitY); uv.Add(new Vector2(i / (float)cells, j / (float)cells));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
                t.AddRange([a, b, c, b, d, c]);
            }
        return Build(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray(), _ => Vector3.UnitY);
    }

    public static Mesh Quad()
    {
        Vector3[] v = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        Vector3[] n = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        // Triangle 0, 1, 2 first faces +z, so Orient turns it into 0, 2, 1 to face -z, in
        // agreement with the normals.
        return Build(v, n, uv, [0, 1, 2, 0, 2, 3], _ => -Vector3.UnitZ);
    }
}
