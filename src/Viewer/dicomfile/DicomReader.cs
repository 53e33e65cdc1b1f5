using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>
/// A small DICOM Part 10 reader (128-byte preamble, "DICM", meta group 0002, data set) for the
/// three uncompressed transfer syntaxes. It reads the whole file from memory into a flat table of
/// text values (<see cref="tags"/>), finds the pixel data and extracts the attributes needed to
/// draw the picture. Both DICOM display components own one reader; the picture itself is made by
/// <see cref="DicomPixels.convertTo8"/> through the <see cref="Draw"/> hook.
/// </summary>
/// <remarks>
/// Damaged files never make the reader fail: a header cut short or a value length that points
/// past the end of the file ends the element loop there, keeping every element read before it
/// (<see cref="truncation"/> says where). Attributes that are missing or unreadable are collected
/// in <see cref="imageProblems"/>; such a file can still be listed but not drawn.
/// </remarks>
public class DicomReader
{
    /// <summary>The message for a file without the "DICM" marker at offset 128.</summary>
    public const string NoMarkerMessage = "没有dicom标识头，文件格式错误";

    private const uint UndefinedLength = 0xFFFFFFFF;
    private const string PixelDataTag = "7fe0,0010";
    private const string ItemTag = "fffe,e000";
    private const string ItemDelimiterTag = "fffe,e00d";
    private const string SequenceDelimiterTag = "fffe,e0dd";

    private const string ImplicitLittleUid = "1.2.840.10008.1.2";
    private const string ExplicitLittleUid = "1.2.840.10008.1.2.1";
    private const string ExplicitBigUid = "1.2.840.10008.1.2.2";
    private const string DeflatedUid = "1.2.840.10008.1.2.1.99";
    /// <summary>RLE Lossless, the one encapsulated transfer syntax the reader decodes.</summary>
    public const string RleUid = "1.2.840.10008.1.2.5";

    /// <summary>
    /// The deepest nesting of undefined-length sequences and items read. Real files nest a few
    /// levels; a deeper file is refused, which keeps time and memory linear in the file's size.
    /// </summary>
    public const int MaxSequenceDepth = 64;

    // ---- reader state -----------------------------------------------------------------------

    /// <summary>The file's address; empty means that there is nothing to read.</summary>
    public string fileName = "";
    /// <summary>The whole file; the parser reads from it.</summary>
    public MemoryStream mstream = new();
    /// <summary>A second copy of the file, used to redraw.</summary>
    public MemoryStream copystream = new();
    /// <summary>Binary reader over <see cref="mstream"/> while a file is being read.</summary>
    public BinaryReader? dicomFile;
    /// <summary>One entry per element: "gggg,eeee" → "(VR):value".</summary>
    public Dictionary<string, string> tags = new(StringComparer.Ordinal);

    public bool isLitteEndian = true;
    public bool isExplicitVR = true;
    public uint pixDatalen;
    public long pixDataOffset;
    public int rows;
    public int cols;
    public int colors;
    public int dataLen;
    public int validLen;
    public int hibit;
    public bool signed;
    public float rescaleSlop = 1;
    public float rescaleinter;
    public int windowWith;
    public int windowCenter;
    /// <summary>Instance Number (0020,0013); read only when <see cref="readInstanceNumber"/> is set.</summary>
    public int numindex;

    /// <summary>Whether the attribute step also reads Instance Number into <see cref="numindex"/>.</summary>
    public bool readInstanceNumber;

    /// <summary>Whether the data set held a pixel data element (7fe0,0010).</summary>
    public bool hasPixelData;

    /// <summary>Why the element loop stopped before the end of the file, or null when it did not.</summary>
    public string? truncation;

    /// <summary>
    /// Why the reader cannot read this file as it is (a byte order, transfer syntax or structure
    /// it does not handle), named for the user; null when it can. A refused file is neither
    /// listed as read nor drawn.
    /// </summary>
    public string? refusal;

    /// <summary>The transfer syntax UID of the meta group without its padding; empty when the file names none.</summary>
    public string transferSyntax = "";

    /// <summary>Planar Configuration (0028,0006) of a colour picture: 0 = R, G, B per pixel; 1 = one plane per colour.</summary>
    public int planarConfiguration;

    /// <summary>Where each fragment of encapsulated pixel data lies (the first item is the basic offset table).</summary>
    public readonly List<(long Offset, long Length)> fragments = [];

    // The first frame decoded from RLE pixel data, samples little-endian and pixel-interleaved.
    private byte[]? decodedPixels;

    /// <summary>Attributes the attribute step could not read; a file with any cannot be drawn.</summary>
    public List<string> imageProblems = [];

    /// <summary>Receives the reader's log lines (the marker message, truncation notes); the engine's log by default.</summary>
    public Action<string>? Log = message => Engine.Debug.Log(message);

    /// <summary>Receives the names of the reading steps as they start ("DICM", "tagRead", "getImg").</summary>
    public Action<string>? Progress;

    /// <summary>
    /// Called by <see cref="getImg"/> with a reader positioned at the first pixel byte, once the
    /// attributes are known; the display component converts and shows the picture there.
    /// </summary>
    public Action<DicomReader, BinaryReader>? Draw;

    // ---- loading ----------------------------------------------------------------------------

    /// <summary>Puts a file's bytes into <see cref="mstream"/> and <see cref="copystream"/>, both rewound.</summary>
    public void Load(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        fileName = name;
        mstream = new MemoryStream();
        mstream.Write(bytes);
        mstream.Position = 0;
        copystream = new MemoryStream();
        mstream.CopyTo(copystream);
        mstream.Position = 0;
        copystream.Position = 0;
    }

    /// <summary>A reader holding the bytes of a file on disk.</summary>
    public static DicomReader FromFile(string path)
    {
        var reader = new DicomReader();
        reader.Load(path, File.ReadAllBytes(path));
        return reader;
    }

    // ---- operations -------------------------------------------------------------------------

    /// <summary>
    /// Checks the "DICM" marker, parses the elements and runs the attribute step (which draws
    /// through <see cref="Draw"/>). Returns false when there is nothing to read or the marker is
    /// missing (after logging <see cref="NoMarkerMessage"/>); true otherwise.
    /// </summary>
    /// <exception cref="DicomFormatException">A <see cref="Draw"/> hook is set but the picture cannot be drawn.</exception>
    public bool readAndShow()
    {
        if (string.IsNullOrEmpty(fileName))
            return false;
        dicomFile = new BinaryReader(mstream, Encoding.Latin1, leaveOpen: true);
        try
        {
            mstream.Position = Math.Min(128, mstream.Length);
            byte[] marker = dicomFile.ReadBytes(4);
            if (marker.Length != 4 || marker[0] != 'D' || marker[1] != 'I' || marker[2] != 'C' || marker[3] != 'M')
            {
                Log?.Invoke(NoMarkerMessage);
                return false;
            }
            Progress?.Invoke("DICM");
            Progress?.Invoke("tagRead");
            tagRead();
            Progress?.Invoke("getImg");
            getImg();
            return true;
        }
        finally
        {
            dicomFile.Dispose();
            dicomFile = null;
        }
    }

    /// <summary>
    /// Parses every element from offset 132 to the end into <see cref="tags"/>, sets the transfer
    /// syntax flags and the pixel data position. Sequences of undefined length become one text
    /// block under the key "tagSQ"; the loop ends when fewer than 7 bytes remain.
    /// </summary>
    public void tagRead()
    {
        tags.Clear();
        truncation = null;
        refusal = null;
        transferSyntax = "";
        decodedPixels = null;
        fragments.Clear();
        hasPixelData = false;
        bool ownReader = dicomFile is null;
        BinaryReader r = dicomFile ??= new BinaryReader(mstream, Encoding.Latin1, leaveOpen: true);
        try
        {
            ReadElements(r);
        }
        finally
        {
            if (ownReader)
            {
                r.Dispose();
                dicomFile = null;
            }
        }
    }

    private void ReadElements(BinaryReader r)
    {
        Stream s = r.BaseStream;
        s.Position = 132;
        var block = new StringBuilder();
        string blockKey = "";
        int depth = 0;
        bool open = false;
        // A block runs from its sequence's start to the delimiter that stores it. A further item
        // or sequence that starts while one runs nests inside it: the block is never restarted,
        // so a sequence with several items keeps all of them.
        bool inBlock = false;
        // Whether the text under the block's key is already stored (the first one stored stays).
        bool blockStored = false;
        // The file meta group (0002) comes first and is always explicit little endian; the data
        // set after it is read in the byte order its transfer syntax names.
        bool inMeta = true;
        bool signedPixels = false;

        while (s.Position + 6 < s.Length)
        {
            long elementStart = s.Position;
            string tag;
            string vr;
            uint length;
            ushort group, element;
            bool little = true;
            try
            {
                group = r.ReadUInt16();
                element = r.ReadUInt16();
                bool meta = group == 0x0002 && (inMeta || isLitteEndian);
                if (!meta)
                {
                    inMeta = false;
                    little = isLitteEndian;
                    if (!little)
                    {
                        group = BinaryPrimitives.ReverseEndianness(group);
                        element = BinaryPrimitives.ReverseEndianness(element);
                    }
                }
                tag = TagText(group, element);
                if (meta)
                {
                    vr = ReadVr(r);
                    length = ReadLength(r, vr, little: true);
                }
                else if (group == 0xFFFE && element is 0xE000 or 0xE00D or 0xE0DD)
                {
                    vr = "**";
                    length = ReadUInt32(r, little);
                }
                else if (!isExplicitVR)
                {
                    vr = ImplicitVr(group, element, signedPixels);
                    length = ReadUInt32(r, little);
                    // An implicit-VR element of undefined length can only be a sequence (pixel data aside).
                    if (length == UndefinedLength && tag != PixelDataTag)
                        vr = "SQ";
                }
                else
                {
                    vr = ReadVr(r);
                    length = ReadLength(r, vr, little);
                }
            }
            catch (EndOfStreamException)
            {
                StopEarly($"the element header at offset {elementStart} is cut short by the end of the file");
                break;
            }

            byte[] value = [0];
            long remaining = s.Length - s.Position;
            bool stopAfterThis = false;
            if (tag == PixelDataTag)
            {
                pixDatalen = length;
                pixDataOffset = s.Position;
                hasPixelData = true;
                fragments.Clear();
                if (length == UndefinedLength)
                {
                    stopAfterThis = !ReadFragments(r, little);
                }
                else if (length > remaining)
                {
                    s.Position = s.Length;
                    stopAfterThis = true;
                    StopEarly($"the pixel data at offset {pixDataOffset} claims {length} bytes but only {remaining} remain");
                }
                else
                {
                    s.Position += length;
                }
                vr = "UL";
                value = new byte[4];
                BinaryPrimitives.WriteUInt32LittleEndian(value, length);
            }
            else if (length == UndefinedLength && (vr == "SQ" || tag == ItemTag))
            {
                if (open || inBlock)
                {
                    depth++;
                    if (depth > MaxSequenceDepth)
                    {
                        Refuse($"sequences are nested deeper than {MaxSequenceDepth} levels (at offset {elementStart}); such a file is not read further");
                        break;
                    }
                }
                else
                {
                    block.Clear();
                    blockKey = tag;
                    blockStored = tags.ContainsKey(blockKey + "SQ");
                    open = true;
                    inBlock = true;
                }
            }
            else if (length == 0 && tag is ItemDelimiterTag or SequenceDelimiterTag)
            {
                if (open)
                    open = false;
                else
                    depth--;
            }
            else
            {
                if (length > remaining)
                {
                    StopEarly($"element {tag} at offset {elementStart} claims {length} bytes but only {remaining} remain");
                    break;
                }
                value = r.ReadBytes((int)length);
            }

            string text = getVF(vr, value, little || tag == PixelDataTag);

            if (tag == "0002,0010")
                SetTransferSyntax(text);
            if (tag == "0028,0103" && depth == 0 && !inBlock)
                signedPixels = text.Trim(Padding) is { Length: > 0 } t && t != "0";

            string shown = depth > 0 ? Prefix(depth) + tag : tag;
            if ((length == UndefinedLength && vr == "SQ") || depth > 0 || (length == UndefinedLength && shown == ItemTag))
            {
                if (!blockStored) block.Append(shown).Append('(').Append(vr).Append(")：").Append(text).Append('\n');
            }
            else if (length == 0 && shown is ItemDelimiterTag or SequenceDelimiterTag)
            {
                // The first text stored under a block's key is the one kept. Once it is stored, the
                // block is neither added to nor copied again until the next block starts, so a run of
                // stray delimiters costs the same for each one instead of copying an ever longer text.
                if (!blockStored)
                {
                    block.Append(shown).Append('(').Append(vr).Append(")：").Append(text).Append('\n');
                    tags.TryAdd(blockKey + "SQ", block.ToString());
                    blockStored = true;
                }
                depth = 0;
                inBlock = false;
            }
            else
            {
                tags.TryAdd(shown, "(" + vr + "):" + text);
            }

            if (stopAfterThis)
                break;
        }

        // A block cut off by the end of the file keeps what was read of it.
        if (inBlock && !blockStored)
            tags.TryAdd(blockKey + "SQ", block.ToString());
    }

    /// <summary>
    /// Reads the items of encapsulated pixel data (the first is the basic offset table, each
    /// further one a fragment) up to the sequence delimiter, recording where each fragment lies.
    /// Returns false when the items are damaged or cut off, which ends the element loop.
    /// </summary>
    private bool ReadFragments(BinaryReader r, bool little)
    {
        Stream s = r.BaseStream;
        while (s.Length - s.Position >= 8)
        {
            long at = s.Position;
            ushort group = ReadUInt16(r, little);
            ushort element = ReadUInt16(r, little);
            uint length = ReadUInt32(r, little);
            if (group == 0xFFFE && element == 0xE0DD)
                return true;
            if (group != 0xFFFE || element != 0xE000 || length == UndefinedLength)
            {
                StopEarly($"the encapsulated pixel data holds a damaged item at offset {at}");
                s.Position = s.Length;
                return false;
            }
            if (length > s.Length - s.Position)
            {
                StopEarly($"a pixel data fragment at offset {at} claims {length} bytes but only {s.Length - s.Position} remain");
                fragments.Add((s.Position, s.Length - s.Position));
                s.Position = s.Length;
                return false;
            }
            fragments.Add((s.Position, length));
            s.Position += length;
        }
        StopEarly("the encapsulated pixel data ends without its sequence delimiter");
        s.Position = s.Length;
        return false;
    }

    private static string TagText(ushort group, ushort element) => string.Create(9, (group, element), static (span, t) =>
    {
        const string hex = "0123456789abcdef";
        span[0] = hex[t.group >> 12];
        span[1] = hex[(t.group >> 8) & 0xF];
        span[2] = hex[(t.group >> 4) & 0xF];
        span[3] = hex[t.group & 0xF];
        span[4] = ',';
        span[5] = hex[t.element >> 12];
        span[6] = hex[(t.element >> 8) & 0xF];
        span[7] = hex[(t.element >> 4) & 0xF];
        span[8] = hex[t.element & 0xF];
    });

    private static readonly string[] Prefixes = BuildPrefixes();

    private static string[] BuildPrefixes()
    {
        var p = new string[MaxSequenceDepth + 1];
        for (int i = 0; i < p.Length; i++)
            p[i] = new string('-', 2 * i);
        return p;
    }

    private static string Prefix(int depth) => Prefixes[Math.Min(depth, MaxSequenceDepth)];

    /// <summary>
    /// Sets the byte order and VR flags from the transfer syntax UID and notes a syntax the reader
    /// cannot read by name. The UID's trailing padding (NUL or, in files written carelessly, a
    /// space) does not change which syntax it names.
    /// </summary>
    private void SetTransferSyntax(string text)
    {
        transferSyntax = text.TrimEnd(Padding);
        switch (transferSyntax)
        {
            case ExplicitLittleUid:
            case RleUid:
                isLitteEndian = true;
                isExplicitVR = true;
                break;
            case ExplicitBigUid:
                isLitteEndian = false;
                isExplicitVR = true;
                break;
            case ImplicitLittleUid:
                isLitteEndian = true;
                isExplicitVR = false;
                break;
            case DeflatedUid:
                Refuse("deflated explicit VR little endian (1.2.840.10008.1.2.1.99) is not read by this reader; inflate it first (for example with dcmconv +te)");
                break;
            default:
                if (CompressedSyntaxName(transferSyntax) is not { } name)
                    Refuse($"the transfer syntax {transferSyntax} is not one this reader knows");
                break;
        }
    }

    /// <summary>The name of a compressed (encapsulated) transfer syntax other than RLE, or null.</summary>
    public static string? CompressedSyntaxName(string uid) => uid switch
    {
        "1.2.840.10008.1.2.4.50" => "JPEG Baseline",
        "1.2.840.10008.1.2.4.51" => "JPEG Extended",
        "1.2.840.10008.1.2.4.57" => "JPEG Lossless",
        "1.2.840.10008.1.2.4.70" => "JPEG Lossless (first-order prediction)",
        "1.2.840.10008.1.2.4.80" => "JPEG-LS Lossless",
        "1.2.840.10008.1.2.4.81" => "JPEG-LS near-lossless",
        "1.2.840.10008.1.2.4.90" => "JPEG 2000 Lossless",
        "1.2.840.10008.1.2.4.91" => "JPEG 2000",
        "1.2.840.10008.1.2.4.92" => "JPEG 2000 Part 2 Lossless",
        "1.2.840.10008.1.2.4.93" => "JPEG 2000 Part 2",
        "1.2.840.10008.1.2.4.100" or "1.2.840.10008.1.2.4.101" or "1.2.840.10008.1.2.4.102" or "1.2.840.10008.1.2.4.103"
            or "1.2.840.10008.1.2.4.104" or "1.2.840.10008.1.2.4.105" or "1.2.840.10008.1.2.4.106" => "MPEG video",
        "1.2.840.10008.1.2.4.201" or "1.2.840.10008.1.2.4.202" or "1.2.840.10008.1.2.4.203" => "High-Throughput JPEG 2000",
        _ when uid.StartsWith("1.2.840.10008.1.2.4.", StringComparison.Ordinal) => "compressed",
        _ => null,
    };

    private void Refuse(string why)
    {
        if (refusal is not null)
            return;
        refusal = why;
        Log?.Invoke($"DICOM file {fileName}: {why}");
    }

    private void StopEarly(string why)
    {
        truncation = why;
        Log?.Invoke($"DICOM file {fileName}: reading stopped early: {why}");
    }

    /// <summary>The two VR characters, one byte each (anything else in a damaged file stays two characters).</summary>
    private static string ReadVr(BinaryReader r)
    {
        byte a = r.ReadByte();
        byte b = r.ReadByte();
        return string.Create(2, (a, b), (span, p) =>
        {
            span[0] = (char)p.a;
            span[1] = (char)p.b;
        });
    }

    private static ushort ReadUInt16(BinaryReader r, bool little)
    {
        ushort v = r.ReadUInt16();
        return little ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    private static uint ReadUInt32(BinaryReader r, bool little)
    {
        uint v = r.ReadUInt32();
        return little ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    /// <summary>Whether an explicit-VR element of this VR has the long header form (2 reserved bytes, 4-byte length).</summary>
    public static bool HasLongLength(string vr) =>
        vr is "OB" or "OW" or "SQ" or "OF" or "UT" or "UN" or "UC" or "UR" or "OD" or "OL" or "OV" or "SV" or "UV";

    private static uint ReadLength(BinaryReader r, string vr, bool little)
    {
        if (HasLongLength(vr))
        {
            r.ReadUInt16();
            return ReadUInt32(r, little);
        }
        return ReadUInt16(r, little);
    }

    /// <summary>The VR of a tag in an implicit-VR data set; "UN" for tags outside the dictionary.</summary>
    public static string getVR(string tag) =>
        DicomDictionary.TryParse(tag, out ushort group, out ushort element) ? ImplicitVr(group, element, signedPixels: false) : "UN";

    private static string ImplicitVr(ushort group, ushort element, bool signedPixels)
    {
        string vr = DicomDictionary.Lookup(group, element) ?? "UN";
        if (signedPixels && vr == "US" && DicomDictionary.PixelRepresentationDependent.Contains(((uint)group << 16) | element))
            return "SS";
        return vr;
    }

    /// <summary>
    /// The value text of an element: numbers in decimal (little-endian, from the start of the
    /// bytes), binary VRs as uppercase hex bytes joined by "-", everything else as UTF-8 text with
    /// its padding kept. A numeric value shorter than its VR is read as if padded with zero bytes;
    /// an empty one gives an empty text.
    /// </summary>
    public static string getVF(string VR, byte[] VF) => getVF(VR, VF, littleEndian: true);

    /// <summary>The value text of an element whose numbers are stored in the given byte order.</summary>
    public static string getVF(string VR, byte[] VF, bool littleEndian)
    {
        ArgumentNullException.ThrowIfNull(VF);
        if (VF.Length == 0 && VR is "US" or "AT" or "SS" or "UL" or "SL" or "FL" or "FD" or "SV" or "UV")
            return "";
        CultureInfo c = CultureInfo.InvariantCulture;
        switch (VR)
        {
            case "US":
            case "AT":
                return Number(VF, 2, littleEndian, b => BinaryPrimitives.ReadUInt16LittleEndian(b).ToString(c));
            case "SS":
                return Number(VF, 2, littleEndian, b => BinaryPrimitives.ReadInt16LittleEndian(b).ToString(c));
            case "UL":
                return Number(VF, 4, littleEndian, b => BinaryPrimitives.ReadUInt32LittleEndian(b).ToString(c));
            case "SL":
                return Number(VF, 4, littleEndian, b => BinaryPrimitives.ReadInt32LittleEndian(b).ToString(c));
            case "FL":
                return Number(VF, 4, littleEndian, b => BinaryPrimitives.ReadSingleLittleEndian(b).ToString(c));
            case "FD":
                return Number(VF, 8, littleEndian, b => BinaryPrimitives.ReadDoubleLittleEndian(b).ToString(c));
            case "SV":
                return Number(VF, 8, littleEndian, b => BinaryPrimitives.ReadInt64LittleEndian(b).ToString(c));
            case "UV":
                return Number(VF, 8, littleEndian, b => BinaryPrimitives.ReadUInt64LittleEndian(b).ToString(c));
            case "OB":
            case "OW":
            case "OF":
            case "OD":
            case "OL":
            case "OV":
            case "SQ":
            case "UT":
                return BitConverter.ToString(VF);
            default:
                return Encoding.UTF8.GetString(VF);
        }
    }

    /// <summary>The first value of a number: its bytes zero-padded to the width, put in little-endian order, formatted.</summary>
    private static string Number(byte[] bytes, int width, bool littleEndian, Func<byte[], string> format)
    {
        var b = new byte[width];
        Array.Copy(bytes, b, Math.Min(width, bytes.Length));
        if (!littleEndian)
            Array.Reverse(b);
        return format(b);
    }

    /// <summary>
    /// The attribute step: reads size, sample layout, rescale and window from the table, then hands
    /// a reader positioned at the first pixel byte to <see cref="Draw"/>. Returns false when there
    /// is no file. Unreadable attributes are listed in <see cref="imageProblems"/>; with a
    /// <see cref="Draw"/> hook set they raise a <see cref="DicomFormatException"/> instead of a drawing.
    /// </summary>
    public bool getImg()
    {
        if (string.IsNullOrEmpty(fileName))
            return false;
        imageProblems.Clear();

        rows = IntegerAttribute("0028,0010", "Rows", rows);
        cols = IntegerAttribute("0028,0011", "Columns", cols);
        // Instance Number only numbers the picture: without it (secondary captures often have none) the picture still draws.
        if (readInstanceNumber && tags.TryGetValue("0020,0013", out string? instance)
            && int.TryParse(ValueText(instance).Trim(Padding), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
            numindex = number;
        colors = IntegerAttribute("0028,0002", "Samples per Pixel", colors);
        dataLen = IntegerAttribute("0028,0100", "Bits Allocated", dataLen);
        validLen = IntegerAttribute("0028,0101", "Bits Stored", validLen);
        signed = IntegerAttribute("0028,0103", "Pixel Representation", signed ? 1 : 0) != 0;
        hibit = IntegerAttribute("0028,0102", "High Bit", hibit);
        planarConfiguration = colors == 3 && tags.ContainsKey("0028,0006")
            ? IntegerAttribute("0028,0006", "Planar Configuration", 0)
            : 0;

        if (tags.ContainsKey("0028,1052") && tags.ContainsKey("0028,1053"))
        {
            float slope = DecimalAttribute("0028,1053", "Rescale Slope", rescaleSlop);
            float intercept = DecimalAttribute("0028,1052", "Rescale Intercept", rescaleinter);
            rescaleSlop = slope;
            rescaleinter = intercept;
        }

        if (windowWith == 0 && windowCenter == 0)
            ReadWindow();

        if (Draw is not null)
        {
            ThrowIfNotDrawable();
            using var pixels = PixelReader(mstream);
            Draw(this, pixels);
        }
        return true;
    }

    /// <summary>
    /// Display window from the first integer of Window Width (0028,1051) and Window Center
    /// (0028,1050). The centre keeps a leading minus sign (CT windows such as -600 for the lungs
    /// are negative). Without window tags the window spans the picture's own values after the
    /// rescale, so that any picture shows its full contrast; when the picture cannot be read for
    /// that, the width is 2^BitsStored and the centre half of it.
    /// </summary>
    private void ReadWindow()
    {
        int? width = WindowNumber("0028,1051", allowSign: false);
        int? center = WindowNumber("0028,1050", allowSign: true);
        (short Min, short Max)? range = width is null ? ValueRange() : null;
        if (width is { } w)
        {
            windowWith = w;
        }
        else if (range is { } rg)
        {
            windowWith = Math.Max(1, rg.Max - rg.Min);
            windowCenter = center ?? rg.Min + windowWith / 2;
            return;
        }
        else if (validLen is >= 0 and <= 30)
        {
            windowWith = 1 << validLen;
        }
        else
        {
            Log?.Invoke($"DICOM file {fileName}: Bits Stored {validLen} gives no default window; the window follows the samples");
            windowWith = 0;
            windowCenter = 0;
            return;
        }
        windowCenter = center ?? windowWith / 2;
    }

    /// <summary>The smallest and largest rescaled sample of a drawable monochrome picture, or null.</summary>
    private (short, short)? ValueRange()
    {
        if (colors != 1 || Problems().Count > 0)
            return null;
        try
        {
            using var pixels = PixelReader(mstream);
            return DicomPixels.ValueRange(pixels, isLitteEndian, signed, hibit, dataLen, cols, rows, rescaleSlop, rescaleinter);
        }
        catch (DicomFormatException)
        {
            return null;
        }
    }

    private static readonly Regex UnsignedNumber = new("[0-9]+", RegexOptions.CultureInvariant);
    private static readonly Regex SignedNumber = new("-?[0-9]+", RegexOptions.CultureInvariant);

    private int? WindowNumber(string tag, bool allowSign)
    {
        if (!tags.TryGetValue(tag, out string? entry))
            return null;
        Match m = (allowSign ? SignedNumber : UnsignedNumber).Match(ValueText(entry));
        if (!m.Success)
            return null;
        if (int.TryParse(m.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return n;
        Log?.Invoke($"DICOM file {fileName}: window value of {tag} is out of range and was ignored");
        return null;
    }

    /// <summary>The value text of a table entry: everything after "(VR):".</summary>
    public static string ValueText(string entry) => entry.Length > 5 ? entry[5..] : "";

    private static readonly char[] Padding = [' ', '\0'];

    private int IntegerAttribute(string tag, string name, int current)
    {
        if (!tags.TryGetValue(tag, out string? entry))
        {
            imageProblems.Add($"{name} ({tag}) is missing");
            return current;
        }
        string text = ValueText(entry).Trim(Padding);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
        {
            imageProblems.Add($"{name} ({tag}) is not an integer: \"{text}\"");
            return current;
        }
        return n;
    }

    private float DecimalAttribute(string tag, string name, float current)
    {
        string text = ValueText(tags[tag]).Trim(Padding);
        // A value beyond the single-precision range (1e308) would turn every sample into infinity.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
        {
            imageProblems.Add($"{name} ({tag}) is not a usable number: \"{text}\"");
            return current;
        }
        return f;
    }

    /// <summary>Everything that keeps the picture from being drawn; empty when it can be.</summary>
    private List<string> Problems()
    {
        // A refused file is reported by its refusal alone: its other attributes may only look wrong.
        if (refusal is not null)
            return [refusal];
        var problems = new List<string>(imageProblems);
        if (!hasPixelData)
        {
            problems.Add("the file holds no pixel data (7fe0,0010)");
        }
        else if (pixDatalen != UndefinedLength && problems.Count == 0 && Claimed() is { } claimed
                 && claimed > 4L * Math.Min(pixDatalen, mstream.Length - pixDataOffset) + (1 << 20))
        {
            // A short picture is drawn with its missing samples black, but a header that claims far
            // more than the file holds would only make the reader allocate for nothing.
            problems.Add($"the pixel data holds {Math.Min(pixDatalen, mstream.Length - pixDataOffset)} bytes, far fewer than the {claimed} that {cols} x {rows} samples need");
        }
        else if (pixDatalen == UndefinedLength)
        {
            if (transferSyntax != RleUid)
            {
                string name = CompressedSyntaxName(transferSyntax) ?? "encapsulated";
                problems.Add($"its pixel data is {name} compressed ({(transferSyntax.Length > 0 ? transferSyntax : "no transfer syntax named")}), which this reader does not decode; decompress it first (for example with dcmdjpeg or dcmdjpls)");
            }
            else if (problems.Count == 0 && DecodeRle() is { } rleProblem)
            {
                problems.Add(rleProblem);
            }
        }
        return problems;
    }

    /// <summary>The bytes the picture's samples take, when the size attributes make sense.</summary>
    private long? Claimed() =>
        rows > 0 && cols > 0 && colors > 0 && dataLen > 0 ? (long)rows * cols * Math.Min(colors, 3) * Math.Max(1, dataLen / 8) : null;

    private void ThrowIfNotDrawable()
    {
        List<string> problems = Problems();
        if (problems.Count > 0)
            throw new DicomFormatException($"DICOM file {fileName} cannot be drawn: {string.Join("; ", problems)}.");
    }

    /// <summary>Whether the picture can be drawn; otherwise <paramref name="why"/> says what keeps it from being drawn.</summary>
    public bool CanDraw(out string why)
    {
        List<string> problems = Problems();
        why = string.Join("; ", problems);
        return problems.Count == 0;
    }

    /// <summary>Decodes the first RLE frame once; returns why it cannot be decoded, or null.</summary>
    private string? DecodeRle()
    {
        if (decodedPixels is not null)
            return null;
        if (fragments.Count < 2)
            return "its RLE pixel data holds no frame";
        if (rows <= 0 || cols <= 0 || (long)rows * cols > DicomPixels.MaxPixels)
            return $"the picture size {cols} x {rows} is not valid";
        if (dataLen is not (8 or 16 or 32) || colors is < 1 or > 3)
            return $"RLE pixel data with {colors} samples of {dataLen} bits is not decoded";
        var (offset, length) = fragments[1];
        // An RLE packet of two bytes makes at most 128: a frame that small cannot fill this picture.
        long decoded = (long)rows * cols * colors * (dataLen / 8);
        if (decoded > 64 * length + (1 << 20))
            return $"its RLE frame of {length} bytes is far too small for {cols} x {rows} samples";
        byte[] fragment = new byte[length];
        Array.Copy(mstream.GetBuffer(), offset, fragment, 0, length);
        try
        {
            decodedPixels = DicomRle.DecodeFrame(fragment, rows, cols, colors, dataLen / 8);
            return null;
        }
        catch (DicomFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// A reader at the first pixel byte: over the file's own bytes for native pixel data, over
    /// the decoded first frame for RLE.
    /// </summary>
    private BinaryReader PixelReader(MemoryStream file)
    {
        if (decodedPixels is not null)
            return new BinaryReader(new MemoryStream(decodedPixels, writable: false), Encoding.Latin1);
        var reader = new BinaryReader(file, Encoding.Latin1, leaveOpen: true);
        file.Position = pixDataOffset;
        return reader;
    }

    /// <summary>
    /// Converts the picture from <see cref="copystream"/> with the current attributes and window
    /// (the redraw path): an RGBA buffer, <see cref="cols"/> wide, the file's first row first.
    /// </summary>
    public byte[] ConvertPicture(short[,]? pixValueList = null)
    {
        ThrowIfNotDrawable();
        using var pixels = PixelReader(copystream);
        return DicomPixels.convertTo8(pixels, colors, isLitteEndian, signed, hibit, dataLen, cols, rows,
            rescaleSlop, rescaleinter, windowCenter, windowWith, pixValueList,
            decodedPixels is null ? planarConfiguration : 0); // decoded RLE frames are pixel-interleaved
    }
}
