using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>What a toolbar button is for, as its tooltip and the script state say it.</summary>
public class ToolbarButtonInfo : MonoBehaviour
{
    public string label = "";
    public string tooltip = "";
    /// <summary>The keyboard shortcut's name ("S", "F1"), or empty.</summary>
    public string shortcut = "";
    public KeyCode? key;
    /// <summary>Whether the data the button needs has arrived (null: it needs nothing).</summary>
    public Func<bool>? ready;
    /// <summary>Why the button's data will not arrive (it failed to load), or null (null function: it needs nothing).</summary>
    public Func<string?>? unavailable;
    public BtnClick? button;

    public bool IsReady => ready?.Invoke() ?? true;
    /// <summary>Why the button is not available, while the data it needs failed to load; otherwise null.</summary>
    public string? Unavailable => IsReady ? null : unavailable?.Invoke();

    /// <summary>Presses whichever of the button's two looks is shown, as a click on it would.</summary>
    public void Activate()
    {
        var b = button;
        if (b is null) return;
        var look = b.Btndown is { activeInHierarchy: true } ? b.Btndown : b.Btnup;
        var control = look?.GetComponent<Button>();
        if (control is not null) control.Press();
        else b.DownClick();
    }
}

/// <summary>
/// Shows a button's function and shortcut in a shared tooltip while the pointer rests on it, and
/// dims buttons whose data has not arrived yet (they still answer with their not-ready notice).
/// </summary>
public class ToolbarTooltip : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    public ToolbarButtonInfo? info;
    public RectTransform? tip;
    public Text? tipText;
    public CanvasGroup? group;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (info is null || tip is null || tipText is null) return;
        tipText.text = info.shortcut.Length > 0 ? $"{info.tooltip}  ({info.shortcut})" : info.tooltip;
        if (info.Unavailable is { } why) tipText.text = why.Replace('\n', ' ');
        var r = gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var parent = tip.transform.parent?.gameObject.GetComponent<RectTransform>();
        float scale = parent is null ? 1f : MathF.Max(0.01f, MathF.Abs(parent.transform.lossyScale.X));
        float width = MathF.Max(120, tipText.preferredWidth + 24);
        tip.sizeDelta = new Vector2(width, 30);
        float x = Math.Clamp(r.center.X / scale - width / 2, 4, Screen.width / scale - width - 4);
        tip.anchoredPosition = new Vector2(x, r.yMax / scale + 6);
        tip.gameObject.SetActive(true);
        tip.transform.SetAsLastSibling();
    }

    public void OnPointerExit(PointerEventData eventData) => tip?.gameObject.SetActive(false);

    protected override void OnDisable() => tip?.gameObject.SetActive(false);

    protected override void Update()
    {
        if (group is not null && info is not null) group.alpha = info.IsReady ? 1f : 0.4f;
    }
}

/// <summary>Keyboard shortcuts of the toolbar: a key works like a click on its button, unless text is being typed.</summary>
public class ToolbarShortcuts : MonoBehaviour
{
    public List<ToolbarButtonInfo> buttons = new();

    protected override void Update()
    {
        if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) return;
        if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is not null) return;
        foreach (var b in buttons)
        {
            if (b.key is not { } k || !Input.GetKeyDown(k) || !b.gameObject.activeInHierarchy) continue;
            b.Activate();
            return;
        }
    }
}
