using System.Collections;
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Navigation;
using Vantorelle.Viewer.Portal;
using Vantorelle.Viewer.Service;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// The central component of the viewer scene, on the scene object "ModelRoot": takes over the
/// connection, reads the case record, downloads and assembles every structure under the model root,
/// completes the model (bounds, pivot, camera, render order) and holds the view state and operations
/// used by the toolbar, the slice viewer and the measurement tool.
/// </summary>
public partial class ModelControll : MonoBehaviour
{
    // ---- scene settings ----
    public MeasureTool? measureTool;
    public Camera? camera;
    public Material? splitMat;
    public Text? ProjectTypeName, HospitalName, PatientName, CheckNum;
    public PdfBytesSupplier? pdfviewer;
    public GameObject? man;
    public GameObject? Xplane, Yplane, Zplane;

    // ---- view state ----
    public bool fenping;
    public bool liandong;
    public List<string> Layerlist1 = new(), Layerlist2 = new(), Layerlist3 = new(), Layerlist4 = new(), Layerlist5 = new(), Layerlist6 = new();
    public Vector3 liandongPos;
    public bool isRota;
    public float degPerSec = 60f;
    public Vector3 rotAxis = new(0, 1, 0);
    public GameObject? moderroot;
    public DICOMCtl? dicomCtl;
    public Vector3 camoripos;
    public Vector3 scamoripos;
    public Quaternion camoriroa = Quaternion.Identity;
    /// <summary>Model bounds per axis as (maximum, minimum).</summary>
    public Vector2 xmm, ymm, zmm;
    public bool firstcheck = true;
    public float alpha;

    // ---- connection ----
    public string Token = "";
    public string MidID = "";
    public string baseUrl = "";

    // ---- loading ----
    public int submodelcount;
    public int drcmodelcount = -1;
    public ModelPnlCtl? modelpnlctl;
    public int axis = 2;
    public int newStatusBarValue;
    /// <summary>Largest case record, structure and report body accepted (bytes).</summary>
    public long MaxRecordBytes = DownloadLimits.Record;
    public long MaxStructureBytes = DownloadLimits.Structure;
    public long MaxReportBytes = DownloadLimits.Report;

    /// <summary>The outcome of this scene's case load (model, slice bundle, report, failure text).</summary>
    public CaseLoadState Load { get; } = new();

    /// <summary>Number of times the model has completed in this scene (diagnostics and tests).</summary>
    public int CompletionCount { get; private set; }
    /// <summary>Raised on the frame at which the model completes, after the indicator was told.</summary>
    public event Action? Completed;
    /// <summary>Raised with the reason each time a part of the load fails (after the error box was shown).</summary>
    public event Action<string>? Failed;

    public GameObject RootModel => moderroot ?? gameObject;

    protected override void Start()
    {
        // View part.
        moderroot = gameObject;
        var manager = GameObject.Find("Manager");
        modelpnlctl = manager?.GetComponent<ModelPnlCtl>();
        dicomCtl = manager?.GetComponent<DICOMCtl>();
        liandongPos = new Vector3(0, 100, -997);
        WatchLoadReports();

        // Connection part.
        var portal = UniConnect.ins;
        if (portal is not null && portal && portal.gameObject.World == gameObject.World)
        {
            var data = portal.ReadSceneData();
            if (data is not null)
            {
                if (data.TryGetValue("token", out var token)) Token = "Bearer " + token;
                if (data.TryGetValue("mbiId", out var id)) MidID = id;
                if (data.TryGetValue("baseUrl", out var b)) baseUrl = b;
            }
            portal.ClearSceneData();
        }
        else
        {
            var s = (gameObject.World ?? World.Current).GetService<ViewerSettings>();
            MidID = s.CaseId;
            Token = "Bearer " + s.AccessToken;
            baseUrl = s.BaseUrl;
        }
        StartCoroutine(GetData(Token, MidID));
    }

    protected override void Update()
    {
        if (isRota)
        {
            var cam = MainCamera;
            if (cam is not null)
            {
                float angle = degPerSec * Time.deltaTime;
                var up = cam.transform.up;
                cam.transform.RotateAround(RootModel.transform.position, up, angle);
                var sub = CameraControl.Instance?.SubCamera;
                if (sub is not null && man is not null) sub.RotateAround(man.transform.position, up, angle);
                measureTool?.UpdatePoint();
            }
            gameObject.World?.Frames.Request(); // the model keeps turning without input
        }
        // Failed structures count as settled: the model is shown with every structure that could be assembled.
        if (submodelcount + failedmodelcount == drcmodelcount) Complete();
    }

    private Camera? MainCamera => camera ?? Camera.main;

    /// <summary>
    /// Starts making the coarse levels drawn while the view moves (in the background). The picking
    /// trees are not built here: each is built when a ray first reaches its structure's bounds (the
    /// first pick builds those it needs side by side), so a model that is only looked at never holds them.
    /// </summary>
    private void MakeCoarseLevels()
    {
        var detail = GetComponent<Render.ViewDetail>() ?? gameObject.AddComponent<Render.ViewDetail>();
        detail.viewCamera = MainCamera;
        detail.Build(GetComponentsInChildren<MeshRenderer>(true).Where(r => StructurePick.IsStructure(r.gameObject)));
        StartCoroutine(TidyAfterLoad(detail));
    }

    /// <summary>
    /// Whether the load gives the memory it freed back to the system with full compacting collections
    /// (see <see cref="GiveBackFreedMemory"/>). Set by the program for its one viewer; off in processes that run
    /// many viewers side by side (tests), where every load would stop all of them for the collection.
    /// </summary>
    public static bool CompactHeapAfterLoad { get; set; }

    /// <summary>
    /// The load's garbage (downloads, decrypted bodies, the decoder's working arrays and its output
    /// before conversion) is given up: with <see cref="CompactHeapAfterLoad"/> the heap is compacted
    /// (large-object space included) and the freed space decommitted at once, so that the GPU upload,
    /// the coarse levels and later work start from the model's own size instead of adding to the
    /// load's high-water mark; otherwise a background collection lets that work reuse the space.
    /// </summary>
    private static void GiveBackFreedMemory()
    {
        if (!CompactHeapAfterLoad)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            return;
        }
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Once everything has loaded and the coarse levels are made, their working memory is given back too.</summary>
    private IEnumerator TidyAfterLoad(Render.ViewDetail detail)
    {
        yield return new WaitUntil(() => Load.Settled && (detail.IsDestroyed || detail.Ready));
        Draco.DracoDecoder.ReleaseScratch();
        if (CompactHeapAfterLoad) GiveBackFreedMemory();
    }

    /// <summary>The completion steps, run once per case record when every structure is assembled.</summary>
    private void Complete()
    {
        GetObjectSize(gameObject);
        // One line for the whole model (not one per structure measured).
        Debug.Log(FormattableString.Invariant(
            $"model bounds: x {xmm.Y:0.##} to {xmm.X:0.##}, y {ymm.Y:0.##} to {ymm.X:0.##}, z {zmm.Y:0.##} to {zmm.X:0.##} mm (mesh coordinates)"));
        GetModelCenter();
        CameraControl.Instance?.GetModelCenter(moderroot!);
        ApplyCompletionTurn();
        int shown = submodelcount, failed = failedmodelcount;
        submodelcount = 0;
        failedmodelcount = 0;
        drcmodelcount = -1;
        OrderrenderQueue();
        if (LoadingCtl.Instance is { } loading) loading.LoadCompelete = true;
        CompletionCount++;
        Debug.Log(failed == 0
            ? $"model complete: {shown} structures"
            : $"model shown with {shown} of {shown + failed} structures ({failed} not loaded)");
        Load.ModelCompleted();
        Completed?.Invoke();
        // Every structure is decoded: the decoder's working arrays and the decoding's garbage go before
        // the first frame uploads the model and the coarse levels are made.
        Draco.DracoDecoder.ReleaseScratch();
        GiveBackFreedMemory();
        MakeCoarseLevels();
    }
}
