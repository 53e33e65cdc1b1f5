using System.Diagnostics;

namespace Vantorelle.Cli.Fuzz;

/// <summary>A defect an input revealed (as opposed to a refusal of bad input, which is the expected outcome).</summary>
internal sealed class FuzzFailure(string message) : Exception(message);

/// <summary>Thrown by a target to count an input as refused the way the product refuses bad input (a 4xx answer, a reason given).</summary>
internal sealed class FuzzRefused() : Exception("refused");

/// <summary>One thing to fuzz: its seeds, how inputs are made from them, and what running one means.</summary>
internal abstract class FuzzTarget
{
    public abstract string Name { get; }
    public abstract string Description { get; }
    /// <summary>Builds the seeds (in <paramref name="workDir"/>, which is removed afterwards).</summary>
    public abstract void Prepare(string workDir, TextWriter log);
    /// <summary>The input number <paramref name="index"/> of a run, made from the seeds with <paramref name="rnd"/>.</summary>
    public abstract byte[] Make(Random rnd);
    /// <summary>State one worker thread keeps between inputs (a world, a client), or null.</summary>
    public virtual object? CreateWorker() => null;
    public virtual void DisposeWorker(object? worker) { }
    /// <summary>
    /// Runs one input. Returns normally when the input was taken or refused as the product refuses
    /// bad input; throws <see cref="FuzzFailure"/> (or any exception <see cref="IsRefusal"/> does not
    /// accept) for a defect.
    /// </summary>
    public abstract void Run(object? worker, byte[] input);
    /// <summary>Exceptions that are the documented refusal of bad input (besides <see cref="FuzzRefused"/>).</summary>
    public virtual bool IsRefusal(Exception e) => false;

    public bool Refuses(Exception e) => e is FuzzRefused || IsRefusal(e);
    /// <summary>Largest allocation one input may cause on its thread.</summary>
    public virtual long AllocationBound(byte[] input) => (256L << 20) + 64L * input.Length;
    public virtual TimeSpan TimeBound => TimeSpan.FromSeconds(2);
}

internal sealed record FuzzResult(int Inputs, int Failures, double WorstMs, long PeakMb, int Refused, TimeSpan Elapsed, long MostAllocated = 0, int MostAllocatedIndex = -1)
{
    /// <summary>The figures line the command prints.</summary>
    public string Line(string target) => $"fuzz {target}: {Inputs} inputs, {Failures} failures, worst {WorstMs:F0} ms, peak {PeakMb} MB";
}

/// <summary>
/// Runs a target's inputs on several threads: each input is reproducible from the run's seed and
/// its index, bounded in time (slower than the target's bound is a failure; an input that never
/// finishes is reported as a hang and its worker abandoned) and in memory (bytes allocated on its
/// thread). Failing inputs are written to the output folder with the reason beside them.
/// </summary>
internal static class FuzzRunner
{
    private const int MaxWrittenFailures = 200;

    public static FuzzResult Run(FuzzTarget target, int count, int seed, int workers, string outDir, TextWriter log)
    {
        int next = -1, done = 0, failures = 0, refused = 0, written = 0;
        long worstTicks = 0;
        long mostAllocated = 0;
        int mostAllocatedIndex = -1;
        var busySince = new long[workers];
        var busyIndex = new int[workers];
        var sw = Stopwatch.StartNew();
        var gate = new object();

        void Fail(int index, byte[] input, string reason)
        {
            Interlocked.Increment(ref failures);
            lock (gate)
            {
                if (written >= MaxWrittenFailures) return;
                written++;
                Directory.CreateDirectory(outDir);
                var stem = Path.Combine(outDir, $"{target.Name}-s{seed}-{index}");
                File.WriteAllBytes(stem + ".bin", input);
                File.WriteAllText(stem + ".txt", reason + Environment.NewLine);
                if (written <= 10) log.WriteLine($"fuzz {target.Name}: input {index} failed: {FirstLine(reason)} ({stem}.bin)");
            }
        }

        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int slot = w;
            threads[w] = new Thread(() =>
            {
                object? state = target.CreateWorker();
                try
                {
                    while (true)
                    {
                        int i = Interlocked.Increment(ref next);
                        if (i >= count) return;
                        var rnd = InputRandom(seed, i);
                        byte[] input;
                        try { input = target.Make(rnd); }
                        catch (Exception e) { Fail(i, [], $"making the input failed: {e}"); continue; }
                        busyIndex[slot] = i;
                        Volatile.Write(ref busySince[slot], Stopwatch.GetTimestamp());
                        long allocated0 = GC.GetAllocatedBytesForCurrentThread();
                        long t0 = Stopwatch.GetTimestamp();
                        string? failure = null;
                        try
                        {
                            target.Run(state, input);
                        }
                        catch (FuzzFailure f) { failure = f.Message; }
                        catch (Exception e) when (target.Refuses(e)) { Interlocked.Increment(ref refused); }
                        catch (Exception e) { failure = $"unexpected {e.GetType().Name}: {e}"; }
                        long ticks = Stopwatch.GetTimestamp() - t0;
                        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
                        lock (gate)
                            if (allocated > mostAllocated) (mostAllocated, mostAllocatedIndex) = (allocated, i);
                        Volatile.Write(ref busySince[slot], 0);
                        long worst;
                        do { worst = Interlocked.Read(ref worstTicks); }
                        while (ticks > worst && Interlocked.CompareExchange(ref worstTicks, ticks, worst) != worst);
                        var elapsed = TimeSpan.FromSeconds((double)ticks / Stopwatch.Frequency);
                        failure = Failures(target, input, failure, elapsed, allocated);
                        if (failure is not null) Fail(i, input, failure);
                        Interlocked.Increment(ref done);
                    }
                }
                finally { target.DisposeWorker(state); }
            }, 16 << 20) { IsBackground = true, Name = $"fuzz {target.Name} {w}" };
            threads[w].Start();
        }

        // Watch for inputs that never finish and report progress.
        var hung = new HashSet<int>();
        var lastReport = Stopwatch.StartNew();
        while (threads.Any(t => t.IsAlive && !hung.Contains(Array.IndexOf(threads, t))))
        {
            Thread.Sleep(100);
            long now = Stopwatch.GetTimestamp();
            for (int w = 0; w < workers; w++)
            {
                long since = Volatile.Read(ref busySince[w]);
                if (since == 0 || hung.Contains(w)) continue;
                if ((now - since) / (double)Stopwatch.Frequency > 60)
                {
                    hung.Add(w);
                    Interlocked.Increment(ref done);
                    log.WriteLine($"fuzz {target.Name}: input {busyIndex[w]} has not finished after 60 s (hang); its worker is abandoned");
                    Interlocked.Increment(ref failures);
                    lock (gate) File.WriteAllText(Path.Combine(Directory.CreateDirectory(outDir).FullName, $"{target.Name}-s{seed}-{busyIndex[w]}.hang.txt"), "hang\n");
                }
            }
            if (lastReport.Elapsed.TotalSeconds >= 15)
            {
                lastReport.Restart();
                log.WriteLine($"fuzz {target.Name}: {Volatile.Read(ref done)} of {count} inputs, {Volatile.Read(ref failures)} failures, {sw.Elapsed.TotalSeconds:F0} s");
            }
        }
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        return new FuzzResult(Math.Min(count, done), failures, worstTicks * 1000.0 / Stopwatch.Frequency, peak >> 20, refused, sw.Elapsed, mostAllocated, mostAllocatedIndex);
    }

    /// <summary>
    /// The random source input <paramref name="index"/> of a run with <paramref name="seed"/> is made
    /// from: the same in every process (HashCode is seeded anew per process, so it cannot be used).
    /// </summary>
    public static Random InputRandom(int seed, int index)
    {
        ulong z = ((ulong)(uint)seed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return new Random((int)((z ^ (z >> 31)) & 0x7FFFFFFF));
    }

    /// <summary>
    /// Every way one input failed, joined: the defect it raised (if any), then each bound it broke
    /// (time and allocation are both named when both were broken); null when it failed in none.
    /// </summary>
    public static string? Failures(FuzzTarget target, byte[] input, string? defect, TimeSpan elapsed, long allocated)
    {
        var all = new List<string>(3);
        if (defect is not null) all.Add(defect);
        if (elapsed > target.TimeBound)
            all.Add($"took {elapsed.TotalMilliseconds:F0} ms (bound {target.TimeBound.TotalMilliseconds:F0} ms)");
        long bound = target.AllocationBound(input);
        if (allocated > bound)
            all.Add($"allocated {allocated / 1e6:F1} MB for {input.Length} bytes of input (bound {bound / 1e6:F0} MB)");
        return all.Count == 0 ? null : string.Join("; ", all);
    }

    /// <summary>Runs one stored input and says what happened, judged by the same bounds as a run.</summary>
    public static string RunOne(FuzzTarget target, byte[] input)
    {
        var state = target.CreateWorker();
        try
        {
            var t = Stopwatch.StartNew();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            string taken = "taken or refused as bad input";
            string? defect = null;
            try
            {
                target.Run(state, input);
            }
            catch (FuzzFailure f) { defect = f.Message; }
            catch (Exception e) when (target.Refuses(e)) { taken = $"refused: {e.GetType().Name}: {e.Message}"; }
            catch (Exception e) { defect = $"unexpected {e}"; }
            var elapsed = t.Elapsed;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            string outcome = Failures(target, input, defect, elapsed, allocated) is { } failure ? "FAILURE: " + failure : taken;
            return $"{outcome} ({elapsed.TotalMilliseconds:F1} ms, {allocated / 1e6:F1} MB allocated)";
        }
        finally { target.DisposeWorker(state); }
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl].TrimEnd('\r');
    }
}
