/*
 * Makes small slice bundles for tests, from the attribute list to the encrypted bytes. Slice
 * objects go into a JSON array, Block supplies the matching pixel bytes, Archive zips both under
 * fixed entry names, and Encrypt applies the shared Key, which KeyText gives as text. Row, column
 * and slice counts must agree between Slice and Block, as nothing here compares them.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Service;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>Builds slice bundles in memory: attribute list, pixel block, zip, encryption.</summary>
internal static class BundleFixture
{
    public static readonly byte[] Key = Enumerable.Range(1, 16).Select(i => (byte)(i * 7)).ToArray();
    public static string KeyText => AESHelper.ToKeyText(Key);

    public static JsonObject Slice(int index, double z, int rows = 4, int cols = 3, string? extra = null)
    {
        var o = new JsonObject
        {
            ["00280010"] = Tag(rows),
            ["00280011"] = Tag(cols),
            ["00280002"] = Tag(1),
            ["00280106"] = Tag(-1024),
            ["00280107"] = Tag(3071),
            ["00280030"] = Tag("0.5", "0.75"),
            ["00200032"] = Tag("-100.0", "-120.5", z.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ["00200037"] = Tag("1", "0", "0", "0", "1", "0"),
            ["00185100"] = Tag("HFS"),
            ["index"] = index,
        };
        // Members of extra replace or add to the defaults. Each value is cloned because a JsonNode
        // can have only one parent.
        if (extra is not null) foreach (var (k, v) in JsonNode.Parse(extra)!.AsObject().ToList()) o[k] = v?.DeepClone();
        return o;
    }

    public static JsonObject Tag(params object[] values)
    {
        var arr = new JsonArray();
        foreach (var v in values) arr.Add(JsonValue.Create(v));
        return new JsonObject { ["vr"] = "XX", ["Value"] = arr };
    }

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        var ms = new MemoryStream();
        // The archive must be disposed before ToArray, since that writes the zip directory;
        // leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.NoCompression);
                using var s = e.Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    public static byte[] Archive(JsonArray list, byte[] block) =>
        Zip(("base.json", Encoding.UTF8.GetBytes(list.ToJsonString())), ("base.img", block));

    public static byte[] Encrypt(byte[] plain) => AESHelper.AESEncrypt(plain, Key);

    /// <summary>Slices numbered k carry bytes k*16 + element offset.</summary>
    public static byte[] Block(int slices, int rows = 4, int cols = 3)
    {
        // With the default 12 bytes a slice, slice 2, row 1, column 0 is at 2 * 12 + 3 = 27 and
        // holds 2 * 16 + 3 = 35. From slice 16 on the values wrap and repeat.
        var b = new byte[slices * rows * cols];
        for (int k = 0; k < slices; k++)
            for (int i = 0; i < rows * cols; i++) b[k * rows * cols + i] = (byte)(k * 16 + i);
        return b;
    }
}
