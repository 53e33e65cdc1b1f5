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

    /// <summary>Starts loading the slice bundle at <paramref name="url"/> and returns at once.</summary>
    public void LoadDicom(string url, string key) => StartCoroutine(LoadDicomJPGData(url, key));

    /// <summary>See <see cref="SliceBundle.IndexOf"/>.</summary>
    public static int IndexOf(byte[] data, byte[] find) => SliceBundle.IndexOf(data, find);

    /// <summary>Raised when a bundle's slice store is ready.</summary>
    public event Action? BundleLoaded;
    /// <summary>Raised with the reason when a bundle fails, just before the error box is shown.</summary>
    public event Action<string>? BundleFailed;

    private void ShowError(string reason)
    {
        BundleFailed?.Invoke(reason);
        ErrorMsgBox.Instance?.ShowError(LoadFailedText);
    }

    private IEnumerator LoadDicomJPGData(string url, string key)
    {
        using var request = WebRequest.Get(url);
        request.timeout = RequestTimeoutSeconds;
        request.maxBytes = MaxBundleBytes;
        yield return request.SendWebRequest();

        if (request.result != WebRequestResult.Success || request.responseCode != 200 || !request.downloadHandler.isDone
            || request.downloadHandler.data is null)
        {
            var why = request.responseCode is 0 or 200 ? request.error ?? "incomplete" : $"status {request.responseCode}";
            Debug.Log($"slice bundle request failed ({why}): {url}");
            ShowError($"slice bundle: download failed ({why})");
            yield break;
        }

        // The download is this routine's own: it is unwrapped in place. Decrypting and unpacking a
        // large bundle takes a good part of a second: off the main thread, so that frames and the
        // structures' downloads go on meanwhile.
        var body = request.downloadHandler.data;
        var unpacked = Task.Run(() => ReadBundle(body, key, ownsBody: true));
        yield return unpacked;
        try
        {
            BuildStore(unpacked.GetAwaiter().GetResult());
        }
        catch (Exception ex)
        {
            Debug.LogError($"slice bundle could not be loaded: {ex.GetType().Name}: {ex.Message}");
            ShowError($"slice bundle: {ex.GetType().Name}: {ex.Message}");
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

        if (LoadingCtl.Instance is { } loading) loading.LoadCompelete = true;
        if (BadianBtn.Instance is { } b) b.dcmDone = true;
        if (QiehuanBtn.Instance is { } q) q.dcmDone = true;
        if (LiandongBtn.Instance is { } l) l.dcmDone = true;
        StoreReady = true;
        _geometry = null;
        Debug.Log($"slice store ready: {DicomList.Count} slices of {rows} x {cols}, spacing {PixSpace}");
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
