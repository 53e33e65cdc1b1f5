using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseFormat;
using Vantorelle.CaseKit.Demo;
using Vantorelle.CaseService;
using Vantorelle.Tools;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// Opening a case as a user does: the viewer runs as its own process (in a window when there is a
/// display) against the case service of this process, and logs when the model is complete and when
/// the slices are ready (a script waits for both and then times frames). The clock starts when the
/// service receives the record request. The peer, in the same run, downloads the same files one after another and decodes them
/// with native tools: each structure decrypted and decoded by draco_decoder, the slice bundle's
/// encrypted head decrypted by openssl enc -d and the archive unpacked by unzip. Also measured: the
/// viewer's peak resident memory against the sum of the case's payload sizes, and its frame time
/// with the whole model shown.
/// </summary>
public sealed class OpenBench : IBenchmark
{
    public string Name => "open";
    public string Description => "Record request to model complete and to slices ready (viewer process) against download + native decoding " +
        "(draco_decoder; openssl enc -d + unzip), peak memory against the payload sizes, frame time. Options: --case ID|large " +
        "(large: the 512 × 512 × 600 case with 30 structures, generated once), --cases DIR, --runs N (default 3), --headless.";

    private const int FrameSample = 60;

    public int Run(string[] args)
    {
        string? caseArg = Arg(args, "--case");
        bool large = caseArg == "large";
        string cases = Arg(args, "--cases") ?? Path.Combine(DefaultCasesDir(), large ? "large" : "");
        string caseId = large || caseArg is null ? "demo-001" : caseArg;
        int runs = int.TryParse(Arg(args, "--runs"), out var r) && r > 0 ? r : 3;
        bool headless = args.Contains("--headless") || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        foreach (var tool in new[] { "draco_decoder", "openssl", "unzip" })
            if (ExternalTool.FindOnPath(tool) is null)
            {
                Console.Error.WriteLine($"open: {tool} not found (Debian packages draco, openssl, unzip)");
                return 1;
            }
        EnsureDemoCase(cases, caseId, large ? DemoSize.Large : DemoSize.Full);
        var data = Directory.CreateTempSubdirectory("vantorelle-bench-open-").FullName;
        var clock = new RecordClock();
        try
        {
            var service = CaseServiceHost.StartAsync(new CaseServiceOptions
            {
                CasesDir = cases,
                DataDir = data,
                Urls = "http://127.0.0.1:0",
                SigningKey = RandomSigningKey(),
                RequestLog = true,
                ConfigureLogging = l =>
                {
                    l.ClearProviders();
                    l.SetMinimumLevel(LogLevel.Information);
                    l.AddProvider(clock);
                },
            }).GetAwaiter().GetResult();
            try
            {
                var (token, tokenFile) = IssueTokenFile(service, cases, caseId, data);
                var baseUrl = service.PublicBase!;

                var folder = Path.Combine(cases, caseId);
                var record = CaseRecord.Parse(File.ReadAllBytes(Path.Combine(folder, CaseRecord.FileName)));
                long Size(string? name) => name is null ? 0 : new FileInfo(Path.Combine(folder, name)).Length;
                long meshBytes = record.StlFileList.Sum(e => Size(e.MsiDrcPath));
                long otherBytes = (record.FileList ?? []).Sum(e => Size(e.MftFilePath));
                long payloads = meshBytes + otherBytes;
                Console.WriteLine(FormattableString.Invariant(
                    $"case {caseId}: {record.StlFileList.Count} structures ({meshBytes / 1048576.0:0.0} MiB), other payloads {otherBytes / 1048576.0:0.0} MiB, {payloads / 1048576.0:0.0} MiB in all; viewer {(headless ? "headless (no display: no frame time)" : "in a 1280x800 window")}"));

                var script = Path.Combine(data, "open.script");
                File.WriteAllText(script, $"""
                    wait-until model 900
                    state - load
                    wait-until slices 900
                    state - load
                    wait-until loaded 900
                    frames 10
                    state - time
                    frames {FrameSample}
                    state - time
                    wait 1
                    quit
                    """);

                var ours = new List<Viewer>();
                var peers = new List<Peer>();
                // The peer first, so that both read the payload files from the page cache.
                RunPeer(baseUrl, caseId, token);
                for (int i = 0; i < runs; i++)
                {
                    peers.Add(RunPeer(baseUrl, caseId, token));
                    ours.Add(RunViewer(baseUrl, caseId, tokenFile, script, headless, clock));
                    var (o, p) = (ours[^1], peers[^1]);
                    Console.WriteLine(
                        FormattableString.Invariant($"run {i + 1}: viewer model {o.ModelS:0.000} s, slices {o.SlicesS:0.000} s, peak {o.PeakBytes / 1048576.0:0} MiB") +
                        (o.FrameMs is { } f ? FormattableString.Invariant($", frame {f:0.0} ms") : "") +
                        FormattableString.Invariant($"; native meshes {p.MeshesS:0.000} s, bundle {p.BundleS:0.000} s (download {p.BundleDownloadS:0.000} s, openssl {p.OpensslS:0.000} s, unzip {p.UnzipS:0.000} s)"));
                }
                double model = Median(ours.Select(o => o.ModelS)), slices = Median(ours.Select(o => o.SlicesS));
                double open = Median(ours.Select(o => Math.Max(o.ModelS, o.SlicesS)));
                double peerMeshes = Median(peers.Select(p => p.MeshesS)), peerBundle = Median(peers.Select(p => p.BundleS));
                double peerAll = Median(peers.Select(p => p.MeshesS + p.BundleS));
                double peak = Median(ours.Select(o => (double)o.PeakBytes));
                var frames = ours.Where(o => o.FrameMs is not null).Select(o => o.FrameMs!.Value).ToList();
                var ci = CultureInfo.InvariantCulture;
                Console.WriteLine(string.Create(ci, $"median: model complete {model:0.000} s against native meshes {peerMeshes:0.000} s: model ratio {model / peerMeshes:0.000}"));
                Console.WriteLine(string.Create(ci, $"median: slices ready {slices:0.000} s against native bundle {peerBundle:0.000} s: slices ratio {slices / peerBundle:0.000}"));
                Console.WriteLine(string.Create(ci, $"median: everything open {open:0.000} s against native meshes + bundle {peerAll:0.000} s"));
                Console.WriteLine(frames.Count > 0
                    ? string.Create(ci, $"frame time with the whole model shown: {Median(frames):0.0} ms (mean of {FrameSample} frames, median of {frames.Count} runs)")
                    : "frame time: not measured (no display)");
                Console.WriteLine(string.Create(ci, $"peak resident memory {peak / 1048576.0:0} MiB for {payloads / 1048576.0:0.0} MiB of payloads"));
                Console.WriteLine(string.Create(ci, $"memory ratio {peak / payloads:0.000}"));
                Console.WriteLine(string.Create(ci, $"open ratio {open / peerAll:0.000}"));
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

    private sealed record Viewer(double ModelS, double SlicesS, long PeakBytes, double? FrameMs);

    private sealed record Peer(double MeshesS, double BundleS, double BundleDownloadS, double OpensslS, double UnzipS);

    /// <summary>One viewer process: seconds from the record request to the two script reports, its peak memory, its frame time.</summary>
    private static Viewer RunViewer(string baseUrl, string caseId, string tokenFile, string script, bool headless, RecordClock clock)
    {
        var self = typeof(OpenBench).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var args = new List<string>();
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) args.Add(self);
        args.AddRange(["open", "--base-url", baseUrl, "--case", caseId, "--token-file", tokenFile, "--size", "1280x800", "--timeout", "900", "--script", script]);
        if (headless) args.Add("--headless");

        clock.Reset();
        var lines = new BlockingCollection<(long At, string Line)>();
        var errors = new ConcurrentQueue<string>();
        // The viewer logs each change of the load with its time, so the model and the slices are timed apart
        // (the script waits for them one after the other).
        long modelAt = 0, slicesAt = 0;
        void LoadChange(string line)
        {
            var rest = line["vantorelle: load ".Length..];
            int space = rest.IndexOf(' ');
            if (space < 0 || !long.TryParse(rest.AsSpan(0, space), CultureInfo.InvariantCulture, out var at)) return;
            if (rest.Contains("model Loaded", StringComparison.Ordinal)) Interlocked.CompareExchange(ref modelAt, at, 0);
            if (rest.Contains("slices Loaded", StringComparison.Ordinal)) Interlocked.CompareExchange(ref slicesAt, at, 0);
        }
        using var p = ExternalTool.Start(host, args, new ToolOptions { Environment = new Dictionary<string, string> { ["VANTORELLE_LOAD_LOG"] = "1" } },
            onOutput: line => lines.Add((Stopwatch.GetTimestamp(), line)),
            onError: line =>
            {
                if (line.StartsWith("vantorelle: load ", StringComparison.Ordinal)) LoadChange(line);
                else { errors.Enqueue(line); while (errors.Count > 40) errors.TryDequeue(out _); }
            });
        long peak = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, PeakResident(p.Id));
                try { await Task.Delay(20, sampling.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
            }
        });
        var reports = new List<(long At, JsonNode State)>();
        var deadline = DateTime.UtcNow.AddMinutes(20);
        while (reports.Count < 4 && DateTime.UtcNow < deadline)
        {
            if (lines.TryTake(out var item, 200))
            {
                if (item.Line.StartsWith('{') && JsonNode.Parse(item.Line) is { } state) reports.Add((item.At, state));
            }
            else if (p.HasExited) break;
        }
        // The script waits a second before it quits, so the last samples are taken while it still runs.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
        sampling.Cancel();
        sampler.GetAwaiter().GetResult();
        if (reports.Count < 4 || p.ExitCode != 0 || clock.RecordAt is not { } start)
            throw new InvalidOperationException($"the viewer did not open the case (exit code {(p.HasExited ? p.ExitCode : -1)}, {reports.Count} of 4 reports):{Environment.NewLine}{string.Join(Environment.NewLine, errors)}");
        double Seconds(long at) => Stopwatch.GetElapsedTime(start, at).TotalSeconds;
        double? frameMs = null;
        if (!headless)
        {
            // Wall clock between the two reports: the world's own time caps long frames.
            int df = (int)reports[3].State["time"]!["frame"]! - (int)reports[2].State["time"]!["frame"]!;
            frameMs = df > 0 ? Stopwatch.GetElapsedTime(reports[2].At, reports[3].At).TotalMilliseconds / df : null;
        }
        long model = Interlocked.Read(ref modelAt) is var m and not 0 ? m : reports[0].At;
        long slices = Interlocked.Read(ref slicesAt) is var s and not 0 ? s : reports[1].At;
        return new Viewer(Seconds(model), Seconds(slices), peak, frameMs);
    }

    /// <summary>Peak resident set size of a process so far (VmHWM), 0 when it cannot be read.</summary>
    private static long PeakResident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>The native way, one step after another: meshes (download, decrypt, draco_decoder), then the bundle (download, openssl enc -d on its head, unzip).</summary>
    private static Peer RunPeer(string baseUrl, string caseId, string token)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(10) };
        var dir = Directory.CreateTempSubdirectory("vantorelle-bench-native-").FullName;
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
            double meshes = sw.Elapsed.TotalSeconds;

            var bundle = (record.FileList ?? []).FirstOrDefault(f => f.MftFileType == CaseFile.SliceBundle);
            if (bundle is null) return new Peer(meshes, 0, 0, 0, 0);
            sw.Restart();
            var wire = http.GetByteArrayAsync(bundle.MftFilePath!).GetAwaiter().GetResult();
            double download = sw.Elapsed.TotalSeconds;
            // The split form: ciphertext up to the separator in the head block, the rest of the archive in the clear.
            bool split = wire.Length > BundleLayout.Standard.Threshold;
            int cipherEnd = split ? SliceBundleFormat.IndexOf(wire.AsSpan(0, BundleLayout.Standard.Block), Encoding.ASCII.GetBytes(SliceBundleFormat.Separator)) : wire.Length;
            if (cipherEnd < 0) throw new InvalidDataException("the split slice bundle has no separator");
            string head = Path.Combine(dir, "bundle.head"), archive = Path.Combine(dir, "bundle.zip");
            using (var f = File.Create(head)) f.Write(wire, 0, cipherEnd);
            byte[] key = PayloadCipher.KeyFromKeyText(bundle.MftSecretKey!);
            var decrypt = ExternalTool.RunChecked("openssl", ["enc", "-d", $"-aes-{key.Length * 8}-ecb", "-K", Convert.ToHexString(key), "-in", head, "-out", archive]);
            if (split)
                using (var f = new FileStream(archive, FileMode.Append)) f.Write(wire, BundleLayout.Standard.Block, wire.Length - BundleLayout.Standard.Block);
            var unzip = ExternalTool.RunChecked("unzip", ["-o", "-q", archive, "-d", Path.Combine(dir, "bundle")]);
            return new Peer(meshes, sw.Elapsed.TotalSeconds, download, decrypt.Elapsed.TotalSeconds, unzip.Elapsed.TotalSeconds);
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

    /// <summary>
    /// Takes the time at which the service received the first record request after <see cref="Reset"/>
    /// (from its request log: logged when answered, with the time it took); passes warnings on.
    /// </summary>
    private sealed class RecordClock : ILoggerProvider, ILogger
    {
        private long _recordAt;

        public long? RecordAt => Interlocked.Read(ref _recordAt) is var v and not 0 ? v : null;

        public void Reset() => Interlocked.Exchange(ref _recordAt, 0);

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            long now = Stopwatch.GetTimestamp();
            if (logLevel >= LogLevel.Warning) Console.Error.WriteLine("service: " + formatter(state, exception));
            if (state is not IReadOnlyList<KeyValuePair<string, object?>> values) return;
            string? path = null;
            double elapsedMs = 0;
            foreach (var (k, v) in values)
            {
                if (k == "Path") path = v?.ToString();
                else if (k == "Elapsed" && v is double d) elapsedMs = d;
            }
            if (path != CasePaths.Record) return;
            long start = now - (long)(elapsedMs / 1000 * Stopwatch.Frequency);
            Interlocked.CompareExchange(ref _recordAt, start, 0);
        }

        public void Dispose() { }
    }

    internal static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    internal static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Generates the demo case into <paramref name="cases"/> unless it is there already.</summary>
    internal static void EnsureDemoCase(string cases, string caseId, DemoSize size)
    {
        if (File.Exists(Path.Combine(cases, caseId, CaseRecord.FileName))) return;
        Console.WriteLine($"generating the {size.ToString().ToLowerInvariant()} demo case into {cases} (once)...");
        DemoBuilder.Build(new DemoOptions { OutDir = cases, Size = size, Count = 1, Password = Guid.NewGuid().ToString("N") });
    }

    /// <summary>A signing key for a service that lives as long as one benchmark run.</summary>
    internal static string RandomSigningKey() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// A token for <paramref name="caseId"/> issued to the portal user who may open it (the service
    /// accepts tokens of portal users only), and an owner-only file in <paramref name="dir"/> holding it.
    /// </summary>
    internal static (string Token, string TokenFile) IssueTokenFile(CaseServiceHost service, string cases, string caseId, string dir)
    {
        var user = PortalUsers.UserWithCase(cases, caseId) ?? throw new InvalidOperationException($"no user in {Path.Combine(cases, PortalUsers.FileName)} may open {caseId}");
        var token = service.IssueToken(user, [caseId], TimeSpan.FromHours(2));
        var tokenFile = Path.Combine(dir, "token.txt");
        File.WriteAllText(tokenFile, "");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tokenFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(tokenFile, token);
        return (token, tokenFile);
    }

    internal static string DefaultCasesDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "vantorelle", "bench-cases");
    }
}
