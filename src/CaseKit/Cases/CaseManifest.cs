using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantorelle.CaseKit.Cases;

/// <summary>
/// The structures file of <c>kit pack</c>: the case header (optional, options override it), the label
/// volume and one entry per structure. Paths are relative to the file.
/// <code>
/// { "case": { "id": "...", "hospital": "...", "project": "...", "patient": "...", "inpatientNumber": "..." },
///   "labels": "labels.nrrd",
///   "structures": [ { "name": "右肺上叶", "color": "255 200 80", "opacity": 0.45, "labels": [2] },
///                   { "name": "肿瘤", "color": "250 230 40", "opacity": 1, "mesh": "tumour.stl" } ] }
/// </code>
/// </summary>
public sealed class CaseManifest
{
    [JsonPropertyName("case")] public ManifestHeader? Case { get; set; }
    [JsonPropertyName("labels")] public string? Labels { get; set; }
    [JsonPropertyName("structures")] public List<ManifestStructure> Structures { get; set; } = [];

    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static CaseManifest Load(string path)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"{path}: structures file not found");
        try
        {
            return JsonSerializer.Deserialize<CaseManifest>(File.ReadAllText(path), Json)
                   ?? throw new InvalidDataException($"{path}: empty structures file");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The structures with their paths resolved against <paramref name="baseDir"/>.</summary>
    public List<StructureInput> ToInputs(string baseDir) => Structures.Select(s => new StructureInput
    {
        Name = s.Name ?? "",
        Color = s.Color ?? "",
        Opacity = s.Opacity ?? 1,
        MeshFile = s.Mesh is null ? null : Path.GetFullPath(s.Mesh, baseDir),
        Labels = s.Labels,
        VolumeMl = s.Volume,
    }).ToList();
}

public sealed class ManifestHeader
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("hospital")] public string? Hospital { get; set; }
    [JsonPropertyName("project")] public string? Project { get; set; }
    [JsonPropertyName("patient")] public string? Patient { get; set; }
    [JsonPropertyName("inpatientNumber")] public string? InpatientNumber { get; set; }
}

public sealed class ManifestStructure
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("color")] public string? Color { get; set; }
    [JsonPropertyName("opacity")] public double? Opacity { get; set; }
    [JsonPropertyName("labels")] public int[]? Labels { get; set; }
    [JsonPropertyName("mesh")] public string? Mesh { get; set; }
    [JsonPropertyName("volume")] public double? Volume { get; set; }
}
