/*
 * Plain data classes that are serialised to case.json. CasePacker fills them once per case, and
 * the attributes fix the JSON names, so a C# property can be renamed without changing the format
 * but an attribute text cannot.
 */
using System.Text.Json.Serialization;

namespace Vantorelle.CaseKit.Cases;

/// <summary>The case record as the viewer reads it; in a case folder every path is a payload file name.</summary>
public sealed class CaseRecord
{
    [JsonPropertyName("modelInfo")] public required ModelInfo ModelInfo { get; init; }
    [JsonPropertyName("stlFileList")] public required List<StlFile> StlFileList { get; init; }
    [JsonPropertyName("fileList")] public required List<CaseFile> FileList { get; init; }
}

public sealed class ModelInfo
{
    [JsonPropertyName("mbiId")] public required string MbiId { get; init; }
    [JsonPropertyName("mbiHospitalName")] public required string MbiHospitalName { get; init; }
    [JsonPropertyName("mbiServiceProjectName")] public required string MbiServiceProjectName { get; init; }
    [JsonPropertyName("mbiPatientName")] public required string MbiPatientName { get; init; }
    [JsonPropertyName("mbiHospitalizedNum")] public required string MbiHospitalizedNum { get; init; }
}

public sealed class StlFile
{
    [JsonPropertyName("msiDrcPath")] public required string MsiDrcPath { get; init; }
    /// <summary>
    /// Text form of the key that encrypts this one mesh; no other payload shares it.
    /// </summary>
    [JsonPropertyName("msiDrcSecretKey")] public required string MsiDrcSecretKey { get; init; }
    [JsonPropertyName("msiStlName")] public required string MsiStlName { get; init; }
    /// <summary>
    /// Millilitres as text with two decimals and a point in every culture, such as "12.50".
    /// </summary>
    [JsonPropertyName("msiStlVolume")] public required string MsiStlVolume { get; init; }
    /// <summary>
    /// Three values 0..255 separated by single blanks, as checked by CasePacker.IsValidColor.
    /// </summary>
    [JsonPropertyName("msiStlColor")] public required string MsiStlColor { get; init; }
    [JsonPropertyName("msiStlOpacity")] public required double MsiStlOpacity { get; init; }
}

public sealed class CaseFile
{
    /// <summary>
    /// Type codes are strings in the JSON, and MftFileType takes one of these two.
    /// </summary>
    public const string SliceBundle = "9";
    public const string Report = "8";

    [JsonPropertyName("mftFileType")] public required string MftFileType { get; init; }
    [JsonPropertyName("mftFilePath")] public required string MftFilePath { get; init; }
    [JsonPropertyName("mftSecretKey")] public required string MftSecretKey { get; init; }
}
