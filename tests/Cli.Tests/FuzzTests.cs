using System.Text.RegularExpressions;
using Vantorelle.Cli.Commands;
using Vantorelle.Cli.Fuzz;

namespace Vantorelle.Cli.Tests;

/// <summary>A small fixed-seed sample of every fuzz target: the readers must take or refuse each input, within the bounds.</summary>
public class FuzzSampleTests
{
    [Theory]
    [InlineData("dicom")]
    [InlineData("draco")]
    [InlineData("bundle")]
    [InlineData("record")]
    [InlineData("message")]
    public void AFixedSampleOfEachTargetHasNoFailures(string name)
    {
        Engine.Debug.DefaultSink = null;
        var target = FuzzCommands.Create(name)!;
        var work = Directory.CreateTempSubdirectory("vantorelle-fuzz-test-");
        try
        {
            var log = new StringWriter();
            target.Prepare(work.FullName, log);
            var outDir = Path.Combine(work.FullName, "failures");
            var r = FuzzRunner.Run(target, 300, seed: 19, workers: 2, outDir, log);
            var failures = Directory.Exists(outDir) ? string.Join("\n", Directory.GetFiles(outDir, "*.txt").Select(File.ReadAllText)) : "";
            Assert.True(r.Failures == 0, $"{name}: {r.Failures} failures\n{failures}\n{log}");
            Assert.Equal(300, r.Inputs);
            // Every target refuses some of its inputs and takes some: the mutations reach past the first check.
            Assert.InRange(r.Refused, 1, 299);
            Assert.Matches(new Regex($"^fuzz {name}: 300 inputs, 0 failures, worst [0-9]+ ms, peak [0-9]+ MB$"), r.Line(name));
        }
        finally
        {
            (target as MessageTarget)?.Stop();
            work.Delete(true);
        }
    }
}

/// <summary>The runner: what counts as a failure, what is written for it, and which inputs a seed makes.</summary>
public class FuzzRunnerTests
{
    /// <summary>
    /// Input [k]: 0 taken, 1 refused, 2 a failure the target names, 3 an unexpected exception, 4 too slow,
    /// 5 too much memory, 6 refused but too slow and too much memory.
    /// </summary>
    private sealed class Probe : FuzzTarget
    {
        public override string Name => "probe";
        public override string Description => "probe";
        public override void Prepare(string workDir, TextWriter log) { }
        public override byte[] Make(Random rnd) => [(byte)rnd.Next(7), (byte)rnd.Next(256)];
        public override TimeSpan TimeBound => TimeSpan.FromMilliseconds(100);
        public override long AllocationBound(byte[] input) => 1 << 20;

        public override void Run(object? worker, byte[] input)
        {
            switch (input[0])
            {
                case 1: throw new FormatException("bad");
                case 2: throw new FuzzFailure("named");
                case 3: throw new NullReferenceException();
                case 4: Thread.Sleep(150); break;
                case 5: GC.KeepAlive(new byte[4 << 20]); break;
                case 6:
                    GC.KeepAlive(new byte[4 << 20]);
                    Thread.Sleep(150);
                    throw new FormatException("bad");
            }
        }

        public override bool IsRefusal(Exception e) => e is FormatException;
    }

    [Fact]
    public void FailuresAreCountedAndWrittenWithTheirReason()
    {
        var probe = new Probe();
        var expected = Enumerable.Range(0, 60).Select(i => probe.Make(FuzzRunner.InputRandom(3, i))).ToArray();
        var outDir = Directory.CreateTempSubdirectory("vantorelle-fuzz-runner-").FullName;
        try
        {
            var r = FuzzRunner.Run(probe, 60, seed: 3, workers: 3, outDir, TextWriter.Null);
            Assert.Equal(60, r.Inputs);
            Assert.Equal(expected.Count(e => e[0] is 1 or 6), r.Refused);
            var failing = Enumerable.Range(0, 60).Where(i => expected[i][0] >= 2).ToArray();
            Assert.Equal(failing.Length, r.Failures);
            Assert.True(r.WorstMs >= 150);
            foreach (int i in failing)
            {
                var stem = Path.Combine(outDir, $"probe-s3-{i}");
                Assert.Equal(expected[i], File.ReadAllBytes(stem + ".bin"));
                var reason = File.ReadAllText(stem + ".txt");
                Assert.Contains(expected[i][0] switch { 2 => "named", 3 => "NullReferenceException", 4 => "took", _ => "allocated" }, reason);
                // Every bound an input broke is named, not only the first one checked.
                if (expected[i][0] == 6) Assert.Contains("took", reason);
            }
            Assert.Equal(failing.Length * 2, Directory.GetFiles(outDir).Length);
        }
        finally { Directory.Delete(outDir, true); }
    }

    [Theory]
    [InlineData(0, "taken or refused as bad input")]
    [InlineData(1, "refused: FormatException: bad")]
    [InlineData(2, "FAILURE: named")]
    [InlineData(6, "FAILURE: took")]
    public void OneStoredInputIsJudgedByTheSameBounds(byte kind, string outcome)
    {
        var said = FuzzRunner.RunOne(new Probe(), [kind, 0]);
        Assert.StartsWith(outcome, said);
        if (kind == 6) Assert.Contains("; allocated", said);
    }

    [Fact]
    public void AnInputIsMadeFromTheSeedAndItsIndexAlone()
    {
        // Fixed figures: the same in every process (a per-process hash seed would change them).
        Assert.Equal(FuzzRunner.InputRandom(1, 0).Next(), FuzzRunner.InputRandom(1, 0).Next());
        Assert.NotEqual(FuzzRunner.InputRandom(1, 0).Next(), FuzzRunner.InputRandom(1, 1).Next());
        Assert.NotEqual(FuzzRunner.InputRandom(1, 0).Next(), FuzzRunner.InputRandom(2, 0).Next());
        Assert.Equal(KnownFirstDraw, FuzzRunner.InputRandom(1, 0).Next());
    }

    private const int KnownFirstDraw = 267136960;
}
