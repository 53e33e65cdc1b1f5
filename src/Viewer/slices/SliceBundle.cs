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
    /// <see cref="SplitThreshold"/> bytes), and so is one that is not the reader's to change. Of a
    /// split body only the head block is read and decrypted; written back just before the clear
    /// rest, it makes the archive one run of the body, read where it lies, so that the body is never
    /// copied whole. A stored pixel entry of a body in a scratch file is mapped from that file where
    /// it lies (<paramref name="scratch"/>); otherwise the pixel block goes to a scratch file of its
    /// own in <paramref name="scratchDirectory"/> (null: the system's temporary folder) when
    /// <paramref name="scratch"/>, else to memory. Checks as <see cref="ReadArchive(Stream, Func{JsonDocument, long}?, bool, string?)"/>.
    /// </summary>
    public static Contents ReadBody(BundleBody body, string key, bool scratch, string? scratchDirectory = null, BundleLayout? layout = null)
    {
        var l = layout ?? BundleLayout.Standard;
        if (body.Length <= l.Threshold || !body.Writable)
        {
            var plain = SliceBundleFormat.Unwrap(body.ReadAll(), key, l);
            return ReadArchive(new MemoryStream(plain, writable: false), ImpliedPixelBytes, scratch, scratchDirectory);
        }
        var headBlock = new byte[l.Block];
        body.ReadExactly(0, headBlock);
        var plainHead = SliceBundleFormat.DecryptSplitHead(headBlock, key);
        // The padded ciphertext is longer than its plaintext, so the plain head fits in the block.
        long start = l.Block - plainHead.Length;
        body.Write(start, plainHead);
        try
        {
            using var archive = new BodyWindowStream(body, start);
            return ReadArchive(archive, ImpliedPixelBytes, scratch, scratchDirectory, scratch && body.IsInFile ? (body, start, headBlock) : null);
        }
        finally
        {
            // The decrypted head (local headers, the attribute list) does not stay in the scratch file:
            // once read, its ciphertext goes back, before the kernel would write the page out. A pixel
            // block mapped where it lies keeps only its own samples in the clear (see MapStored).
            if (!body.FileTaken) body.Write(0, headBlock);
        }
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
    public static Contents ReadArchive(Stream archive, Func<JsonDocument, long>? expectedPixelBytes = null, bool scratch = false, string? scratchDirectory = null) =>
        ReadArchive(archive, expectedPixelBytes, scratch, scratchDirectory, null);

    /// <param name="inPlace">The body in a scratch file that <paramref name="archive"/> is a run of from Start on: a stored pixel entry is then mapped from it, not copied.</param>
    private static Contents ReadArchive(Stream archive, Func<JsonDocument, long>? expectedPixelBytes, bool scratch, string? scratchDirectory,
        (BundleBody Body, long Start, byte[] CipherHead)? inPlace)
    {
        using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
        ZipArchiveEntry? listEntry = null, blockEntry = null;
        int blockIndex = -1;
        for (int i = 0; i < zip.Entries.Count; i++)
        {
            var entry = zip.Entries[i];
            var name = entry.FullName;
            if (!name.Contains('.')) throw new InvalidDataException($"Archive entry '{name}' has no '.' in its name");
            var role = name.Split('.')[1];
            if (role == "json") listEntry = entry;
            else if (role == "img") (blockEntry, blockIndex) = (entry, i);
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
                block = inPlace is { } p && MapStored(archive, blockEntry, blockIndex, p.Body, p.Start, p.CipherHead) is { } mapped ? mapped
                    : scratch ? ExtractBlock(blockEntry, scratchDirectory)
                    : PixelBlock.Of(Extract(blockEntry));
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

    /// <summary>
    /// A stored entry mapped where its bytes lie in the body's scratch file, after its CRC-32 was
    /// checked by reading the file (not through the mapping, so no page of it enters the process);
    /// null when the entry is compressed or its place cannot be found (it is then copied).
    /// </summary>
    private static PixelBlock? MapStored(Stream archive, ZipArchiveEntry entry, int index, BundleBody body, long start, byte[] cipherHead)
    {
        RequireSize(entry);
        if (StoredDataOffset(archive, index, entry) is not { } offset) return null;
        var crc = new System.IO.Hashing.Crc32();
        var buffer = new byte[1 << 20];
        for (long done = 0; done < entry.Length;)
        {
            int n = (int)Math.Min(buffer.Length, entry.Length - done);
            body.ReadExactly(start + offset + done, buffer.AsSpan(0, n));
            crc.Append(buffer.AsSpan(0, n));
            done += n;
        }
        uint sum = crc.GetCurrentHashAsUInt32();
        if (sum != entry.Crc32) throw Damaged(entry, sum);
        // Everything in the head before the samples gets its ciphertext back; the samples the head
        // carries stay decrypted, as the mapping reads them (the rest of the block is clear on the wire).
        body.Write(0, cipherHead.AsSpan(0, (int)Math.Min(cipherHead.Length, start + offset)));
        var file = body.TakeFile();
        return file is null ? null : PixelBlock.Map(file, start + offset, entry.Length);
    }

    /// <summary>
    /// Where the bytes of a stored entry begin in the archive: from the central directory record
    /// <paramref name="index"/> (the one the archive reader listed as <paramref name="entry"/>) to its
    /// local header. Null when the entry is compressed, or the directory is one this reader does not
    /// follow (ZIP64, a comment, records that do not agree with the entry).
    /// </summary>
    internal static long? StoredDataOffset(Stream archive, int index, ZipArchiveEntry entry)
    {
        const int EndLength = 22;
        long length = archive.Length;
        if (length < EndLength || entry.Length < 0) return null;
        var end = ReadAt(archive, length - EndLength, EndLength);
        if (end is null || U32(end, 0) != 0x06054b50 || U16(end, 20) != 0) return null;
        long dirSize = U32(end, 12), dirOffset = U32(end, 16);
        int count = U16(end, 10);
        if (count == 0xFFFF || dirOffset == 0xFFFFFFFF || index >= count || dirSize > 16 << 20 || dirOffset + dirSize > length - EndLength) return null;
        var dir = ReadAt(archive, dirOffset, (int)dirSize);
        if (dir is null) return null;
        int at = 0;
        for (int i = 0; ; i++)
        {
            if (at + 46 > dir.Length || U32(dir, at) != 0x02014b50) return null;
            int nameLength = U16(dir, at + 28), extraLength = U16(dir, at + 30), commentLength = U16(dir, at + 32);
            if (i == index)
            {
                if (U16(dir, at + 10) != 0 || U32(dir, at + 16) != entry.Crc32 || U32(dir, at + 20) != entry.Length || U32(dir, at + 24) != entry.Length)
                    return null;
                long local = U32(dir, at + 42);
                var head = ReadAt(archive, local, 30);
                if (head is null || U32(head, 0) != 0x04034b50 || U16(head, 8) != 0) return null;
                long data = local + 30 + U16(head, 26) + U16(head, 28);
                return data + entry.Length <= dirOffset ? data : null;
            }
            at += 46 + nameLength + extraLength + commentLength;
        }
    }

    private static byte[]? ReadAt(Stream s, long offset, int count)
    {
        if (offset < 0 || offset + count > s.Length) return null;
        var bytes = new byte[count];
        s.Position = offset;
        s.ReadExactly(bytes);
        return bytes;
    }

    private static int U16(byte[] b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    private static long U32(byte[] b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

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
