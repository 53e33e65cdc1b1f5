using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseFormat;
using Vantorelle.CaseKit.Demo;
using Vantorelle.CaseService;
using Vantorelle.Tools;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// What an idle viewer costs. The viewer runs as its own process in a window against the case
/// service of this process; once the case has loaded (its screenshot is written) and the frames have
/// stopped, its processor time is read from /proc over a stretch of idle seconds. The peer, in the
/// same run, is the same window drawing every frame (VANTORELLE_FRAMES=continuous). The portal page
/// is measured idle as well. Then pointer moves are sent through the X server's test extension and
/// the time from each move to the first frame whose input was taken after it (VANTORELLE_FRAME_LOG)
/// is compared with one frame of the window running flat out.
/// </summary>
public sealed class IdleBench : IBenchmark
{
    public string Name => "idle";
    public string Description => "Processor time of the viewer idle with the demo case open (and at the portal page) over 10 s against the same " +
        "window drawing every frame; input-to-frame latency against one frame. Needs a display. Options: --case ID, --cases DIR, --seconds S (default 10), --moves N (default 20).";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("idle: needs a display (DISPLAY is not set; source scripts/xvfb.sh)");
            return 1;
        }
        string cases = OpenBench.Arg(args, "--cases") ?? OpenBench.DefaultCasesDir();
        string caseId = OpenBench.Arg(args, "--case") ?? "demo-001";
        double seconds = double.TryParse(OpenBench.Arg(args, "--seconds"), CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10;
        int moves = int.TryParse(OpenBench.Arg(args, "--moves"), out var m) && m > 0 ? m : 20;
        OpenBench.EnsureDemoCase(cases, caseId, DemoSize.Full);
        var data = Directory.CreateTempSubdirectory("vantorelle-bench-idle-").FullName;
        try
        {
            var service = CaseServiceHost.StartAsync(new CaseServiceOptions
            {
                CasesDir = cases,
                DataDir = data,
                Urls = "http://127.0.0.1:0",
                SigningKey = OpenBench.RandomSigningKey(),
                ConfigureLogging = l => l.ClearProviders(),
            }).GetAwaiter().GetResult();
            try
            {
                var (_, tokenFile) = OpenBench.IssueTokenFile(service, cases, caseId, data);
                var baseUrl = service.PublicBase!;
                var ci = CultureInfo.InvariantCulture;
                Console.WriteLine(string.Create(ci, $"case {caseId} in a 1280x900 window, {seconds:0.#} s idle each; {Environment.ProcessorCount} processors, load average {LoadAverage()} at the start"));

                string[] Open(string shot) => ["open", "--base-url", baseUrl, "--case", caseId, "--token-file", tokenFile, "--size", "1280x900", "--timeout", "900", "--screenshot", shot];

                var idle = Measure("case, on demand", Open(Path.Combine(data, "idle.png")), continuous: false, Path.Combine(data, "idle.png"), seconds, moves);
                var busy = Measure("case, flat out", Open(Path.Combine(data, "busy.png")), continuous: true, Path.Combine(data, "busy.png"), seconds, moves);
                var portal = Measure("portal page, on demand", ["--portal-url", baseUrl + "/", "--no-service"], continuous: false, null, seconds, 0);
                foreach (var r in new[] { idle, busy, portal }) Console.WriteLine(r.Describe(seconds));

                // Within one frame: the first frame started after the input shows it, so the input waits less than
                // one frame before a frame takes it (drawing on demand: it wakes the loop at once).
                double frame = busy.FrameIntervalMs;
                Console.WriteLine(idle.DescribeLatency("on demand") + "; " + busy.DescribeLatency("flat out"));
                Console.WriteLine(FormattableString.Invariant($"one frame flat out {frame:0.0} ms; on demand the input waited at most {idle.WaitMaxMs:0.0} ms for a frame: ") +
                    (idle.WaitMaxMs < frame ? "within one frame" : "LONGER than one frame"));
                Console.WriteLine(string.Create(ci, $"idle viewer {idle.Percent(seconds):0.00} % of one core (goal under 2 %), portal page {portal.Percent(seconds):0.00} %"));
                Console.WriteLine(string.Create(ci, $"idle ratio {idle.OwnSeconds / Math.Max(busy.OwnSeconds, 0.01):0.0000}"));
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

    /// <summary>One pointer move: milliseconds from sending it to the start of the frame that took it, and to that frame presented.</summary>
    private sealed record Response(double WaitMs, double PresentedMs);

    private sealed record Result(string Label, double OwnSeconds, double ChildSeconds, int Frames, double FrameIntervalMs, double QuietAfterS, List<Response> Responses)
    {
        public double Percent(double seconds) => OwnSeconds / seconds * 100;
        public double WaitMaxMs => Responses.Count > 0 ? Responses.Max(r => r.WaitMs) : double.NaN;

        public string DescribeLatency(string how) => Responses.Count == 0 ? $"{how}: no frame after the moves" :
            FormattableString.Invariant($"{how}: input to frame median {OpenBench.Median(Responses.Select(r => r.PresentedMs)):0.0} ms, max {Responses.Max(r => r.PresentedMs):0.0} ms over {Responses.Count} pointer moves ") +
            FormattableString.Invariant($"(waited for a frame median {OpenBench.Median(Responses.Select(r => r.WaitMs)):0.0} ms, max {WaitMaxMs:0.0} ms)");

        public string Describe(double seconds) =>
            FormattableString.Invariant($"{Label}: viewer {OwnSeconds:0.000} CPU s ({Percent(seconds):0.00} % of one core), {Frames} frames") +
            (Frames > 1 ? FormattableString.Invariant($" ({FrameIntervalMs:0.0} ms a frame)") : "") +
            FormattableString.Invariant($"; its browser processes {ChildSeconds:0.000} CPU s") +
            (double.IsNaN(QuietAfterS) ? "" : double.IsInfinity(QuietAfterS) ? "; the frames never stopped"
                : FormattableString.Invariant($"; last frame {QuietAfterS:0.0} s after it was ready"));
    }

    /// <summary>One viewer process: ready (loaded, or the portal's frames stopped), then idle seconds, then pointer moves.</summary>
    private static Result Measure(string label, string[] viewerArgs, bool continuous, string? readyFile, double seconds, int moves)
    {
        var self = typeof(IdleBench).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var args = new List<string>();
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) args.Add(self);
        args.AddRange(viewerArgs);
        var env = new Dictionary<string, string> { ["VANTORELLE_FRAME_LOG"] = "1", ["VANTORELLE_FRAMES"] = continuous ? "continuous" : "demand" };
        var frames = new FrameLog();
        var errors = new ConcurrentQueue<string>();
        using var p = ExternalTool.Start(host, args, new ToolOptions { Environment = env },
            onOutput: _ => { },
            onError: line =>
            {
                if (!frames.Take(line)) { errors.Enqueue(line); while (errors.Count > 40) errors.TryDequeue(out _); }
            });
        try
        {
            Exception Failed(string what) => new InvalidOperationException(
                $"{label}: {what} (exit code {(p.HasExited ? p.ExitCode : -1)}):{Environment.NewLine}{string.Join(Environment.NewLine, errors)}");
            var start = Stopwatch.StartNew();
            // Ready: the case's screenshot is written once everything loaded; the portal is ready at its first frame.
            while (readyFile is not null ? !File.Exists(readyFile) : frames.Count == 0)
            {
                if (p.HasExited) throw Failed("the viewer ended before it was ready");
                if (start.Elapsed > TimeSpan.FromMinutes(10)) throw Failed("not ready within 10 minutes");
                Thread.Sleep(50);
            }
            long ready = Stopwatch.GetTimestamp();
            double quietAfter = double.NaN;
            if (!continuous)
            {
                // The frames stop once nothing changes: wait until none came for a while (the portal's page
                // loads in the browser after the first frame, so it is given longer).
                var quiet = TimeSpan.FromSeconds(readyFile is null ? 3 : 1);
                quietAfter = frames.WaitQuiet(quiet, TimeSpan.FromSeconds(60))
                    ? Math.Max(0, Stopwatch.GetElapsedTime(ready, frames.LastPresented).TotalSeconds) : double.PositiveInfinity;
            }
            else Thread.Sleep(2000);
            if (p.HasExited) throw Failed("the viewer ended while idle");

            var before = Cpu.Read(p.Id);
            int framesBefore = frames.Count;
            long t0 = Stopwatch.GetTimestamp();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var after = Cpu.Read(p.Id);
            long t1 = Stopwatch.GetTimestamp();
            int drawn = frames.Count - framesBefore;
            double interval = drawn > 0 ? Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds / drawn : double.NaN;

            var latencies = new List<Response>();
            if (moves > 0)
            {
                using var pointer = new TestPointer();
                for (int i = 0; i < moves; i++)
                {
                    if (!continuous) frames.WaitQuiet(TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(3));
                    else Thread.Sleep(100);
                    long sent = pointer.Nudge(i % 2 == 0 ? 6 : -6);
                    if (frames.FirstAfter(sent, TimeSpan.FromSeconds(2)) is { } f)
                        latencies.Add(new Response(Stopwatch.GetElapsedTime(sent, f.Input).TotalMilliseconds, Stopwatch.GetElapsedTime(sent, f.Presented).TotalMilliseconds));
                }
                if (latencies.Count < moves) Console.Error.WriteLine($"idle: {label}: {moves - latencies.Count} of {moves} pointer moves brought no frame within 2 s");
            }
            return new Result(label, after.Own - before.Own, after.ChildrenSince(before), drawn, interval, quietAfter, latencies);
        }
        finally
        {
            Stop(p);
        }
    }

    /// <summary>Ends the viewer the way closing the window does (SIGTERM), killing it if it does not stop.</summary>
    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        if (!OperatingSystem.IsWindows()) _ = kill(p.Id, 15);
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill(entireProcessTree: true);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>The viewer's "frame presented P input Q" lines (Stopwatch ticks, the same monotonic clock as ours).</summary>
    private sealed class FrameLog
    {
        private const string Prefix = "vantorelle: frame presented ";
        private readonly object _lock = new();
        private readonly List<(long Presented, long Input)> _frames = new();

        public int Count { get { lock (_lock) return _frames.Count; } }

        public bool Take(string line)
        {
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return false;
            var parts = line[Prefix.Length..].Split(' ');
            if (parts.Length < 3 || !long.TryParse(parts[0], CultureInfo.InvariantCulture, out var presented)
                || !long.TryParse(parts[2], CultureInfo.InvariantCulture, out var input)) return false;
            lock (_lock) _frames.Add((presented, input));
            return true;
        }

        public long LastPresented { get { lock (_lock) return _frames.Count > 0 ? _frames[^1].Presented : 0; } }

        /// <summary>Waits until no frame was presented for <paramref name="quiet"/>; false when that did not happen within <paramref name="limit"/>.</summary>
        public bool WaitQuiet(TimeSpan quiet, TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < limit)
            {
                long last = LastPresented;
                if (last != 0 && Stopwatch.GetElapsedTime(last) >= quiet) return true;
                Thread.Sleep(20);
            }
            return false;
        }

        /// <summary>The first frame whose input was taken at or after <paramref name="at"/>, or null.</summary>
        public (long Presented, long Input)? FirstAfter(long at, TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < limit)
            {
                lock (_lock)
                    foreach (var f in _frames)
                        if (f.Input >= at) return f;
                Thread.Sleep(2);
            }
            return null;
        }
    }

    /// <summary>Processor time of a process and of each of its descendants (the browser), from /proc.</summary>
    private sealed record Cpu(double Own, Dictionary<int, double> Children)
    {
        private static readonly double Tick = 1.0 / Math.Max(1, sysconf(2)); // _SC_CLK_TCK

        [DllImport("libc")]
        private static extern long sysconf(int name);

        /// <summary>Descendants' seconds since <paramref name="before"/> (ones started since counted from zero; ones ended meanwhile are lost).</summary>
        public double ChildrenSince(Cpu before) =>
            Children.Sum(c => c.Value - before.Children.GetValueOrDefault(c.Key));

        public static Cpu Read(int pid)
        {
            var parents = new Dictionary<int, int>();
            var seconds = new Dictionary<int, double>();
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var id)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // Fields after the command name (which may hold spaces): state ppid ... utime(14) stime(15).
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    parents[id] = int.Parse(f[1], CultureInfo.InvariantCulture);
                    seconds[id] = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * Tick;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException) { }
            }
            var children = new Dictionary<int, double>();
            var queue = new Queue<int>([pid]);
            while (queue.Count > 0)
            {
                int parent = queue.Dequeue();
                foreach (var (id, pp) in parents)
                    if (pp == parent && id != pid && children.TryAdd(id, seconds[id])) queue.Enqueue(id);
            }
            return new Cpu(seconds.GetValueOrDefault(pid), children);
        }
    }

    /// <summary>The pointer, moved through the X server's test extension as a mouse would move it.</summary>
    private sealed class TestPointer : IDisposable
    {
        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
        [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
        [DllImport("libX11.so.6")] private static extern int XDefaultScreen(nint display);
        [DllImport("libX11.so.6")] private static extern int XDisplayWidth(nint display, int screen);
        [DllImport("libX11.so.6")] private static extern int XDisplayHeight(nint display, int screen);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

        private readonly nint _display;
        private readonly int _x, _y;

        public TestPointer()
        {
            _display = XOpenDisplay(0);
            if (_display == 0) throw new InvalidOperationException("cannot open the X display for the test extension");
            int screen = XDefaultScreen(_display);
            // The window opens centred on the screen; its middle is an empty part of the 3D view.
            (_x, _y) = (XDisplayWidth(_display, screen) / 2, XDisplayHeight(_display, screen) / 2);
        }

        /// <summary>Moves the pointer to <paramref name="dx"/> pixels right of the middle; returns when the move was sent (Stopwatch ticks).</summary>
        public long Nudge(int dx)
        {
            XTestFakeMotionEvent(_display, -1, _x + dx, _y, 0);
            long at = Stopwatch.GetTimestamp();
            XSync(_display, 0);
            return at;
        }

        public void Dispose() => XCloseDisplay(_display);
    }
}
