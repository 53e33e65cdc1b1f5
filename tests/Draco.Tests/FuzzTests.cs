/*
 * Feeds the decoder truncated, altered, random and hand-built input, and checks that it returns
 * either a mesh with indices in range or a failure text. Check does one decode and also bounds
 * allocation and time; Reason returns just the failure text for tests that need more than that.
 * The seeds are valid files from the reference encoder, made once and copied before they are
 * damaged. The random generators have fixed seeds, so the label in a failed assertion names a
 * round that can be replayed.
 */
using System.Diagnostics;

namespace Vantorelle.Draco.Tests;

/// <summary>Damaged and hostile inputs end in "no mesh" with a reason: no exception, no hang, bounded allocation.</summary>
public class FuzzTests
{
    /// <summary>
    /// Built on first use and shared by the theory cases, whose seedIndex 0 to 4 follows this
    /// order. Lazy keeps an exception from its factory, so one failed encoder run fails the cases
    /// after it as well.
    /// </summary>
    private static readonly Lazy<byte[][]> Seeds = new(() =>
    [
        Encode("holes", true, true, "-cl 0"),
        Encode("torus", true, false, "-cl 5"),
        Encode("multi", true, true, "-cl 7"),
        Encode("noisy", true, true, "-cl 10"),
        Encode("multi", true, true, "-cl 3"),
    ]);

    /// <summary>
    /// The options are part of the file name, so the two "multi" seeds do not overwrite one
    /// another.
    /// </summary>
    private static byte[] Encode(string mesh, bool n, bool t, string args) =>
        File.ReadAllBytes(DracoTools.Encode(TestMesh.ByName(mesh).ToObj(n, t), $"fuzz_{mesh}_{args.Replace(" ", "")}", args));

    private static void Check(byte[] data, string what)
    {
        // This counter covers the current thread only, so tests running alongside do not add to
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        var result = DracoDecoder.Decode(data, DracoDecodeOptions.Default);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var mesh = result.Mesh;
        // Damaged input may still decode, for instance when a flipped bit only changes a
        // coordinate, so a mesh is accepted as long as its indices point at existing vertices.
        if (mesh == null) Assert.False(string.IsNullOrEmpty(result.Failure), what);
        else Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        // The limit is 16 KiB per input byte plus 64 MiB: 1,000 bytes may cost 16,384,000 +
        // 67,108,864 bytes. The L makes the product 64-bit; as an int it would overflow from
        // 131,072 input bytes on.
        Assert.True(allocated < 16L * 1024 * data.Length + (64 << 20), $"{what}: allocated {allocated} bytes for {data.Length} bytes of input");
        // A bound for a decoder that runs away on damaged input, not a speed goal: room for a loaded machine.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), $"{what}: took {sw.Elapsed}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TruncationsAndBitFlips(int seedIndex)
    {
        var seed = Seeds.Value[seedIndex];
        var rnd = new Random(1234 + seedIndex);
        // Gives about 150 truncations whatever the size: 1,000 bytes give step 6 and 167 lengths,
        // starting with the empty input. Without Max a seed under 150 bytes would give step 0 and
        // an endless loop.
        int step = Math.Max(1, seed.Length / 150);
        for (int len = 0; len < seed.Length; len += step) Check(seed[..len], $"seed {seedIndex} truncated to {len}");
        for (int i = 0; i < 300; i++)
        {
            var d = (byte[])seed.Clone();
            // One to four flips. Two of them can hit the same bit and cancel out, which does no
            // harm because Check accepts an intact file.
            int flips = 1 + rnd.Next(4);
            for (int k = 0; k < flips; k++)
            {
                int pos = rnd.Next(d.Length);
                d[pos] ^= (byte)(1 << rnd.Next(8));
            }
            Check(d, $"seed {seedIndex} flip round {i}");
        }
        for (int i = 0; i < 200; i++)
        {
            var d = (byte[])seed.Clone();
            // Starting at 11 leaves the leading bytes intact, the same ones
            // RandomBytesBehindAValidHeader sets by hand, so the damage lands in what follows
            // them.
            int pos = rnd.Next(11, d.Length);
            d[pos] = (byte)rnd.Next(256);
            if (i % 2 == 0 && pos + 4 < d.Length)
            {
                // Huge varint counts.
                d[pos] = 0xFF;
                d[pos + 1] = 0xFF;
                d[pos + 2] = 0xFF;
                d[pos + 3] = 0x7F;
            }
            Check(d, $"seed {seedIndex} byte round {i}");
        }
    }

    [Fact]
    public void RandomBytesBehindAValidHeader()
    {
        var rnd = new Random(99);
        for (int i = 0; i < 400; i++)
        {
            var d = new byte[11 + rnd.Next(2000)];
            // Fills the whole array, so the fixed header bytes have to be written after it.
            rnd.NextBytes(d);
            "DRACO"u8.CopyTo(d);
            d[5] = 2;
            d[6] = 2;
            d[7] = 1;
            // Together with d[10] this runs through all four combinations of the two bytes within
            // six rounds.
            d[8] = (byte)(i % 2);
            d[9] = 0;
            d[10] = (byte)(i % 3 == 0 ? 0x80 : 0);
            Check(d, $"random {i}");
        }
    }

    [Fact]
    public void HugeCountsInATinyFileAreRefusedBeforeAllocating()
    {
        // EdgeBreaker header announcing 2^28 faces and symbols in 30 bytes.
        byte[] eb = [.. "DRACO"u8, 2, 2, 1, 1, 0, 0, 0, 0x80, 0x80, 0x80, 0x7F, 0x80, 0x80, 0x80, 0x7F, 0, 0x80, 0x80, 0x80, 0x7F, 0, 0, 0, 0, 0, 0];
        Check(eb, "edgebreaker counts");
        // Check would accept any failure text; this ties the refusal to the test on the counts, so
        // rewording that message in the decoder breaks this line.
        Assert.Contains("implausible", Reason(eb));
        // Sequential header announcing 2^28 points and no faces, then an attribute.
        byte[] seq = [.. "DRACO"u8, 2, 2, 1, 0, 0, 0, 0, 0x80, 0x80, 0x80, 0x7F, 1, 1, 1, 0, 9, 3, 0, 0, 2, 0, 1, 1, 0, 0, 0, 0];
        Check(seq, "sequential counts");
        Assert.NotNull(Reason(seq));
    }

    [Theory]
    [InlineData(2)] // valence traversal
    [InlineData(0)] // standard traversal
    public void CountsAreNotAllocatedForBeforeTheirDataIsFoundInTheInput(byte traversal)
    {
        // 8 M faces are plausible for 64 KiB of input (128 a byte), but the traversal data that
        // would describe them is missing: no tables for 8 M faces may be made first.
        static byte[] Var(long v)
        {
            // Seven bits per byte, lowest first, with the top bit set on all but the last byte:
            // 300 becomes AC 02, and 0 becomes a single 00.
            var b = new List<byte>();
            for (; v >= 0x80; v >>= 7) b.Add((byte)(v | 0x80));
            b.Add((byte)v);
            return b.ToArray();
        }
        byte[] head = [.. "DRACO"u8, 2, 2, 1, 1, 0, 0, traversal, .. Var(4_000_000), .. Var(8_000_000), 0, .. Var(8_000_000), 0, 0,
            .. (traversal == 0 ? Var(100) : Var(0x0FFFFFFF))];
        // The zero-filled rest makes the input long enough for the face count to pass as plausible
        // (65,536 * 128 = 8,388,608) without describing any face.
        var d = new byte[64 << 10];
        head.CopyTo(d, 0);
        // Read after the input is built, so the test's own 64 KiB buffer is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var reason = Reason(d);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(reason);
        // 4 MiB is about half a byte per announced face, so even a table of one byte per face
        // would fail here.
        Assert.True(allocated < 4 << 20, $"allocated {allocated / 1e6:F1} MB before refusing ({reason})");
    }

    private static string? Reason(byte[] d) => DracoDecoder.Decode(d, DracoDecodeOptions.Default).Failure;
}
