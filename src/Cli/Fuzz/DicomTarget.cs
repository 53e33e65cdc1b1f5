using System.Text;
using Vantorelle.Tools;
using Vantorelle.Viewer.DicomFile;

namespace Vantorelle.Cli.Fuzz;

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
