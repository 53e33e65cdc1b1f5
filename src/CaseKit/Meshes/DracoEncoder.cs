/*
 * Compresses a mesh by going through temporary files: Encode writes a PLY with MeshFiles.WritePly,
 * has Run start the external encoder on it, and reads the result back into memory. A tool that
 * cannot be found, a non-zero exit code and missing output all surface as
 * InvalidOperationException. Each call gets its own directory, so concurrent calls share no files;
 * EncoderPath is the only shared state.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Vantorelle.CaseKit.Meshes;

/// <summary>Encodes meshes with the reference Draco encoder (Debian package "draco"), run as a process.</summary>
public static class DracoEncoder
{
    public static string EncoderPath { get; set; } = "draco_encoder";

    /// <summary>Draco bytes of a mesh (positions and normals).</summary>
    public static byte[] Encode(TriangleMesh mesh, int positionBits = 12)
    {
        if (mesh.TriangleCount == 0) throw new ArgumentException("the mesh has no triangles");
        string dir = Directory.CreateTempSubdirectory("vantorelle-draco-").FullName;
        try
        {
            string ply = Path.Combine(dir, "mesh.ply"), drc = Path.Combine(dir, "mesh.drc");
            MeshFiles.WritePly(mesh, ply);
            Run(EncoderPath, ["-i", ply, "-o", drc, "-qp", positionBits.ToString(System.Globalization.CultureInfo.InvariantCulture), "-cl", "7"]);
            if (!File.Exists(drc)) throw new InvalidOperationException("draco_encoder wrote no output");
            return File.ReadAllBytes(drc);
        }
        finally
        {
            // An IOException during cleanup is swallowed, so it neither discards a finished result
            // nor replaces the encoder's own error.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs a tool with an argument list (no shell); throws with its output when it fails.</summary>
    internal static void Run(string exe, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException($"{exe} did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{exe} not found ({e.Message}); install the Debian package \"draco\"", e);
        }
        using (p)
        {
            // Both pipes are drained while the process runs; a tool that fills an unread pipe
            // would block, and WaitForExit would not return.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"{exe} failed with exit code {p.ExitCode}: {stderr.Result.Trim()} {stdout.Result.Trim()}".Trim());
        }
    }
}
