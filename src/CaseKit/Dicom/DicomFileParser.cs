/*
 * Indexes the elements of an uncompressed DICOM file held in memory, so that values can be looked
 * up by tag and decoded on demand. Parse checks the marker and has Run walk the bytes once;
 * ReadElement records where each top-level value lies and hands sequences of undefined length to
 * SkipUndefined, which calls it back for nested elements. Text, Decimals and UShort later decode
 * straight from Data, so the array must stay unchanged while the parser is in use.
 * ReadTransferSyntax stands apart: it walks a file's meta group without building an index, so it
 * can also name syntaxes that Parse rejects.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Vantorelle.CaseKit.Dicom;

/// <summary>One parsed element of a data set: its VR and where its value lies in the file.</summary>
public readonly record struct DicomElement(string Vr, int Offset, int Length);

/// <summary>
/// A DICOM Part 10 file parsed at the top level of its data set (sequences are skipped).
/// Understands the uncompressed transfer syntaxes: implicit and explicit VR little endian,
/// explicit VR big endian.
/// </summary>
public sealed class DicomFileParser
{
    private const uint Undefined = 0xFFFFFFFF;
    /// <summary>
    /// Keyed by tag with the group in the high 16 bits: (0028,0010) becomes 0x00280010. Elements of
    /// undefined length get no entry, so Has and Find report them as absent; a sequence of defined
    /// length is entered with its raw bytes.
    /// </summary>
    private readonly Dictionary<uint, DicomElement> _elements = new();

    public byte[] Data { get; }
    public string TransferSyntax { get; private set; } = "";
    public bool BigEndian { get; private set; }

    private DicomFileParser(byte[] data) => Data = data;

    public static DicomFileParser Parse(byte[] data, string name)
    {
        var p = new DicomFileParser(data);
        if (data.Length < 132 || Encoding.ASCII.GetString(data, 128, 4) != "DICM")
            throw new InvalidDataException($"{name}: not a DICOM Part 10 file (no \"DICM\" marker)");
        try
        {
            p.Run(name);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            // Reads beyond the array surface as range exceptions from the span and string calls;
            // converting them gives callers the same exception type as the explicit format checks.
            throw new InvalidDataException($"{name}: truncated or damaged DICOM data", e);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(name, StringComparison.Ordinal))
        {
            // ReadElement and SkipUndefined do not know the file name, so it is added here. Run's
            // own message already starts with it and passes the filter unchanged.
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
        return p;
    }

    /// <summary>
    /// The transfer syntax UID of a file's meta group (without padding): null when the file is not
    /// DICOM Part 10 (no "DICM" marker), empty when its meta group names none. Reads only the head of the file.
    /// </summary>
    public static string? ReadTransferSyntax(string path)
    {
        using var f = File.OpenRead(path);
        var head = new byte[Math.Min(f.Length, 64 * 1024)];
        f.ReadExactly(head);
        if (head.Length < 132 || Encoding.ASCII.GetString(head, 128, 4) != "DICM")
            return null;
        int pos = 132;
        while (pos + 8 <= head.Length && BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pos)) == 0x0002)
        {
            ushort element = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pos + 2));
            string vr = Encoding.ASCII.GetString(head, pos + 4, 2);
            int length, value;
            if (vr is "OB" or "OW" or "OF" or "SQ" or "UT" or "UN")
            {
                if (pos + 12 > head.Length) break;
                // Clamped so that the cast cannot turn negative: 0xFFFFFFFF becomes int.MaxValue,
                // the bounds check below (summed as long) then ends the walk, and the result is
                // the empty string.
                length = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(pos + 8)), int.MaxValue);
                value = pos + 12;
            }
            else
            {
                length = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pos + 6));
                value = pos + 8;
            }
            if ((long)value + length > head.Length) break;
            if (element == 0x0010)
                return Encoding.ASCII.GetString(head, value, length).TrimEnd('\0', ' ');
            pos = value + length;
        }
        return "";
    }

    public bool Has(ushort group, ushort element) => _elements.ContainsKey(((uint)group << 16) | element);

    public DicomElement? Find(ushort group, ushort element) =>
        _elements.TryGetValue(((uint)group << 16) | element, out var e) ? e : null;

    public string? Text(ushort group, ushort element)
    {
        // An absent element gives null, one of zero length an empty string. Multiple values stay
        // joined by backslashes, which Decimals relies on.
        if (Find(group, element) is not { } e) return null;
        return Encoding.UTF8.GetString(Data, e.Offset, e.Length).TrimEnd('\0', ' ').TrimStart(' ');
    }

    public double[]? Decimals(ushort group, ushort element)
    {
        // All or nothing: "0.5\0.7" gives {0.5, 0.7}, but one unparsable part, including the
        // single empty part of a zero-length value, makes the whole result null.
        string? t = Text(group, element);
        if (t is null) return null;
        var parts = t.Split('\\');
        var r = new double[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!double.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]))
                return null;
        return r;
    }

    public int? UShort(ushort group, ushort element)
    {
        // Only the first 16-bit value is read, even if the element holds more; a value shorter
        // than two bytes counts as absent.
        if (Find(group, element) is not { Length: >= 2 } e) return null;
        // The meta group is little endian even in a big endian file, so BigEndian must not apply
        // to it.
        return BigEndian && group != 0x0002
            ? BinaryPrimitives.ReadUInt16BigEndian(Data.AsSpan(e.Offset))
            : BinaryPrimitives.ReadUInt16LittleEndian(Data.AsSpan(e.Offset));
    }

    private void Run(string name)
    {
        // The walk starts after the 128-byte preamble and the 4-byte marker.
        int pos = 132;
        // File meta group: always explicit VR little endian.
        while (pos + 8 <= Data.Length && BinaryPrimitives.ReadUInt16LittleEndian(Data.AsSpan(pos)) == 0x0002)
            pos = ReadElement(pos, explicitVr: true, bigEndian: false, _elements);
        // Only a missing element falls back to explicit VR little endian; one that is present but
        // empty reaches the default case and throws.
        TransferSyntax = Text(0x0002, 0x0010) ?? "1.2.840.10008.1.2.1";
        bool explicitVr;
        switch (TransferSyntax)
        {
            case "1.2.840.10008.1.2": explicitVr = false; break;
            case "1.2.840.10008.1.2.1": explicitVr = true; break;
            case "1.2.840.10008.1.2.2": explicitVr = true; BigEndian = true; break;
            default:
                throw new InvalidDataException($"{name}: transfer syntax {TransferSyntax} is not supported (compressed pixel data); uncompressed files are needed");
        }
        // Eight bytes is the shortest element header, so a shorter remainder at the end of the
        // file is ignored.
        while (pos + 8 <= Data.Length)
            pos = ReadElement(pos, explicitVr, BigEndian, _elements);
    }

    private ushort U16(int pos, bool be) => be ? BinaryPrimitives.ReadUInt16BigEndian(Data.AsSpan(pos)) : BinaryPrimitives.ReadUInt16LittleEndian(Data.AsSpan(pos));
    private uint U32(int pos, bool be) => be ? BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(pos)) : BinaryPrimitives.ReadUInt32LittleEndian(Data.AsSpan(pos));

    /// <summary>Reads one element at <paramref name="pos"/> and returns the position after it.</summary>
    private int ReadElement(int pos, bool explicitVr, bool bigEndian, Dictionary<uint, DicomElement>? into)
    {
        ushort group = U16(pos, bigEndian);
        ushort element = U16(pos + 2, bigEndian);
        uint tag = ((uint)group << 16) | element;
        string vr;
        uint length;
        // Group FFFE (items and delimiters) carries no VR even in explicit syntaxes, and implicit
        // VR has none to read: the 4-byte length directly follows the tag.
        if (group == 0xFFFE || !explicitVr)
        {
            vr = group == 0xFFFE ? "**" : "UN";
            length = U32(pos + 4, bigEndian);
            pos += 8;
        }
        else
        {
            vr = Encoding.ASCII.GetString(Data, pos + 4, 2);
            // These VRs have two reserved bytes and a 4-byte length, the others a 2-byte length.
            // At position 200 with length 2, an "OB" value starts at 212 and the next element at
            // 214; for "US" it is 208 and 210.
            if (vr is "OB" or "OW" or "OF" or "OD" or "OL" or "SQ" or "UT" or "UN" or "UC" or "UR" or "OV")
            {
                length = U32(pos + 8, bigEndian);
                pos += 12;
            }
            else
            {
                length = U16(pos + 6, bigEndian);
                pos += 8;
            }
        }
        if (length == Undefined)
        {
            // Encapsulated pixel data is also built of items and a delimiter, so without this
            // check it would be skipped like a sequence and merely appear to be absent.
            if (tag == 0x7FE00010)
                throw new InvalidDataException("encapsulated (compressed) pixel data is not supported");
            return SkipUndefined(pos, explicitVr, bigEndian);
        }
        // Summed as long because pos plus a 32-bit length can exceed int; once this passes, the
        // casts to int below lose nothing.
        if (pos + (long)length > Data.Length)
            throw new InvalidDataException($"element ({group:x4},{element:x4}) runs past the end of the file");
        // The first occurrence of a duplicate tag wins. A null dictionary means the element is
        // only being stepped over.
        into?.TryAdd(tag, new DicomElement(vr, pos, (int)length));
        return pos + (int)length;
    }

    /// <summary>Skips a sequence of undefined length (its items, defined or not) up to its delimiter.</summary>
    private int SkipUndefined(int pos, bool explicitVr, bool bigEndian)
    {
        while (pos + 8 <= Data.Length)
        {
            ushort group = U16(pos, bigEndian);
            ushort element = U16(pos + 2, bigEndian);
            // Items and delimiters share one 8-byte header in explicit and implicit syntaxes
            // alike, so no VR handling is needed here.
            uint length = U32(pos + 4, bigEndian);
            pos += 8;
            if (group == 0xFFFE && element == 0xE0DD) return pos;
            if (group == 0xFFFE && element == 0xE000)
            {
                if (length != Undefined) { pos += (int)length; continue; }
                // Item of undefined length: elements until the item delimiter.
                while (pos + 8 <= Data.Length)
                {
                    if (U16(pos, bigEndian) == 0xFFFE && U16(pos + 2, bigEndian) == 0xE00D) { pos += 8; break; }
                    // Passing null keeps nested elements out of the index, where they could
                    // otherwise take the place of a top-level element with the same tag. Deeper
                    // sequences of undefined length recurse through this call.
                    pos = ReadElement(pos, explicitVr, bigEndian, null);
                }
                continue;
            }
            throw new InvalidDataException("malformed sequence");
        }
        throw new InvalidDataException("sequence without delimiter");
    }
}
