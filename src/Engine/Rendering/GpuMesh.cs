using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>GPU copy of a mesh: one buffer per attribute and a 32-bit index buffer in a vertex array.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public uint Vao;
    public readonly uint[] Buffers = new uint[6];
    public int Version = -1;
    public bool HasNormals, HasUv, HasColors, HasTangents;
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
        var idx = mesh.triangles;
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, Buffers[5]);
        fixed (int* p = idx) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, (nint)idx.Length * 4, p, Gl.STATIC_DRAW);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        Version = mesh.Version;
        mesh.Uploaded(HasNormals);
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
        var packed = new uint[n];
        for (int i = 0; i < n; i++) packed[i] = Pack(normals[i]);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, Buffers[1]);
        fixed (uint* p = packed) Gl.BufferData(Gl.ARRAY_BUFFER, (nint)n * 4, p, Gl.STATIC_DRAW);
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
