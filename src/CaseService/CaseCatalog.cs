/*
 * Finds case folders by id and turns their case.json into the records sent to clients.
 * CaseCatalog.Find checks the id, compares the template's time and length with the cached entry,
 * and calls Load when they differ; All puts each folder name through the same path. Load validates
 * the template and collects its payload names into a CaseFolder, whose BuildRecord later produces
 * a copy with absolute addresses. Cached folders are shared between concurrent callers, so a
 * template must not be changed after loading.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Vantorelle.CaseService;

/// <summary>One case folder: its record template and the payload files the template lists.</summary>
public sealed class CaseFolder
{
    /// <summary>
    /// Load has already checked the template's structure. Members absent from modelInfo become
    /// empty strings here, so the name properties are not null.
    /// </summary>
    internal CaseFolder(string id, string dir, JsonObject template, IReadOnlyDictionary<string, string> files)
    {
        Id = id;
        Dir = dir;
        Template = template;
        Files = files;
        var info = template["modelInfo"] as JsonObject;
        PatientName = Text(info?["mbiPatientName"]);
        HospitalName = Text(info?["mbiHospitalName"]);
        ProjectName = Text(info?["mbiServiceProjectName"]);
        HospitalizedNum = Text(info?["mbiHospitalizedNum"]);
    }

    public string Id { get; }
    public string Dir { get; }
    public string PatientName { get; }
    public string HospitalName { get; }
    public string ProjectName { get; }
    public string HospitalizedNum { get; }

    /// <summary>The record template as stored (payload paths are plain file names).</summary>
    internal JsonObject Template { get; }

    /// <summary>Payload file name → full path, only for names the template lists.</summary>
    public IReadOnlyDictionary<string, string> Files { get; }

    /// <summary>Absolute address of a payload of this case under <paramref name="publicBase"/>.</summary>
    public string PayloadUrl(string publicBase, string fileName) =>
        $"{publicBase}/talvisk/files/{Id}/{Uri.EscapeDataString(fileName)}";

    /// <summary>The case record as the viewer reads it, with absolute payload addresses.</summary>
    public JsonObject BuildRecord(string publicBase)
    {
        // The template belongs to a cached folder that other requests use at the same time.
        // Writing into it directly would leak one request's base address into later records.
        var record = (JsonObject)Template.DeepClone();
        // The folder name wins over any id in the template, so the record's id matches the one in
        // its payload addresses.
        if (record["modelInfo"] is JsonObject info) info["mbiId"] = Id;
        if (record["stlFileList"] is JsonArray stl)
        {
            foreach (var entry in stl.OfType<JsonObject>())
            {
                RewritePath(entry, "msiDrcPath", publicBase);
                // An opacity stored as text, such as "0.5", is sent as the number 0.5. The
                // invariant culture fixes the point as decimal separator on any machine; text that
                // does not parse is left as it is.
                if (entry["msiStlOpacity"] is JsonValue v && v.GetValueKind() == JsonValueKind.String &&
                    double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var opacity))
                    entry["msiStlOpacity"] = opacity;
            }
        }
        if (record["fileList"] is JsonArray files)
        {
            foreach (var entry in files.OfType<JsonObject>())
            {
                RewritePath(entry, "mftFilePath", publicBase);
                // Here the conversion goes the other way: a numeric type such as 3 is sent as the
                // string "3".
                if (entry["mftFileType"] is JsonValue t && t.GetValueKind() == JsonValueKind.Number)
                    entry["mftFileType"] = t.ToJsonString();
            }
        }
        return record;
    }

    /// <summary>
    /// Replaces a name only if Load accepted it as a payload of this case. Full http addresses are
    /// not in Files and so pass through unchanged. A name with a space, "a b.drc", ends as
    /// "a%20b.drc" in the address.
    /// </summary>
    private void RewritePath(JsonObject entry, string key, string publicBase)
    {
        var name = Text(entry[key]);
        if (Files.ContainsKey(name)) entry[key] = PayloadUrl(publicBase, name);
    }

    /// <summary>
    /// Reads a scalar leniently: strings as they are, numbers and booleans as their JSON text (12
    /// becomes "12"). A missing member, JSON null, an object or an array gives an empty string.
    /// </summary>
    internal static string Text(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => "",
    };
}

/// <summary>
/// The cases folder. Case ids are folder names (letters, digits, '-', '_'); a case is read from its
/// case.json and re-read when that file changes. Payload files are found only through the names its
/// template lists, never by joining a requested path.
/// </summary>
public sealed class CaseCatalog
{
    public const string TemplateName = "case.json";
    private readonly string _root;
    private readonly ILogger? _log;
    /// <summary>
    /// A null Folder is a remembered failure: the template with that stamp could not be read.
    /// </summary>
    private readonly ConcurrentDictionary<string, (FileStamp Stamp, CaseFolder? Folder)> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// As a record struct it compares by value, so a change in either the write time or the length
    /// makes the cached entry stale.
    /// </summary>
    private readonly record struct FileStamp(DateTime Written, long Length);

    public CaseCatalog(string casesDir, ILogger? log = null)
    {
        _root = Path.GetFullPath(casesDir);
        _log = log;
    }

    public string Root => _root;

    /// <summary>
    /// The set has no dot, slash or backslash, so a valid id combined with the root names a direct
    /// child folder and cannot climb out. Null, empty and ids over 128 characters are refused.
    /// </summary>
    public static bool IsValidId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 128 && id.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_');

    /// <summary>Whether a case folder with this id exists (its template may still be damaged).</summary>
    public bool Exists(string? id) => IsValidId(id) && File.Exists(Path.Combine(_root, id!, TemplateName));

    /// <summary>The readable case with this id, or null (no such case, or a damaged template, which is logged).</summary>
    public CaseFolder? Find(string? id)
    {
        if (!IsValidId(id)) return null;
        var dir = Path.Combine(_root, id!);
        var templatePath = Path.Combine(dir, TemplateName);
        var info = new FileInfo(templatePath);
        if (!info.Exists)
        {
            // Drops the entry of a case whose template has gone, so removed cases do not stay in
            // memory.
            _cache.TryRemove(id!, out _);
            return null;
        }
        // Taken before the template is read. If the file changes in between, the cached stamp is
        // the older one, the next call sees a difference and loads again.
        var stamp = new FileStamp(info.LastWriteTimeUtc, info.Length);
        // Also answers for damaged templates, so a broken case is parsed and logged once per
        // version of its file and not on each request. Concurrent callers may both miss and load;
        // the last one to finish is kept.
        if (_cache.TryGetValue(id!, out var hit) && hit.Stamp == stamp) return hit.Folder;
        var folder = Load(id!, dir, templatePath);
        _cache[id!] = (stamp, folder);
        return folder;
    }

    /// <summary>All readable cases, ordered by id.</summary>
    public IReadOnlyList<CaseFolder> All()
    {
        if (!Directory.Exists(_root)) return [];
        // Folders whose names are not valid ids are skipped, and OfType drops the nulls that Find
        // returns for folders without a readable template.
        return Directory.EnumerateDirectories(_root)
            .Select(Path.GetFileName)
            .Where(IsValidId)
            .Order(StringComparer.Ordinal)
            .Select(Find)
            .OfType<CaseFolder>()
            .ToList();
    }

    /// <summary>
    /// Returns a complete folder or null. Structural errors are thrown as InvalidDataException and
    /// caught below along with parse and file errors, so one damaged case does not break the
    /// listing of the others.
    /// </summary>
    private CaseFolder? Load(string id, string dir, string templatePath)
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(templatePath)) as JsonObject
                       ?? throw new InvalidDataException("the root is not a JSON object");
            if (root["modelInfo"] is not JsonObject) throw new InvalidDataException("\"modelInfo\" is missing or not an object");
            if (root["stlFileList"] is not JsonArray stl) throw new InvalidDataException("\"stlFileList\" is missing or not an array");
            // This list is optional: absent and JSON null are both accepted, but any other type
            // makes the case unreadable.
            if (root["fileList"] is { } fl && fl is not JsonArray) throw new InvalidDataException("\"fileList\" is not an array");

            WarnMissing(id, root["modelInfo"], "modelInfo", ModelInfoKeys);
            foreach (var e in stl) WarnMissing(id, e, "stlFileList", StructureKeys);
            if (root["fileList"] is JsonArray listed)
                foreach (var e in listed) WarnMissing(id, e, "fileList", FileKeys);

            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            void Add(JsonNode? entry, string key)
            {
                // One entry that is not an object rejects the whole case. WarnMissing passes over
                // such entries silently because this check follows.
                if (entry is not JsonObject o) throw new InvalidDataException($"an entry holding \"{key}\" is not an object");
                var name = CaseFolder.Text(o[key]);
                if (name.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || name.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                    return; // served elsewhere; left as it is
                // A missing path arrives here as an empty string and fails too, so each listed
                // entry needs either a plain name or a web address.
                if (!IsPlainFileName(name)) throw new InvalidDataException($"\"{key}\" must be a plain file name in the case folder, not \"{name}\"");
                var full = Path.Combine(dir, name);
                // An absent payload is only a warning and the name is still registered. The file
                // can be added later without touching the template, because its existence is
                // checked again when it is requested.
                if (!File.Exists(full)) _log?.LogWarning("Case {Case}: payload file {Name} listed in {Template} does not exist", id, name, TemplateName);
                files[name] = full;
            }
            foreach (var e in stl) Add(e, "msiDrcPath");
            if (root["fileList"] is JsonArray others)
                foreach (var e in others) Add(e, "mftFilePath");
            return new CaseFolder(id, dir, root, files);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log?.LogError("Case {Case}: cannot read {Template}: {Reason}", id, TemplateName, e.Message);
            return null;
        }
    }

    private static readonly string[] ModelInfoKeys = ["mbiHospitalName", "mbiServiceProjectName", "mbiPatientName", "mbiHospitalizedNum"];
    private static readonly string[] StructureKeys = ["msiDrcPath", "msiDrcSecretKey", "msiStlName", "msiStlVolume", "msiStlColor", "msiStlOpacity"];
    private static readonly string[] FileKeys = ["mftFileType", "mftFilePath", "mftSecretKey"];

    /// <summary>The viewer stops reading a record at the first missing member, so a template without one is worth a warning.</summary>
    private void WarnMissing(string id, JsonNode? entry, string where, string[] keys)
    {
        if (entry is not JsonObject o) return;
        // The indexer returns null for an absent member and for JSON null, so both are reported as
        // missing.
        var missing = keys.Where(k => o[k] is null).ToList();
        if (missing.Count > 0)
            _log?.LogWarning("Case {Case}: an entry of \"{Where}\" in {Template} lacks {Missing}", id, where, TemplateName, string.Join(", ", missing));
    }

    /// <summary>
    /// Backslashes are refused explicitly, since outside Windows Path.GetFileName does not treat
    /// them as separators and would let them through.
    /// </summary>
    internal static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 255 && name != "." && name != ".." &&
        name.IndexOfAny(['/', '\\', '\0']) < 0 && !name.Any(char.IsControl) && Path.GetFileName(name) == name;
}
