using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantorelle.CaseFormat;
using Vantorelle.Draco;
using Vantorelle.Engine;
using Vantorelle.Viewer.Service;
using Vantorelle.Viewer.Ui;
using static Vantorelle.Viewer.Service.CaseRecordText;
using K = Vantorelle.CaseFormat.CaseRecordKeys;

namespace Vantorelle.Viewer.Model;

public partial class ModelControll
{
    public const string RecordPath = CasePaths.Record + "?" + CasePaths.CaseQuery + "=";
    public const string LoadFailedText = ErrorMsgBox.LoadFailedText;

    /// <summary>Structure decodes started and not yet taken up (diagnostics).</summary>
    public int PendingDecodes { get; private set; }

    // ---- hosting-page entry points ----

    public void GetToken(string str)
    {
        Token = str;
        if (Token.Length > 0 && MidID.Length > 0) StartCoroutine(GetData(Token, MidID));
    }

    public void GetID(string str)
    {
        MidID = str;
        if (Token.Length > 0 && MidID.Length > 0) StartCoroutine(GetData(Token, MidID));
    }

    public void GetBaseUrl(string str) => baseUrl = str;

    public void LoadData() => StartCoroutine(GetData(Token, MidID));

    // ---- case record ----

    /// <summary>Reads the case record, starts the bundle and report loads, then downloads the structures, several at once.</summary>
    public IEnumerator GetData(string token, string midid)
    {
        // The case id is a query value: escaped, so that "&", "#" or blanks in it cannot change the request.
        using var request = WebRequest.Get(baseUrl + RecordPath + Uri.EscapeDataString(midid));
        request.timeout = RecordTimeoutSeconds;
        request.maxBytes = MaxRecordBytes;
        request.SetRequestHeader("Authorization", token);
        yield return request.SendWebRequest();
        Debug.Log("request.responseCode   " + request.responseCode);
        if (request.responseCode != 200 || request.result != WebRequestResult.Success || !request.downloadHandler.isDone)
        {
            Debug.Log("request faile " + (request.error is { } e ? $"({e})" : ""));
            FailLoad(LoadPart.Record, RecordProblem(request));
            yield break;
        }
        Debug.Log("request success ");
        var steps = ReadRecord(request.downloadHandler.text);
        while (true)
        {
            object? wait;
            try
            {
                if (!steps.MoveNext()) break;
                wait = steps.Current;
            }
            catch (Exception ex)
            {
                FailLoad(LoadPart.Record, $"case record of {midid}: {ex.Message}");
                yield break;
            }
            yield return wait;
        }
    }

    public const int RecordTimeoutSeconds = 5;

    /// <summary>Why a case-record request brought no usable record, for the log and the command line.</summary>
    private static string RecordProblem(WebRequest request) => request switch
    {
        { responseCode: 401 or 403 } => $"case record: HTTP {request.responseCode}: the access token was refused or has expired; open the case again from the portal",
        { responseCode: 0, error: "Request timeout" } => $"case record: no answer within {RecordTimeoutSeconds} s (time-out)",
        { responseCode: 0 } => $"case record: no answer from the case service ({request.error})",
        { result: WebRequestResult.ConnectionError } => $"case record: the record did not arrive within {RecordTimeoutSeconds} s (time-out)",
        { result: WebRequestResult.DataProcessingError } => $"case record: the record arrived incomplete ({request.error})",
        _ => $"case record: HTTP {request.responseCode}",
    };

    /// <summary>The record-driven steps of <see cref="GetData"/>; throws at the first missing or malformed value.</summary>
    private IEnumerator ReadRecord(string json)
    {
        var record = Parse(json);
        var info = Object(record, K.ModelInfo);
        Debug.Log(Text(info, K.MbiId));
        SetLabel(HospitalName, Text(info, K.MbiHospitalName));
        SetLabel(ProjectTypeName, Text(info, K.MbiServiceProjectName));
        SetLabel(PatientName, Text(info, K.MbiPatientName));
        SetLabel(CheckNum, Text(info, K.MbiHospitalizedNum));
        var stl = Array(record, K.StlFileList);
        drcmodelcount = stl.Count;
        Debug.Log("drcmodelcount " + drcmodelcount);
        // What the record lists, so that the outcome knows what to wait for.
        var files = record is JsonObject o && o.TryGetPropertyValue(K.FileList, out var f) && f is not null ? Array(record, K.FileList) : null;
        Load.RecordRead(stl.Count, CountFiles(files, CaseFile.SliceBundle), CountFiles(files, CaseFile.Report));
        // The slice bundle and the report start first: the bundle is the largest download, and it arrives
        // while the structures come instead of after the last of them.
        if (files is null)
        {
            // A record may list no other files: only the structures to load.
            Debug.Log($"case record: \"{K.FileList}\" is missing; no slice bundle or report to load");
        }
        else
        {
            // The entries are read before any load starts, so that a malformed one fails the record as a whole.
            var loads = files.Select(file => (Type: Text(file, K.MftFileType), File: file))
                .Where(e => e.Type is CaseFile.SliceBundle or CaseFile.Report)
                .Select(e => (e.Type, Path: Text(e.File, K.MftFilePath), Key: Text(e.File, K.MftSecretKey))).ToList();
            foreach (var (type, path, key) in loads)
            {
                if (type == CaseFile.SliceBundle) dicomCtl?.LoadDicom(path, key);
                if (type == CaseFile.Report) StartCoroutine(DownLoadPDF(path, key));
            }
        }
        // Every entry is read before the first download starts, so that a malformed one fails the record as a whole.
        var structures = stl.Select((entry, i) => new StructureEntry(i, Text(entry, K.MsiDrcPath), Text(entry, K.MsiDrcSecretKey),
            StructureName(Text(entry, K.MsiStlName)), Text(entry, K.MsiStlVolume), Text(entry, K.MsiStlColor),
            ParseFloat(Text(entry, K.MsiStlOpacity)))).ToList();
        _assembly.Reset();
        var queue = new Queue<StructureEntry>(structures);
        var workers = Enumerable.Range(0, Math.Min(ConcurrentStructureDownloads, structures.Count))
            .Select(_ => StartCoroutine(DownloadStructures(queue))).ToList();
        foreach (var worker in workers) yield return worker;
    }

    /// <summary>Structure downloads in flight at once; each is decoded as soon as it has arrived.</summary>
    public const int ConcurrentStructureDownloads = 6;

    /// <summary>One structure as the case record lists it; <see cref="Order"/> is its place in the record.</summary>
    private sealed record StructureEntry(int Order, string Url, string Key, string Name, string Volume, string Color, float Opacity);

    /// <summary>One download slot: takes the next structure of the record until none is left.</summary>
    private IEnumerator DownloadStructures(Queue<StructureEntry> queue)
    {
        while (queue.TryDequeue(out var s))
        {
            Debug.Log("Load  Model data ");
            yield return DownLoadModel(s.Url, s.Key, s.Name, s.Volume, s.Color, s.Opacity, s.Order);
        }
    }

    private static int CountFiles(JsonArray? files, string type) =>
        files?.Count(f => f is JsonObject e && e.TryGetPropertyValue(K.MftFileType, out var t) && t is not null && AsText(t) == type) ?? 0;

    private static void SetLabel(Text? label, string value)
    {
        if (label is not null) label.text = value;
    }

    /// <summary>
    /// Downloads one structure and hands the undecrypted body to decoding without waiting for it.
    /// <paramref name="order"/> is the structure's place in the case record (-1: after all others).
    /// </summary>
    public IEnumerator DownLoadModel(string downloadingUrl, string key, string stlname, string volume, string color, float alpha, int order = -1)
    {
        bool handedOver = false;
        try
        {
            using var request = WebRequest.Get(downloadingUrl);
            request.timeout = 30;
            request.maxBytes = MaxStructureBytes;
            yield return request.SendWebRequest();
            if (request.isNetworkError) FailLoad(LoadPart.Model, $"structure {stlname}: download failed ({request.error})");
            if (request.downloadHandler.isDone)
            {
                if (request.responseCode != 200) Debug.LogWarning($"structure {stlname}: HTTP {request.responseCode}");
                handedOver = true;
                _ = CreateMeshAsync(request.downloadHandler.data ?? [], key, stlname, volume, color, alpha, order);
            }
            // A body that never completed can never be counted, so the model would wait for it for ever.
            else if (!request.isNetworkError) FailLoad(LoadPart.Model, $"structure {stlname}: download incomplete ({request.error})");
        }
        finally
        {
            // A structure that will not be assembled must not hold up the ones after it.
            if (!handedOver) _assembly.Skip(order);
        }
    }

    /// <summary>Downloads the report, decrypts it and hands it to the report viewer's byte supplier.</summary>
    public IEnumerator DownLoadPDF(string downloadingUrl, string key)
    {
        using var request = WebRequest.Get(downloadingUrl);
        request.timeout = 30;
        request.maxBytes = MaxReportBytes;
        yield return request.SendWebRequest();
        Debug.Log("pdf request.responseCode " + request.responseCode);
        if (request.downloadHandler.isDone)
        {
            if (request.result != WebRequestResult.Success)
            {
                // An error page is not the report.
                FailLoad(LoadPart.Report, $"report: HTTP {request.responseCode}");
                yield break;
            }
            byte[] plain;
            try
            {
                plain = IOHelper.RijndaelDecrypt(request.downloadHandler.data ?? [], key);
            }
            catch (Exception ex)
            {
                FailLoad(LoadPart.Report, $"report: decryption failed ({ex.GetType().Name}: {ex.Message})");
                yield break;
            }
            pdfviewer?.SetBytes(plain);
            if (BaogaoBtn.Instance is { } btn) btn.pdfDone = true;
            Load.ReportLoaded();
        }
        else
        {
            FailLoad(LoadPart.Report, $"report: download failed ({request.error})");
        }
    }

    // ---- outcome ----

    private ErrorMsgBox? _watchedBox;

    /// <summary>Follows the error box and the slice viewer, so that every failure they show reaches <see cref="Load"/>.</summary>
    private void WatchLoadReports()
    {
        _watchedBox = ErrorMsgBox.Instance;
        if (_watchedBox is not null) _watchedBox.Shown += OnErrorShown;
        if (dicomCtl is not null)
        {
            dicomCtl.BundleLoaded += Load.BundleLoaded;
            dicomCtl.BundleLoaded += OnBundleLoaded;
            dicomCtl.BundleFailed += OnBundleFailed;
        }
    }

    private void OnBundleLoaded() => StartCoroutine(ReleaseBundleBuffers());

    /// <summary>
    /// Once the slice store is built, the bundle's download, its unwrapped archive and its pixel block
    /// (several hundred MB on a large series) are garbage that a collection would otherwise find only
    /// much later, while the structures still decode: collect them in the background a frame on (when
    /// the routine that held the download has ended), so that their memory is reused.
    /// </summary>
    private IEnumerator ReleaseBundleBuffers()
    {
        yield return null;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    protected override void OnDestroy()
    {
        if (_watchedBox is not null) _watchedBox.Shown -= OnErrorShown;
        if (dicomCtl is not null)
        {
            dicomCtl.BundleLoaded -= Load.BundleLoaded;
            dicomCtl.BundleLoaded -= OnBundleLoaded;
            dicomCtl.BundleFailed -= OnBundleFailed;
        }
    }

    private void OnErrorShown(string text)
    {
        bool before = Load.Failed;
        Load.ErrorShown(text);
        if (!before && Load.Failed) Failed?.Invoke(Load.FailureReason ?? text);
    }

    private void OnBundleFailed(string reason)
    {
        // The slice viewer shows the error box itself, right after this.
        Load.Fail(LoadPart.Slices, reason, LoadFailedText);
        Failed?.Invoke(reason);
    }

    /// <summary>The one failure path of loading: logs why, records the failed part, shows the error box with the fixed text.</summary>
    internal void FailLoad(LoadPart part, string reason)
    {
        Debug.LogError(reason);
        Load.Fail(part, reason, LoadFailedText);
        ErrorMsgBox.Instance?.ShowError(LoadFailedText);
        Failed?.Invoke(reason);
    }

    // ---- mesh assembly ----

    /// <summary>
    /// Decrypts and decodes (off the main thread) one structure, then assembles it under the model
    /// root in its record place: structures decode in whatever order they arrive, but are assembled
    /// in the record's order (<paramref name="order"/>; -1 assembles at once, after the others), so the
    /// structure list, the model's children and the drawing order are the same at every opening.
    /// </summary>
    public async Task CreateMeshAsync(byte[] data, string key, string stlname, string volume, string color, float alpha, int order = -1)
    {
        PendingDecodes++;
        bool queued = false;
        try
        {
            Mesh mesh;
            try
            {
                var plain = IOHelper.RijndaelDecrypt(data, key);
                mesh = await DecodeDracoAsync(plain);
            }
            catch (Exception ex)
            {
                // Also data that decrypts but holds no mesh: the structure can never be counted,
                // so the model would wait for it for ever; say so instead.
                Fail(stlname, ex);
                return;
            }
            if (this.IsDestroyed || gameObject.IsDestroyed) return;
            queued = true;
            _assembly.Ready(order, () =>
            {
                if (this.IsDestroyed || gameObject.IsDestroyed) return;
                try
                {
                    Assemble(mesh, stlname, volume, color, alpha);
                }
                catch (Exception ex)
                {
                    Fail(stlname, ex);
                }
            });
        }
        finally
        {
            PendingDecodes--;
            if (!queued) _assembly.Skip(order);
        }
    }

    private readonly RecordOrder _assembly = new();

    private void Fail(string stlname, Exception ex) => FailLoad(LoadPart.Model, $"structure {stlname}: {ex.GetType().Name}: {ex.Message}");

    internal void AssembleForTest(Mesh mesh, string stlname, string volume, string color, float alpha) => Assemble(mesh, stlname, volume, color, alpha);

    private void Assemble(Mesh mesh, string stlname, string volume, string color, float alpha)
    {
        // Structures are lit from their normals only: no shader reads tangents, so none are made
        // (on a large case they would be tens of MB kept on the CPU and again in the GL driver).
        if (mesh.normals.Length != mesh.vertexCount || mesh.vertexCount == 0)
        {
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
        }
        var rgba = StructureColor.Parse(color, alpha);
        var obj = new GameObject("New Game Object");
        obj.AddComponent<MeshFilter>().mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.material = splitMat ?? throw new InvalidOperationException("the structure material is not set");
        renderer.materials[0]!.color = rgba;
        obj.AddComponent<MeshCollider>().sharedMesh = mesh;
        obj.tag = StructurePick.Tag;
        obj.transform.SetParent(transform, true);
        obj.name = stlname;
        modelpnlctl?.AddModelInfo(obj, volume, alpha);
        obj.SetActive(false);
        submodelcount += 1;
        LoadingCtl.Instance?.SetLoadProcess(submodelcount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            drcmodelcount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Load.StructureDone(submodelcount);
    }

    /// <summary>How structures are decoded: positions and normals, handedness converted to the engine's.</summary>
    internal static readonly DracoDecodeOptions StructureDecodeOptions = new()
    {
        RequireNormals = false,
        GenerateTangents = false,
        SkinWeightsId = -1,
        JointsId = -1,
        ForceLayout = false,
        ConvertHandedness = true,
    };

    /// <summary>
    /// Default decoder: our Draco decoder with handedness conversion, to an engine mesh. Undecodable
    /// data raises <see cref="InvalidDataException"/> with the decoder's reason.
    /// </summary>
    public static async Task<Mesh> DecodeDracoAsync(byte[] plain)
    {
        var result = await DracoDecoder.DecodeAsync(plain, StructureDecodeOptions).ConfigureAwait(false);
        var decoded = result.MeshOrThrow();
        // The mesh is not part of any scene yet, so building it (and its bounds and normals) can stay on the worker.
        var mesh = DracoMeshConverter.ToMesh(decoded);
        mesh.RecalculateBounds();
        if (mesh.normals.Length != mesh.vertexCount) mesh.RecalculateNormals();
        return mesh;
    }
}
