using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vantorelle.CaseFormat;
using Vantorelle.CaseKit.Dicom;
using Vantorelle.Engine;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Cli.Fuzz;

/// <summary>
/// The slice bundle as the slice viewer loads it (unwrap, zip with checksums, attribute list,
/// pixel block, slice records, order, first picture): mutations at every layer — the ciphertext,
/// the plain archive, the attribute list (re-zipped), the entry names and the pixel block's size.
/// </summary>
internal sealed class BundleTarget : FuzzTarget
{
    private readonly List<(byte[] List, byte[] Block)> _parts = new();
    private readonly List<byte[]> _archives = new();
    private readonly List<byte[]> _lists = new();
    private static readonly byte[] Key = Enumerable.Range(1, 16).Select(i => (byte)(i * 11)).ToArray();
    private static readonly string KeyText = PayloadCipher.ToKeyText(Key);
    public override string Name => "bundle";
    public override string Description => "slice bundle: archives written by the case kit from crops of the demo series, encrypted whole or split (under a small layout)";

    public override void Prepare(string workDir, TextWriter log)
    {
        var demo = DemoSeedCase.Build(workDir, log);
        var series = SeriesLoader.LoadFolder(demo.DicomDir);
        foreach (var (rows, cols, slices) in new[] { (6, 5, 3), (12, 10, 4), (4, 4, 2) })
        {
            var archive = CaseKit.Bundle.SliceBundleWriter.BuildArchive(Crop(series, rows, cols, slices));
            _archives.Add(archive);
            var c = SliceBundle.ReadArchive(archive);
            _parts.Add((Encoding.UTF8.GetBytes(c.AttributeList!.RootElement.GetRawText()), c.PixelBlock!.ToArray()));
            _lists.Add(_parts[^1].List);
            _padded.Add(Zip(new Random(rows), [("base.json", _parts[^1].List), ("base.img", _parts[^1].Block), ("pad.bin.0", Pad)]));
            c.AttributeList.Dispose();
        }
        log.WriteLine($"fuzz bundle: {_archives.Count} seeds ({string.Join(", ", _archives.Select(s => s.Length))} bytes of archive)");
    }

    private static CtSeries Crop(CtSeries s, int rows, int cols, int slices) => new()
    {
        Rows = rows,
        Columns = cols,
        RowCosines = s.RowCosines,
        ColumnCosines = s.ColumnCosines,
        PixelSpacing = s.PixelSpacing,
        Positions = s.Positions.Skip(s.SliceCount / 2).Take(slices).ToArray(),
        Stored = s.Stored.Skip(s.SliceCount / 2).Take(slices).Select(plane =>
        {
            var cut = new int[rows * cols];
            for (int r = 0; r < rows; r++)
                for (int col = 0; col < cols; col++) cut[r * cols + col] = plane[(s.Rows / 2 + r) * s.Columns + s.Columns / 2 + col];
            return cut;
        }).ToArray(),
        RescaleSlope = s.RescaleSlope,
        RescaleIntercept = s.RescaleIntercept,
        WindowCenter = s.WindowCenter,
        WindowWidth = s.WindowWidth,
        HighBit = s.HighBit,
        PatientPosition = s.PatientPosition,
    };

    public override byte[] Make(Random rnd)
    {
        int k = rnd.Next(_parts.Count);
        var (list, block) = _parts[k];
        if (rnd.Next(6) == 0)
        {
            // The split form (under the small layout): a damaged body, a damaged archive, a damaged list.
            var padded = _padded[k];
            return rnd.Next(3) switch
            {
                0 => Mutator.Bytes(rnd, SliceBundleFormat.Wrap(padded, Key, SmallLayout, out _), _padded, maxOps: 3),
                1 => WrapSplit(Mutator.Bytes(rnd, padded, _padded)),
                _ => WrapSplit(Zip(rnd, [("base.json", Mutator.Json(rnd, list, _lists)), ("base.img", block), ("pad.bin.0", Pad)])),
            };
        }
        switch (rnd.Next(10))
        {
            case 0:
                return Mutator.Bytes(rnd, PayloadCipher.Encrypt(_archives[k], Key), _archives, maxOps: 3);
            case 1:
            case 2:
                return PayloadCipher.Encrypt(Mutator.Bytes(rnd, _archives[k], _archives), Key);
            case 3:
                {
                    // Entry names and roles.
                    string[] names = ["base.json", "base.img", "a.json.bak", "x.img", "noDot", "base.json.img", ".json", "b.v2.json"];
                    var entries = new List<(string, byte[])> { (names[rnd.Next(names.Length)], list), (names[rnd.Next(names.Length)], block) };
                    if (rnd.Next(2) == 0) entries.Add((names[rnd.Next(names.Length)], rnd.Next(2) == 0 ? list : block));
                    return PayloadCipher.Encrypt(Zip(rnd, entries), Key);
                }
            case 4:
                {
                    // A pixel block of another size.
                    int n = Math.Max(0, block.Length + rnd.Next(-block.Length, block.Length + 64));
                    var other = new byte[n];
                    Array.Copy(block, other, Math.Min(n, block.Length));
                    return PayloadCipher.Encrypt(Zip(rnd, [("base.json", list), ("base.img", other)]), Key);
                }
            default:
                return PayloadCipher.Encrypt(Zip(rnd, [("base.json", Mutator.Json(rnd, list, _lists)), ("base.img", block)]), Key);
        }
    }

    /// <summary>
    /// A layout whose split form small archives reach: bodies longer than 2 KiB are split with a
    /// 1 KiB head block. The seeds of the split form carry an entry of no role to be that long.
    /// </summary>
    private static readonly BundleLayout SmallLayout = new(2048, 1024);
    private static readonly byte[] Pad = Enumerable.Range(0, 2200).Select(i => (byte)(i * 7 + 3)).ToArray();
    private readonly List<byte[]> _padded = new();

    /// <summary>The split form of an archive, or its whole form when it is too short to be split (or the cipher hit the separator).</summary>
    private static byte[] WrapSplit(byte[] archive)
    {
        try { return SliceBundleFormat.Wrap(archive, Key, SmallLayout, out _); }
        catch (Exception e) when (e is InvalidOperationException or CryptographicCollisionException) { return PayloadCipher.Encrypt(archive, Key); }
    }

    private static byte[] Zip(Random rnd, List<(string Name, byte[] Data)> entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, rnd.Next(2) == 0 ? CompressionLevel.NoCompression : CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    private sealed class Worker(World world, DICOMCtl ctl)
    {
        public World World { get; } = world;
        public DICOMCtl Ctl { get; } = ctl;
    }

    public override object? CreateWorker()
    {
        var world = new World();
        var ctl = new GameObject("Manager").AddComponent<DICOMCtl>();
        return new Worker(world, ctl);
    }

    public override void DisposeWorker(object? worker) => (worker as Worker)?.World.Dispose();

    public override void Run(object? worker, byte[] input)
    {
        var w = (Worker)worker!;
        // A body is tried whole, as the viewer reads it, and when long enough also as a split body
        // of the small layout (unwrapped, then read as the viewer reads a whole one).
        Exception? refusal = null;
        bool taken = false;
        try
        {
            Load(w, input);
            taken = true;
        }
        catch (Exception e) when (IsRefusal(e)) { refusal = e; }
        if (input.Length > SmallLayout.Threshold)
        {
            try
            {
                Load(w, PayloadCipher.Encrypt(SliceBundleFormat.Unwrap(input, KeyText, SmallLayout), Key));
                taken = true;
            }
            catch (Exception e) when (IsRefusal(e)) { refusal ??= e; }
        }
        if (!taken) throw refusal!;
    }

    private static void Load(Worker w, byte[] input)
    {
        w.World.MakeCurrent();
        w.Ctl.DicomList = new();
        // The viewer catches whatever the load throws and shows the error box; these are the
        // refusals it means to make. Other exceptions (index, null, argument) are defects.
        w.Ctl.BuildStore(input, KeyText);
        foreach (var r in w.Ctl.DicomList)
            if (r.pixValueList.Count != (long)r.rows * r.cols) throw new FuzzFailure($"slice {r.byteindex} holds {r.pixValueList.Count} samples for {r.rows} x {r.cols}");
        if (w.Ctl.ZdcmTemp is not { } t || t.width != w.Ctl.rows || t.height != w.Ctl.cols) throw new FuzzFailure("the first picture is missing or of the wrong size");
    }

    public override bool IsRefusal(Exception e) =>
        e is InvalidDataException or CryptographicException or FormatException or JsonException or OverflowException
            or EndOfStreamException;
}
