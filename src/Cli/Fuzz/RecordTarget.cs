using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantorelle.CaseFormat;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Service;
using K = Vantorelle.CaseFormat.CaseRecordKeys;

namespace Vantorelle.Cli.Fuzz;

/// <summary>
/// The case record as the viewer reads it (its own reading, up to the values it hands to the
/// downloads and assembly), and the record type the case kit and the service read.
/// </summary>
internal sealed class RecordTarget : FuzzTarget
{
    private readonly List<byte[]> _seeds = new();
    public override string Name => "record";
    public override string Description => "case record: the demo case's record with service addresses, and trimmed variants";

    public override void Prepare(string workDir, TextWriter log)
    {
        var demo = DemoSeedCase.Build(workDir, log);
        var record = JsonNode.Parse(demo.Record.ToJson())!.AsObject();
        foreach (var s in record[K.StlFileList]!.AsArray()) s![K.MsiDrcPath] = "http://127.0.0.1:5080/payload/demo-001/" + s[K.MsiDrcPath];
        _seeds.Add(Encoding.UTF8.GetBytes(record.ToJsonString()));
        var small = (JsonObject)record.DeepClone();
        var stl = small[K.StlFileList]!.AsArray();
        while (stl.Count > 2) stl.RemoveAt(stl.Count - 1);
        _seeds.Add(Encoding.UTF8.GetBytes(small.ToJsonString()));
        var noFiles = (JsonObject)small.DeepClone();
        noFiles.Remove(K.FileList);
        _seeds.Add(Encoding.UTF8.GetBytes(noFiles.ToJsonString()));
        log.WriteLine($"fuzz record: {_seeds.Count} seeds ({string.Join(", ", _seeds.Select(s => s.Length))} bytes)");
    }

    public override byte[] Make(Random rnd)
    {
        var seed = _seeds[rnd.Next(_seeds.Count)];
        return rnd.Next(5) == 0 ? Mutator.Bytes(rnd, seed, _seeds) : Mutator.Json(rnd, seed, _seeds);
    }

    public override void Run(object? worker, byte[] input)
    {
        // The record type of the case kit and the service: a record or a JsonException.
        try { _ = CaseRecord.Parse(input); }
        catch (JsonException) { }

        // The viewer's reading: a bad record ends it with one of the exceptions the model
        // controller turns into the load failure.
        ViewerRead(Encoding.UTF8.GetString(input));
    }

    public override bool IsRefusal(Exception e) => e is FormatException or JsonException or InvalidOperationException or KeyNotFoundException;

    private static void ViewerRead(string json)
    {
        var plan = CaseRecordPlan.Read(json);
        // The colours and opacities as the structures are assembled with them.
        foreach (var s in plan.Structures) _ = StructureColor.Parse(s.Color, s.Opacity);
    }
}
