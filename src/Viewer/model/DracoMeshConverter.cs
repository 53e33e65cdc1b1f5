using System.Numerics;
using System.Runtime.InteropServices;
using Vantorelle.Draco;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>Turns a decoded Draco mesh (positions, triangle indices, optional normals) into an engine mesh.</summary>
public static class DracoMeshConverter
{
    /// <summary>
    /// Positions and normals are expanded from the decoded attributes straight into the mesh's own
    /// arrays (no per-vertex float copy in between); the index array is taken as it is.
    /// </summary>
    public static Mesh ToMesh(DracoMesh d)
    {
        int n = d.VertexCount;
        var v = new Vector3[n];
        if (d.GetAttribute(DracoAttributeType.Position) is { Components: 3 } pos) pos.CopyDataTo(MemoryMarshal.Cast<Vector3, float>(v.AsSpan()));
        else throw new InvalidDataException("the mesh has no three-component positions");
        var mesh = new Mesh { indexFormat = n > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.vertices = v;
        if (d.NormalAttribute is { } na)
        {
            var normals = new Vector3[n];
            na.CopyDataTo(MemoryMarshal.Cast<Vector3, float>(normals.AsSpan()));
            mesh.normals = normals;
        }
        else if (d.Normals is { } nn && nn.Length == 3 * n)
        {
            var normals = new Vector3[n];
            nn.AsSpan().CopyTo(MemoryMarshal.Cast<Vector3, float>(normals.AsSpan()));
            mesh.normals = normals;
        }
        mesh.triangles = d.Indices;
        return mesh;
    }
}
