using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Vantorelle.CaseKit.Dicom;

/// <summary>
/// Writes DICOM Part 10 files in the explicit VR little endian transfer syntax: a 128-byte
/// preamble, "DICM", the file meta group and the data set with its elements in tag order.
/// </summary>
public sealed class DicomWriter
{
    public const string ExplicitVrLittleEndian = "1.2.840.10008.1.2.1";
    public const string ImplicitVrLittleEndian = "1.2.840.10008.1.2";
    public const string CtImageStorage = "1.2.840.10008.5.1.4.1.1.2";
    public const string ImplementationClassUid = "2.25.302873510950112716049203715284939530881";
    public const string ImplementationVersion = "VANTORELLE_KIT";

    /// <summary>
    /// In explicit VR these take a 12-byte header with a 32-bit length; WriteElement gives every
    /// other VR a 16-bit length.
    /// </summary>
    private static readonly HashSet<string> LongLengthVrs = ["OB", "OW", "OF", "SQ", "UT", "UN"];

    /// <summary>
    /// Sorting by the packed tag yields the ascending order DICOM requires, whatever order the
    /// elements were added in.
    /// </summary>
    private readonly SortedDictionary<uint, (string Vr, byte[] Value)> _elements = new();

    /// <summary>Write the data set in implicit VR little endian (the file meta group stays explicit).</summary>
    public bool ImplicitVr { get; init; }

    private static uint Key(ushort group, ushort element) => ((uint)group << 16) | element;

    /// <summary>Adds or replaces a text element; several values are joined with "\".</summary>
    public DicomWriter Text(ushort group, ushort element, string vr, params string[] values)
    {
        string joined = string.Join('\\', values);
        byte[] bytes = Encoding.UTF8.GetBytes(joined);
        // DICOM values have even length: UIDs are padded with NUL, other text with a space, so
        // "ABC" is stored as four bytes.
        if (bytes.Length % 2 == 1)
            bytes = [.. bytes, vr == "UI" ? (byte)0 : (byte)' '];
        _elements[Key(group, element)] = (vr, bytes);
        return this;
    }

    /// <summary>Adds a decimal string element from numbers (DS), written with "." and no exponent for ordinary values.</summary>
    public DicomWriter Decimal(ushort group, ushort element, params double[] values) =>
        Text(group, element, "DS", values.Select(FormatDecimal).ToArray());

    public DicomWriter UShort(ushort group, ushort element, params ushort[] values)
    {
        var bytes = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        _elements[Key(group, element)] = ("US", bytes);
        return this;
    }

    public DicomWriter Bytes(ushort group, ushort element, string vr, byte[] value)
    {
        // Odd input is copied to add a zero byte. Even input is stored as the caller's own array,
        // so it must not be changed before ToBytes has run.
        if (value.Length % 2 == 1) value = [.. value, 0];
        _elements[Key(group, element)] = (vr, value);
        return this;
    }

    /// <summary>Pixel data as 16-bit words.</summary>
    public DicomWriter PixelData(ReadOnlySpan<ushort> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        // OW has a 32-bit length, which images need: 512 × 512 samples make 524,288 bytes, far
        // beyond a 16-bit length.
        _elements[Key(0x7fe0, 0x0010)] = ("OW", bytes);
        return this;
    }

    /// <summary>The complete file: preamble, meta group (naming the SOP class and instance of the data set) and data set.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the complete file (as <see cref="ToBytes"/> has it) to <paramref name="output"/>.</summary>
    public void WriteTo(Stream output)
    {
        string sopClass = TextOf(0x0008, 0x0016) ?? CtImageStorage;
        string sopInstance = TextOf(0x0008, 0x0018) ?? throw new InvalidOperationException("SOP Instance UID (0008,0018) is required");

        var meta = new DicomWriter()
            .Bytes(0x0002, 0x0001, "OB", [0, 1])
            .Text(0x0002, 0x0002, "UI", sopClass)
            .Text(0x0002, 0x0003, "UI", sopInstance)
            .Text(0x0002, 0x0010, "UI", ImplicitVr ? ImplicitVrLittleEndian : ExplicitVrLittleEndian)
            .Text(0x0002, 0x0012, "UI", ImplementationClassUid)
            .Text(0x0002, 0x0013, "SH", ImplementationVersion);
        using var metaBody = new MemoryStream();
        meta.WriteElements(metaBody);

        output.Write(new byte[128]);
        output.Write("DICM"u8);
        var groupLength = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(groupLength, (uint)metaBody.Length);
        WriteElement(output, 0x0002, 0x0000, "UL", groupLength);
        metaBody.Position = 0;
        metaBody.CopyTo(output);
        WriteElements(output, ImplicitVr);
    }

    private string? TextOf(ushort group, ushort element) =>
        _elements.TryGetValue(Key(group, element), out var e) ? Encoding.UTF8.GetString(e.Value).TrimEnd('\0', ' ') : null;

    private void WriteElements(Stream s, bool implicitVr = false)
    {
        // The upper half of the key is the group and the lower half the element: 0x00280010 splits
        // into 0028 and 0010.
        foreach (var (key, (vr, value)) in _elements)
            WriteElement(s, (ushort)(key >> 16), (ushort)key, vr, value, implicitVr);
    }

    private static void WriteElement(Stream s, ushort group, ushort element, string vr, byte[] value, bool implicitVr = false)
    {
        Span<byte> head = stackalloc byte[12];
        BinaryPrimitives.WriteUInt16LittleEndian(head, group);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], element);
        // Implicit VR leaves the type out and uses a 32-bit length for every element, so the
        // 16-bit limit below doesn't apply.
        if (implicitVr)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(head[4..], (uint)value.Length);
            s.Write(head[..8]);
            s.Write(value);
            return;
        }
        head[4] = (byte)vr[0];
        head[5] = (byte)vr[1];
        if (LongLengthVrs.Contains(vr))
        {
            head[6] = 0; head[7] = 0;
            BinaryPrimitives.WriteUInt32LittleEndian(head[8..], (uint)value.Length);
            s.Write(head);
        }
        else
        {
            // A longer value would wrap in the 16-bit length field and make a reader lose its
            // place in everything after it.
            if (value.Length > ushort.MaxValue)
                throw new InvalidOperationException($"value of ({group:x4},{element:x4}) is too long for VR {vr}");
            BinaryPrimitives.WriteUInt16LittleEndian(head[6..], (ushort)value.Length);
            s.Write(head[..8]);
        }
        s.Write(value);
    }

    /// <summary>A decimal string of at most 16 characters.</summary>
    public static string FormatDecimal(double v)
    {
        // Drops one decimal place at a time until the text fits. -12345.6789012341 has 17
        // characters with ten places, so nine are kept: -12345.678901234, exactly 16.
        for (int digits = 10; digits >= 1; digits--)
        {
            string t = Math.Round(v, digits).ToString("0.##########", System.Globalization.CultureInfo.InvariantCulture);
            // A tiny negative number rounds to negative zero, which would print as "-0".
            if (t.Length <= 16) return t == "-0" ? "0" : t;
        }
        return Math.Round(v).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A UID under the "2.25" root, derived deterministically from the given parts.</summary>
    public static string DerivedUid(params object[] parts)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("|", parts)));
        // The first 16 hash bytes form an unsigned 128-bit number of at most 39 digits. With the
        // five-character prefix that makes 44, within the 64 characters a UID may have.
        var value = new BigInteger(hash.AsSpan(0, 16), isUnsigned: true, isBigEndian: true);
        return "2.25." + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
