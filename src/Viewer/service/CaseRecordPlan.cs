using System.Text.Json.Nodes;
using Vantorelle.CaseFormat;
using static Vantorelle.Viewer.Service.CaseRecordText;
using K = Vantorelle.CaseFormat.CaseRecordKeys;

namespace Vantorelle.Viewer.Service;

/// <summary>
/// What a case record asks the viewer to load, read without touching anything: the case header,
/// the structures and the slice-bundle and report entries, each readable or damaged, in record order.
/// </summary>
public sealed record CaseRecordPlan(
    string CaseId, string HospitalName, string ProjectName, string PatientName, string HospitalizedNum,
    int StructureCount, List<StructureEntry> Structures, List<DamagedEntry> DamagedStructures,
    bool HasFileList, List<FileEntry> Files, List<DamagedEntry> DamagedFiles)
{
    /// <summary>
    /// Reads a record; throws (<see cref="FormatException"/>, <see cref="System.Text.Json.JsonException"/>)
    /// when the record as a whole is unusable: not JSON, no header, no structure list, or most of its
    /// structures damaged. One damaged entry fails only itself.
    /// </summary>
    public static CaseRecordPlan Read(string json)
    {
        var record = Parse(json);
        var info = Object(record, K.ModelInfo);
        var id = Text(info, K.MbiId);
        var hospital = Text(info, K.MbiHospitalName);
        var project = Text(info, K.MbiServiceProjectName);
        var patient = Text(info, K.MbiPatientName);
        var number = Text(info, K.MbiHospitalizedNum);
        var stl = Array(record, K.StlFileList);
        var files = record is JsonObject o && o.TryGetPropertyValue(K.FileList, out var f) && f is not null ? Array(record, K.FileList) : null;
        var (structures, damagedStructures) = RecordEntries.Structures(stl);
        var (fileEntries, damagedFiles) = files is null ? ([], []) : RecordEntries.Files(files);
        // A record most of whose structures cannot be read is damaged as a whole, not entry by entry.
        if (damagedStructures.Count > 0 && damagedStructures.Count * 2 > stl.Count)
            throw new FormatException($"{damagedStructures.Count} of {stl.Count} structure entries are damaged (first: {damagedStructures[0].Reason})");
        return new CaseRecordPlan(id, hospital, project, patient, number, stl.Count, structures, damagedStructures,
            files is not null, fileEntries, damagedFiles);
    }

    /// <summary>Entries of one file type (<see cref="CaseFile"/>), readable or damaged.</summary>
    public int FileCount(string type) => Files.Count(e => e.Type == type) + DamagedFiles.Count(e => e.Type == type);
}
