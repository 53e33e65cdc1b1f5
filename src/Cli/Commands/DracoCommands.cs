/*
 * Adds the draco subcommand, which decodes one Draco mesh file and then prints its figures, writes
 * it out as text, or both. Register hands the parsed arguments to Run, and Run's return value is
 * the command's result. Run checks the arguments before it loads the file: 2 means the request was
 * refused, 1 that the decoder reported a failure, 0 that all went through.
 */
using System.CommandLine;
using System.Diagnostics;
using Vantorelle.Draco;

namespace Vantorelle.Cli.Commands;

public static class DracoCommands
{
    public static void Register(RootCommand root)
    {
        var input = new Argument<FileInfo>("in") { Description = "Draco file (.drc)." };
        var output = new Option<FileInfo?>("--out") { Description = "Output mesh: .obj or .ply (vertex and face order as decoded)." };
        var stats = new Option<bool>("--stats") { Description = "Print counts and the coding method found." };
        var cmd = new Command("draco", "Decode a Draco mesh file.");
        cmd.Arguments.Add(input);
        cmd.Options.Add(output);
        cmd.Options.Add(stats);
        cmd.SetAction(parseResult => Run(parseResult.GetValue(input)!, parseResult.GetValue(output), parseResult.GetValue(stats)));
        root.Subcommands.Add(cmd);
    }

    private static int Run(FileInfo input, FileInfo? output, bool stats)
    {
        if (!input.Exists)
        {
            Console.Error.WriteLine($"draco: input file not found: {input.FullName}");
            return 2;
        }
        if (output == null && !stats)
        {
            Console.Error.WriteLine("draco: nothing to do (give --out and/or --stats)");
            return 2;
        }
        // Null without --out, which is why the test below looks at output first. Lower-casing lets
        // "Mesh.OBJ" pass, and the same value picks the writer later.
        string? ext = output?.Extension.ToLowerInvariant();
        if (output != null && ext != ".obj" && ext != ".ply")
        {
            Console.Error.WriteLine($"draco: output must end in .obj or .ply: {output.Name}");
            return 2;
        }
        byte[] data = File.ReadAllBytes(input.FullName);
        // The clock starts once the file is in memory, so the printed decode time leaves out
        // reading it.
        var sw = Stopwatch.StartNew();
        var result = DracoDecoder.Decode(data, 0, data.Length, DracoDecodeOptions.Default);
        sw.Stop();
        // The decoder reports a bad file in its result, so the mesh is read only after this check.
        if (!result.Succeeded)
        {
            Console.Error.WriteLine($"draco: {input.Name}: {result.Failure}");
            return 1;
        }
        var mesh = result.Mesh;
        if (stats)
        {
            Console.WriteLine($"file: {input.Name} ({data.Length} bytes)");
            Console.WriteLine($"vertices: {mesh.VertexCount}");
            Console.WriteLine($"triangles: {mesh.TriangleCount}");
            foreach (var a in mesh.Attributes)
                Console.WriteLine($"attribute: {a.Type} id {a.UniqueId}, {a.Components} x {a.DataType}, {a.ValueCount} values");
            Console.WriteLine($"method: {mesh.Method}");
            Console.WriteLine($"decode: {sw.Elapsed.TotalMilliseconds:F1} ms ({mesh.Timings}; first call includes start-up)");
        }
        if (output != null)
        {
            // The mesh is written under a temporary name in the same folder and moved over the
            // target once the writer is closed. A write that throws halfway therefore leaves an
            // earlier output as it was.
            string tmp = output.FullName + ".tmp";
            // UTF-8 without a byte order mark, so the file begins with the mesh writer's own first
            // characters.
            using (var w = new StreamWriter(tmp, false, new System.Text.UTF8Encoding(false), 1 << 16))
            {
                if (ext == ".obj") DracoMeshWriter.WriteObj(mesh, w);
                else DracoMeshWriter.WritePly(mesh, w);
            }
            File.Move(tmp, output.FullName, true);
        }
        return 0;
    }
}
