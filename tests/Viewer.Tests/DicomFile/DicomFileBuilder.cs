/*
 * Builds DICOM Part 10 test files in memory as a growing byte list. The constructor writes a
 * 128-byte zero preamble, the marker and one meta element naming the transfer syntax, always with
 * explicit little-endian headers. Later calls append in call order, with Element, Marker and Raw
 * as the basic writers, and Build copies the bytes out. Two flags taken from the transfer syntax
 * choose the header form and byte order of the data set. Lengths, tag order and nesting are not
 * checked, so a test can write a damaged file on purpose.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vantorelle.Viewer.Tests.DicomFile;

/// <summary>Writes DICOM Part 10 test files byte by byte: preamble, marker, meta group, elements.</summary>
internal sealed class DicomFileBuilder
{
    public const string ExplicitLittle = "1.2.840.10008.1.2.1";
    public const string ExplicitBig = "1.2.840.10008.1.2.2";
    public const string ImplicitLittle = "1.2.840.10008.1.2";

    private readonly List<byte> _bytes = [];
    private readonly bool _explicit;
    private readonly bool _big;
    /// <summary>
    /// Holds until the constructor has written the meta element; U16Raw and U32Raw switch to
    /// big-endian only once it is false.
    /// </summary>
    private bool _meta = true;

    public DicomFileBuilder(string transferSyntax = ExplicitLittle, string marker = "DICM")
    {
        _bytes.AddRange(new byte[128]);
        _bytes.AddRange(Encoding.ASCII.GetBytes(marker));
        _explicit = transferSyntax != ImplicitLittle;
        Element(0x0002, 0x0010, "UI", Uid(transferSyntax), forceExplicit: true);
        _meta = false;
        _big = transferSyntax == ExplicitBig;
    }

    /// <summary>Whether data set numbers are written big-endian (explicit VR big endian files).</summary>
    public bool BigEndian => _big;

    /// <summary>
    /// Pads an odd length with a NUL: the 19-character ExplicitLittle becomes 20 bytes. Text pads
    /// with a space instead.
    /// </summary>
    public static byte[] Uid(string uid) => Encoding.ASCII.GetBytes(uid.Length % 2 == 1 ? uid + "\0" : uid);

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text.Length % 2 == 1 ? text + " " : text);

    /// <summary>
    /// Little-endian whatever the builder's syntax, so big-endian values need their bytes swapped
    /// by the caller.
    /// </summary>
    public static byte[] U16(params ushort[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(i * 2), values[i]);
        return b;
    }

    public int Length => _bytes.Count;

    /// <summary>One element in the data set's VR style; <paramref name="length"/> overrides the written length.</summary>
    public DicomFileBuilder Element(ushort group, ushort element, string vr, byte[] value, uint? length = null, bool forceExplicit = false)
    {
        U16Raw(group);
        U16Raw(element);
        // The override changes only the header, never the bytes that follow: 0xFFFFFFFF with an
        // empty value opens an undefined-length sequence.
        uint len = length ?? (uint)value.Length;
        if (_explicit || forceExplicit)
        {
            _bytes.AddRange(Encoding.Latin1.GetBytes(vr));
            // These VRs get a 12-byte header (tag, VR, 2 reserved bytes, 4-byte length); the
            // others get 8 bytes with a 2-byte length.
            if (vr is "OB" or "OW" or "SQ" or "OF" or "UT" or "UN" or "UC" or "UR" or "OD" or "OL" or "OV" or "SV" or "UV")
            {
                U16Raw(0);
                U32Raw(len);
            }
            else
            {
                U16Raw((ushort)len);
            }
        }
        else
        {
            // Implicit VR writes no VR, so the vr argument is ignored here.
            U32Raw(len);
        }
        _bytes.AddRange(value);
        return this;
    }

    /// <summary>
    /// Element copies the value as given, so the swap happens here: 512 becomes 02 00 in a
    /// big-endian file.
    /// </summary>
    public DicomFileBuilder US(ushort group, ushort element, ushort value) =>
        Element(group, element, "US", _big ? [(byte)(value >> 8), (byte)value] : U16(value));

    public DicomFileBuilder Str(ushort group, ushort element, string vr, string value) => Element(group, element, vr, Text(value));

    /// <summary>An item, item delimiter or sequence delimiter header (group fffe).</summary>
    public DicomFileBuilder Marker(ushort element, uint length)
    {
        // Delimiters carry no VR even in explicit files: 4 bytes of tag, then 4 of length.
        U16Raw(0xFFFE);
        U16Raw(element);
        U32Raw(length);
        return this;
    }

    public DicomFileBuilder Raw(params byte[] bytes)
    {
        _bytes.AddRange(bytes);
        return this;
    }

    /// <summary>The image attributes of a monochrome picture.</summary>
    public DicomFileBuilder Image(ushort rows, ushort cols, ushort bitsAllocated = 16, ushort bitsStored = 12,
        ushort highBit = 11, ushort pixelRepresentation = 0, ushort samples = 1)
    {
        US(0x0028, 0x0002, samples);
        US(0x0028, 0x0010, rows);
        US(0x0028, 0x0011, cols);
        US(0x0028, 0x0100, bitsAllocated);
        US(0x0028, 0x0101, bitsStored);
        US(0x0028, 0x0102, highBit);
        US(0x0028, 0x0103, pixelRepresentation);
        return this;
    }

    public DicomFileBuilder PixelData(byte[] data, uint? length = null) => Element(0x7FE0, 0x0010, "OW", data, length);

    public byte[] Build() => _bytes.ToArray();

    private void U16Raw(ushort v)
    {
        if (_big && !_meta)
        {
            _bytes.Add((byte)(v >> 8));
            _bytes.Add((byte)v);
            return;
        }
        _bytes.Add((byte)v);
        _bytes.Add((byte)(v >> 8));
    }

    private void U32Raw(uint v)
    {
        if (_big && !_meta)
        {
            U16Raw((ushort)(v >> 16));
            U16Raw((ushort)v);
            return;
        }
        U16Raw((ushort)v);
        U16Raw((ushort)(v >> 16));
    }
}
