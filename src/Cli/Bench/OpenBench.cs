using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Vantorelle.CaseFormat;
using Vantorelle.Tools;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseKit.Demo;
using Vantorelle.CaseService;
using Vantorelle.Engine;
using Vantorelle.Viewer;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Scenes;
using Vantorelle.Viewer.Service;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// Opening a case: time from the case-record request to the completed model (headless viewer
/// against the local case service), next to merely downloading the same structure files one after
/// another, decrypting them and decoding each with the native draco_decoder, in the same run.
/// </summary>
public sealed class OpenBench : IBenchmark
{
    public string Name => "open";
    public string Description => "Case record to completed model for the full demo case, against download + native draco_decoder. Options: --cases DIR, --case ID, --runs N, --fps N (pace the viewer's frames like a window; default unpaced).";

    public int Run(string[] args)
    {
        string cases = Arg(args, "--cases") ?? DefaultCasesDir();
        string caseId = Arg(args, "--case") ?? "demo-001";
        int runs = int.TryParse(Arg(args, "--runs"), out var r) && r > 0 ? r : 3;
        int fps = int.TryParse(Arg(args, "--fps"), out var f) && f > 0 ? f : 0;
        if (!File.Exists("/usr/bin/draco_decoder") && ExternalTool.FindOnPath("draco_decoder") is null)
        {
            Console.Error.WriteLine("open: draco_decoder not found (Debian package draco)");
            return 1;
        }
        if (!File.Exists(Path.Combine(cases, caseId, CaseRecord.FileName)))
        {
            Console.WriteLine($"generating the full demo case into {cases} (once)...");
            DemoBuilder.Build(new DemoOptions { OutDir = cases, Size = DemoSize.Full, Count = 1, Password = Guid.NewGuid().ToString("N") });
        }
        var data = Directory.CreateTempSubdirectory("vantorelle-bench-open-").FullName;
        Vantorelle.Engine.Debug.Sink = null;
        try
        {
            var service = CaseServiceHost.StartAsync(new CaseServiceOptions
            {
                CasesDir = cases,
                DataDir = data,
                Urls = "http://127.0.0.1:0",
                SigningKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
                RequestLog = false,
                ConfigureLogging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
            }).GetAwaiter().GetResult();
            try
            {
                // The service accepts tokens of portal users only.
                var user = PortalUsers.UserWithCase(cases, caseId) ?? throw new InvalidOperationException($"no user in {Path.Combine(cases, PortalUsers.FileName)} may open {caseId}");
                var token = service.IssueToken(user, [caseId], TimeSpan.FromHours(1));
                var baseUrl = service.PublicBase!;
                var record = CaseRecord.Parse(new HttpClient().Send(RecordRequest(baseUrl, caseId, token)).Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
                var stl = record.StlFileList;
                long bytes = stl.Sum(e => new FileInfo(Path.Combine(cases, caseId, Path.GetFileName(new Uri(e.MsiDrcPath!).LocalPath))).Length);
                Console.WriteLine($"case {caseId}: {stl.Count} structures, {bytes / 1048576.0:0.0} MiB encrypted meshes; viewer frames {(fps > 0 ? $"paced at {fps} fps" : "unpaced")}");

                var ours = new List<double>();
                var peer = new List<double>();
                // One warm-up of each, then alternate.
                Ours(baseUrl, caseId, token, fps, out _);
                Peer(baseUrl, caseId, token);
                for (int i = 0; i < runs; i++)
                {
                    ours.Add(Ours(baseUrl, caseId, token, fps, out int frames));
                    peer.Add(Peer(baseUrl, caseId, token));
                    Console.WriteLine($"run {i + 1}: viewer {ours[^1]:0.000} s ({frames} frames), download + draco_decoder {peer[^1]:0.000} s");
                }
                double o = Median(ours), p = Median(peer);
                Console.WriteLine($"median: viewer {o:0.000} s, download + draco_decoder {p:0.000} s");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"open ratio {o / p:0.000}"));
                return 0;
            }
            finally
            {
                Task.Run(() => service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static double Ours(string baseUrl, string caseId, string token, int fps, out int frames)
    {
        var context = SynchronizationContext.Current;
        try
        {
            using var world = new World();
            world.SetService(new ViewerSettings { BaseUrl = baseUrl, CaseId = caseId, AccessToken = token });
            VantorelleScenes.Register(world);
            var sw = Stopwatch.StartNew();
            world.Scenes.LoadScene(VantorelleScenes.Viewer);
            var model = world.Find("ModelRoot")!.GetComponent<ModelControll>()!;
            frames = 0;
            while (model.CompletionCount == 0)
            {
                world.Step(1f / 60f);
                frames++;
                if (model.Load.Failed) throw new InvalidOperationException("the case failed to load: " + model.Load.FailureReason);
                if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the case did not load within 5 minutes");
                if (fps > 0)
                {
                    // Like a window at this frame rate: the next frame starts at its slot.
                    var next = TimeSpan.FromSeconds((double)frames / fps) - sw.Elapsed;
                    if (next > TimeSpan.Zero) Thread.Sleep(next);
                }
                else Thread.Sleep(1);
            }
            return sw.Elapsed.TotalSeconds;
        }
        finally
        {
            // The world's main-thread context must not outlive it on this thread.
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    private static double Peer(string baseUrl, string caseId, string token)
    {
        using var http = new HttpClient();
        var dir = Directory.CreateTempSubdirectory("vantorelle-bench-drc-").FullName;
        try
        {
            var sw = Stopwatch.StartNew();
            var record = CaseRecord.Parse(http.Send(RecordRequest(baseUrl, caseId, token)).Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
            int i = 0;
            foreach (var e in record.StlFileList)
            {
                var body = http.GetByteArrayAsync(e.MsiDrcPath!).GetAwaiter().GetResult();
                var plain = PayloadCipher.Decrypt(body, e.MsiDrcSecretKey!);
                var drc = Path.Combine(dir, $"{i}.drc");
                File.WriteAllBytes(drc, plain);
                if (!ExternalTool.Run("draco_decoder", ["-i", drc, "-o", Path.Combine(dir, $"{i}.ply")]).Succeeded)
                    throw new InvalidOperationException($"draco_decoder failed on structure {i}");
                i++;
            }
            return sw.Elapsed.TotalSeconds;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static HttpRequestMessage RecordRequest(string baseUrl, string caseId, string token)
    {
        var m = new HttpRequestMessage(HttpMethod.Get, baseUrl + CasePaths.RecordQuery(caseId));
        m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return m;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string DefaultCasesDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "vantorelle", "bench-cases");
    }

}
