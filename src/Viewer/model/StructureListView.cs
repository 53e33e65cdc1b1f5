using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// How the structure list reads on screen: a scroll bar under the rows whenever they do not all fit,
/// a filter field beside the list's tab when there are more than <see cref="FilterThreshold"/>
/// structures (a row stays while its name contains the typed text), and a mark on every row whose
/// structure is hidden (by its toggle or at 0 % opacity). A structure picked on the model while its
/// row is filtered out clears the filter, so the list can show it.
/// </summary>
public class StructureListView : MonoBehaviour
{
    public const int FilterThreshold = 8;
    /// <summary>Name of the mark a row shows while its structure is hidden.</summary>
    public const string HiddenMarkName = "HiddenMark";
    /// <summary>Opacity of a hidden structure's row.</summary>
    public const float HiddenRowAlpha = 0.55f;

    public ModelPnlCtl? list;
    public ScrollRect? scroll;
    public Scrollbar? scrollbar;
    public InputField? filter;
    /// <summary>The list's panel; the filter is shown only with it.</summary>
    public GameObject? panel;

    private string _applied = "";
    private int _rows = -1;

    public bool FilterShown => filter is { gameObject.activeSelf: true };
    public string FilterText => FilterShown ? filter!.text.Trim() : "";
    public bool ScrollbarShown => scrollbar is { gameObject.activeSelf: true };

    protected override void Start()
    {
        if (list is not null) list.SelectionChanged += Reveal;
        // Dragging the bar scrolls the rows (the view only moves the bar while the rows move).
        scrollbar?.onValueChanged.AddListener(v => { if (scroll is not null) scroll.horizontalNormalizedPosition = v; });
    }

    // The filter stands beside the tab, outside the panel: it goes with the list.
    protected override void OnDisable() => filter?.gameObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (list is not null) list.SelectionChanged -= Reveal;
    }

    /// <summary>True when the row's structure name passes the filter.</summary>
    public static bool Matches(string name, string filterText) =>
        filterText.Length == 0 || name.Contains(filterText, StringComparison.OrdinalIgnoreCase);

    protected override void LateUpdate()
    {
        if (list is null) return;
        bool wantFilter = list.modelList.Count > FilterThreshold && panel is { activeInHierarchy: true };
        if (filter is not null && filter.gameObject.activeSelf != wantFilter) filter.gameObject.SetActive(wantFilter);
        var text = FilterText;
        if (text != _applied || list.modelList.Count != _rows)
        {
            _applied = text;
            _rows = list.modelList.Count;
            foreach (var row in list.modelList)
            {
                var name = row.GetComponent<ModelInfo>()?.model?.name ?? "";
                bool keep = Matches(name, text);
                if (row.activeSelf != keep) row.SetActive(keep);
            }
            Relayout();
            // The first row that passes comes into view.
            if (scroll is not null) scroll.horizontalNormalizedPosition = 0;
        }
        foreach (var row in list.modelList)
        {
            if (row.GetComponent<ModelInfo>() is not { } info) continue;
            bool hidden = IsHidden(info);
            if (row.transform.Find(HiddenMarkName)?.gameObject is { } mark && mark.activeSelf != hidden) mark.SetActive(hidden);
            var group = row.GetComponent<CanvasGroup>() ?? row.AddComponent<CanvasGroup>();
            group.alpha = hidden ? HiddenRowAlpha : 1f;
        }
        UpdateScrollbar();
    }

    /// <summary>A structure hidden by its toggle or stepped to 0 % opacity.</summary>
    public static bool IsHidden(ModelInfo info) => info.IsHidden || info.model is { activeSelf: false };

    private void UpdateScrollbar()
    {
        if (scrollbar is null || scroll?.content is not { } content || scroll.viewport is not { } view) return;
        float viewWidth = view.rect.width, contentWidth = content.rect.width;
        bool needed = contentWidth > viewWidth + 0.5f;
        if (scrollbar.gameObject.activeSelf != needed) scrollbar.gameObject.SetActive(needed);
        if (!needed || contentWidth <= 0) return;
        float size = Math.Clamp(viewWidth / contentWidth, 0.05f, 1f);
        if (MathF.Abs(scrollbar.size - size) > 1e-4f) scrollbar.size = size;
        float value = Math.Clamp(scroll.horizontalNormalizedPosition, 0f, 1f);
        if (MathF.Abs(scrollbar.value - value) > 1e-4f) scrollbar.SetValueWithoutNotify(value);
    }

    /// <summary>Lays the remaining rows out at once, so a scroll to one of them lands where it stands.</summary>
    private void Relayout()
    {
        if (scroll?.content is not { } content) return;
        content.gameObject.GetComponent<HorizontalLayoutGroup>()?.SetLayout();
        content.gameObject.GetComponent<ContentSizeFitter>()?.SetLayout();
        content.gameObject.GetComponent<HorizontalLayoutGroup>()?.SetLayout();
    }

    private void Reveal(GameObject? structure)
    {
        if (structure is null || list is null || filter is null || FilterText.Length == 0) return;
        if (Matches(structure.name, FilterText)) return;
        filter.text = "";
        LateUpdate();
        list.Select(structure);
    }
}
