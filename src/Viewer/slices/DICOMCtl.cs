using System.Collections;
using System.Numerics;
using System.Text.Json;
using Vantorelle.CaseFormat;
using Vantorelle.Engine;
using Vantorelle.Viewer.Geometry;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Service;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The slice viewer controller on "Manager": loads the case's slice bundle into the slice store,
/// derives the series geometry, and draws slices. The store and geometry fields are read by the
/// slice view, the linkage and the toolbar.
/// </summary>
public partial class DICOMCtl : MonoBehaviour
{
    public const string LoadFailedText = ErrorMsgBox.LoadFailedText;
    public const int RequestTimeoutSeconds = 60;
    /// <summary>Largest slice bundle body accepted (bytes).</summary>
    public long MaxBundleBytes = DownloadLimits.SliceBundle;

    // Scene references.
    /// <summary>Image control of the native slice picture.</summary>
    public Image? dicomImgUI;

    // Slice store.
    public List<DICOMImageJPG> DicomList = new();
    public DICOMImageJPG? curImage;
    public int curindex;
    /// <summary>
    /// 0 for sagittal, 1 for coronal, 2 for transverse, which is also the value before a series is
    /// measured.
    /// </summary>
    public int axis = 2;
    public int rows;
    public int cols;
    public Vector3 FirstPixPos;
    /// <summary>
    /// Rows 0 and 1 hold the first slice's row and column direction cosines, row 2 its normal.
    /// </summary>
    public float[,] Frame_Vec = new float[3, 3];
    public Vector3 PixSpace;
    public float xdrec;
    public float ydrec;
    public float zdrec;
    public int w;
    public int c;
    public Texture2D? ZdcmTemp;
    public ImagePlaneHelper? dicomhelper;

    /// <summary>Set when a load routine has finished successfully (for callers that poll).</summary>
    public bool StoreReady { get; private set; }

    /// <summary>
    /// Starts loading the slice bundle at <paramref name="url"/> and returns at once. With
    /// <paramref name="sha256"/> (the record entry's digest) a body that differs is refused before it is decrypted.
    /// </summary>
    public void LoadDicom(string url, string key, string? sha256 = null) => StartCoroutine(LoadDicomJPGData(url, key, sha256));

    /// <summary>See <see cref="SliceBundle.IndexOf"/>.</summary>
    public static int IndexOf(byte[] data, byte[] find) => SliceBundle.IndexOf(data, find);

    /// <summary>Raised when a bundle's slice store is ready.</summary>
    public event Action? BundleLoaded;
    /// <summary>
    /// Raised when a bundle fails; the model controller records it, and the error box follows once the
    /// whole load has settled (the model and the other files stay usable).
    /// </summary>
    public event Action<LoadFailure>? BundleFailed;

    /// <summary>Why the last bundle failed, or null.</summary>
    public LoadFailure? Failure { get; private set; }

    private void Fail(LoadFailure failure)
    {
        Failure = failure;
        Debug.LogError(failure.Reason);
        BundleFailed?.Invoke(failure);
    }

    /// <summary>
    /// Folder of the scratch files the load uses for the downloaded body and the pixel block
    /// (null: the system's temporary folder). Where none can be made, both are held in memory.
    /// </summary>
    public string? ScratchDirectory;

    /// <summary>The wire form's size limits (the standard ones; tests use small ones).</summary>
    internal BundleLayout Layout = BundleLayout.Standard;

    /// <summary>The pixel blocks the store's slices are parts of; disposed with the store.</summary>
    private readonly List<PixelBlock> _blocks = new();

    /// <summary>True when every pixel block of the store is a mapped scratch file (none held in memory).</summary>
    public bool PixelsMapped => _blocks.Count > 0 && _blocks.TrueForAll(b => b.IsMapped);

    private IEnumerator LoadDicomJPGData(string url, string key, string? sha256)
    {
        // The body goes straight to a scratch file as it arrives, its digest taken on the way, so that
        // it is never held whole in memory beside the pixel block it unpacks to.
        var file = ScratchFile.TryCreate(ScratchDirectory, "slice bundle download");
        var sink = file is null ? null : new HashingFileSink(file);
        BundleBody? body = null;
        try
        {
            using var request = WebRequest.Get(url);
            request.timeout = RequestTimeoutSeconds;
            request.maxBytes = MaxBundleBytes;
            request.bodyStream = sink;
            yield return request.SendWebRequest();

            var problem = ModelControll.PayloadProblem(request, "slice bundle");
            if (problem is null && request.downloadHandler.data is null && sink is null)
                problem = new LoadFailure(LoadPart.Slices, LoadFailureKind.Unreachable, "slice bundle: download incomplete");
            if (problem is not null)
            {
                Fail(problem with { Part = LoadPart.Slices });
                yield break;
            }

            body = sink is null ? BundleBody.InMemory(request.downloadHandler.data!, writable: true) : BundleBody.InFile(file!, sink.Written);
            var bodyHash = sink?.Sha256();
            var owned = body;
            string? scratch = ScratchDirectory;
            var layout = Layout;
            // Checking, decrypting and unpacking a large bundle takes a good part of a second: off the
            // main thread, so that frames and the structures' downloads go on meanwhile. A thread of
            // its own: the work is long and must not wait for a busy thread pool.
            var unpacked = Task.Factory.StartNew(() =>
            {
                // The cipher has no integrity of its own: the body is checked before anything is decrypted.
                if (bodyHash is null) ModelControll.CheckPayload(owned.ReadAll(), sha256, "slice bundle");
                else ModelControll.CheckPayload(bodyHash, owned.Length, sha256, "slice bundle");
                try
                {
                    return SliceBundle.ReadBody(owned, key, scratch: true, scratch, layout);
                }
                finally
                {
                    // Closing the scratch file frees its pages: here, not on the main thread.
                    owned.Dispose();
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            yield return unpacked;
            try
            {
                BuildStore(unpacked.GetAwaiter().GetResult());
            }
            catch (Exception ex)
            {
                Fail(new LoadFailure(LoadPart.Slices, LoadFailureKind.Damaged, $"slice bundle: {ModelControll.Describe(ex)}"));
            }
        }
        finally
        {
            // Also when the routine is stopped early (the viewer closes): the scratch file goes.
            sink?.Dispose();
            if (body is not null) body.Dispose();
            else file?.Dispose();
        }
    }

    /// <summary>
    /// Unwrap, read, parse, order, measure, draw the first slice and signal (one frame), with the
    /// pixel block held in memory. The body is left as it is.
    /// </summary>
    internal void BuildStore(byte[] body, string key) => BuildStore(SliceBundle.ReadBody(BundleBody.InMemory(body, writable: false), key, scratch: false, layout: Layout));

    private void BuildStore(SliceBundle.Contents contents)
    {
        using var list = contents.AttributeList;
        var block = contents.PixelBlock;
        int firstNew = DicomList.Count;
        try
        {
            if (list is not null)
            {
                if (list.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException("The slice attribute list is not an array");
                foreach (var slice in list.RootElement.EnumerateArray())
                {
                    var record = new DICOMImageJPG();
                    record.GetJPGtag(slice);
                    if (block is null) throw new InvalidDataException("The slice bundle has no pixel block");
                    record.CreateJPG(block);
                    DicomList.Add(record);
                }
            }
            FinishStore(firstNew);
        }
        catch
        {
            // The slices of a refused bundle go with their block.
            if (DicomList.Count > firstNew) DicomList.RemoveRange(firstNew, DicomList.Count - firstNew);
            block?.Dispose();
            throw;
        }
        if (block is not null) _blocks.Add(block);
    }

    /// <summary>Empties the slice store and gives back its pixel blocks (unmapping their scratch files).</summary>
    public void ClearStore()
    {
        DicomList = new();
        curImage = null;
        StoreReady = false;
        _geometry = null;
        foreach (var b in _blocks) b.Dispose();
        _blocks.Clear();
    }

    protected override void OnDestroy()
    {
        ClearStore();
        base.OnDestroy();
    }

    /// <summary>
    /// Fills the store from slice records read by other means (each with its attributes, samples and
    /// slot), then orders, measures, draws and signals as a loaded bundle does. Throws on the same
    /// faults as a bundle (no slices, fewer than two, a slot out of range or used twice).
    /// </summary>
    public void LoadRecords(IEnumerable<DICOMImageJPG> records)
    {
        int firstNew = DicomList.Count;
        DicomList.AddRange(records);
        FinishStore(firstNew);
    }

    private void FinishStore(int firstNew)
    {
        if (DicomList.Count == 0) throw new InvalidDataException("The slice bundle holds no slices");
        OrderStore(firstNew);
        MeasureSeries();
        DrawFirstSlice();

        curindex = 0;
        w = curImage!.windowWith;
        c = curImage.windowCenter;
        _seriesWindow = (w, c);
        presetName = AutoPreset;
        dicomhelper = new ImagePlaneHelper(
            new ImagePositionPatient(FirstPixPos.X, FirstPixPos.Y, FirstPixPos.Z),
            new ImageOrientationPatient(Frame_Vec[0, 0], Frame_Vec[0, 1], Frame_Vec[0, 2], Frame_Vec[1, 0], Frame_Vec[1, 1], Frame_Vec[1, 2]),
            new PixelSpacing(PixSpace.X, PixSpace.Y),
            rows, cols);

        // The loading indicator stays: it waits for the model, not for the slices.
        if (BadianBtn.Instance is { } b) b.dcmDone = true;
        if (QiehuanBtn.Instance is { } q) q.dcmDone = true;
        if (LiandongBtn.Instance is { } l) l.dcmDone = true;
        StoreReady = true;
        _geometry = null;
        // The store is shown at its opening slice before anyone hears it is ready, so that no frame
        // (nor a script reading the state as the load completes) sees the first slice in its place.
        ShowOpeningSlice();
        Debug.Log(FormattableString.Invariant(
            $"slice store ready: {DicomList.Count} slices of {rows} x {cols}, pixel spacing {PixSpace.X:0.###} x {PixSpace.Y:0.###} mm, slice distance {PixSpace.Z:0.###} mm"));
        BundleLoaded?.Invoke();
    }

    /// <summary>Puts each record at the slot its index names, reversed when z falls from the first to the second record.</summary>
    private void OrderStore(int firstNew)
    {
        int n = DicomList.Count;
        if (n < 2) throw new InvalidDataException("The slice bundle needs at least two slices");
        // With n records, each index within 0..n-1 and none repeated, every slot ends up filled;
        // the null-forgiving read further down relies on this.
        var slots = new DICOMImageJPG?[n];
        foreach (var r in DicomList)
        {
            if (r.byteindex < 0 || r.byteindex >= n) throw new InvalidDataException($"Slice index {r.byteindex} is outside 0..{n - 1}");
            if (slots[r.byteindex] is not null) throw new InvalidDataException($"Slice index {r.byteindex} appears twice");
            slots[r.byteindex] = r;
        }
        // The z values are taken in attribute-list order, before sorting by index.
        float z0 = DicomList[firstNew].GetPixSpaceZ();
        float z1 = DicomList[Math.Min(firstNew + 1, n - 1)].GetPixSpaceZ();
        float d = z0 - z1;
        // The quotient is the sign of d, and the zero test avoids dividing by zero. With z 10 then
        // 5, d is 5 and the sign 1, so three slots are stored as 2, 1, 0; equal or rising z keeps
        // index order.
        bool reverse = d != 0 && d / MathF.Abs(d) > 0;
        var store = new List<DICOMImageJPG>(n);
        for (int k = 0; k < n; k++) store.Add(slots[reverse ? n - 1 - k : k]!);
        DicomList = store;
    }

    private void MeasureSeries()
    {
        var e0 = DicomList[0];
        var e1 = DicomList[1];
        // Every picture (native, reformats) is drawn at the series' one size.
        foreach (var r in DicomList)
            if (r.rows != e0.rows || r.cols != e0.cols)
                throw new InvalidDataException($"Slice {r.byteindex} is {r.rows} x {r.cols}; the series' first slice is {e0.rows} x {e0.cols}");
        axis = e0.CheckAxis() switch { "Sagittal" => 0, "Coronal" => 1, _ => 2 };
        curImage = e0;
        rows = e0.rows;
        cols = e0.cols;
        FirstPixPos = new Vector3((float)e0.top_left_corner[0], (float)e0.top_left_corner[1], (float)e0.top_left_corner[2]);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) Frame_Vec[i, j] = (float)e0.frame_vec[i, j];
        PixSpace = new Vector3(e0.pixel_space[0], e0.pixel_space[1], MathF.Abs((float)e1.top_left_corner[2] - (float)e0.top_left_corner[2]));
        xdrec = Frame_Vec[0, 0];
        ydrec = Frame_Vec[1, 1];
        zdrec = Frame_Vec[2, 2];
        if (e0.HeadF == "FFS") zdrec = -zdrec;
    }

    private void DrawFirstSlice()
    {
        ZdcmTemp = null;
        if (rows <= 0 || cols <= 0) throw new InvalidDataException($"Slice size {rows} x {cols} cannot be drawn");
        // Rows is the width and cols the height, matching the pixel layout of convertTo82, which
        // throws for a grey slice if the texture has another size.
        ZdcmTemp = new Texture2D(rows, cols) { name = "ZdcmTemp" };
        curImage!.GetImage(s => { if (dicomImgUI is not null) dicomImgUI.sprite = s; }, ZdcmTemp);
    }
}
