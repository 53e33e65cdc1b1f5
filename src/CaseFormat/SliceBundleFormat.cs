using System.Text;

namespace Vantorelle.CaseFormat;

/// <summary>Size limits of the slice bundle's wire form.</summary>
/// <param name="Threshold">Bodies longer than this use the split form.</param>
/// <param name="Block">Size of the split form's head block (ciphertext, separator, filler).</param>
public readonly record struct BundleLayout(long Threshold, int Block)
{
    /// <summary>The layout every reader expects.</summary>
    public static readonly BundleLayout Standard = new(SliceBundleFormat.SplitThreshold, SliceBundleFormat.HeadBlock);
}

/// <summary>
/// The slice bundle: a zip archive with the attribute list (<see cref="AttributeListEntry"/>, one
/// DICOM JSON object per slice plus "index") and the pixel block (<see cref="PixelBlockEntry"/>,
/// one byte per sample). On the wire it is either encrypted whole or, when that would be longer
/// than <see cref="SplitThreshold"/>, in the split form: the encrypted head of the archive, the
/// <see cref="Separator"/>, filler up to <see cref="HeadBlock"/> bytes, then the rest of the archive
/// in the clear. Readers classify archive entries by the second "."-piece of their names.
/// </summary>
public static class SliceBundleFormat
{
    /// <summary>Bodies longer than this use the split form.</summary>
    public const int SplitThreshold = 53_477_376;
    /// <summary>Size of the head block of the split form.</summary>
    public const int HeadBlock = 2_097_152;
    /// <summary>Ends the ciphertext inside the head block of the split form.</summary>
    public const string Separator = "******nlrs_sgfhpj_dwawynbrx******";
    public const string AttributeListEntry = "base.json";
    public const string PixelBlockEntry = "base.img";

    private static readonly byte[] SeparatorBytes = Encoding.ASCII.GetBytes(Separator);

    /// <summary>
    /// First start position p, 0 ≤ p &lt; data.Length − find.Length, of <paramref name="find"/> in
    /// <paramref name="data"/>; −1 when absent or when data is not longer than find; 0 for an empty find.
    /// </summary>
    public static int IndexOf(ReadOnlySpan<byte> data, ReadOnlySpan<byte> find)
    {
        if (find.Length == 0) return 0;
        if (data.Length <= find.Length) return -1;
        int p = data[..(data.Length - 1)].IndexOf(find);
        return p >= 0 && p < data.Length - find.Length ? p : -1;
    }

    /// <summary>Turns a downloaded body into the plain archive (decrypting only the head of a split body).</summary>
    public static byte[] Unwrap(byte[] body, string keyText) => Unwrap(body, keyText, BundleLayout.Standard);

    public static byte[] Unwrap(byte[] body, string keyText, BundleLayout layout)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Length <= layout.Threshold) return PayloadCipher.Decrypt(body, keyText);
        var plainHead = DecryptSplitHead(body, keyText, layout);
        var archive = new byte[plainHead.Length + (body.Length - layout.Block)];
        plainHead.CopyTo(archive, 0);
        Buffer.BlockCopy(body, layout.Block, archive, plainHead.Length, body.Length - layout.Block);
        return archive;
    }

    /// <summary>The plain head of a split body: the ciphertext before the separator in its first block.</summary>
    private static byte[] DecryptSplitHead(byte[] body, string keyText, BundleLayout layout) =>
        DecryptSplitHead(body.AsSpan(0, layout.Block), keyText);

    /// <summary>The plain head of a split body from its first block (<see cref="BundleLayout.Block"/> bytes).</summary>
    public static byte[] DecryptSplitHead(ReadOnlySpan<byte> head, string keyText)
    {
        int l = IndexOf(head, SeparatorBytes);
        if (l < 0) throw new InvalidDataException("The split slice bundle has no separator in its first block");
        return PayloadCipher.Decrypt(head[..l], keyText);
    }

    /// <summary>
    /// The body served for an archive: the whole archive encrypted when that fits the threshold,
    /// otherwise the split form. Throws <see cref="CryptographicCollisionException"/> in the
    /// (astronomically rare) case that the ciphertext contains the separator: retry with a new key.
    /// </summary>
    public static byte[] Wrap(byte[] archive, byte[] key, BundleLayout layout, out bool split) =>
        Wrap((ReadOnlySpan<byte>)archive, key, layout, out split);

    /// <inheritdoc cref="Wrap(byte[], byte[], BundleLayout, out bool)"/>
    public static byte[] Wrap(ReadOnlySpan<byte> archive, byte[] key, BundleLayout layout, out bool split)
    {
        split = PayloadCipher.CipherLength(archive.Length) > layout.Threshold;
        if (!split) return PayloadCipher.EncryptEcb(archive, key);

        byte[] sep = SeparatorBytes;
        // The separator must start before block − separator length, and the ciphertext must end where it starts.
        int maxCipher = layout.Block - sep.Length - 1;
        int head = (maxCipher / PayloadCipher.BlockSize - 1) * PayloadCipher.BlockSize;
        if (head <= 0) throw new ArgumentException("bundle block too small", nameof(layout));
        head = Math.Min(head, archive.Length);
        byte[] cipher = PayloadCipher.EncryptEcb(archive[..head], key);
        var body = new byte[layout.Block + (archive.Length - head)];
        cipher.CopyTo(body, 0);
        sep.CopyTo(body, cipher.Length);
        archive[head..].CopyTo(body.AsSpan(layout.Block));
        if (IndexOf(body.AsSpan(0, layout.Block), sep) != cipher.Length)
            throw new CryptographicCollisionException();
        if (body.Length <= layout.Threshold)
            throw new InvalidOperationException("split bundle would not exceed the threshold");
        return body;
    }
}

/// <summary>The ciphertext of a split bundle's head contains the separator; wrap again with a new key.</summary>
public sealed class CryptographicCollisionException() : Exception("ciphertext contains the bundle separator");
