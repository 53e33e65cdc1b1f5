using System.Numerics;

namespace Vantorelle.Engine;

public enum MeshTopology { Triangles, Lines }
public enum IndexFormat { UInt16, UInt32 }

/// <summary>
/// Triangle mesh with CPU-side data: positions, optional normals, tangents, colours and uv, and
/// 32-bit indices split into sub-meshes. Front faces wind clockwise as seen by the viewer (normal =
/// cross(b - a, c - a)). Arrays are kept by reference; after changing one in place, assign it
/// again (or call <see cref="MarkModified"/>) so that the GPU copy and colliders refresh.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private int[] _indices = [];
    private readonly List<(int Start, int Count, MeshTopology Topology)> _subMeshes = new();
    private Bounds _bounds;

    public string name { get; set; } = "";
    /// <summary>Kept for compatibility: indices are always stored as 32-bit (the GPU copy takes 16 bits wherever it can).</summary>
    public IndexFormat indexFormat { get; set; } = IndexFormat.UInt32;
    /// <summary>Bumped on every change; the renderer and colliders rebuild what depends on it.</summary>
    public int Version { get; private set; } = 1;
    /// <summary>GPU buffers owned by the renderer.</summary>
    public object? GpuState { get; set; }
    /// <summary>Ray-cast acceleration structure owned by the physics module.</summary>
    internal object? PhysicsCache { get; set; }

    public int vertexCount => _vertices.Length;
    public int subMeshCount
    {
        // Never below 1, to match GetSubMesh, which treats an empty list as one range; the loops
        // over sub-meshes here rely on that.
        get => Math.Max(1, _subMeshes.Count);
        // Growing adds empty ranges at the end of the index array. Shrinking drops ranges but
        // leaves the index array as it is, and 0 empties the list, after which sub-mesh 0 covers
        // every index again.
        set
        {
            while (_subMeshes.Count < value) _subMeshes.Add((_indices.Length, 0, MeshTopology.Triangles));
            while (_subMeshes.Count > value && _subMeshes.Count > 0) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            MarkModified();
        }
    }

    /// <summary>
    /// Null becomes an empty array, here and in the setters below, so the fields are never null.
    /// Call RecalculateBounds when new positions are assigned without new indices.
    /// </summary>
    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? []; MarkModified(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? []; MarkModified(); } }
    public Vector4[] tangents { get => _tangents; set { _tangents = value ?? []; MarkModified(); } }
    public Color[] colors { get => _colors; set { _colors = value ?? []; MarkModified(); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? []; MarkModified(); } }

    /// <summary>All indices of all sub-meshes; setting makes one triangle sub-mesh and recomputes the bounds.</summary>
    public int[] triangles
    {
        get => _indices;
        set
        {
            _indices = value ?? [];
            _subMeshes.Clear();
            _subMeshes.Add((0, _indices.Length, MeshTopology.Triangles));
            // Uses the present vertex count: on a mesh without vertices even index 0 throws.
            CheckIndices(_indices);
            MarkModified();
            RecalculateBounds();
        }
    }

    public Bounds bounds { get => _bounds; set => _bounds = value; }

    /// <summary>Index range of one sub-mesh.</summary>
    public (int Start, int Count, MeshTopology Topology) GetSubMesh(int index)
    {
        if (_subMeshes.Count == 0) return (0, _indices.Length, MeshTopology.Triangles);
        // Out-of-range numbers are clamped, not rejected: with two sub-meshes, 5 gives the second
        // and -1 the first.
        return _subMeshes[Math.Clamp(index, 0, _subMeshes.Count - 1)];
    }

    public int[] GetTriangles(int submesh)
    {
        var (s, c, _) = GetSubMesh(submesh);
        // A copy, unlike the triangles getter, so edits to it do not reach the mesh.
        return _indices.AsSpan(s, c).ToArray();
    }

    public void SetTriangles(int[] tris, int submesh, bool calculateBounds = true) => SetIndices(tris, MeshTopology.Triangles, submesh, calculateBounds);

    /// <summary>Replaces the indices of one sub-mesh (others keep theirs).</summary>
    public void SetIndices(int[] indices, MeshTopology topology, int submesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        // Runs before anything is changed, so a bad index leaves the mesh as it was.
        CheckIndices(indices);
        // Turns the implied single range into a real entry; otherwise the existing indices would
        // belong to no sub-mesh once entries are added.
        if (_subMeshes.Count == 0 && _indices.Length > 0) _subMeshes.Add((0, _indices.Length, MeshTopology.Triangles));
        while (_subMeshes.Count <= submesh) _subMeshes.Add((_indices.Length, 0, MeshTopology.Triangles));
        // Cuts the old array into one piece per sub-mesh, with the new indices in place of the
        // chosen one, while the old ranges are still valid.
        var parts = new List<int[]>();
        for (int i = 0; i < _subMeshes.Count; i++)
            parts.Add(i == submesh ? indices : _indices.AsSpan(_subMeshes[i].Start, _subMeshes[i].Count).ToArray());
        var all = new int[parts.Sum(p => p.Length)];
        int at = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].CopyTo(all, at);
            // Ranges are packed again without gaps. With sub-meshes of 6 and 3 indices, giving the
            // first 12 indices makes the ranges (0, 12) and (12, 3).
            _subMeshes[i] = (at, parts[i].Length, i == submesh ? topology : _subMeshes[i].Topology);
            at += parts[i].Length;
        }
        _indices = all;
        MarkModified();
        if (calculateBounds) RecalculateBounds();
    }

    /// <summary>
    /// The unsigned cast covers both ends in one comparison, since -1 becomes 4294967295 and is
    /// above any vertex count.
    /// </summary>
    private void CheckIndices(int[] idx)
    {
        int n = _vertices.Length;
        foreach (var i in idx)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Index {i} is out of range for {n} vertices");
    }

    /// <summary>
    /// Empties the geometry but keeps the name, the index format and the GpuState object; the
    /// raised version marks that object as outdated.
    /// </summary>
    public void Clear()
    {
        _vertices = []; _normals = []; _tangents = []; _colors = []; _uv = []; _indices = [];
        _subMeshes.Clear();
        _bounds = default;
        MarkModified();
    }

    private bool _normalsOnGpuOnly;

    /// <summary>
    /// The normals are needed on the GPU only: the CPU copy is dropped once the GPU copy holds them
    /// (at once when it does already). A mesh changed afterwards, or uploaded again for a new GL
    /// context, is drawn without normals (shaded from its faces).
    /// </summary>
    public void ReleaseNormalsAfterUpload()
    {
        _normalsOnGpuOnly = true;
        if (GpuState is GpuMesh { HasNormals: true } g && g.Version == Version) _normals = [];
    }

    /// <summary>Called by the renderer once it has uploaded this version of the mesh.</summary>
    internal void Uploaded(bool withNormals)
    {
        if (_normalsOnGpuOnly && withNormals) _normals = [];
    }

    public void MarkModified()
    {
        Version++;
        // The ray-cast structure is dropped at once, whereas GpuState stays because the renderer
        // owns it.
        PhysicsCache = null;
    }

    /// <summary>
    /// Takes in every vertex, also those that no index uses.
    /// </summary>
    public void RecalculateBounds()
    {
        // Without this an empty mesh would get bounds from +infinity to -infinity.
        if (_vertices.Length == 0) { _bounds = default; return; }
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        _bounds = b;
    }

    /// <summary>Smooth normals: area-weighted face normals summed per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int s = 0; s < subMeshCount; s++)
        {
            var (start, count, topo) = GetSubMesh(s);
            if (topo != MeshTopology.Triangles) continue;
            // Stops before an incomplete triangle: a range of 7 indices gives two triangles and
            // ignores the last index.
            for (int i = start; i + 2 < start + count; i += 3)
            {
                int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
                // Left unnormalised on purpose of the weighting: its length is twice the
                // triangle's area, so large faces count for more.
                var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        }
        // A vertex in no triangle, or only in degenerate ones, has a sum near zero; it gets +y, as
        // normalising zero would give NaN.
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-30f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        MarkModified();
    }

    /// <summary>
    /// Tangents (xyz, w = handedness) from the uv layout; without uv, any unit vector perpendicular
    /// to the normal. Normals are computed first when missing.
    /// </summary>
    public void RecalculateTangents()
    {
        if (_normals.Length != _vertices.Length) RecalculateNormals();
        int nv = _vertices.Length;
        var t = new Vector4[nv];
        // Needs one uv per vertex; any other length takes the branch without uv.
        if (_uv.Length == nv && nv > 0)
        {
            var tan = new Vector3[nv];
            var bit = new Vector3[nv];
            for (int i = 0; i + 2 < _indices.Length; i += 3)
            {
                int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
                var e1 = _vertices[b] - _vertices[a];
                var e2 = _vertices[c] - _vertices[a];
                var d1 = _uv[b] - _uv[a];
                var d2 = _uv[c] - _uv[a];
                // Twice the signed area of the triangle in uv space. Dividing by it solves for the
                // directions in which u and v grow: with edges e1 = x and e2 = y and uv steps (2,
                // 0) and (0, 2), r is 4 and sdir is 0.5 x, the distance per unit of u.
                float r = d1.X * d2.Y - d2.X * d1.Y;
                // A triangle with no uv area has no such direction and would divide by zero.
                if (MathF.Abs(r) < 1e-20f) continue;
                r = 1f / r;
                var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
                var tdir = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
                bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
            }
            for (int i = 0; i < nv; i++)
            {
                var n = _normals[i];
                // Removes the part along the normal, so that the tangent lies in the surface after
                // averaging.
                var tt = tan[i] - n * Vector3.Dot(n, tan[i]);
                if (tt.LengthSquared() < 1e-20f) tt = AnyPerpendicular(n);
                tt = Vector3.Normalize(tt);
                // Records mirrored uv: with n = z and tangent x, cross(n, tt) is y, so an
                // accumulated v direction of -y gives w = -1.
                float w = Vector3.Dot(Vector3.Cross(n, tt), bit[i]) < 0 ? -1f : 1f;
                t[i] = new Vector4(tt, w);
            }
        }
        else
        {
            for (int i = 0; i < nv; i++) t[i] = new Vector4(AnyPerpendicular(_normals[i]), 1f);
        }
        _tangents = t;
        MarkModified();
    }

    private static Vector3 AnyPerpendicular(Vector3 n)
    {
        // Picks an axis that is not nearly parallel to n, as the cross product would otherwise
        // vanish: for n = x it uses y and returns -z. A zero normal ends in the x axis.
        var a = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var p = Vector3.Cross(a, n);
        return p.LengthSquared() > 1e-20f ? Vector3.Normalize(p) : Vector3.UnitX;
    }

    /// <summary>Number of triangles over all triangle sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            int t = 0;
            for (int s = 0; s < subMeshCount; s++)
            {
                var (_, c, topo) = GetSubMesh(s);
                // Whole triangles only, the same rule as in RecalculateNormals.
                if (topo == MeshTopology.Triangles) t += c / 3;
            }
            return t;
        }
    }
}
