/*
 * Runs the command-line encoder and decoder that the tests compare against, and compares OBJ texts
 * by content. Encode writes an OBJ text into one folder per process and returns the .drc path;
 * DecodeToObj takes that path and returns the decoder's text; ObjData parses such text and
 * AssertSame compares two of them. File names come from the caller's name argument, so two tests
 * that use one name at the same time would write the same files. The folder is made on first use
 * of DracoTools and removed when the process exits.
 */
using System.Globalization;
using Vantorelle.Tools;

namespace Vantorelle.Draco.Tests;

/// <summary>Runs the reference encoder/decoder (Debian package "draco") in a per-test temporary folder.</summary>
internal static class DracoTools
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "vantorelle-draco-tests-" + Environment.ProcessId);

    /// <summary>
    /// Field initializers run before this body, so Root is already set. A caller that only reads
    /// Root to build its own paths triggers this constructor too and can rely on the folder being
    /// there.
    /// </summary>
    static DracoTools()
    {
        Directory.CreateDirectory(Root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // A file still open, or a denied deletion, leaves the folder behind instead of raising
            // an exception while the process ends.
            try
            {
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }

    private static readonly ToolOptions Options = new()
    {
        Timeout = TimeSpan.FromSeconds(60),
        InstallHint = "install the Debian package 'draco' (listed in scripts/apt-packages.txt)",
    };

    /// <summary>Runs a reference tool; throws with its output when it fails.</summary>
    public static string Run(string exe, params string[] args) => ExternalTool.RunChecked(exe, args, Options).StdOut;

    /// <summary>Encoder options written as one text in the test data ("-cl 7 -qp 11"), as separate arguments.</summary>
    public static string[] Split(string options) => options.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Encodes an OBJ text with the given encoder arguments; returns the .drc path.</summary>
    public static string Encode(string objText, string name, string args)
    {
        string baseName = Path.Combine(Root, name);
        File.WriteAllText(baseName + ".obj", objText);
        Run("draco_encoder", ["-i", baseName + ".obj", "-o", baseName + ".drc", .. Split(args)]);
        return baseName + ".drc";
    }

    /// <summary>The reference decoder's OBJ output for a .drc file.</summary>
    public static string DecodeToObj(string drc)
    {
        // ChangeExtension swaps only the last extension: torus.drc gives torus.ref.obj, which
        // leaves the encoder's input torus.obj untouched.
        string obj = Path.ChangeExtension(drc, ".ref.obj");
        Run("draco_decoder", "-i", drc, "-o", obj);
        return File.ReadAllText(obj);
    }
}

/// <summary>An OBJ file as number lists per record kind, for tolerant comparison.</summary>
internal sealed class ObjData
{
    public List<float[]> V = [], VT = [], VN = [];
    /// <summary>
    /// Faces stay text, so they are compared by exact index notation: 1/1/1 and 1//1 differ.
    /// </summary>
    public List<string> F = [];

    public static ObjData Parse(string text)
    {
        var o = new ObjData();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            // The invariant culture keeps 0.5 readable on a machine whose locale uses a decimal
            // comma.
            float[] Nums() => parts.Skip(1).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            switch (parts[0])
            {
                case "v": o.V.Add(Nums()); break;
                case "vt": o.VT.Add(Nums()); break;
                case "vn": o.VN.Add(Nums()); break;
                case "f": o.F.Add(string.Join(' ', parts.Skip(1))); break;
            }
        }
        return o;
    }

    public static void AssertSame(ObjData expected, ObjData actual, string context)
    {
        Assert.True(expected.F.Count == actual.F.Count, $"{context}: {actual.F.Count} faces, expected {expected.F.Count}");
        for (int i = 0; i < expected.F.Count; i++)
            Assert.True(expected.F[i] == actual.F[i], $"{context}: face {i} is '{actual.F[i]}', expected '{expected.F[i]}'");
        Same(expected.V, actual.V, "v");
        Same(expected.VT, actual.VT, "vt");
        Same(expected.VN, actual.VN, "vn");

        // The counts are compared first so that a[i] exists for every i. The absolute tolerance of
        // 2.5e-6 absorbs decimal rounding in the two texts: 0.333333 matches 0.333335 but not
        // 0.333336.
        void Same(List<float[]> e, List<float[]> a, string kind)
        {
            Assert.True(e.Count == a.Count, $"{context}: {a.Count} '{kind}' records, expected {e.Count}");
            for (int i = 0; i < e.Count; i++)
            for (int k = 0; k < e[i].Length; k++)
                Assert.True(Math.Abs(e[i][k] - a[i][k]) <= 2.5e-6f,
                    $"{context}: {kind} {i} is ({string.Join(", ", a[i])}), expected ({string.Join(", ", e[i])})");
        }
    }
}
