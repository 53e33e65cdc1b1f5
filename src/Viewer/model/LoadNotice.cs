using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// The notice at the top of the viewer naming what did not load (structures, slices, report), shown
/// once the error box is closed and kept until the clinician dismisses it.
/// </summary>
public class LoadNotice : MonoBehaviour
{
    /// <summary>The live instance of the current world.</summary>
    public static LoadNotice? Instance { get => WorldInstance<LoadNotice>.Get(); private set => WorldInstance<LoadNotice>.Set(value); }

    public GameObject? panel;
    public Text? text;
    public Button? closebtn;

    /// <summary>The text shown, or null while the notice is not shown.</summary>
    public string? Shown => panel is { activeSelf: true } && text is not null ? text.text : null;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        closebtn?.onClick.AddListener(Dismiss);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Show(string? notice)
    {
        if (notice is null || panel is null) return;
        if (text is not null) text.text = notice;
        panel.SetActive(true);
    }

    public void Dismiss() => panel?.SetActive(false);

    /// <summary>"未加载：肝（数据已损坏）、DICOM图像（无法连接病例服务）", or what kept the case from opening; null without failures.</summary>
    public static string? TextFor(CaseLoadState load)
    {
        if (!load.Failed) return null;
        if (load.FailuresOf(LoadPart.Record).FirstOrDefault() is { } record) return $"病例未能打开：{record.ShortReason}";
        var parts = LoadFailure.InTellingOrder(load.Failures).Where(f => f.Part is LoadPart.Model or LoadPart.Slices or LoadPart.Report)
            .GroupBy(f => f.Subject).Select(g => $"{g.Key}（{g.First().ShortReason}）").ToList();
        if (parts.Count == 0) return null;
        var shown = parts.Count <= LoadFailureText.NamedSubjects ? parts : parts.Take(LoadFailureText.NamedSubjects).Append($"等 {parts.Count} 项");
        return "未加载：" + string.Join("、", shown);
    }
}
