using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// The overview of every key and mouse action, over the whole window: F1 or "?" shows it and hides it
/// again, as do Escape and a click anywhere while it is shown (the click is the overlay's alone: it closes on the release). Not while text is being typed into a field.
/// The toolbar's keys are read from the toolbar itself, so the overview lists what the buttons really answer to.
/// </summary>
public class ShortcutOverlay : MonoBehaviour
{
    /// <summary>One line of the overview: the keys or mouse action, and what it does.</summary>
    public sealed record Row(string Group, string Keys, string Action);

    /// <summary>What is not a toolbar button: navigation, the slice panel, the report, measuring, editing.</summary>
    public static readonly Row[] Fixed =
    [
        new("模型", "左键拖动", "旋转模型"),
        new("模型", "右键或中键拖动", "平移模型"),
        new("模型", "滚轮 / Ctrl + 左键拖动", "缩放"),
        new("模型", "单击结构", "选中结构（结构列表滚到该行）"),
        new("模型", "单击空白处", "取消选中"),
        new("模型", "分离模式下拖动结构", "移动单个结构"),
        new("模型", "D", "切换透明显示方式"),
        new("测量", "单击模型", "放置测量点或标注"),
        new("测量", "删除模式下单击标签", "删除该测量"),
        new("编辑", "Ctrl + Z", "撤销"),
        new("编辑", "Ctrl+Shift+Z / Ctrl+Y", "重做"),
        new("编辑", "Esc", "退出测量模式（丢弃未完成的点）或关闭面板"),
        new("切片", "滚轮 / ↑ ↓", "上一张 / 下一张切片"),
        new("切片", "PageUp / PageDown", "前后跳 10 张"),
        new("切片", "Ctrl + 滚轮", "缩放切片"),
        new("切片", "左键拖动", "调窗宽窗位"),
        new("切片", "右键或中键拖动", "平移切片"),
        new("切片", "K", "显示或隐藏结构轮廓"),
        new("四视图", "单击切片", "移动靶点，其余视图随之"),
        new("四视图", "滚轮 / ↑ ↓", "指针下的视图换片"),
        new("报告", "滚轮 / Ctrl + 滚轮", "滚动页面 / 缩放"),
        new("结构列表", "滚轮 / 拖动滚动条", "滚动列表"),
        new("帮助", "F1 / ?", "显示或关闭本快捷键一览"),
    ];

    /// <summary>The live instance of the current world.</summary>
    public static ShortcutOverlay? Instance { get => WorldInstance<ShortcutOverlay>.Get(); private set => WorldInstance<ShortcutOverlay>.Set(value); }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The toolbar whose buttons and keys are listed.</summary>
    public ToolbarShortcuts? toolbar;
    /// <summary>The overlay's root (dimmed backdrop and the box); hidden while closed.</summary>
    public GameObject? root;
    /// <summary>Fills the shown texts from the rows each time the overlay opens.</summary>
    public Action<IReadOnlyList<Row>>? show;

    public bool IsOpen => root is { activeSelf: true };

    /// <summary>Every line, toolbar buttons first in their order, then the fixed ones.</summary>
    public IReadOnlyList<Row> Rows()
    {
        var rows = new List<Row>();
        foreach (var b in toolbar?.buttons ?? [])
            if (b.shortcut.Length > 0) rows.Add(new Row("工具栏", b.shortcut, b.tooltip.Length > 0 ? b.tooltip : b.label));
        rows.AddRange(Fixed);
        return rows;
    }

    public void Open()
    {
        if (root is null) return;
        show?.Invoke(Rows());
        _openedNow = true;
        root.SetActive(true);
        root.transform.SetAsLastSibling();
    }

    public void Close() => root?.SetActive(false);

    protected override void Update()
    {
        if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;
        bool toggle = Input.GetKeyDown(KeyCode.F1) || Input.inputString.Contains('?') || Input.inputString.Contains('？');
        if (toggle)
        {
            if (IsOpen) Close();
            else Open();
        }
    }

    // After every update, so that Escape's other work sees the overview still open and leaves it alone.
    protected override void LateUpdate()
    {
        if (IsOpen && !_openedNow && (Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1))) Close();
        _openedNow = false;
    }

    private bool _openedNow;
}
