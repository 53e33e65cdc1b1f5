/*
 * Compares the throughput, latency and processor cost of three servers that deliver the same case:
 * the case service alone, nginx in front of a second service, and nginx with static files. Run
 * prepares or picks a case, starts the servers on loopback ports and waits for each to answer. It
 * then turns each setup into a Plan of addresses and passes the plans to Load one after another.
 * Load drives the simulated viewers and returns a Result, from which Run prints ratios and picks
 * the exit code. Servers and the temporary folder are cleaned up in the finally block, whichever
 * way the run ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vantorelle.CaseFormat;
using Vantorelle.Tools;
using Vantorelle.CaseService;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// N simulated viewers open a case against the case service on loopback (record, then every
/// structure mesh one after another, then slice bundle and report side by side) for a bounded time;
/// the peer is nginx serving the same files as static files, measured in the same run. The
/// deployment with nginx in front (nginx sends the payloads, the service the records) is measured too.
/// </summary>
public sealed class ServiceBench : IBenchmark
{
    public string Name => "service";

    public string Description =>
        "Simulated viewers against the case service vs. nginx serving the same files. " +
        "Options: --viewers N (200) --seconds S (10) --warmup S (2) [--cases DIR --case ID to use an existing case].";

    public int Run(string[] args)
    {
        var viewers = IntArg(args, "--viewers", 200);
        var seconds = IntArg(args, "--seconds", 10);
        var warmup = IntArg(args, "--warmup", 2);
        var casesArg = StrArg(args, "--cases");
        var caseArg = StrArg(args, "--case");

        var work = Directory.CreateTempSubdirectory("vantorelle-bench-service-").FullName;
        Process? service = null, nginx = null, deployedService = null, deployedNginx = null;
        try
        {
            string casesDir, caseId;
            // An existing case is used only when both options are given; with one alone, a case is
            // generated. The path is made absolute because it is handed to other processes and
            // written into the nginx configuration.
            if (casesArg is not null && caseArg is not null) (casesDir, caseId) = (Path.GetFullPath(casesArg), caseArg);
            else (casesDir, caseId) = MakeCase(Path.Combine(work, "cases"));
            var folder = new CaseCatalog(casesDir).Find(caseId) ?? throw new InvalidOperationException($"case {caseId} not readable in {casesDir}");
            var files = OrderedPayloads(folder);
            // Counts payload files only, not the record. The generated case comes to about 17.8
            // MiB: 5.3 of meshes, 12 of slices and 0.5 of report.
            long perViewer = files.Sum(f => new FileInfo(folder.Files[f.Name]).Length);
            Console.WriteLine($"case {caseId}: {files.Count} payloads, {perViewer / 1048576.0:0.0} MiB per viewer; {viewers} viewers, {seconds} s (+{warmup} s warm-up) each side");

            // Checked before any server starts. EnsureNginx has already printed the reason when it
            // returns null.
            var nginxPath = EnsureNginx();
            if (nginxPath is null) return 1;

            // One random key per run, given to both service processes and used for the token
            // below, so the same token works against either of them.
            var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            // The service accepts tokens of portal users only.
            var user = PortalUsers.UserWithCase(casesDir, caseId)
                       ?? throw new InvalidOperationException($"no user in {Path.Combine(casesDir, PortalUsers.FileName)} may open {caseId}");
            var token = new CaseTokens(Convert.FromBase64String(key)).Issue(user, [caseId], TimeSpan.FromHours(2));

            var ourPort = FreePort();
            service = StartService(casesDir, Path.Combine(work, "data"), ourPort, key);
            var ourBase = $"http://127.0.0.1:{ourPort}";
            WaitUntilUp(ourBase + "/", service);

            var peerPort = FreePort();
            nginx = NginxDeployment.Start(nginxPath, Path.Combine(work, "nginx"), StaticServer(casesDir, peerPort), peerPort);
            var peerBase = $"http://127.0.0.1:{peerPort}";
            // Polls a file inside the case folder because the static server has no index page, and
            // WaitUntilUp accepts nothing but status 200.
            WaitUntilUp($"{peerBase}/{caseId}/{CaseCatalog.TemplateName}", nginx);

            // The deployment: nginx sends the payloads and passes records to a service whose public base is nginx.
            var deployedServicePort = FreePort();
            // The nginx port is chosen before the service starts, because the service needs it for
            // its public base and nginx in turn needs the service's port.
            var deployedPort = FreePort();
            var deployedBase = $"http://127.0.0.1:{deployedPort}";
            deployedService = StartService(casesDir, Path.Combine(work, "data2"), deployedServicePort, key, deployedBase);
            WaitUntilUp($"http://127.0.0.1:{deployedServicePort}/", deployedService);
            deployedNginx = NginxDeployment.Start(nginxPath, Path.Combine(work, "nginx2"),
                NginxDeployment.ServerBlock(casesDir, $"127.0.0.1:{deployedPort}", $"http://127.0.0.1:{deployedServicePort}"), deployedPort);
            WaitUntilUp(deployedBase + "/", deployedNginx);

            // Ours: the real record request, then the payload addresses it lists.
            var ourRecord = ourBase + CasePaths.RecordQuery(caseId);
            // Only the record request carries the token. The payload addresses come from the
            // record with their own grants, so they have to be read from this very server; the
            // deployment gets its own set below.
            var ours = new Plan(ourRecord, token, RecordPayloadUrls(ourRecord, token, files.Select(f => f.Name)), files.Select(f => f.SideBySide).ToList());
            // Peer: the record template as a static file, then the same files.
            var peer = new Plan($"{peerBase}/{caseId}/{CaseCatalog.TemplateName}", null,
                files.Select(f => $"{peerBase}/{caseId}/{Uri.EscapeDataString(f.Name)}").ToList(), files.Select(f => f.SideBySide).ToList());

            var deployed = new Plan(deployedBase + CasePaths.RecordQuery(caseId), token,
                RecordPayloadUrls(deployedBase + CasePaths.RecordQuery(caseId), token, files.Select(f => f.Name)), files.Select(f => f.SideBySide).ToList());

            // The setups are loaded in turn, never at once, so they do not compete for the
            // machine. The last argument names the processes whose processor time is charged to
            // the setup; the deployment is charged for nginx and its service together.
            var a = Load("ours (case service)", ours, viewers, warmup, seconds, [service!]);
            var d = Load("nginx + case service", deployed, viewers, warmup, seconds, [deployedService!, deployedNginx!]);
            var b = Load("peer (nginx static)", peer, viewers, warmup, seconds, [nginx!]);
            Console.WriteLine($"throughput nginx deployment/peer: {d.BytesPerSecond / b.BytesPerSecond:0.000}, errors {d.Errors}");
            // This is peer over ours, the inverse of the figure printed next, so lower is better:
            // 900 against 1000 MiB/s gives a ratio of 1.111 and a throughput of 0.900. Max avoids
            // a division by zero when nothing was served.
            var ratio = b.BytesPerSecond / Math.Max(a.BytesPerSecond, 1);
            Console.WriteLine($"throughput ours/peer: {a.BytesPerSecond / b.BytesPerSecond:0.000} (target >= 0.9), errors ours {a.Errors}, peer {b.Errors}");
            // Processor time per byte served hardly depends on how busy the machine is, unlike throughput.
            Console.WriteLine($"server cpu per GiB ours/peer: {a.CpuPerGiB / b.CpuPerGiB:0.000}, nginx deployment/peer: {d.CpuPerGiB / b.CpuPerGiB:0.000}");
            Console.WriteLine($"service ratio {ratio.ToString("0.000", CultureInfo.InvariantCulture)}");
            // Only failed requests to our two setups lead to exit code 2. Peer errors and a missed
            // throughput target are printed but do not change the code.
            return a.Errors == 0 && d.Errors == 0 ? 0 : 2;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or HttpRequestException or TimeoutException or System.ComponentModel.Win32Exception)
        {
            // Expected setup failures, including the exceptions WaitUntilUp throws, become one
            // line and exit code 1. Other exception types pass through once the finally block has
            // run.
            Console.Error.WriteLine($"bench service: {e.Message}");
            return 1;
        }
        finally
        {
            // The processes are stopped before the folder is deleted, since their data and
            // configuration live in it. A variable is still null if its server was never started.
            Stop(service);
            Stop(nginx);
            Stop(deployedService);
            Stop(deployedNginx);
            // A folder that cannot be removed is left behind, so that cleanup does not replace the
            // result or hide an earlier exception.
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ---- the case ----

    /// <summary>A case of demo-like size: 15 structure meshes of 20 KiB to 1 MiB, an 12 MiB slice bundle and a report.</summary>
    private static (string Dir, string Id) MakeCase(string casesDir)
    {
        const string id = "BENCH-CASE";
        var dir = Path.Combine(casesDir, id);
        Directory.CreateDirectory(dir);
        // The fixed seed makes the payload bytes identical from run to run, and random bytes leave
        // nothing for compression to gain.
        var rng = new Random(42);
        void Write(string name, int size)
        {
            var b = new byte[size];
            rng.NextBytes(b);
            File.WriteAllBytes(Path.Combine(dir, name), b);
        }
        var stl = new List<StlFile>();
        for (var i = 0; i < 15; i++)
        {
            var name = $"{i:0000}.drc.enc";
            // Sizes grow with the square of the index, giving many small meshes and a few large
            // ones: index 0 is 20 KiB, index 7 is 270 KiB and index 14 is 1020 KiB.
            Write(name, 20 * 1024 + (int)(Math.Pow(i / 14.0, 2) * 1000 * 1024));
            stl.Add(new StlFile
            {
                MsiDrcPath = name, MsiDrcSecretKey = "a2V5", MsiStlName = $"S{i}.stl",
                MsiStlVolume = "1.0", MsiStlColor = "200 100 50", MsiStlOpacity = 1,
            });
        }
        Write("bundle.zip.enc", 12 * 1024 * 1024);
        Write("report.pdf.enc", 500 * 1024);
        var record = new CaseRecord
        {
            ModelInfo = new ModelInfo { MbiId = id, MbiHospitalName = "H", MbiServiceProjectName = "P", MbiPatientName = "N", MbiHospitalizedNum = "1" },
            StlFileList = stl,
            FileList =
            [
                new CaseFile { MftFileType = CaseFile.SliceBundle, MftFilePath = "bundle.zip.enc", MftSecretKey = "a2V5" },
                new CaseFile { MftFileType = CaseFile.Report, MftFilePath = "report.pdf.enc", MftSecretKey = "a2V5" },
            ],
        };
        File.WriteAllText(Path.Combine(dir, CaseRecord.FileName), record.ToJson());
        // Run needs a user who may open the case before it can issue a token. The password is
        // random because the benchmark never signs in with it.
        PortalUsers.AddOrReplace(casesDir, PasswordHash.Create("bench", Guid.NewGuid().ToString("N"), null, [id]));
        return (casesDir, id);
    }

    /// <summary>Structure meshes in record order (one after another), then the file list's payloads (side by side).</summary>
    private static List<(string Name, bool SideBySide)> OrderedPayloads(CaseFolder folder)
    {
        var record = folder.Record("");
        // Reduces a path or address to its decoded last segment, so "x/a%20b.enc" becomes "a
        // b.enc", the form in which the folder's files are looked up.
        static string Name(string? path) => Uri.UnescapeDataString((path ?? "").Split('/')[^1]);
        // Entries without a file in the folder are dropped; otherwise the size lookup in Run would
        // fail and the peer would be asked for files it does not have. The flag is false for
        // meshes and true for the file list.
        return record.StlFileList.Select(e => (Name(e.MsiDrcPath), false))
            .Concat((record.FileList ?? []).Select(e => (Name(e.MftFilePath), true)))
            .Where(x => folder.Files.ContainsKey(x.Item1))
            .ToList();
    }

    // ---- load ----

    /// <summary>The payload addresses (with their grants) that the record at <paramref name="recordUrl"/> gives the files, in the order of <paramref name="names"/>.</summary>
    private static List<string> RecordPayloadUrls(string recordUrl, string token, IEnumerable<string> names)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var req = new HttpRequestMessage(HttpMethod.Get, recordUrl);
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = http.Send(req);
        // A refused record request throws HttpRequestException here, which Run reports as a failed
        // benchmark.
        res.EnsureSuccessStatusCode();
        var record = JsonNode.Parse(res.Content.ReadAsStream())!;
        // Addresses are keyed by decoded file name, matching the names from OrderedPayloads;
        // AbsolutePath leaves out any query string. Grouping first lets two entries share a file,
        // with the first address winning, where ToDictionary alone would throw on the duplicate.
        var urls = record[CaseRecordKeys.StlFileList]!.AsArray().Select(e => (string)e![CaseRecordKeys.MsiDrcPath]!)
            .Concat(record[CaseRecordKeys.FileList]?.AsArray().Select(e => (string)e![CaseRecordKeys.MftFilePath]!) ?? [])
            .GroupBy(u => Uri.UnescapeDataString(new Uri(u).AbsolutePath.Split('/')[^1]), StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        // Follows the order of the names, not that of the record, because Plan matches addresses
        // and side-by-side flags by position.
        return names.Select(n => urls[n]).ToList();
    }

    /// <summary>
    /// What one viewer fetches in a session. Payloads and SideBySide are parallel lists of equal
    /// length; Token goes with the record request only, and null means no Authorization header.
    /// </summary>
    private sealed record Plan(string Record, string? Token, List<string> Payloads, List<bool> SideBySide);

    /// <summary>
    /// Figures for the measuring window alone, without the warm-up. CpuPerGiB is in processor
    /// seconds.
    /// </summary>
    private sealed record Result(double BytesPerSecond, long Errors, double CpuPerGiB);

    /// <summary>
    /// Starts all viewers, lets them run through the warm-up, samples the counters around a timed
    /// window and then tells the viewers to stop. The viewers run the same loop throughout; the two
    /// flags below decide what is counted.
    /// </summary>
    private static Result Load(string label, Plan plan, int viewers, int warmupSeconds, int seconds, Process[] servers)
    {
        // One client is shared by all viewers, with no connection limit that would make them
        // queue. Decompression is off so that bytes are counted as they were sent.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
        }) { Timeout = TimeSpan.FromSeconds(60) };

        var measuring = 0;
        var stop = 0;
        long bytes = 0, errors = 0, sessions = 0;
        var latencies = new List<double>[viewers];

        // Downloads one address and returns its body length. The content is overwritten in the
        // scratch buffer, as only the count matters.
        async Task<long> Fetch(string url, string? token, byte[] scratch, List<double> lat)
        {
            var t0 = Stopwatch.GetTimestamp();
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, url);
                if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                // Returns once the headers are in, so the body is streamed through the small
                // buffer instead of being held in memory whole. The latency still covers the body,
                // because it is taken after the read loop.
                using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                await using var s = await res.Content.ReadAsStreamAsync().ConfigureAwait(false);
                long n = 0;
                int r;
                while ((r = await s.ReadAsync(scratch).ConfigureAwait(false)) > 0) n += r;
                // Checked after the body has been read to its end, which lets the connection go
                // back to the pool even for an error status.
                if (res.StatusCode != HttpStatusCode.OK) throw new HttpRequestException($"status {(int)res.StatusCode}");
                if (Volatile.Read(ref measuring) == 1) lat.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                return n;
            }
            catch (Exception) when (Volatile.Read(ref stop) == 0)
            {
                // A failure yields zero bytes and the viewer carries on with its next request.
                // Failures during the warm-up are not counted.
                if (Volatile.Read(ref measuring) == 1) Interlocked.Increment(ref errors);
                return 0;
            }
        }

        async Task Viewer(int v)
        {
            var lat = latencies[v] = new List<double>(4096);
            // One buffer serves the fetches made one after another, the second the first
            // side-by-side fetch. Further parallel fetches allocate their own, so overlapping
            // reads do not share a buffer.
            var scratch = new byte[64 * 1024];
            var scratch2 = new byte[64 * 1024];
            while (Volatile.Read(ref stop) == 0)
            {
                long got = await Fetch(plan.Record, plan.Token, scratch, lat).ConfigureAwait(false);
                var side = new List<Task<long>>();
                for (var i = 0; i < plan.Payloads.Count && Volatile.Read(ref stop) == 0; i++)
                {
                    // Not awaited here, so the download starts at once and the loop moves on; the
                    // mesh branch awaits and therefore holds the loop. With the generated case,
                    // slices and report overlap after the last mesh.
                    if (plan.SideBySide[i]) side.Add(Fetch(plan.Payloads[i], null, side.Count == 0 ? scratch2 : new byte[64 * 1024], lat));
                    else got += await Fetch(plan.Payloads[i], null, scratch, lat).ConfigureAwait(false);
                }
                foreach (var t in side) got += await t.ConfigureAwait(false);
                // Bytes are credited per finished session. One that began in the warm-up and ends
                // inside the window counts in full, while one still running when the window closes
                // counts for nothing.
                if (Volatile.Read(ref measuring) == 1 && Volatile.Read(ref stop) == 0)
                {
                    Interlocked.Add(ref bytes, got);
                    Interlocked.Increment(ref sessions);
                }
            }
        }

        var tasks = Enumerable.Range(0, viewers).Select(v => Task.Run(() => Viewer(v))).ToArray();
        Thread.Sleep(TimeSpan.FromSeconds(warmupSeconds));
        // Processor time so far is subtracted later, so start-up and warm-up are not charged to
        // the measured bytes.
        var cpu0 = servers.Sum(CpuSeconds);
        Volatile.Write(ref measuring, 1);
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        // The time that really passed is used for the rates, since Sleep may last longer than
        // asked.
        var elapsed = sw.Elapsed.TotalSeconds;
        // The totals are copied before the flags change, so sessions that end during shutdown
        // cannot alter the result.
        var measuredBytes = Interlocked.Read(ref bytes);
        var measuredSessions = Interlocked.Read(ref sessions);
        var measuredErrors = Interlocked.Read(ref errors);
        var cpu = servers.Sum(CpuSeconds) - cpu0;
        Volatile.Write(ref measuring, 0);
        Volatile.Write(ref stop, 1);
        // Gives requests in flight time to end before the latency lists are merged and the next
        // setup is loaded.
        Task.WaitAll(tasks, TimeSpan.FromSeconds(90));

        var all = latencies.Where(l => l is not null).SelectMany(l => l).Order().ToArray();
        // Picks the sample at the truncated rank in the sorted list: with 150 samples, p99 is
        // index 148 (148.5 cut down). No samples gives NaN.
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        var bps = measuredBytes / elapsed;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-22} {bps / 1048576:0.0} MiB/s  {measuredSessions / elapsed:0.0} viewers/s  {all.Length / elapsed:0} req/s  p50 {P(0.50):0.00} ms  p99 {P(0.99):0.00} ms  errors {measuredErrors}  server cpu {cpu / Math.Max(measuredBytes / 1073741824.0, 1e-9):0.000} s/GiB"));
        // Two processor seconds for 5 GiB give 0.4. The tiny lower bound prevents a division by
        // zero when no session finished in the window.
        return new Result(bps, measuredErrors, cpu / Math.Max(measuredBytes / 1073741824.0, 1e-9));
    }

    // ---- processes ----

    /// <summary>Processor time (user + system) of a server process and its direct children (nginx's workers), from /proc.</summary>
    private static double CpuSeconds(Process p)
    {
        const double ticks = 100; // USER_HZ on Linux
        static long Of(string stat, out int parent)
        {
            // Fields after the command name in parentheses: state ppid ... utime(14) stime(15).
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // The split starts at field 3, so field n is f[n - 3]: the parent is f[1], and fields
            // 14 and 15 are f[11] and f[12]. Cutting at the last parenthesis keeps spaces or
            // brackets in the command name from shifting them.
            parent = int.Parse(f[1], CultureInfo.InvariantCulture);
            return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        }
        long total = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            var name = Path.GetFileName(dir);
            // Process folders are named by their id; other entries in /proc start with a letter.
            if (name.Length == 0 || !char.IsAsciiDigit(name[0])) continue;
            try
            {
                // A process can end between the listing and this read; the exception is then
                // ignored and the scan goes on.
                var t = Of(File.ReadAllText(Path.Combine(dir, "stat")), out var parent);
                if (name == p.Id.ToString(CultureInfo.InvariantCulture) || parent == p.Id) total += t;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Clock ticks to seconds: 150 user and 50 system ticks are 2.0 s.
        return total / ticks;
    }

    /// <summary>The peer: nginx serving the cases folder as plain static files.</summary>
    private static string StaticServer(string root, int port) => $$"""
            server {
                listen 127.0.0.1:{{port}};
                sendfile on;
                tcp_nopush on;
                default_type application/octet-stream;
                root {{root}};
                location / { }
            }
        """;

    /// <summary>
    /// Runs this same program again as a separate process with the "service" command, so that its
    /// processor time can be told apart from that of the viewers.
    /// </summary>
    private static Process StartService(string casesDir, string dataDir, int port, string key, string? publicBase = null)
    {
        var self = typeof(ServiceBench).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var args = new List<string>();
        // When the program was launched through the dotnet host, the host needs the assembly path
        // as its first argument; a native executable takes the command directly.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) args.Add(self);
        args.AddRange(["service", "--cases", casesDir, "--data", dataDir, "--urls", $"http://127.0.0.1:{port}"]);
        if (publicBase is not null) args.AddRange(["--public-base", publicBase]);
        // As ./vantorelle starts the service (see there).
        var options = new ToolOptions { Environment = new Dictionary<string, string> { [CaseServiceOptions.SigningKeyVariable] = key, ["DOTNET_TieredPGO"] = "0", ["DOTNET_GCHeapCount"] = "4", ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1" } };
        return ExternalTool.Start(host, args, options, onError: line => Console.Error.WriteLine("service: " + line));
    }

    private static string? EnsureNginx()
    {
        foreach (var p in new[] { "/usr/sbin/nginx", "/usr/bin/nginx" })
            if (File.Exists(p)) return p;
        Console.WriteLine("nginx not found; installing the Debian package nginx-light/nginx ...");
        // Tries a plain install first, and only if that fails refreshes the package lists and
        // tries once more.
        var ok = RunQuiet("apt-get", "install", "-y", "-q", "nginx") || (RunQuiet("apt-get", "update", "-q") && RunQuiet("apt-get", "install", "-y", "-q", "nginx"));
        foreach (var p in new[] { "/usr/sbin/nginx", "/usr/bin/nginx" })
            if (ok && File.Exists(p)) return p;
        Console.Error.WriteLine("bench service: cannot install nginx (apt-get install nginx failed)");
        return null;
    }

    /// <summary>
    /// Runs a tool to its end and prints its error output only on failure. The environment variable
    /// keeps apt from stopping to ask questions.
    /// </summary>
    private static bool RunQuiet(string file, params string[] args)
    {
        var r = ExternalTool.Run(file, args, new ToolOptions { Environment = new Dictionary<string, string> { ["DEBIAN_FRONTEND"] = "noninteractive" } });
        if (!r.Succeeded) Console.Error.WriteLine(r.StdErr);
        return r.Succeeded;
    }

    /// <summary>
    /// Polls until the address answers 200. The caller passes the process behind it, so a server
    /// that dies at start is reported at once with its exit code instead of after the full minute.
    /// </summary>
    private static void WaitUntilUp(string url, Process p)
    {
        // Limits a single attempt to two seconds. An attempt that hangs ends as
        // TaskCanceledException and is retried like a refused connection.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (p.HasExited) throw new InvalidOperationException($"{url}: server exited with code {p.ExitCode}");
            try
            {
                using var res = http.GetAsync(url).GetAwaiter().GetResult();
                if (res.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"{url} did not answer within 60 s");
    }

    private static void Stop(Process? p) => NginxDeployment.Stop(p);

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port. The number must be read while the listener is
        // active, and the listener is closed so that the server can bind the port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var s = StrArg(args, name);
        // Zero and negative numbers also give the fallback, so "--warmup 0" still warms up for 2
        // seconds.
        return s is not null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private static string? StrArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        // Null stands both for an absent name and for a name with nothing after it.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
