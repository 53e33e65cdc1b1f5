using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantorelle.Engine;

/// <summary>
/// GPU copy of a mesh: one buffer per attribute and an index buffer in a vertex array. Indices go to
/// the GPU as 16 bits wherever they can: each sub-mesh is cut into runs of consecutive primitives whose
/// corners lie within 65,536 vertices of each other, each run drawn over its own vertex range (a base
/// vertex), so a large mesh is drawn as a few draws at half the index memory. A mesh whose corners jump
/// about too much for that keeps 32-bit indices. The CPU mesh (and everything that reads it) is unchanged.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public uint Vao;
    public readonly uint[] Buffers = new uint[6];
    public int Version = -1;
    public bool HasNormals, HasUv, HasColors, HasTangents;
    /// <summary>Per sub-mesh, the draws that make it up (<see cref="IndexRun.First"/> a byte offset into the index buffer).</summary>
    public IndexRun[][] Runs = [];

    /// <summary>One draw: <see cref="Count"/> indices from <see cref="First"/>, 32-bit (<see cref="Wide"/>) or 16-bit above <see cref="BaseVertex"/>.</summary>
    public readonly record struct IndexRun(int First, int Count, int BaseVertex, bool Wide);
    public readonly int Generation = GlBackend.Generation;
    private bool _disposed;

    ~GpuMesh()
    {
        if (!_disposed && Vao != 0) GpuGarbage.Add(this);
    }

    public static GpuMesh Get(Mesh mesh)
    {
        if (mesh.GpuState is not GpuMesh g || g.Generation != GlBackend.Generation)
        {
            g = new GpuMesh();
            mesh.GpuState = g;
        }
        if (g.Version != mesh.Version) g.Upload(mesh);
        return g;
    }

    private void Upload(Mesh mesh)
    {
        if (Vao == 0)
        {
            uint v;
            Gl.GenVertexArrays(1, &v);
            Vao = v;
            fixed (uint* b = Buffers) Gl.GenBuffers(6, b);
        }
        Gl.BindVertexArray(Vao);
        int n = mesh.vertexCount;
        Attribute(0, mesh.vertices, 3, n, true);
        HasNormals = PackNormals ? PackedNormals(mesh.normals, n) : Attribute(1, mesh.normals, 3, n, mesh.normals.Length == n);
        HasUv = Attribute(2, mesh.uv, 2, n, mesh.uv.Length == n);
        HasColors = Attribute(3, mesh.colors, 4, n, mesh.colors.Length == n);
        HasTangents = Attribute(4, mesh.tangents, 4, n, mesh.tangents.Length == n);
        UploadIndices(mesh);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        Version = mesh.Version;
        mesh.Uploaded(HasNormals);
    }

    /// <summary>16-bit index runs are used (tests switch it off to compare with 32-bit indices).</summary>
    internal static bool ShortIndexRuns = true;

    private void UploadIndices(Mesh mesh)
    {
        var idx = mesh.triangles;
        var plan = PlanRuns(mesh, ShortIndexRuns);
        long bytes = 0;
        foreach (var list in plan)
            foreach (var r in list) bytes += (long)r.Count * (r.Wide ? 4 : 2);
        // 32-bit runs first, so that every one starts 4-byte aligned.
        long wideAt = 0, shortAt = plan.Sum(l => l.Where(r => r.Wide).Sum(r => (long)r.Count * 4));
        // Written straight into native memory: the GPU copy leaves no garbage on the managed heap.
        var buffer = (byte*)NativeMemory.Alloc((nuint)Math.Max(4, bytes));
        try
        {
            Runs = new IndexRun[plan.Count][];
            for (int s = 0; s < plan.Count; s++)
            {
                var drawn = new IndexRun[plan[s].Count];
                for (int k = 0; k < drawn.Length; k++)
                {
                    var r = plan[s][k];
                    if (r.Wide)
                    {
                        new ReadOnlySpan<int>(idx, r.First, r.Count).CopyTo(new Span<int>(buffer + wideAt, r.Count));
                        drawn[k] = r with { First = (int)wideAt };
                        wideAt += (long)r.Count * 4;
                    }
                    else
                    {
                        var dst = (ushort*)(buffer + shortAt);
                        for (int i = 0; i < r.Count; i++) dst[i] = (ushort)(idx[r.First + i] - r.BaseVertex);
                        drawn[k] = r with { First = (int)shortAt };
                        shortAt += (long)r.Count * 2;
                    }
                }
                Runs[s] = drawn;
            }
            Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, Buffers[5]);
            Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, (nint)bytes, buffer, Gl.STATIC_DRAW);
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    /// <summary>Bytes of the index buffer as uploaded (diagnostics and tests).</summary>
    public long IndexBytes => Runs.Sum(l => l.Sum(r => (long)r.Count * (r.Wide ? 4 : 2)));

    /// <summary>Largest corner distance within one 16-bit run.</summary>
    private const int RunSpan = ushort.MaxValue;

    /// <summary>Primitives a 16-bit run must have to be worth its own draw; shorter ones in a row are drawn as one 32-bit run.</summary>
    internal const int MinRunPrimitives = 2048;

    /// <summary>
    /// The draws of every sub-mesh, as ranges of the mesh's own index array (<see cref="IndexRun.First"/>
    /// an index there). Each sub-mesh is cut greedily into the longest runs of consecutive primitives whose
    /// corners span at most 65,536 vertices; runs of at least <see cref="MinRunPrimitives"/> primitives
    /// (or a whole sub-mesh) are drawn with 16-bit indices above their lowest corner, and the stretches between them (where the
    /// corners jump about) as single 32-bit draws. Primitive order is kept, so the picture is the same.
    /// </summary>
    internal static List<List<IndexRun>> PlanRuns(Mesh mesh, bool shortRuns = true)
    {
        var idx = mesh.triangles;
        var all = new List<List<IndexRun>>(mesh.subMeshCount);
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var (start, count, topo) = mesh.GetSubMesh(s);
            int per = topo == MeshTopology.Lines ? 2 : 3;
            int end = start + Math.Max(0, count) / per * per;
            var list = new List<IndexRun>();
            all.Add(list);
            if (!shortRuns)
            {
                if (end > start) list.Add(new IndexRun(start, end - start, 0, true));
                continue;
            }
            var greedy = new List<(int First, int Count, int Base)>();
            int runFirst = start, lo = int.MaxValue, hi = int.MinValue;
            for (int i = start; i < end; i += per)
            {
                int plo = idx[i], phi = idx[i];
                for (int c = 1; c < per; c++)
                {
                    plo = Math.Min(plo, idx[i + c]);
                    phi = Math.Max(phi, idx[i + c]);
                }
                int nlo = Math.Min(lo, plo), nhi = Math.Max(hi, phi);
                if (nhi - nlo > RunSpan && i > runFirst)
                {
                    greedy.Add((runFirst, i - runFirst, lo));
                    runFirst = i;
                    (nlo, nhi) = (plo, phi);
                }
                (lo, hi) = (nlo, nhi);
            }
            if (end > runFirst) greedy.Add((runFirst, end - runFirst, lo));
            foreach (var (first, n, baseVertex) in greedy)
            {
                // A sub-mesh that is one run costs no extra draw, however short.
                if (greedy.Count == 1 || n >= MinRunPrimitives * per) list.Add(new IndexRun(first, n, baseVertex, false));
                // Short runs in a row are drawn as one 32-bit run.
                else if (list.Count > 0 && list[^1] is { Wide: true } w && w.First + w.Count == first) list[^1] = w with { Count = w.Count + n };
                else list.Add(new IndexRun(first, n, 0, true));
            }
        }
        return all;
    }

    /// <summary>Normals go to the GPU as 10 bits a component (4 bytes a normal instead of 12); tests switch it off to compare.</summary>
    internal static bool PackNormals = true;

    private bool PackedNormals(Vector3[] normals, int n)
    {
        if (normals.Length != n || n == 0)
        {
            Gl.DisableVertexAttribArray(1);
            return false;
        }
        var packed = (uint*)NativeMemory.Alloc((nuint)n, sizeof(uint));
        try
        {
            for (int i = 0; i < n; i++) packed[i] = Pack(normals[i]);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, Buffers[1]);
            Gl.BufferData(Gl.ARRAY_BUFFER, (nint)n * 4, packed, Gl.STATIC_DRAW);
        }
        finally
        {
            NativeMemory.Free(packed);
        }
        Gl.VertexAttribPointer(1, 4, Gl.INT_2_10_10_10_REV, 1, 4, null);
        Gl.EnableVertexAttribArray(1);
        return true;
    }

    /// <summary>A unit vector as signed normalised 10-bit x, y, z (w = 0) in one word, as GL reads INT_2_10_10_10_REV.</summary>
    internal static uint Pack(Vector3 v)
    {
        static uint C(float c) => (uint)((int)MathF.Round(Math.Clamp(c, -1f, 1f) * 511f) & 0x3FF);
        return C(v.X) | C(v.Y) << 10 | C(v.Z) << 20;
    }

    private bool Attribute<T>(uint slot, T[] data, int components, int n, bool present) where T : unmanaged
    {
        if (!present || n == 0)
        {
            Gl.DisableVertexAttribArray(slot);
            return false;
        }
        Gl.BindBuffer(Gl.ARRAY_BUFFER, Buffers[slot]);
        fixed (T* p = data) Gl.BufferData(Gl.ARRAY_BUFFER, (nint)n * sizeof(T), p, Gl.STATIC_DRAW);
        Gl.VertexAttribPointer(slot, components, Gl.FLOAT, 0, sizeof(T), null);
        Gl.EnableVertexAttribArray(slot);
        return true;
    }

    /// <summary>Draws one sub-mesh (numbers clamped as the mesh clamps them) with its vertex array bound; returns the number of draws.</summary>
    public int Draw(int mode, int subMesh)
    {
        if (Runs.Length == 0) return 0;
        var runs = Runs[Math.Clamp(subMesh, 0, Runs.Length - 1)];
        foreach (var run in runs)
        {
            if (run.Wide) Gl.DrawElements(mode, run.Count, Gl.UNSIGNED_INT, (void*)(nint)run.First);
            else Gl.DrawElementsBaseVertex(mode, run.Count, Gl.UNSIGNED_SHORT, (void*)(nint)run.First, run.BaseVertex);
        }
        return runs.Length;
    }

    /// <summary>Constant values for attributes the mesh does not carry (not part of the vertex array state).</summary>
    public void SetMissingAttributes()
    {
        if (!HasNormals) Gl.VertexAttrib4f(1, 0, 0, -1, 0);
        if (!HasUv) Gl.VertexAttrib4f(2, 0, 0, 0, 0);
        if (!HasColors) Gl.VertexAttrib4f(3, 1, 1, 1, 1);
        if (!HasTangents) Gl.VertexAttrib4f(4, 1, 0, 0, 1);
    }

    public void Dispose()
    {
        if (_disposed || Vao == 0) return;
        _disposed = true;
        GC.SuppressFinalize(this);
        if (Generation != GlBackend.Generation) return;
        uint v = Vao;
        Gl.DeleteVertexArrays(1, &v);
        fixed (uint* b = Buffers) Gl.DeleteBuffers(6, b);
    }
}
