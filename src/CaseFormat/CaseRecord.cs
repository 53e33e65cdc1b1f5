using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using K = Vantorelle.CaseFormat.CaseRecordKeys;

namespace Vantorelle.CaseFormat;

/// <summary>
/// The case record. In a case folder (its <see cref="FileName"/>) every payload path is a file name
/// of that folder; the service serves it with absolute payload addresses. Readers take every
/// value as text, so a value stored as a JSON number reads as its decimal text; members this type
/// does not know are kept as they are. A member that is absent stays absent when written.
/// </summary>
public sealed class CaseRecord
{
    /// <summary>The record's file name in a case folder.</summary>
    public const string FileName = "case.json";

    [JsonPropertyName(K.ModelInfo), JsonRequired] public ModelInfo ModelInfo { get; set; } = new();
    [JsonPropertyName(K.StlFileList), JsonRequired] public List<StlFile> StlFileList { get; set; } = [];
    [JsonPropertyName(K.FileList)] public List<CaseFile>? FileList { get; set; }

    [JsonExtensionData] public Dictionary<string, JsonElement>? Other { get; set; }

    /// <summary>Options for reading and writing records (indented, non-ASCII text left readable).</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        RespectNullableAnnotations = true,
    };

    /// <summary>Reads a record; throws <see cref="JsonException"/> when it is not one.</summary>
    public static CaseRecord Parse(ReadOnlySpan<byte> utf8Json) =>
        JsonSerializer.Deserialize<CaseRecord>(utf8Json, Json) ?? throw new JsonException("the record is null");

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>A deep copy (through the record's JSON form).</summary>
    public CaseRecord Clone() => JsonSerializer.Deserialize<CaseRecord>(JsonSerializer.SerializeToUtf8Bytes(this, Json), Json)!;
}

/// <summary>The case header ("modelInfo").</summary>
public sealed class ModelInfo
{
    [JsonPropertyName(K.MbiId), JsonConverter(typeof(RecordTextConverter))] public string? MbiId { get; set; }
    [JsonPropertyName(K.MbiHospitalName), JsonConverter(typeof(RecordTextConverter))] public string? MbiHospitalName { get; set; }
    [JsonPropertyName(K.MbiServiceProjectName), JsonConverter(typeof(RecordTextConverter))] public string? MbiServiceProjectName { get; set; }
    [JsonPropertyName(K.MbiPatientName), JsonConverter(typeof(RecordTextConverter))] public string? MbiPatientName { get; set; }
    [JsonPropertyName(K.MbiHospitalizedNum), JsonConverter(typeof(RecordTextConverter))] public string? MbiHospitalizedNum { get; set; }

    [JsonExtensionData] public Dictionary<string, JsonElement>? Other { get; set; }
}

/// <summary>One structure ("stlFileList" entry): its encrypted Draco mesh and how it is shown.</summary>
public sealed class StlFile
{
    [JsonPropertyName(K.MsiDrcPath), JsonConverter(typeof(RecordTextConverter))] public string? MsiDrcPath { get; set; }
    [JsonPropertyName(K.MsiDrcSecretKey), JsonConverter(typeof(RecordTextConverter))] public string? MsiDrcSecretKey { get; set; }
    [JsonPropertyName(K.MsiStlName), JsonConverter(typeof(RecordTextConverter))] public string? MsiStlName { get; set; }
    [JsonPropertyName(K.MsiStlVolume), JsonConverter(typeof(RecordTextConverter))] public string? MsiStlVolume { get; set; }
    [JsonPropertyName(K.MsiStlColor), JsonConverter(typeof(RecordTextConverter))] public string? MsiStlColor { get; set; }
    /// <summary>Written as a JSON number; a decimal text ("0.75") is read as well.</summary>
    [JsonPropertyName(K.MsiStlOpacity), JsonConverter(typeof(RecordNumberConverter))] public double? MsiStlOpacity { get; set; }
    /// <summary>SHA-256 of the encrypted file (<see cref="PayloadDigest"/>); absent in records written elsewhere.</summary>
    [JsonPropertyName(K.MsiDrcSha256), JsonConverter(typeof(RecordTextConverter))] public string? MsiDrcSha256 { get; set; }

    [JsonExtensionData] public Dictionary<string, JsonElement>? Other { get; set; }
}

/// <summary>One other payload ("fileList" entry): the slice bundle or the report.</summary>
public sealed class CaseFile
{
    /// <summary>File type of the slice bundle.</summary>
    public const string SliceBundle = "9";
    /// <summary>File type of the report (a PDF document).</summary>
    public const string Report = "8";

    /// <summary>Written as text; a JSON number (9) is read as its decimal text.</summary>
    [JsonPropertyName(K.MftFileType), JsonConverter(typeof(RecordTextConverter))] public string? MftFileType { get; set; }
    [JsonPropertyName(K.MftFilePath), JsonConverter(typeof(RecordTextConverter))] public string? MftFilePath { get; set; }
    [JsonPropertyName(K.MftSecretKey), JsonConverter(typeof(RecordTextConverter))] public string? MftSecretKey { get; set; }
    /// <summary>SHA-256 of the encrypted file (<see cref="PayloadDigest"/>); absent in records written elsewhere.</summary>
    [JsonPropertyName(K.MftSha256), JsonConverter(typeof(RecordTextConverter))] public string? MftSha256 { get; set; }

    [JsonExtensionData] public Dictionary<string, JsonElement>? Other { get; set; }
}

/// <summary>A record value read as text: a string as it is, a number or true/false as its JSON text.</summary>
public sealed class RecordTextConverter : JsonConverter<string?>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False =>
            System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
        JsonTokenType.Null => null,
        _ => throw new JsonException($"expected a text or a number, found {reader.TokenType}"),
    };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
    {
        if (value is null) writer.WriteNullValue();
        else writer.WriteStringValue(value);
    }
}

/// <summary>A record number: a JSON number, or a text holding a decimal number ("." as separator).</summary>
public sealed class RecordNumberConverter : JsonConverter<double?>
{
    public override bool HandleNull => true;

    public override double? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                return reader.TryGetDouble(out var n) && double.IsFinite(n) ? n : throw new JsonException("a number beyond the range of a double");
            case JsonTokenType.Null: return null;
            case JsonTokenType.String:
                // "NaN" and "Infinity" parse as numbers but are no values a record can hold.
                if (double.TryParse(reader.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
                    && double.IsFinite(d))
                    return d;
                throw new JsonException($"\"{reader.GetString()}\" is not a finite number");
            default: throw new JsonException($"expected a number, found {reader.TokenType}");
        }
    }

    public override void Write(Utf8JsonWriter writer, double? value, JsonSerializerOptions options)
    {
        if (value is { } d) writer.WriteNumberValue(d);
        else writer.WriteNullValue();
    }
}
