using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>Structures download side by side and arrive in any order; what the user sees follows the record.</summary>
public sealed class StructureOrderTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public StructureOrderTests(CaseFixture cases) => _cases = cases;

    private JsonObject Record(string caseId) => Task.Run(() => _cases.RecordAsync(caseId)).GetAwaiter().GetResult();

    /// <summary>
    /// The structures' server holds every answer until several requests are in flight, then answers
    /// the later-listed structures first: the list rows, the model's children and the renderers
    /// still come in the record's order.
    /// </summary>
    [Fact]
    public void ConcurrentDownloadsArrivingBackwardsKeepTheRecordOrder()
    {
        var record = Record(CaseFixture.Good);
        var stl = (JsonArray)record["stlFileList"]!;
        var names = stl.Select(e => Vantorelle.Viewer.Service.CaseRecordText.StructureName(e!["msiStlName"]!.GetValue<string>())).ToList();
        int n = stl.Count;
        int batch = Math.Min(n, 4);
        Assert.True(n >= 3, "the demo case has too few structures to show an order");
        var originals = new Dictionary<string, string>();
        for (int i = 0; i < n; i++)
        {
            originals[$"/s{i}"] = stl[i]!["msiDrcPath"]!.GetValue<string>();
            stl[i]!["msiDrcPath"] = $"/s{i}";
        }
        var gate = new object();
        var asked = new HashSet<int>();
        var answered = new HashSet<int>();
        var arrival = new List<int>();
        int mostInFlight = 0;
        using var http = new HttpClient();
        using var server = new ScriptedServer(head =>
        {
            var path = head.Split(' ')[1];
            if (!originals.TryGetValue(path, out var original))
                return ScriptedServer.Response(200, System.Text.Encoding.UTF8.GetBytes(record.ToJsonString()));
            int i = int.Parse(path[2..], System.Globalization.CultureInfo.InvariantCulture);
            var body = http.GetByteArrayAsync(original).GetAwaiter().GetResult();
            lock (gate)
            {
                asked.Add(i);
                mostInFlight = Math.Max(mostInFlight, asked.Count - answered.Count);
                Monitor.PulseAll(gate);
                // Wait for the first batch to be asked for together, then for every later-listed one in flight.
                var until = DateTime.UtcNow.AddSeconds(15);
                while (DateTime.UtcNow < until && (asked.Count < batch || asked.Any(j => j > i && !answered.Contains(j))))
                    Monitor.Wait(gate, 50);
                answered.Add(i);
                arrival.Add(i);
                Monitor.PulseAll(gate);
            }
            return ScriptedServer.Response(200, body);
        });
        foreach (var entry in stl) entry!["msiDrcPath"] = server.Base + entry["msiDrcPath"]!.GetValue<string>();
        using var run = LoadOutcomeTests.Serve(server);
        Assert.True(run.Run(() => run.Load.Settled, 60), run.Load.ToString());
        Assert.True(run.Load.Complete, run.Load.ToString());

        Assert.True(mostInFlight >= batch, $"at most {mostInFlight} structure requests were in flight at once");
        Assert.NotEqual(Enumerable.Range(0, n), arrival); // they did arrive out of order
        var rows = GameObject.Find("Manager")!.GetComponent<ModelPnlCtl>()!.modelList
            .Select(r => r.GetComponent<ModelInfo>()!.model!.name).ToList();
        var drawn = run.Host.World.GetService<RenderWorld>().Renderers
            .Select(r => r.gameObject).Where(StructurePick.IsStructure).Select(g => g.name).ToList();
        Assert.Equal(names, rows);
        Assert.Equal(names, run.Structures().Select(g => g.name).ToList());
        Assert.Equal(names, drawn);
    }
}
