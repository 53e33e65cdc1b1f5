using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseFormat;

namespace Vantorelle.CaseService;

/// <summary>One case folder: its record template and the payload files the template lists.</summary>
public sealed class CaseFolder
{
    internal CaseFolder(string id, string dir, CaseRecord template, IReadOnlyDictionary<string, string> files)
    {
        Id = id;
        Dir = dir;
        Template = template;
        Files = files;
        PatientName = template.ModelInfo.MbiPatientName ?? "";
        HospitalName = template.ModelInfo.MbiHospitalName ?? "";
        ProjectName = template.ModelInfo.MbiServiceProjectName ?? "";
        HospitalizedNum = template.ModelInfo.MbiHospitalizedNum ?? "";
    }

    public string Id { get; }
    public string Dir { get; }
    public string PatientName { get; }
    public string HospitalName { get; }
    public string ProjectName { get; }
    public string HospitalizedNum { get; }

    /// <summary>When the case was prepared: the time its case.json was last written (UTC).</summary>
    public DateTime Date { get; init; }

    /// <summary>The record template as stored (payload paths are plain file names).</summary>
    internal CaseRecord Template { get; }

    /// <summary>Payload file name → full path, only for names the template lists.</summary>
    public IReadOnlyDictionary<string, string> Files { get; }

    /// <summary>Absolute address of a payload of this case under <paramref name="publicBase"/>.</summary>
    public string PayloadUrl(string publicBase, string fileName) => CasePaths.PayloadUrl(publicBase, Id, fileName);

    /// <summary>
    /// The case record as the viewer reads it: the case's id, absolute payload addresses (each with
    /// the grant <paramref name="grantFor"/> gives its file name, when given), opacities as numbers
    /// and file types as text (however the template stored them).
    /// </summary>
    public CaseRecord Record(string publicBase, Func<string, string>? grantFor = null)
    {
        var record = Template.Clone();
        record.ModelInfo.MbiId = Id;
        foreach (var entry in record.StlFileList) entry.MsiDrcPath = Rewrite(entry.MsiDrcPath, publicBase, grantFor);
        foreach (var entry in record.FileList ?? []) entry.MftFilePath = Rewrite(entry.MftFilePath, publicBase, grantFor);
        return record;
    }

    /// <summary>The record of <see cref="Record"/> as a JSON object.</summary>
    public JsonObject BuildRecord(string publicBase, Func<string, string>? grantFor = null) =>
        (JsonObject)JsonSerializer.SerializeToNode(Record(publicBase, grantFor), CaseRecord.Json)!;

    private string? Rewrite(string? name, string publicBase, Func<string, string>? grantFor) =>
        name is null || !Files.ContainsKey(name) ? name
        : grantFor is null ? PayloadUrl(publicBase, name)
        : $"{PayloadUrl(publicBase, name)}?{CasePaths.PayloadGrant}={Uri.EscapeDataString(grantFor(name))}";

    /// <summary>
    /// The real path of a listed payload file, or null when it is missing or, through a symbolic
    /// link anywhere on its way, lies outside this case's folder (users.json, the signing key or
    /// another case are never sent in its place).
    /// </summary>
    public string? RealFile(string fileName)
    {
        if (!Files.TryGetValue(fileName, out var path)) return null;
        var real = RealPath.Of(path);
        var dir = RealPath.Of(Dir);
        if (real is null || dir is null || !File.Exists(real)) return null;
        return real.StartsWith(dir.TrimEnd('/') + "/", StringComparison.Ordinal) ? real : null;
    }
}

/// <summary>
/// The cases folder. Case ids are folder names (letters, digits, '-', '_'); a case is read from its
/// case.json and re-read when that file changes. Payload files are found only through the names its
/// template lists, never by joining a requested path.
/// </summary>
public sealed class CaseCatalog
{
    public const string TemplateName = CaseRecord.FileName;
    private readonly string _root;
    private readonly ILogger? _log;
    private readonly ConcurrentDictionary<string, (FileStamp Stamp, CaseFolder? Folder)> _cache = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _problems = new(StringComparer.Ordinal);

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

    /// <summary>Why the case with this id cannot be read (null when it can): no folder, no template, or what is wrong with it.</summary>
    public string? Problem(string? id)
    {
        if (!IsValidId(id)) return "the case id is not a valid folder name";
        if (Find(id) is not null) return null;
        if (!Directory.Exists(Path.Combine(_root, id!))) return "there is no case folder of this id";
        if (!File.Exists(Path.Combine(_root, id!, TemplateName))) return $"the case folder has no {TemplateName}";
        return _problems.TryGetValue(id!, out var why) ? $"{TemplateName} cannot be read: {why}" : $"{TemplateName} cannot be read";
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

    private CaseFolder? Load(string id, string dir, string templatePath)
    {
        try
        {
            var root = CaseRecord.Parse(File.ReadAllBytes(templatePath));

            WarnMissing(id, root.ModelInfo, CaseRecordKeys.ModelInfo, CaseRecordKeys.HeaderKeys);
            foreach (var e in root.StlFileList) WarnMissing(id, e, CaseRecordKeys.StlFileList, CaseRecordKeys.StructureKeys);
            foreach (var e in root.FileList ?? []) WarnMissing(id, e, CaseRecordKeys.FileList, CaseRecordKeys.FileKeys);

            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            void Add(string? name, string key)
            {
                name ??= "";
                if (name.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || name.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                    return; // served elsewhere; left as it is
                if (!IsPlainFileName(name)) throw new InvalidDataException($"\"{key}\" must be a plain file name in the case folder, not \"{name}\"");
                var full = Path.Combine(dir, name);
                if (!File.Exists(full)) _log?.LogWarning("Case {Case}: payload file {Name} listed in {Template} does not exist", id, name, TemplateName);
                files[name] = full;
            }
            foreach (var e in root.StlFileList) Add(e.MsiDrcPath, CaseRecordKeys.MsiDrcPath);
            foreach (var e in root.FileList ?? []) Add(e.MftFilePath, CaseRecordKeys.MftFilePath);
            _problems.TryRemove(id, out _);
            return new CaseFolder(id, dir, root, files) { Date = File.GetLastWriteTimeUtc(templatePath) };
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log?.LogError("Case {Case}: cannot read {Template}: {Reason}", id, TemplateName, e.Message);
            _problems[id] = e.Message;
            return null;
        }
    }

    /// <summary>The viewer stops reading a record at the first missing member, so a template without one is worth a warning.</summary>
    private void WarnMissing<T>(string id, T entry, string where, IReadOnlyList<string> keys)
    {
        var present = JsonSerializer.SerializeToNode(entry, CaseRecord.Json) as JsonObject;
        var missing = keys.Where(k => present?[k] is null).ToList();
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
