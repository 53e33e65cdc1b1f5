using System.Numerics;
using Vantorelle.Engine;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Measure;

/// <summary>
/// The measurements list in the measurement panel: one row per finished measurement of its sources
/// (the measurement tool first) with its kind, value (a note's text) and the structures it lies on;
/// a click on a row highlights that measurement (again: no highlight), its delete button deletes it.
/// Rows are objects "MeasureRow 1", "MeasureRow 2", … with the delete button "DelBtn". Another
/// feature that measures joins the list by adding itself to <see cref="sources"/>.
/// </summary>
public class MeasureListView : MonoBehaviour
{
    /// <summary>The measurement tool on the model: its mode drives the hint line; it is the first source.</summary>
    public MeasureTool? tool;
    /// <summary>Further sources of measurements, listed after the tool's.</summary>
    public List<IMeasurementSource> sources = new();
    /// <summary>The rows' holder (a vertical layout inside a scroll view).</summary>
    public RectTransform? content;
    /// <summary>Shown instead of rows while there is no measurement.</summary>
    public Text? emptyText;
    /// <summary>The line that says what a tap does in the current mode.</summary>
    public Text? hint;

    public const float RowHeight = 28f;
    public static readonly Color RowColor = new(0.10f, 0.11f, 0.13f, 1f);
    public static readonly Color SelectedRowColor = new(0.13f, 0.36f, 0.66f, 1f);
    public static readonly Color TextColor = new(0.92f, 0.93f, 0.95f, 1f);
    public static readonly Color MutedColor = new(0.62f, 0.65f, 0.70f, 1f);

    private int _version = -1;
    private int _mode = int.MinValue;

    /// <summary>The texts each row shows, in list order: kind, value, structures.</summary>
    public IReadOnlyList<(string Kind, string Value, string Structures)> RowTexts { get; private set; } = [];

    private IEnumerable<IMeasurementSource> Sources => tool is null ? sources : sources.Prepend(tool);

    protected override void LateUpdate()
    {
        if (tool is null) return;
        if (tool.type != _mode)
        {
            _mode = tool.type;
            if (hint is not null) hint.text = HintFor(_mode);
        }
        int version = Sources.Sum(x => x.Version);
        if (version == _version) return;
        _version = version;
        Rebuild();
    }

    public static string HintFor(int mode) => mode switch
    {
        MeasureTool.Distance => "点击模型放两个点；拖动旋转模型；Esc 取消",
        MeasureTool.AngleMode => "点击三个点，第二个点是顶点；Esc 取消",
        MeasureTool.Note => "点击模型放标注，直接输入文字；Esc 取消",
        MeasureTool.Delete => "点击测量标签删除；Ctrl+Z 撤销",
        MeasureTool.Margin => "先点起点结构（如病灶），再点其他结构",
        _ => "选择测量方式；Esc 关闭面板",
    };

    private void Rebuild()
    {
        if (content is null) return;
        foreach (var child in content.transform.Children.ToArray()) GameObject.Destroy(child.gameObject);
        var texts = new List<(string, string, string)>();
        int n = 0;
        foreach (var e in Sources.SelectMany(x => x.Entries))
        {
            texts.Add((e.Caption, e.ValueText, e.StructuresText));
            AddRow(++n, e);
        }
        RowTexts = texts;
        content.sizeDelta = new Vector2(content.sizeDelta.X, n * (RowHeight + 2));
        emptyText?.gameObject.SetActive(n == 0);
    }

    private void AddRow(int index, IMeasurementEntry e)
    {
        var row = DefaultControls.CreateButton("MeasureRow " + index, content!.transform, "", new Vector2(100, RowHeight), 14);
        row.gameObject.layer = gameObject.layer;
        var rt = row.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, RowHeight);
        rt.anchoredPosition = new Vector2(0, -(index - 1) * (RowHeight + 2));
        if (row.targetGraphic is Image bg) bg.color = e.Selected ? SelectedRowColor : RowColor;
        foreach (var t in row.gameObject.GetComponentsInChildren<Text>(true)) GameObject.Destroy(t.gameObject);
        Column(rt, "Kind", e.Caption, 8, 60, TextColor);
        Column(rt, "Value", e.ValueText, 72, 150, TextColor);
        Column(rt, "Structures", e.StructuresText, 228, -1, MutedColor);
        row.onClick.AddListener(e.ToggleSelected);

        var del = DefaultControls.CreateButton("DelBtn", rt.transform, "删除", new Vector2(52, RowHeight - 6), 13);
        del.gameObject.layer = gameObject.layer;
        DefaultControls.Place(del.rectTransform, new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(52, RowHeight - 6));
        if (del.targetGraphic is Image dbg) dbg.color = new Color(0.30f, 0.16f, 0.16f, 1f);
        foreach (var t in del.gameObject.GetComponentsInChildren<Text>(true)) t.color = TextColor;
        del.onClick.AddListener(e.Delete);
    }

    private void Column(RectTransform row, string name, string text, float x, float width, Color color)
    {
        var t = DefaultControls.CreateText(name, row.transform, text, 14, color, TextAnchor.MiddleLeft);
        t.gameObject.layer = gameObject.layer;
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        var r = t.rectTransform;
        r.anchorMin = new Vector2(0, 0);
        r.anchorMax = new Vector2(width < 0 ? 1 : 0, 1);
        r.pivot = new Vector2(0, 0.5f);
        r.offsetMin = new Vector2(x, 0);
        r.offsetMax = width < 0 ? new Vector2(-62, 0) : new Vector2(x + width, 0);
        if (width < 0) t.text = Model.Ellipsis.Fit(t, text, MathF.Max(40, r.rect.width));
        else t.text = Model.Ellipsis.Fit(t, text, width - 4);
    }
}
