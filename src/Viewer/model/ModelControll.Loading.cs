using System.Collections;
using Vantorelle.CaseFormat;
using Vantorelle.Draco;
using Vantorelle.Engine;
using Vantorelle.Viewer.Service;
using Vantorelle.Viewer.Ui;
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
        // GetID makes the same check, so whichever value arrives second starts the load.
        if (Token.Length > 0 && MidID.Length > 0) StartCoroutine(GetData(Token, MidID));
    }

    public void GetID(string str)
    {
        MidID = str;
        if (Token.Length > 0 && MidID.Length > 0) StartCoroutine(GetData(Token, MidID));
    }

    /// <summary>
    /// Has to arrive before the load starts, since GetData builds the record address from it.
    /// </summary>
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
        Debug.Log("case record: HTTP status " + request.responseCode);
        if (request.responseCode != 200 || request.result != WebRequestResult.Success || !request.downloadHandler.isDone)
        {
            Debug.Log("case record: request failed" + (request.error is { } e ? $" ({e})" : ""));
            FailLoad(RecordFailure(request));
            yield break;
        }
        Debug.Log("case record: received");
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
                FailLoad(new LoadFailure(LoadPart.Record, LoadFailureKind.Damaged, $"case record of {midid}: {ex.Message}"));
                yield break;
            }
            yield return wait;
        }
    }

    public const int RecordTimeoutSeconds = 5;

    /// <summary>The record-driven steps of <see cref="GetData"/>; throws when the record as a whole is unusable.</summary>
    private IEnumerator ReadRecord(string json)
    {
        var plan = CaseRecordPlan.Read(json);
        Debug.Log("case record: case " + plan.CaseId);
        SetLabel(HospitalName, plan.HospitalName);
        SetLabel(ProjectTypeName, plan.ProjectName);
        SetLabel(PatientName, plan.PatientName);
        SetLabel(CheckNum, plan.HospitalizedNum);
        var (structures, damagedStructures, fileEntries, damagedFiles) = (plan.Structures, plan.DamagedStructures, plan.Files, plan.DamagedFiles);
        drcmodelcount = plan.StructureCount;
        Debug.Log($"case record: {drcmodelcount} structures");
        // What the record lists, so that the outcome knows what to wait for.
        Load.RecordRead(plan.StructureCount, plan.FileCount(CaseFile.SliceBundle), plan.FileCount(CaseFile.Report));
        LogUncheckedPayloads(structures, fileEntries);
        _assembly.Reset();
        foreach (var d in damagedStructures) FailStructureEntry(d);
        foreach (var d in damagedFiles) FailFileEntry(d);
        // The slice bundle and the report start first: the bundle is the largest download, and it arrives
        // while the structures come instead of after the last of them.
        if (!plan.HasFileList) Debug.Log($"case record: \"{K.FileList}\" is missing; no slice bundle or report to load");
        foreach (var file in fileEntries)
        {
            if (file.Type == CaseFile.SliceBundle) dicomCtl?.LoadDicom(file.Url, file.Key, file.Sha256);
            if (file.Type == CaseFile.Report) StartCoroutine(DownLoadPDF(file.Url, file.Key, file.Sha256));
        }
        var queue = new Queue<StructureEntry>(structures);
        var workers = Enumerable.Range(0, Math.Min(ConcurrentStructureDownloads, structures.Count))
            .Select(_ => StartCoroutine(DownloadStructures(queue))).ToList();
        foreach (var worker in workers) yield return worker;
    }

    /// <summary>Structure downloads in flight at once; each is decoded as soon as it has arrived.</summary>
    public const int ConcurrentStructureDownloads = 6;

    /// <summary>One download slot: takes the next structure of the record until none is left.</summary>
    private IEnumerator DownloadStructures(Queue<StructureEntry> queue)
    {
        while (queue.TryDequeue(out var s))
        {
            yield return DownLoadModel(s.Url, s.Key, s.Name, s.Volume, s.Color, s.Opacity, s.Index, s.Sha256);
        }
    }

    private static void SetLabel(Text? label, string value)
    {
        // Labels are optional, but the caller has already read the value, so a value missing from
        // the record fails even where no label is set.
        if (label is not null) label.text = value;
    }

    /// <summary>
    /// Downloads one structure and hands the undecrypted body to decoding without waiting for it.
    /// <paramref name="order"/> is the structure's place in the case record (-1: after all others);
    /// with <paramref name="sha256"/> (the entry's digest) a body that differs is refused before it is decrypted.
    /// </summary>
    public IEnumerator DownLoadModel(string downloadingUrl, string key, string stlname, string volume, string color, float alpha, int order = -1, string? sha256 = null)
    {
        using var request = WebRequest.Get(downloadingUrl);
        request.timeout = 30;
        request.maxBytes = MaxStructureBytes;
        yield return request.SendWebRequest();
        if (PayloadProblem(request, "structure " + stlname) is { } failure)
        {
            // An error page or a broken-off body is not the structure; it is never decrypted.
            FailStructure(stlname, volume, failure with { Part = LoadPart.Model, Structure = stlname }, order);
            yield break;
        }
        _ = CreateMeshAsync(request.downloadHandler.data ?? [], key, stlname, volume, color, alpha, order, sha256);
    }

    /// <summary>Downloads the report, checks and decrypts it and hands it to the report viewer's byte supplier.</summary>
    public IEnumerator DownLoadPDF(string downloadingUrl, string key, string? sha256 = null)
    {
        using var request = WebRequest.Get(downloadingUrl);
        request.timeout = 30;
        request.maxBytes = MaxReportBytes;
        yield return request.SendWebRequest();
        Debug.Log("report: HTTP status " + request.responseCode);
        if (PayloadProblem(request, "report") is { } failure)
        {
            FailLoad(failure with { Part = LoadPart.Report });
            yield break;
        }
        byte[] plain;
        try
        {
            var body = request.downloadHandler.data ?? [];
            CheckPayload(body, sha256, "report");
            plain = IOHelper.RijndaelDecrypt(body, key);
        }
        catch (Exception ex)
        {
            FailLoad(new LoadFailure(LoadPart.Report, LoadFailureKind.Damaged, $"report: {Describe(ex)}"));
            yield break;
        }
        // The report counts as loaded once it opens and its first page draws within the renderer's
        // limits; a damaged report, or one that takes more than they allow, fails it.
        var check = Task.Run(() => PdfBytesSupplier.Check(plain));
        yield return check;
        var (document, why) = check.Result;
        if (document is null)
        {
            FailLoad(new LoadFailure(LoadPart.Report, LoadFailureKind.Damaged, $"report: cannot be opened ({why})"));
            yield break;
        }
        pdfviewer?.SetBytes(plain);
        if (pdfviewer is not null) pdfviewer.SetDocument(document);
        else document.Dispose();
        if (BaogaoBtn.Instance is { } btn) btn.pdfDone = true;
        Debug.Log($"report: loaded ({plain.Length} bytes)");
        Load.ReportLoaded();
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
        Load.Changed += OnLoadChanged;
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
        Load.Changed -= OnLoadChanged;
    }

    // ---- mesh assembly ----

    /// <summary>
    /// Checks, decrypts and decodes (off the main thread) one structure, then assembles it under the
    /// model root in its record place: structures decode in whatever order they arrive, but are assembled
    /// in the record's order (<paramref name="order"/>; -1 assembles at once, after the others), so the
    /// structure list, the model's children and the drawing order are the same at every opening.
    /// </summary>
    public async Task CreateMeshAsync(byte[] data, string key, string stlname, string volume, string color, float alpha, int order = -1, string? sha256 = null)
    {
        PendingDecodes++;
        try
        {
            Mesh mesh;
            try
            {
                // The cipher has no integrity of its own: a damaged block would decrypt to plausible numbers.
                CheckPayload(data, sha256, "structure " + stlname);
                var plain = IOHelper.RijndaelDecrypt(data, key);
                mesh = await DecodeDracoAsync(plain);
            }
            catch (Exception ex)
            {
                // Also data that decrypts but holds no mesh: the structure can never be counted,
                // so the model would wait for it for ever; say so instead.
                Fail(stlname, volume, ex, order);
                return;
            }
            if (this.IsDestroyed || gameObject.IsDestroyed) return;
            _assembly.Ready(order, () =>
            {
                if (this.IsDestroyed || gameObject.IsDestroyed) return;
                try
                {
                    Assemble(mesh, stlname, volume, color, alpha);
                }
                catch (Exception ex)
                {
                    Fail(stlname, volume, ex, order, inTurn: true);
                }
            });
        }
        finally
        {
            PendingDecodes--;
        }
    }

    private readonly RecordOrder _assembly = new();

    private void Fail(string stlname, string volume, Exception ex, int order, bool inTurn = false) =>
        FailStructure(stlname, volume, new LoadFailure(LoadPart.Model, LoadFailureKind.Damaged, $"structure {stlname}: {Describe(ex)}", stlname), order, inTurn);

    /// <summary>
    /// Lets tests run the assembly step without encrypted or Draco data.
    /// </summary>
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
        Debug.Log($"structure {stlname}: loaded ({submodelcount}/{drcmodelcount}, {mesh.vertexCount} vertices)");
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
        await DecodeSlots.WaitAsync().ConfigureAwait(false);
        try
        {
            var result = await DracoDecoder.DecodeAsync(plain, StructureDecodeOptions).ConfigureAwait(false);
            var decoded = result.MeshOrThrow();
            // The mesh is not part of any scene yet, so building it (and its bounds and normals) can stay on the worker.
            var mesh = DracoMeshConverter.ToMesh(decoded);
            LeftBehind((long)mesh.vertexCount * 32 + plain.Length);
            mesh.RecalculateBounds();
            if (mesh.normals.Length != mesh.vertexCount) mesh.RecalculateNormals();
            return mesh;
        }
        finally
        {
            DecodeSlots.Release();
        }
    }

    /// <summary>
    /// Each decode leaves its decrypted body and the decoder's output arrays (about 32 bytes a vertex)
    /// behind as large-object garbage, which a collection set off by allocation would find only after
    /// several hundred MB. In the viewer's own process (<see cref="CompactHeapAfterLoad"/>) a background
    /// collection after every <see cref="CollectAfterBytes"/> of it lets the next decodes reuse that space.
    /// </summary>
    private static void LeftBehind(long bytes)
    {
        if (!CompactHeapAfterLoad || Interlocked.Add(ref _leftSinceCollect, bytes) < CollectAfterBytes) return;
        Interlocked.Exchange(ref _leftSinceCollect, 0);
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    private const long CollectAfterBytes = 16 << 20;
    private static long _leftSinceCollect;

    /// <summary>
    /// Structure decodes running at once. Each holds working arrays of tens of MB on a large
    /// structure; with every arrived structure decoding at the same time they would add up to
    /// several hundred MB while the slice bundle is unpacked, for little gain in time.
    /// </summary>
    public static readonly int ConcurrentDecodes = Math.Clamp(Environment.ProcessorCount / 2, 2, 6);
    private static readonly SemaphoreSlim DecodeSlots = new(ConcurrentDecodes);
}
