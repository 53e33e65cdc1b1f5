namespace Vantorelle.CaseFormat;

/// <summary>
/// Member names of the case record. The record is one JSON object: "modelInfo" (the case header),
/// "stlFileList" (one entry per structure) and "fileList" (the slice bundle and the report).
/// </summary>
public static class CaseRecordKeys
{
    public const string ModelInfo = "modelInfo";
    public const string StlFileList = "stlFileList";
    public const string FileList = "fileList";

    // "modelInfo"
    public const string MbiId = "mbiId";
    public const string MbiHospitalName = "mbiHospitalName";
    public const string MbiServiceProjectName = "mbiServiceProjectName";
    public const string MbiPatientName = "mbiPatientName";
    public const string MbiHospitalizedNum = "mbiHospitalizedNum";

    // "stlFileList" entries
    public const string MsiDrcPath = "msiDrcPath";
    public const string MsiDrcSecretKey = "msiDrcSecretKey";
    public const string MsiStlName = "msiStlName";
    public const string MsiStlVolume = "msiStlVolume";
    public const string MsiStlColor = "msiStlColor";
    public const string MsiStlOpacity = "msiStlOpacity";
    /// <summary>SHA-256 of the encrypted Draco file as served, lower-case hex (see <see cref="PayloadDigest"/>); optional.</summary>
    public const string MsiDrcSha256 = "msiDrcSha256";

    // "fileList" entries
    public const string MftFileType = "mftFileType";
    public const string MftFilePath = "mftFilePath";
    public const string MftSecretKey = "mftSecretKey";
    /// <summary>SHA-256 of the encrypted file as served, lower-case hex (see <see cref="PayloadDigest"/>); optional.</summary>
    public const string MftSha256 = "mftSha256";

    /// <summary>The header members a reader needs besides the id (which the service fills in).</summary>
    public static readonly IReadOnlyList<string> HeaderKeys = [MbiHospitalName, MbiServiceProjectName, MbiPatientName, MbiHospitalizedNum];
    public static readonly IReadOnlyList<string> StructureKeys = [MsiDrcPath, MsiDrcSecretKey, MsiStlName, MsiStlVolume, MsiStlColor, MsiStlOpacity];
    public static readonly IReadOnlyList<string> FileKeys = [MftFileType, MftFilePath, MftSecretKey];
}
