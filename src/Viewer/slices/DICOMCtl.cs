using System.Collections;
using System.Numerics;
using System.Text.Json;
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
    public int axis = 2;
    public int rows;
    public int cols;
    public Vector3 FirstPixPos;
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

    private IEnumerator LoadDicomJPGData(string url, string key, string? sha256)
    {
        using var request = WebRequest.Get(url);
        request.timeout = RequestTimeoutSeconds;
        request.maxBytes = MaxBundleBytes;
        yield return request.SendWebRequest();

        var problem = ModelControll.PayloadProblem(request, "slice bundle");
        if (problem is null && request.downloadHandler.data is null)
            problem = new LoadFailure(LoadPart.Slices, LoadFailureKind.Unreachable, "slice bundle: download incomplete");
        if (problem is not null)
        {
            Fail(problem with { Part = LoadPart.Slices });
            yield break;
        }

        // The download is this routine's own: it is unwrapped in place. Checking, decrypting and
        // unpacking a large bundle takes a good part of a second: off the main thread, so that frames
        // and the structures' downloads go on meanwhile.
        var body = request.downloadHandler.data!;
        // A thread of its own: the work is long and must not wait for a busy thread pool.
        var unpacked = Task.Factory.StartNew(() =>
        {
            // The cipher has no integrity of its own: the body is checked before anything is decrypted.
            ModelControll.CheckPayload(body, sha256, "slice bundle");
            return ReadBundle(body, key, ownsBody: true);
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

    private static SliceBundle.Contents ReadBundle(byte[] body, string key, bool ownsBody)
    {
        var archive = ownsBody ? SliceBundle.UnwrapInPlace(body, key) : new ArraySegment<byte>(SliceBundle.Unwrap(body, key));
        return SliceBundle.ReadArchive(archive, SliceBundle.ImpliedPixelBytes);
    }

    /// <summary>
    /// Unwrap, read, parse, order, measure, draw the first slice and signal (one frame). With
    /// <paramref name="ownsBody"/> the body is unwrapped in place (changed), so that a large bundle
    /// is not held twice; otherwise it is left as it is.
    /// </summary>
    internal void BuildStore(byte[] body, string key, bool ownsBody = false) => BuildStore(ReadBundle(body, key, ownsBody));

    private void BuildStore(SliceBundle.Contents contents)
    {
        using var list = contents.AttributeList;
        int firstNew = DicomList.Count;
        if (list is not null)
        {
            if (list.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException("The slice attribute list is not an array");
            foreach (var slice in list.RootElement.EnumerateArray())
            {
                var record = new DICOMImageJPG();
                record.GetJPGtag(slice);
                if (contents.PixelBlock is null) throw new InvalidDataException("The slice bundle has no pixel block");
                record.CreateJPG(contents.PixelBlock);
                DicomList.Add(record);
            }
        }
        FinishStore(firstNew);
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
        var slots = new DICOMImageJPG?[n];
        foreach (var r in DicomList)
        {
            if (r.byteindex < 0 || r.byteindex >= n) throw new InvalidDataException($"Slice index {r.byteindex} is outside 0..{n - 1}");
            if (slots[r.byteindex] is not null) throw new InvalidDataException($"Slice index {r.byteindex} appears twice");
            slots[r.byteindex] = r;
        }
        float z0 = DicomList[firstNew].GetPixSpaceZ();
        float z1 = DicomList[Math.Min(firstNew + 1, n - 1)].GetPixSpaceZ();
        float d = z0 - z1;
        bool reverse = d != 0 && d / MathF.Abs(d) > 0;
        var store = new List<DICOMImageJPG>(n);
        for (int k = 0; k < n; k++) store.Add(slots[reverse ? n - 1 - k : k]!);
        DicomList = store;
    }

    private void MeasureSeries()
    {
        var e0 = DicomList[0];
        var e1 = DicomList[1];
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
        ZdcmTemp = new Texture2D(rows, cols) { name = "ZdcmTemp" };
        curImage!.GetImage(s => { if (dicomImgUI is not null) dicomImgUI.sprite = s; }, ZdcmTemp);
    }
}
