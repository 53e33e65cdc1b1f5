using System.Text.Json.Nodes;
using Vantorelle.CaseFormat;
using static Vantorelle.Viewer.Service.CaseRecordText;
using K = Vantorelle.CaseFormat.CaseRecordKeys;

namespace Vantorelle.Viewer.Service;

/// <summary>One readable structure entry of a case record ("stlFileList").</summary>
public sealed record StructureEntry(int Index, string Url, string Key, string Name, string Volume, string Color, float Opacity, string? Sha256);

/// <summary>One readable slice-bundle or report entry of a case record ("fileList").</summary>
public sealed record FileEntry(int Index, string Type, string Url, string Key, string? Sha256);

/// <summary>An entry that cannot be read: its position, the name it gives (if any) and why.</summary>
public sealed record DamagedEntry(int Index, string? Name, string? Type, string Reason);

/// <summary>
/// Reads the entries of a case record one by one, so that one damaged entry (a missing key, an
/// opacity that is no number, a malformed digest) fails only itself; the others load.
/// </summary>
public static class RecordEntries
{
    /// <summary>The structures, in record order, each readable or damaged.</summary>
    public static (List<StructureEntry> Good, List<DamagedEntry> Damaged) Structures(JsonArray list)
    {
        var good = new List<StructureEntry>();
        var damaged = new List<DamagedEntry>();
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            string? name = TryText(entry, K.MsiStlName) is { } n ? StructureName(n) : null;
            try
            {
                var url = Text(entry, K.MsiDrcPath);
                var key = Text(entry, K.MsiDrcSecretKey);
                name = StructureName(Text(entry, K.MsiStlName));
                var volume = Text(entry, K.MsiStlVolume);
                var color = Text(entry, K.MsiStlColor);
                var opacityText = Text(entry, K.MsiStlOpacity);
                if (!float.TryParse(opacityText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var opacity) || !float.IsFinite(opacity))
                    throw new FormatException($"case record: \"{K.MsiStlOpacity}\" \"{Cut(opacityText)}\" is not a number");
                good.Add(new StructureEntry(i, url, key, name, volume, color, opacity, Digest(entry, K.MsiDrcSha256)));
            }
            catch (FormatException e)
            {
                damaged.Add(new DamagedEntry(i, name, null, e.Message));
            }
        }
        return (good, damaged);
    }

    /// <summary>The slice-bundle and report entries, in record order; entries of other types are left out.</summary>
    public static (List<FileEntry> Good, List<DamagedEntry> Damaged) Files(JsonArray list)
    {
        var good = new List<FileEntry>();
        var damaged = new List<DamagedEntry>();
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            var type = TryText(entry, K.MftFileType);
            if (type is not (CaseFile.SliceBundle or CaseFile.Report))
            {
                // An entry whose type cannot be read may have been the bundle or the report; others are not ours.
                if (type is null) damaged.Add(new DamagedEntry(i, null, null, $"case record: \"{K.FileList}\" entry {i + 1} has no \"{K.MftFileType}\""));
                continue;
            }
            try
            {
                good.Add(new FileEntry(i, type, Text(entry, K.MftFilePath), Text(entry, K.MftSecretKey), Digest(entry, K.MftSha256)));
            }
            catch (FormatException e)
            {
                damaged.Add(new DamagedEntry(i, null, type, e.Message));
            }
        }
        return (good, damaged);
    }

    /// <summary>The entry's digest, or null when it gives none; a digest that is not 64 hex digits damages the entry.</summary>
    private static string? Digest(JsonNode? entry, string key)
    {
        var text = TryText(entry, key);
        if (string.IsNullOrEmpty(text)) return null;
        return PayloadDigest.IsWellFormed(text) ? text : throw new FormatException($"case record: \"{key}\" is not a SHA-256 digest (64 hexadecimal digits)");
    }

    private static string? TryText(JsonNode? entry, string key) =>
        entry is JsonObject o && o.TryGetPropertyValue(key, out var v) && v is not null ? AsText(v) : null;

    private static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
