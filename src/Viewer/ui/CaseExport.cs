using System.Globalization;
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Export (Ctrl+S or the toolbar's 导出): a PNG of the window as shown — with the case header and, for
/// that picture, the date and time of the export in it — and the measurements list as CSV beside it,
/// both in the user's pictures folder (<see cref="ExportFolder"/>). A notice names the files.
/// </summary>
public class CaseExport : MonoBehaviour
{
    public static CaseExport? Instance { get => WorldInstance<CaseExport>.Get(); private set => WorldInstance<CaseExport>.Set(value); }

    /// <summary>"导出 2027-01-02 09:45:12" in the header, shown only while the picture is taken.</summary>
    public Text? stamp;
    /// <summary>The notice naming the written files.</summary>
    public GameObject? notice;
    public Text? noticeText;
    public ModelControll? model;
    /// <summary>Seconds the notice stays.</summary>
    public float noticeSeconds = 8f;

    /// <summary>What an export wrote: the picture (null without a window or when it failed), the table and its rows.</summary>
    public sealed record Result(string Folder, string? Png, string? Csv, List<string[]> Rows, bool Done, string? Error, DateTime At);

    /// <summary>The last export (also while its picture is still being taken: <see cref="Result.Done"/> false).</summary>
    public Result? Last { get; private set; }
    public bool Busy => Last is { Done: false };

    private float _noticeUntil;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (notice is { activeSelf: true } && Time.time > _noticeUntil) notice.SetActive(false);
        if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.S)) Export();
    }

    /// <summary>Folder the next export goes to when set (the script's <c>export &lt;dir&gt;</c>); otherwise <see cref="ExportFolder.Resolve"/>.</summary>
    public string? folderOnce;

    /// <summary>Writes the table now and asks the window for the picture of the next frame.</summary>
    public void Export()
    {
        if (Busy) return;
        var at = DateTime.Now;
        string folder = folderOnce ?? ExportFolder.Resolve();
        folderOnce = null;
        var m = Model();
        var rows = MeasureTool.Instance is { } tool
            ? MeasurementCsv.Rows(tool, w => SliceGeometry.ModelToPatient(m is not null ? m.transform.InverseTransformPoint(w) : w))
            : new List<string[]>();
        string baseName = ExportFolder.BaseName(m?.MidID, at);
        string png, csv;
        try
        {
            Directory.CreateDirectory(folder);
            // Two exports within one second keep both.
            string name = baseName;
            for (int k = 2; File.Exists(Path.Combine(folder, name + ".png")) || File.Exists(Path.Combine(folder, name + ".csv")); k++) name = $"{baseName}-{k}";
            png = Path.Combine(folder, name + ".png");
            csv = Path.Combine(folder, name + ".csv");
            MeasurementCsv.Write(csv, rows);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Finish(new Result(folder, null, null, rows, true, $"无法写入 {folder}：{ex.Message}", at));
            return;
        }
        var window = World.Current.TryGetService<WindowServices>();
        ShowStamp(at);
        Last = new Result(folder, null, csv, rows, false, null, at);
        if (window is null || !window.RequestScreenshot(png, ok => Finish(Last! with
            {
                Png = ok ? png : null,
                Done = true,
                Error = ok ? null : $"无法写入 {png}",
            })))
        {
            Finish(Last with { Done = true, Error = "没有窗口，无法导出图片" });
        }
    }

    private void ShowStamp(DateTime at)
    {
        if (stamp is null) return;
        stamp.text = "导出 " + at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        stamp.gameObject.SetActive(true);
    }

    private void Finish(Result r)
    {
        Last = r;
        stamp?.gameObject.SetActive(false);
        if (r.Error is null) Debug.Log($"export: {r.Png} and {r.Csv} ({r.Rows.Count} measurements)");
        else Debug.LogWarning($"export: {r.Error}" + (r.Csv is null ? "" : $"; the measurements were written to {r.Csv}"));
        string text = r.Error is null
            ? $"已导出：{r.Png}\n测量表：{Path.GetFileName(r.Csv)}（{r.Rows.Count} 项）"
            : r.Csv is null ? $"导出失败：{r.Error}" : $"{r.Error}\n测量表已导出：{r.Csv}";
        if (noticeText is not null) noticeText.text = text;
        if (notice is not null)
        {
            notice.SetActive(true);
            notice.transform.SetAsLastSibling();
        }
        _noticeUntil = Time.time + noticeSeconds;
    }

    private ModelControll? Model() =>
        model is { IsDestroyed: false } ? model : model = GameObject.Find("ModelRoot")?.GetComponent<ModelControll>() ?? GameObject.FindObjectOfType<ModelControll>();
}
