using System.IO.Compression;
using System.Text.Json;
using Vantorelle.CaseFormat;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The slice bundle as the viewer reads it (wire form in <see cref="SliceBundleFormat"/>): unwrapping (whole or split), reading the zip with
/// entry checksums verified, and turning the attribute list and pixel block into slice records.
/// </summary>
public static class SliceBundle
{
    /// <summary>Bodies longer than this use the split form.</summary>
    public const int SplitThreshold = SliceBundleFormat.SplitThreshold;
    /// <summary>Size of the head block of the split form.</summary>
    public const int HeadBlock = SliceBundleFormat.HeadBlock;
    public const string Separator = SliceBundleFormat.Separator;

    /// <summary>See <see cref="SliceBundleFormat.IndexOf"/>.</summary>
    public static int IndexOf(ReadOnlySpan<byte> data, ReadOnlySpan<byte> find) => SliceBundleFormat.IndexOf(data, find);

    /// <summary>Turns the downloaded body into the plain archive (decrypting only the head of a split body).</summary>
    public static byte[] Unwrap(byte[] body, string key) => SliceBundleFormat.Unwrap(body, key);

    /// <summary>The archive's attribute list and pixel block (the last entry of each role counts). The block is the caller's to dispose.</summary>
    public sealed record Contents(JsonDocument? AttributeList, PixelBlock? PixelBlock);

    /// <summary>Largest attribute list inflated (a 4,000-slice series lists about 4 MB).</summary>
    public const long MaxAttributeListBytes = 64 << 20;

    /// <summary>
    /// Reads a downloaded body: a whole-form body is decrypted in memory (it is at most
    /// <see cref="SplitThreshold"/> bytes); of a split body only the head block is read and decrypted,
    /// and the archive is read through a stream that joins that plain head with the clear rest of the
    /// body where it lies, so that the body is never copied whole. The pixel block goes to a scratch
    /// file in <paramref name="scratchDirectory"/> (null: the system's temporary folder) when
    /// <paramref name="scratch"/>, else to memory. Checks as <see cref="ReadArchive(Stream, Func{JsonDocument, long}?, bool, string?)"/>.
    /// </summary>
    public static Contents ReadBody(BundleBody body, string key, bool scratch, string? scratchDirectory = null, BundleLayout? layout = null)
    {
        var l = layout ?? BundleLayout.Standard;
        if (body.Length <= l.Threshold)
        {
            var archive = SliceBundleFormat.Unwrap(body.ReadAll(), key, l);
            return ReadArchive(new MemoryStream(archive, writable: false), ImpliedPixelBytes, scratch, scratchDirectory);
        }
        var headBlock = new byte[l.Block];
        body.ReadExactly(0, headBlock);
        var plainHead = SliceBundleFormat.DecryptSplitHead(headBlock, key);
        using var joined = new JoinedStream(plainHead, body, l.Block);
        return ReadArchive(joined, ImpliedPixelBytes, scratch, scratchDirectory);
    }

    /// <summary>
    /// Reads the archive, classifying entries by the second "."-piece of their names ("json" or
    /// "img"); only the entry that counts for each role is inflated, and entries of no role are
    /// never inflated. Every inflated entry's CRC-32 is checked, so a damaged archive fails instead
    /// of yielding wrong bytes. With <paramref name="expectedPixelBytes"/>, the pixel entry's
    /// declared size must equal what it computes from the attribute list, checked before the entry
    /// is inflated, so that an archive cannot make the reader expand more than the list accounts for.
    /// The pixel block is held in memory.
    /// </summary>
    public static Contents ReadArchive(byte[] archive, Func<JsonDocument, long>? expectedPixelBytes = null) =>
        ReadArchive(new MemoryStream(archive, writable: false), expectedPixelBytes);

    /// <inheritdoc cref="ReadArchive(byte[], Func{JsonDocument, long}?)"/>
    /// <remarks>With <paramref name="scratch"/> the pixel block is inflated into a scratch file and mapped (see <see cref="PixelBlock.Read"/>).</remarks>
    public static Contents ReadArchive(Stream archive, Func<JsonDocument, long>? expectedPixelBytes = null, bool scratch = false, string? scratchDirectory = null)
    {
        using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
        ZipArchiveEntry? listEntry = null, blockEntry = null;
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            if (!name.Contains('.')) throw new InvalidDataException($"Archive entry '{name}' has no '.' in its name");
            var role = name.Split('.')[1];
            if (role == "json") listEntry = entry;
            else if (role == "img") blockEntry = entry;
        }
        JsonDocument? list = null;
        try
        {
            if (listEntry is not null)
            {
                if (listEntry.Length > MaxAttributeListBytes)
                    throw new InvalidDataException($"The attribute list entry '{listEntry.FullName}' declares {listEntry.Length} bytes, more than the {MaxAttributeListBytes} accepted");
                list = JsonDocument.Parse(Extract(listEntry));
                RequireValidText(list.RootElement);
            }
            PixelBlock? block = null;
            if (blockEntry is not null)
            {
                if (expectedPixelBytes is not null && list is not null)
                {
                    long expected = expectedPixelBytes(list);
                    if (blockEntry.Length != expected)
                        throw new InvalidDataException($"The pixel block entry '{blockEntry.FullName}' declares {blockEntry.Length} bytes; the attribute list implies {expected}");
                }
                block = scratch ? ExtractBlock(blockEntry, scratchDirectory) : PixelBlock.Of(Extract(blockEntry));
            }
            return new Contents(list, block);
        }
        catch
        {
            list?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks that every name and text of the list is valid Unicode (an escaped half of a surrogate
    /// pair parses, but fails wherever it is read), so that such a list is refused as damaged.
    /// </summary>
    private static void RequireValidText(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        RequireValidText(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) RequireValidText(item);
                    break;
                case JsonValueKind.String:
                    _ = e.GetString();
                    break;
            }
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"The slice attribute list holds text that is not valid Unicode ({ex.Message})");
        }
    }

    /// <summary>
    /// The pixel block size the attribute list implies: the end of the furthest slice, slice k
    /// starting at k × rows × cols. Throws when the list is not an array of slice objects or a
    /// size does not parse (the load fails on the same values later).
    /// </summary>
    public static long ImpliedPixelBytes(JsonDocument list)
    {
        if (list.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException("The slice attribute list is not an array");
        long end = 0;
        foreach (var slice in list.RootElement.EnumerateArray())
        {
            if (slice.ValueKind != JsonValueKind.Object) throw new InvalidDataException("A slice of the attribute list is not an object");
            var (rows, cols, index) = DICOMImageJPG.ReadSize(slice);
            if (rows < 0 || cols < 0 || index < 0) continue; // refused by the slice itself
            long size = (long)rows * cols;
            long sliceEnd = checked(size * ((long)index + 1));
            if (sliceEnd > end) end = sliceEnd;
        }
        return end;
    }

    private static PixelBlock ExtractBlock(ZipArchiveEntry entry, string? scratchDirectory)
    {
        RequireSize(entry);
        PixelBlock block;
        uint crc;
        using (var s = entry.Open())
            block = PixelBlock.Read(s, entry.Length, scratchDirectory, $"Archive entry '{entry.FullName}'", out crc);
        if (crc != entry.Crc32)
        {
            block.Dispose();
            throw Damaged(entry, crc);
        }
        return block;
    }

    private static void RequireSize(ZipArchiveEntry entry)
    {
        if (entry.Length > int.MaxValue - 64) throw new InvalidDataException($"Archive entry '{entry.FullName}' is too large");
    }

    private static InvalidDataException Damaged(ZipArchiveEntry entry, uint crc) =>
        new($"Archive entry '{entry.FullName}' is damaged (checksum {crc:x8}, expected {entry.Crc32:x8})");

    private static byte[] Extract(ZipArchiveEntry entry)
    {
        RequireSize(entry);
        var bytes = new byte[entry.Length];
        using (var s = entry.Open())
        {
            int read = 0;
            while (read < bytes.Length)
            {
                int n = s.Read(bytes, read, bytes.Length - read);
                if (n == 0) throw new InvalidDataException($"Archive entry '{entry.FullName}' is truncated");
                read += n;
            }
        }
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes);
        if (crc != entry.Crc32) throw Damaged(entry, crc);
        return bytes;
    }
}
