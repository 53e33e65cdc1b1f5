/*
 * Compares the in-process Draco decoder with the native one on generated sphere meshes. Run writes
 * an OBJ surface, has draco_encoder compress it with and without normals, and tries to compile a
 * small C++ timing program. If that compile fails, the peer time is derived from draco_decoder
 * runs instead. Meshes and encoded files stay in a fixed temp folder, where later runs reuse them.
 * The final ratio covers the two level 7 files; the other compression levels and the concurrency
 * figures are printed for information.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vantorelle.Draco;
using Vantorelle.Tools;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// Decodes a ~1M-triangle Draco file (reference encoder, -cl 7, with and without normals) repeatedly in
/// process and compares with the native library decoding the same file in the same run (a small C++
/// harness over libdraco-dev built on the spot; if that cannot be built, draco_decoder's wall time minus its
/// cost on a tiny file). Also reports how concurrent decodes scale.
/// Options: --runs N (default 11), --size N (sphere resolution, default 1000 => ~1M triangles).
/// </summary>
public sealed class DracoBench : IBenchmark
{
    public string Name => "draco";
    public string Description => "Draco decode of a ~1M-triangle mesh: ours vs the native decoder.";

    /// <summary>
    /// Prints "faces milliseconds", which MeasureHarness splits on the space, so both must change
    /// together. The file is read before timing starts, the first two decodes are warm-up, and the
    /// median uses the same middle index as Median below, which keeps the two sides comparable.
    /// </summary>
    private const string Harness = """
        #include <draco/compression/decode.h>
        #include <draco/core/decoder_buffer.h>
        #include <algorithm>
        #include <chrono>
        #include <cstdio>
        #include <fstream>
        #include <iterator>
        #include <vector>
        int main(int argc, char** argv) {
          if (argc < 3) return 2;
          std::ifstream f(argv[1], std::ios::binary);
          std::vector<char> data((std::istreambuf_iterator<char>(f)), std::istreambuf_iterator<char>());
          int runs = atoi(argv[2]);
          std::vector<double> ms;
          long faces = 0;
          for (int i = 0; i < runs + 2; i++) {
            auto t0 = std::chrono::steady_clock::now();
            draco::DecoderBuffer buffer;
            buffer.Init(data.data(), data.size());
            draco::Decoder decoder;
            auto res = decoder.DecodeMeshFromBuffer(&buffer);
            if (!res.ok()) { fprintf(stderr, "decode failed\n"); return 1; }
            auto mesh = std::move(res).value();
            faces = mesh->num_faces();
            auto t1 = std::chrono::steady_clock::now();
            if (i >= 2) ms.push_back(std::chrono::duration<double, std::milli>(t1 - t0).count());
          }
          std::sort(ms.begin(), ms.end());
          printf("%ld %.3f\n", faces, ms[ms.size() / 2]);
          return 0;
        }
        """;

    public int Run(string[] args)
    {
        int runs = IntArg(args, "--runs", 11);
        int size = IntArg(args, "--size", 1000);
        string dir = Path.Combine(Path.GetTempPath(), "vantorelle-bench-draco");
        Directory.CreateDirectory(dir);
        try
        {
            // The size is part of each file name, so meshes of different --size values do not
            // replace one another in the shared folder.
            string objPath = Path.Combine(dir, $"surface{size}.obj");
            if (!File.Exists(objPath)) WriteSurface(objPath, size);
            string plain = Encode(objPath, Path.Combine(dir, $"surface{size}_p.drc"), "--skip NORMAL");
            string normals = Encode(objPath, Path.Combine(dir, $"surface{size}_pn.drc"), "");
            string? harness = BuildHarness(dir, out string harnessNote);
            Console.WriteLine($"peer: {harnessNote}");
            double oursTotal = 0, peerTotal = 0;
            foreach (var (label, file) in new[] { ("positions", plain), ("positions+normals", normals) })
            {
                byte[] data = File.ReadAllBytes(file);
                var (ours, tris) = MeasureOurs(data, runs);
                double peer = harness != null ? MeasureHarness(harness, file, runs) : MeasureDracoDecoder(file, dir, runs);
                // Wall time of the whole tool, shown for information and left out of the ratio;
                // capped at 5 runs.
                double tool = MeasureToolWall(file, dir, Math.Min(runs, 5));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label}: {tris} triangles, {data.Length} bytes, -cl 7: ours {ours:F1} ms, native {peer:F1} ms, draco_decoder wall {tool:F1} ms, ratio {ours / peer:F2}"));
                oursTotal += ours;
                peerTotal += peer;
            }
            // Other levels, for information (not part of the ratio).
            foreach (int cl in new[] { 0, 10 })
            {
                // The extra arguments do not skip normals, so these files correspond to the
                // positions+normals case.
                string file = Encode(objPath, Path.Combine(dir, $"surface{size}_pn_cl{cl}.drc"), $"-cl {cl}");
                byte[] data = File.ReadAllBytes(file);
                var (ours, _) = MeasureOurs(data, Math.Max(3, runs / 2));
                // Without the harness there is no peer figure here, and NaN is printed in its
                // place.
                double peer = harness != null ? MeasureHarness(harness, file, Math.Max(3, runs / 2)) : double.NaN;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"positions+normals -cl {cl}: ours {ours:F1} ms, native {peer:F1} ms"));
            }
            MeasureScaling(File.ReadAllBytes(normals));
            // A ratio of sums, so the slower file weighs more: ours 100 + 200 ms against 80 + 120
            // ms gives 1.50, not the mean of 1.25 and 1.67.
            double ratio = oursTotal / peerTotal;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draco ratio {ratio:F2}"));
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"bench draco: {e.Message}");
            return 1;
        }
    }

    private static int IntArg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        // Falls back to the default when the value is missing, not a number, zero or negative, so
        // run counts are at least 1 and Median gets a non-empty list.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : def;
    }

    /// <summary>A closed, slightly noisy sphere with vertex normals: size x size quads, ~2*size^2 triangles.</summary>
    private static void WriteSurface(string path, int n)
    {
        var ci = CultureInfo.InvariantCulture;
        // The fixed seed repeats the same noise sequence whenever the file has to be written
        // again.
        var rnd = new Random(7);
        // Written under a temporary name and moved at the end, because Run takes an existing OBJ
        // as complete; an interrupted write must not leave a partial file under the final name.
        using var w = new StreamWriter(path + ".tmp", false, new UTF8Encoding(false), 1 << 20);
        // Half as many rows as columns: n = 1000 gives 500 rows of 1000 quads, so 1,000,000
        // triangles, on 501 * 1000 = 501,000 vertices.
        int rows = n / 2;
        for (int j = 0; j <= rows; j++)
        {
            double th = Math.PI * j / rows;
            for (int i = 0; i < n; i++)
            {
                double ph = 2 * Math.PI * i / n;
                double x = Math.Sin(th) * Math.Cos(ph), y = Math.Cos(th), z = Math.Sin(th) * Math.Sin(ph);
                // Varies the radius between 99.9 and 100.1.
                double r = 100 * (1 + 0.002 * (rnd.NextDouble() - 0.5));
                w.Write(string.Create(ci, $"v {x * r:F5} {y * r:F5} {z * r:F5}\n"));
            }
        }
        // Same order and count as the positions above, since a face uses one index for both its
        // position and its normal. The normals are those of the smooth sphere, without the noise.
        for (int j = 0; j <= rows; j++)
        {
            double th = Math.PI * j / rows;
            for (int i = 0; i < n; i++)
            {
                double ph = 2 * Math.PI * i / n;
                w.Write(string.Create(ci, $"vn {Math.Sin(th) * Math.Cos(ph):F5} {Math.Cos(th):F5} {Math.Sin(th) * Math.Sin(ph):F5}\n"));
            }
        }
        for (int j = 0; j < rows; j++)
        for (int i = 0; i < n; i++)
        {
            // OBJ indices start at 1, and the modulo joins the last column to the first: with n =
            // 1000, j = 0, i = 999 the corners are a = 1000, b = 1, c = 2000, d = 1001.
            int a = j * n + i + 1, b = j * n + (i + 1) % n + 1, c = a + n, d = b + n;
            w.Write($"f {a}//{a} {c}//{c} {b}//{b}\nf {b}//{b} {c}//{c} {d}//{d}\n");
        }
        // Flushes and closes the file before the move; the using declaration alone would do so
        // only when the method ends.
        w.Close();
        File.Move(path + ".tmp", path, true);
    }

    private static string Encode(string obj, string drc, string extra)
    {
        // Reuses an encoded file that is at least as new as its OBJ. The options are not compared,
        // so each set of options needs its own output name.
        if (File.Exists(drc) && File.GetLastWriteTimeUtc(drc) >= File.GetLastWriteTimeUtc(obj)) return drc;
        // Level 7 applies unless the extra options bring their own -cl; an empty string adds no
        // arguments.
        RunTool("draco_encoder", ["-i", obj, "-o", drc, .. (extra.Contains("-cl") ? Array.Empty<string>() : ["-cl", "7"]), .. extra.Split(' ', StringSplitOptions.RemoveEmptyEntries)]);
        return drc;
    }

    private static string RunTool(string exe, params string[] args) => ExternalTool.RunChecked(exe, args).StdOut;

    private static string? BuildHarness(string dir, out string note)
    {
        string src = Path.Combine(dir, "draco_harness.cc");
        string exe = Path.Combine(dir, "draco_harness");
        File.WriteAllText(src, Harness);
        try
        {
            // The library follows the source file because linkers may resolve symbols from left to
            // right.
            RunTool("g++", "-O2", "-std=c++17", "-o", exe, src, "-ldraco");
            note = "libdraco (libdraco-dev) in-process harness, median";
            return exe;
        }
        catch (InvalidOperationException)
        {
            // A null return makes Run choose MeasureDracoDecoder for the peer time.
            note = "draco_decoder wall time minus its cost on a tiny file (harness not built: install g++ and libdraco-dev)";
            return null;
        }
    }

    private static (double ms, int tris) MeasureOurs(byte[] data, int runs)
    {
        int tris = 0;
        var times = new List<double>();
        // Three extra decodes come first as warm-up and are not recorded.
        for (int i = 0; i < runs + 3; i++)
        {
            var sw = Stopwatch.StartNew();
            var result = DracoDecoder.Decode(data, 0, data.Length, DracoDecodeOptions.Default);
            // A decode without a mesh throws, which Run reports before returning 1.
            var m = result.Mesh ?? throw new InvalidOperationException(result.Failure);
            sw.Stop();
            tris = m.TriangleCount;
            if (i >= 3) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return (Median(times), tris);
    }

    private static double MeasureHarness(string exe, string file, int runs)
    {
        var parts = RunTool(exe, file, runs.ToString(CultureInfo.InvariantCulture)).Trim().Split(' ');
        // Takes the second field, the median in milliseconds: "1000000 12.345" gives 12.345.
        return double.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    private static double MeasureToolWall(string file, string dir, int runs)
    {
        var times = new List<double>();
        string outObj = Path.Combine(dir, "tool_out.obj");
        for (int i = 0; i < runs; i++)
        {
            // Covers process start, reading, decoding and writing the OBJ.
            var sw = Stopwatch.StartNew();
            RunTool("draco_decoder", "-i", file, "-o", outObj);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    private static double MeasureDracoDecoder(string file, string dir, int runs)
    {
        string tinyObj = Path.Combine(dir, "tiny.obj");
        File.WriteAllText(tinyObj, "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        string tiny = Encode(tinyObj, Path.Combine(dir, "tiny.drc"), "");
        double big = MeasureToolWall(file, dir, runs);
        double small = MeasureToolWall(tiny, dir, runs);
        // Subtracting the one-triangle run removes the fixed cost of starting the tool: 900 ms
        // less 20 ms leaves 880. The floor of 1 ms keeps noise from making the ratio's divisor
        // zero or negative.
        return Math.Max(1, big - small);
    }

    private static void MeasureScaling(byte[] data)
    {
        // Runs as many decodes as there are processors, at most 8. Both passes do the same number,
        // so serial over parallel is the speed-up: 800 ms against 200 ms prints 4.0x.
        int n = Math.Min(Environment.ProcessorCount, 8);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) DracoDecoder.Decode(data, 0, data.Length, DracoDecodeOptions.Default);
        double serial = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        Task.WaitAll(Enumerable.Range(0, n).Select(_ => DracoDecoder.DecodeAsync(data, DracoDecodeOptions.Default)).ToArray());
        double parallel = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"concurrency: {n} decodes one after another {serial:F0} ms, all at once {parallel:F0} ms (speed-up {serial / parallel:F1}x)"));
    }

    private static double Median(List<double> v)
    {
        // Sorts the caller's list in place. An even count yields the upper of the two middle
        // values: of 4 times, the third smallest.
        v.Sort();
        return v[v.Count / 2];
    }
}
