using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseFormat;
using Vantorelle.CaseKit.Demo;
using Vantorelle.CaseKit.Dicom;
using Vantorelle.CaseService;
using Vantorelle.Draco;
using Vantorelle.Engine;
using Vantorelle.Tools;
using Vantorelle.Viewer.DicomFile;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Service;
using Vantorelle.Viewer.Slices;
using K = Vantorelle.CaseFormat.CaseRecordKeys;

namespace Vantorelle.Cli.Fuzz;

/// <summary>A small demo case built once per run: the real inputs every target's seeds come from.</summary>
internal sealed class DemoSeedCase
{
    public required string CasesDir { get; init; }
    public required string CaseDir { get; init; }
    public required string DicomDir { get; init; }
    public required CaseRecord Record { get; init; }

    public static DemoSeedCase Build(string workDir, TextWriter log)
    {
        var cases = Path.Combine(workDir, "cases");
        log.WriteLine("fuzz: building a small demo case for the seeds...");
        var demo = DemoBuilder.Build(new DemoOptions { OutDir = cases, Size = DemoSize.Small, Count = 1, Password = "fuzz-pass", SourcesDir = Path.Combine(workDir, "sources") });
        var c = demo.Cases[0];
        return new DemoSeedCase
        {
            CasesDir = cases,
            CaseDir = c.Pack.Folder,
            DicomDir = Path.Combine(c.SourceDir, "dicom"),
            Record = c.Pack.Record,
        };
    }

    public byte[] Payload(string path) => File.ReadAllBytes(Path.Combine(CaseDir, Path.GetFileName(path)));
}

/// <summary>The DICOM file reader, through its public entry (load, read and show, draw the picture, the JSON listing).</summary>
internal sealed class DicomTarget : FuzzTarget
{
    private readonly List<byte[]> _seeds = new();
    public override string Name => "dicom";
    public override string Description => "DICOM Part 10 reader: files of the demo series (and dcmtk rewrites in other transfer syntaxes when dcmtk is installed)";

    public override void Prepare(string workDir, TextWriter log)
    {
        var demo = DemoSeedCase.Build(workDir, log);
        var files = Directory.GetFiles(demo.DicomDir).Order(StringComparer.Ordinal).ToArray();
        var picked = new[] { files[0], files[files.Length / 2], files[^1] };
        foreach (var f in picked) _seeds.Add(File.ReadAllBytes(f));
        // Other transfer syntaxes, if the reference tools are there.
        var first = Path.Combine(workDir, "seed.dcm");
        File.WriteAllBytes(first, _seeds[0]);
        foreach (var (tool, args) in new[] { ("dcmconv", "+te"), ("dcmconv", "+ti"), ("dcmcrle", "") })
        {
            var output = Path.Combine(workDir, $"seed-{tool}{args}.dcm");
            string[] arguments = args.Length > 0 ? [args, first, output] : [first, output];
            try
            {
                if (ExternalTool.Run(tool, arguments, new ToolOptions { Timeout = TimeSpan.FromSeconds(30) }).Succeeded && File.Exists(output))
                    _seeds.Add(File.ReadAllBytes(output));
            }
            catch (Exception e) when (e is ToolNotFoundException or TimeoutException) { }
        }
        log.WriteLine($"fuzz dicom: {_seeds.Count} seeds ({string.Join(", ", _seeds.Select(s => s.Length))} bytes)");
    }

    public override byte[] Make(Random rnd)
    {
        var seed = _seeds[rnd.Next(_seeds.Count)];
        if (rnd.Next(4) == 0) return Mutator.Bytes(rnd, seed, _seeds, maxOps: 8);
        // Most of a file is pixel samples, which every value reads alike: most inputs change the
        // elements before the pixel data and keep (or cut) the samples.
        int split = PixelDataStart(seed);
        byte[] head = seed[..split];
        if (rnd.Next(3) == 0)
        {
            // Whole elements before the pixel data: deep sequences, odd image attributes, bad lengths.
            var added = new List<byte>();
            for (int n = 1 + rnd.Next(3); n > 0; n--) added.AddRange(DicomSnippet(rnd));
            head = [.. head, .. added];
            if (rnd.Next(2) == 0) SwapTransferSyntax(rnd, head);
            if (rnd.Next(3) == 0) head = Mutator.Bytes(rnd, head, _seeds, maxOps: 2);
        }
        else head = Mutator.Bytes(rnd, head, _seeds, maxOps: 8);
        int keep = rnd.Next(5) == 0 ? rnd.Next(seed.Length - split + 1) : seed.Length - split;
        return [.. head, .. seed.AsSpan(split, keep)];
    }

    private static readonly ushort[] ImageTags = [0x0002, 0x0006, 0x0010, 0x0011, 0x0100, 0x0101, 0x0102, 0x0103];
    private static readonly ushort[] OddCounts = [0, 1, 2, 3, 7, 8, 12, 15, 16, 17, 31, 32, 33, 64, 0x7FFF, 0x8000, 0xFFFF];
    private static readonly string[] OddNumbers = ["1e400", "-1e308", "1e39", "NaN", "Infinity", "-", "", "\\", "1\\2\\3", " 5 ", "1e", "+-1", new('9', 300), "0", "-0", "0x10"];

    /// <summary>One to a few explicit-VR little-endian elements of the kinds that have broken readers.</summary>
    private static byte[] DicomSnippet(Random rnd)
    {
        var b = new List<byte>();
        switch (rnd.Next(7))
        {
            case 0:
                {
                    int levels = rnd.Next(5) switch { 0 => 2, 1 => DicomReader.MaxSequenceDepth, 2 => DicomReader.MaxSequenceDepth + 1, 3 => 500, _ => 30_000 };
                    for (int i = 0; i < levels; i++)
                    {
                        Element(b, 0x0008, 0x1140, "SQ", [], 0xFFFFFFFF);
                        Marker(b, 0xE000, 0xFFFFFFFF);
                    }
                    for (int i = rnd.Next(levels + 1); i > 0; i--)
                    {
                        Marker(b, 0xE00D, 0);
                        Marker(b, 0xE0DD, 0);
                    }
                    break;
                }
            case 1:
                Element(b, 0x0028, ImageTags[rnd.Next(ImageTags.Length)], "US", BitConverter.GetBytes(OddCounts[rnd.Next(OddCounts.Length)]));
                break;
            case 2:
                {
                    var text = Encoding.ASCII.GetBytes(OddNumbers[rnd.Next(OddNumbers.Length)]);
                    if (text.Length % 2 == 1) text = [.. text, (byte)' '];
                    Element(b, 0x0028, (ushort)(0x1050 + rnd.Next(4)), "DS", text);
                    break;
                }
            case 3:
                // Undefined length on an element that is not a sequence.
                Element(b, 0x0008, 0x0016, rnd.Next(2) == 0 ? "UN" : "OB", [], 0xFFFFFFFF);
                break;
            case 4:
                Element(b, 0x0009, 0x0010, rnd.Next(2) == 0 ? "OB" : "UT", [], rnd.Next(2) == 0 ? 0x7FFFFFF0u : 0xFFFFFFFEu);
                break;
            case 5:
                // Delimiters that close nothing.
                for (int i = 1 + rnd.Next(4); i > 0; i--) Marker(b, rnd.Next(2) == 0 ? (ushort)0xE00D : (ushort)0xE0DD, 0);
                break;
            default:
                {
                    // Encapsulated pixel data: a table and fragments of odd sizes.
                    Element(b, 0x7FE0, 0x0010, "OB", [], 0xFFFFFFFF);
                    for (int i = rnd.Next(4); i >= 0; i--)
                    {
                        int n = rnd.Next(3) == 0 ? rnd.Next(1 << 20) : rnd.Next(64);
                        var data = new byte[Math.Min(n, 256)];
                        rnd.NextBytes(data);
                        Marker(b, 0xE000, (uint)n);
                        b.AddRange(data);
                    }
                    if (rnd.Next(2) == 0) Marker(b, 0xE0DD, 0);
                    break;
                }
        }
        return b.ToArray();
    }

    private static void Element(List<byte> b, ushort group, ushort element, string vr, byte[] value, uint? length = null)
    {
        b.AddRange(BitConverter.GetBytes(group));
        b.AddRange(BitConverter.GetBytes(element));
        b.AddRange(Encoding.ASCII.GetBytes(vr));
        if (vr is "OB" or "OW" or "OF" or "OD" or "OL" or "SQ" or "UT" or "UN" or "UC" or "UR")
        {
            b.AddRange([0, 0]);
            b.AddRange(BitConverter.GetBytes(length ?? (uint)value.Length));
        }
        else b.AddRange(BitConverter.GetBytes((ushort)(length ?? (uint)value.Length)));
        b.AddRange(value);
    }

    private static void Marker(List<byte> b, ushort element, uint length)
    {
        b.AddRange(BitConverter.GetBytes((ushort)0xFFFE));
        b.AddRange(BitConverter.GetBytes(element));
        b.AddRange(BitConverter.GetBytes(length));
    }

    /// <summary>Another transfer syntax of the same length in the file meta (little ↔ big endian, RLE), so the data set is read under the wrong one.</summary>
    private static void SwapTransferSyntax(Random rnd, byte[] head)
    {
        string[] same = ["1.2.840.10008.1.2.1", "1.2.840.10008.1.2.2", "1.2.840.10008.1.2.5"];
        foreach (var uid in same)
        {
            int at = head.AsSpan().IndexOf(Encoding.ASCII.GetBytes(uid));
            if (at < 0) continue;
            Encoding.ASCII.GetBytes(same[rnd.Next(same.Length)]).CopyTo(head, at);
            return;
        }
    }

    /// <summary>Where the last Pixel Data element (7FE0,0010, little endian) starts, or the whole file when there is none.</summary>
    private static int PixelDataStart(byte[] file)
    {
        int at = file.AsSpan().LastIndexOf(new byte[] { 0xE0, 0x7F, 0x10, 0x00 });
        return at < 0 ? file.Length : at;
    }

    public override void Run(object? worker, byte[] input)
    {
        var reader = new DicomReader { Log = _ => { } }; // the notes are made as the command line makes them
        reader.Load("fuzz.dcm", input);
        byte[]? picture = null;
        reader.Draw = (r, _) => picture = r.ConvertPicture();
        // A DicomFormatException is the reader's refusal of a file it cannot read.
        bool read = reader.readAndShow();
        if (!read || reader.refusal is not null) throw new FuzzRefused();
        // What `dicom --json` lists must be writable for any file the reader took.
        Commands.DicomCommands.WriteJson(reader, Stream.Null);
        if (picture is not null && picture.Length != (long)reader.rows * reader.cols * 4)
            throw new FuzzFailure($"picture of {picture.Length} bytes for {reader.rows} x {reader.cols}");
    }

    public override bool IsRefusal(Exception e) => e is DicomFormatException;
}

/// <summary>Our Draco decoder on the demo case's structures.</summary>
internal sealed class DracoTarget : FuzzTarget
{
    private readonly List<byte[]> _seeds = new();
    public override string Name => "draco";
    public override string Description => "Draco decoder: the demo case's structure meshes (decrypted), smallest first, then built into an engine mesh and collider as the viewer builds them";

    public override void Prepare(string workDir, TextWriter log)
    {
        var demo = DemoSeedCase.Build(workDir, log);
        var meshes = demo.Record.StlFileList
            .Select(s => PayloadCipher.Decrypt(demo.Payload(s.MsiDrcPath!), s.MsiDrcSecretKey!))
            .OrderBy(b => b.Length).ToList();
        _seeds.AddRange(meshes.Take(4));
        _seeds.Add(meshes[meshes.Count / 2]);
        log.WriteLine($"fuzz draco: {_seeds.Count} seeds ({string.Join(", ", _seeds.Select(s => s.Length))} bytes)");
    }

    public override byte[] Make(Random rnd)
    {
        var seed = _seeds[rnd.Next(_seeds.Count)];
        if (rnd.Next(3) != 0) return Mutator.Bytes(rnd, seed, _seeds, maxOps: 6);
        // The header, metadata and first connectivity bytes decide how the rest is read.
        int n = Math.Min(seed.Length, 64);
        return [.. Mutator.Bytes(rnd, seed[..n], _seeds, maxOps: 4), .. seed.AsSpan(n)];
    }

    /// <summary>What a mesh may take beyond its input: refusals must come before tables sized by the header's counts.</summary>
    public override long AllocationBound(byte[] input) => (64L << 20) + 1024L * input.Length;

    public override object? CreateWorker() => new World();
    public override void DisposeWorker(object? worker) => (worker as World)?.Dispose();

    public override void Run(object? worker, byte[] input)
    {
        var result = DracoDecoder.Decode(input, ModelControll.StructureDecodeOptions);
        var mesh = result.Mesh;
        if (mesh is null)
        {
            if (string.IsNullOrEmpty(result.Failure)) throw new FuzzFailure("no mesh and no reason");
            throw new FuzzRefused();
        }
        foreach (var i in mesh.Indices)
            if (i < 0 || i >= mesh.VertexCount) throw new FuzzFailure($"index {i} outside 0..{mesh.VertexCount - 1}");
        // Then as the viewer builds the engine mesh from it.
        ((World)worker!).MakeCurrent();
        var built = DracoMeshConverter.ToMesh(mesh);
        built.RecalculateBounds();
        built.RecalculateTangents();
        // And its collider, which picking on the model casts rays against.
        var go = new GameObject("fuzz structure");
        try
        {
            var collider = go.AddComponent<MeshCollider>();
            collider.sharedMesh = built;
            var b = built.bounds;
            var from = b.center - new System.Numerics.Vector3(0, 0, b.extents.Z + 1);
            collider.Raycast(new Ray(from, System.Numerics.Vector3.UnitZ), out _, float.MaxValue);
        }
        finally { GameObject.DestroyImmediate(go); }
    }
}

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
            _parts.Add((Encoding.UTF8.GetBytes(c.AttributeList!.RootElement.GetRawText()), c.PixelBlock!));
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

/// <summary>
/// The case record as the viewer reads it (the same reading steps as the model controller's, up to
/// the values it hands to the downloads and assembly), and the record type the case kit and the
/// service read.
/// </summary>
internal sealed class RecordTarget : FuzzTarget
{
    private readonly List<byte[]> _seeds = new();
    public override string Name => "record";
    public override string Description => "case record: the demo case's record with service addresses, and trimmed variants";

    public override void Prepare(string workDir, TextWriter log)
    {
        var demo = DemoSeedCase.Build(workDir, log);
        var record = JsonNode.Parse(demo.Record.ToJson())!.AsObject();
        foreach (var s in record[K.StlFileList]!.AsArray()) s![K.MsiDrcPath] = "http://127.0.0.1:5080/payload/demo-001/" + s[K.MsiDrcPath];
        _seeds.Add(Encoding.UTF8.GetBytes(record.ToJsonString()));
        var small = (JsonObject)record.DeepClone();
        var stl = small[K.StlFileList]!.AsArray();
        while (stl.Count > 2) stl.RemoveAt(stl.Count - 1);
        _seeds.Add(Encoding.UTF8.GetBytes(small.ToJsonString()));
        var noFiles = (JsonObject)small.DeepClone();
        noFiles.Remove(K.FileList);
        _seeds.Add(Encoding.UTF8.GetBytes(noFiles.ToJsonString()));
        log.WriteLine($"fuzz record: {_seeds.Count} seeds ({string.Join(", ", _seeds.Select(s => s.Length))} bytes)");
    }

    public override byte[] Make(Random rnd)
    {
        var seed = _seeds[rnd.Next(_seeds.Count)];
        return rnd.Next(5) == 0 ? Mutator.Bytes(rnd, seed, _seeds) : Mutator.Json(rnd, seed, _seeds);
    }

    public override void Run(object? worker, byte[] input)
    {
        // The record type of the case kit and the service: a record or a JsonException.
        try { _ = CaseRecord.Parse(input); }
        catch (JsonException) { }

        // The viewer's reading (the model controller's record steps): a bad value ends the reading
        // with one of the exceptions the routine turns into the load failure.
        ViewerRead(Encoding.UTF8.GetString(input));
    }

    public override bool IsRefusal(Exception e) => e is FormatException or JsonException or InvalidOperationException or KeyNotFoundException;

    private static void ViewerRead(string json)
    {
        var record = CaseRecordText.Parse(json);
        var info = CaseRecordText.Object(record, K.ModelInfo);
        foreach (var key in new[] { K.MbiId, K.MbiHospitalName, K.MbiServiceProjectName, K.MbiPatientName, K.MbiHospitalizedNum })
            _ = CaseRecordText.Text(info, key);
        var stl = CaseRecordText.Array(record, K.StlFileList);
        var files = record is JsonObject o && o.TryGetPropertyValue(K.FileList, out var f) && f is not null ? CaseRecordText.Array(record, K.FileList) : null;
        foreach (var entry in stl)
        {
            _ = CaseRecordText.Text(entry, K.MsiDrcPath);
            _ = CaseRecordText.Text(entry, K.MsiDrcSecretKey);
            _ = CaseRecordText.StructureName(CaseRecordText.Text(entry, K.MsiStlName));
            _ = CaseRecordText.Text(entry, K.MsiStlVolume);
            var color = CaseRecordText.Text(entry, K.MsiStlColor);
            var opacity = CaseRecordText.ParseFloat(CaseRecordText.Text(entry, K.MsiStlOpacity));
            _ = StructureColor.Parse(color, opacity);
        }
        if (files is null) return;
        foreach (var file in files)
        {
            var type = CaseRecordText.Text(file, K.MftFileType);
            if (type is CaseFile.SliceBundle or CaseFile.Report)
            {
                _ = CaseRecordText.Text(file, K.MftFilePath);
                _ = CaseRecordText.Text(file, K.MftSecretKey);
            }
        }
    }
}

/// <summary>
/// The message post as the case service takes it: bodies sent to a service on loopback with a
/// valid token. A refusal is a 4xx answer; a 5xx answer, a dropped connection or a stored message
/// that differs from what was sent is a defect.
/// </summary>
internal sealed class MessageTarget : FuzzTarget
{
    private readonly List<byte[]> _seeds = new();
    private CaseServiceHost? _service;
    private HttpClient? _client;
    private string _url = "";
    private string _token = "";
    public override string Name => "message";
    public override string Description => "message post of the case service: message bodies for the demo case";

    public override void Prepare(string workDir, TextWriter log)
    {
        var demo = DemoSeedCase.Build(workDir, log);
        var options = new CaseServiceOptions
        {
            CasesDir = demo.CasesDir,
            DataDir = Path.Combine(workDir, "data"),
            Urls = "http://127.0.0.1:0",
            RequestLog = false,
            LogToFile = false,
            ConfigureLogging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Critical),
            MessagePostsPerMinute = 0, // every input is judged, none held back
        };
        _service = CaseServiceHost.StartAsync(options).GetAwaiter().GetResult();
        _token = CaseTokens.FromOptions(options).Issue("demo", ["demo-001"], TimeSpan.FromHours(4));
        _url = _service.PublicBase!.TrimEnd('/') + CaseServiceHost.MessageSavePath;
        _client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(30) };
        _seeds.Add("""{"emBusinessId":"demo-001","emContent":"术前评估：右肺上叶结节，建议楔形切除"}"""u8.ToArray());
        _seeds.Add("""{"emBusinessId":"demo-001","emContent":"ok","extra":[1,2,{"a":null}]}"""u8.ToArray());
        _seeds.Add("""{"emContent":"\u4f60\u597d \"quoted\" \\ back","emBusinessId":"demo-001"}"""u8.ToArray());
        log.WriteLine($"fuzz message: {_seeds.Count} seeds, service on {_service.PublicBase}");
    }

    public override byte[] Make(Random rnd)
    {
        var seed = _seeds[rnd.Next(_seeds.Count)];
        return rnd.Next(4) == 0 ? Mutator.Bytes(rnd, seed, _seeds, maxOps: 4) : Mutator.Json(rnd, seed, _seeds);
    }

    public override void Run(object? worker, byte[] input)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _url) { Content = new ByteArrayContent(input) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        HttpResponseMessage response;
        try { response = _client!.Send(request); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { throw new FuzzFailure($"no answer: {e.Message}"); }
        using (response)
        {
            int code = (int)response.StatusCode;
            var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (code >= 500) throw new FuzzFailure($"HTTP {code}: {body}");
            if (code == 200)
            {
                // What was stored is what was sent.
                var sent = JsonNode.Parse(input)!.AsObject();
                var stored = JsonNode.Parse(body)?["data"];
                if (stored?["emContent"]?.GetValue<string>() != sent["emContent"]!.GetValue<string>()
                    || stored?["emBusinessId"]?.GetValue<string>() != sent["emBusinessId"]!.GetValue<string>())
                    throw new FuzzFailure($"stored {stored?.ToJsonString()} for {Encoding.UTF8.GetString(input)}");
            }
            else if (code is 400 or 403 or 404 or 413 or 415) throw new FuzzRefused();
            else throw new FuzzFailure($"HTTP {code}: {body}");
        }
    }

    public override TimeSpan TimeBound => TimeSpan.FromSeconds(5);

    public void Stop()
    {
        _client?.Dispose();
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
