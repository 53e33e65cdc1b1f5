using System.Numerics;
using Vantorelle.Draco;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>Turns a decoded Draco mesh (flat xyz positions, triangle indices, optional normals) into an engine mesh.</summary>
public static class DracoMeshConverter
{
    public static Mesh ToMesh(DracoMesh d)
    {
        int n = d.Positions.Length / 3;
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = new Vector3(d.Positions[3 * i], d.Positions[3 * i + 1], d.Positions[3 * i + 2]);
        var mesh = new Mesh { indexFormat = n > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.vertices = v;
        if (d.Normals is { } nn && nn.Length == d.Positions.Length)
        {
            var normals = new Vector3[n];
            for (int i = 0; i < n; i++) normals[i] = new Vector3(nn[3 * i], nn[3 * i + 1], nn[3 * i + 2]);
            mesh.normals = normals;
        }
        // One triangle sub-mesh: the decoded index array is taken as it is, not copied.
        mesh.triangles = d.Indices;
        return mesh;
    }
}
