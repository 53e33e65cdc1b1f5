/*
 * Writes the mesh as a PLY file into a fresh temporary folder, has the external encoder turn it
 * into a .drc file beside it, and returns that file's bytes.
 */
using Vantorelle.Tools;

namespace Vantorelle.CaseKit.Meshes;

/// <summary>Encodes meshes with the reference Draco encoder (Debian package "draco"), run as a process.</summary>
public static class DracoEncoder
{
    public static string EncoderPath { get; set; } = "draco_encoder";

    private static readonly ToolOptions EncoderOptions = new() { InstallHint = "install the Debian package \"draco\"" };

    /// <summary>Draco bytes of a mesh (positions and normals).</summary>
    public static byte[] Encode(TriangleMesh mesh, int positionBits = 12)
    {
        if (mesh.TriangleCount == 0) throw new ArgumentException("the mesh has no triangles");
        string dir = Directory.CreateTempSubdirectory("vantorelle-draco-").FullName;
        try
        {
            string ply = Path.Combine(dir, "mesh.ply"), drc = Path.Combine(dir, "mesh.drc");
            MeshFiles.WritePly(mesh, ply);
            // positionBits becomes the encoder's position quantization: more bits keep vertices
            // more exact but enlarge the result.
            ExternalTool.RunChecked(EncoderPath, ["-i", ply, "-o", drc, "-qp", positionBits.ToString(System.Globalization.CultureInfo.InvariantCulture), "-cl", "7"], EncoderOptions);
            if (!File.Exists(drc)) throw new InvalidOperationException("draco_encoder wrote no output");
            return File.ReadAllBytes(drc);
        }
        finally
        {
            // Runs after failures too; an IOException is dropped so that a leftover folder neither
            // hides the encoder's error nor costs a finished result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
