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

    /// <summary>Attributes the attribute step could not read; a file with any cannot be drawn.</summary>
    public List<string> imageProblems = [];

    /// <summary>Receives the reader's log lines (the marker message, truncation notes); the engine's log by default.</summary>
    public Action<string>? Log = message => Engine.Debug.Log(message);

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
            tagRead();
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

        while (s.Position + 6 < s.Length)
        {
            long elementStart = s.Position;
            string tag;
            string vr;
            uint length;
            try
            {
                ushort group = r.ReadUInt16();
                ushort element = r.ReadUInt16();
                tag = group.ToString("x4", CultureInfo.InvariantCulture) + "," + element.ToString("x4", CultureInfo.InvariantCulture);
                if (tag.StartsWith("0002", StringComparison.Ordinal))
                {
                    vr = ReadVr(r);
                    length = ReadLength(r, vr);
                }
                else if (tag is ItemTag or ItemDelimiterTag or SequenceDelimiterTag)
                {
                    vr = "**";
                    length = r.ReadUInt32();
                }
                else if (!isExplicitVR)
                {
                    vr = getVR(tag);
                    length = r.ReadUInt32();
                }
                else
                {
                    vr = ReadVr(r);
                    length = ReadLength(r, vr);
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
                if (length > remaining)
                {
                    s.Position = s.Length;
                    stopAfterThis = true;
                    StopEarly(length == UndefinedLength
                        ? "the pixel data has an undefined length (encapsulated pixel data is not read)"
                        : $"the pixel data at offset {pixDataOffset} claims {length} bytes but only {remaining} remain");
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
                }
                else
                {
                    block.Clear();
                    blockKey = tag;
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

            string text = getVF(vr, value);

            if (tag == "0002,0010")
            {
                switch (text)
                {
                    case "1.2.840.10008.1.2.1\0":
                        isLitteEndian = true;
                        isExplicitVR = true;
                        break;
                    case "1.2.840.10008.1.2.2\0":
                        isLitteEndian = false;
                        isExplicitVR = true;
                        break;
                    case "1.2.840.10008.1.2\0":
                        isLitteEndian = true;
                        isExplicitVR = false;
                        break;
                }
            }

            string shown = depth > 0 ? string.Concat(Enumerable.Repeat("--", depth)) + tag : tag;
            if ((length == UndefinedLength && vr == "SQ") || depth > 0 || (length == UndefinedLength && shown == ItemTag))
            {
                block.Append(shown).Append('(').Append(vr).Append(")：").Append(text).Append('\n');
            }
            else if (length == 0 && shown is ItemDelimiterTag or SequenceDelimiterTag)
            {
                block.Append(shown).Append('(').Append(vr).Append(")：").Append(text).Append('\n');
                tags.TryAdd(blockKey + "SQ", block.ToString());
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
        if (inBlock)
            tags.TryAdd(blockKey + "SQ", block.ToString());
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

    private static uint ReadLength(BinaryReader r, string vr)
    {
        if (vr is "OB" or "OW" or "SQ" or "OF" or "UT" or "UN")
        {
            r.ReadUInt16();
            return r.ReadUInt32();
        }
        return r.ReadUInt16();
    }

    /// <summary>The VR of a tag in an implicit-VR data set; "UN" for tags outside the dictionary.</summary>
    public static string getVR(string tag) => tag switch
    {
        "0002,0000" => "UL",
        "0002,0010" => "UI",
        "0002,0013" => "SH",
        "0008,0005" => "CS",
        "0008,0008" => "CS",
        "0008,0020" => "DA",
        "0008,0060" => "CS",
        "0008,0070" => "LO",
        "0008,0080" => "LO",
        "0008,1032" => "SQ",
        "0008,1111" => "SQ",
        "0010,0010" => "PN",
        "0010,0020" => "LO",
        "0010,0030" => "DA",
        "0018,0060" => "DS",
        "0018,1030" => "LO",
        "0018,1151" => "IS",
        "0020,0010" => "SH",
        "0020,0011" => "IS",
        "0020,0012" => "IS",
        "0020,0013" => "IS",
        "0020,0032" => "IS",
        "0028,0002" => "US",
        "0028,0004" => "CS",
        "0028,0010" => "US",
        "0028,0011" => "US",
        "0028,0100" => "US",
        "0028,0101" => "US",
        "0028,0102" => "US",
        "0028,1050" => "DS",
        "0028,1051" => "DS",
        "0028,1052" => "DS",
        "0028,1053" => "DS",
        "0040,0008" => "SQ",
        "0040,0260" => "SQ",
        "0040,0275" => "SQ",
        "7fe0,0010" => "OW",
        _ => "UN",
    };

    /// <summary>
    /// The value text of an element: numbers in decimal (little-endian, from the start of the
    /// bytes), binary VRs as uppercase hex bytes joined by "-", everything else as UTF-8 text with
    /// its padding kept. A numeric value shorter than its VR is read as if padded with zero bytes;
    /// an empty one gives an empty text.
    /// </summary>
    public static string getVF(string VR, byte[] VF)
    {
        ArgumentNullException.ThrowIfNull(VF);
        switch (VR)
        {
            case "US":
            case "AT":
                return VF.Length == 0 ? "" : BinaryPrimitives.ReadUInt16LittleEndian(Padded(VF, 2)).ToString(CultureInfo.InvariantCulture);
            case "SS":
                return VF.Length == 0 ? "" : BinaryPrimitives.ReadInt16LittleEndian(Padded(VF, 2)).ToString(CultureInfo.InvariantCulture);
            case "UL":
                return VF.Length == 0 ? "" : BinaryPrimitives.ReadUInt32LittleEndian(Padded(VF, 4)).ToString(CultureInfo.InvariantCulture);
            case "SL":
                return VF.Length == 0 ? "" : BinaryPrimitives.ReadInt32LittleEndian(Padded(VF, 4)).ToString(CultureInfo.InvariantCulture);
            case "FL":
                return VF.Length == 0 ? "" : BinaryPrimitives.ReadSingleLittleEndian(Padded(VF, 4)).ToString(CultureInfo.InvariantCulture);
            case "FD":
                return VF.Length == 0 ? "" : BinaryPrimitives.ReadDoubleLittleEndian(Padded(VF, 8)).ToString(CultureInfo.InvariantCulture);
            case "OB":
            case "OW":
            case "OF":
            case "SQ":
            case "UT":
                return BitConverter.ToString(VF);
            default:
                return Encoding.UTF8.GetString(VF);
        }
    }

    private static ReadOnlySpan<byte> Padded(byte[] bytes, int width)
    {
        if (bytes.Length >= width)
            return bytes;
        var padded = new byte[width];
        bytes.CopyTo(padded, 0);
        return padded;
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
        if (readInstanceNumber)
            numindex = IntegerAttribute("0020,0013", "Instance Number", numindex);
        colors = IntegerAttribute("0028,0002", "Samples per Pixel", colors);
        dataLen = IntegerAttribute("0028,0100", "Bits Allocated", dataLen);
        validLen = IntegerAttribute("0028,0101", "Bits Stored", validLen);
        signed = IntegerAttribute("0028,0103", "Pixel Representation", signed ? 1 : 0) != 0;
        hibit = IntegerAttribute("0028,0102", "High Bit", hibit);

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
            using var pixels = new BinaryReader(mstream, Encoding.Latin1, leaveOpen: true);
            mstream.Position = pixDataOffset;
            Draw(this, pixels);
        }
        return true;
    }

    /// <summary>
    /// Display window from the first integer of Window Width (0028,1051) and Window Center
    /// (0028,1050); without them a width of 2^BitsStored and a centre of half of it. The centre
    /// keeps a leading minus sign (CT windows such as -600 for the lungs are negative).
    /// </summary>
    private void ReadWindow()
    {
        int? width = WindowNumber("0028,1051", allowSign: false);
        if (width is { } w)
        {
            windowWith = w;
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
        windowCenter = WindowNumber("0028,1050", allowSign: true) ?? windowWith / 2;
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
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
        {
            imageProblems.Add($"{name} ({tag}) is not a number: \"{text}\"");
            return current;
        }
        return f;
    }

    private void ThrowIfNotDrawable()
    {
        var problems = new List<string>(imageProblems);
        if (!hasPixelData)
            problems.Add("the file holds no pixel data (7fe0,0010)");
        else if (pixDatalen == UndefinedLength)
            problems.Add("its pixel data is compressed (encapsulated), which this reader does not decode");
        if (problems.Count > 0)
            throw new DicomFormatException($"DICOM file {fileName} cannot be drawn: {string.Join("; ", problems)}.");
    }

    /// <summary>
    /// Converts the picture from <see cref="copystream"/> with the current attributes and window
    /// (the redraw path): an RGBA buffer, <see cref="cols"/> wide, the file's first row first.
    /// </summary>
    public byte[] ConvertPicture(short[,]? pixValueList = null)
    {
        ThrowIfNotDrawable();
        copystream.Position = 0;
        using var pixels = new BinaryReader(copystream, Encoding.Latin1, leaveOpen: true);
        copystream.Position = pixDataOffset;
        return DicomPixels.convertTo8(pixels, colors, isLitteEndian, signed, hibit, dataLen, cols, rows,
            rescaleSlop, rescaleinter, windowCenter, windowWith, pixValueList);
    }
}
