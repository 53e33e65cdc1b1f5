using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// Toolbar buttons: each an object named after its class in the toolbar strip, with two looks of
/// the same size on top of each other ("Up", normal: a click presses; "Down", pressed: a click
/// releases), an icon and a short Chinese label, a tooltip with its function and keyboard shortcut,
/// and a dimmed look while the data it needs has not arrived. Buttons are kept in their
/// <c>order</c> along the strip, so other builders can add theirs in place.
/// </summary>
public static class ToolbarButtonsBuilder
{
    public const float ButtonWidth = 54f;
    public const string IconFontPath = "/usr/share/fonts/truetype/material-design-icons-iconfont/MaterialIcons-Regular.ttf";

    private static Font? _icons;
    private static bool _iconsTried;

    /// <summary>The icon font, when installed (the toolbar falls back to labels alone without it).</summary>
    public static Font? IconFont
    {
        get
        {
            if (_iconsTried) return _icons;
            _iconsTried = true;
            if (File.Exists(IconFontPath))
            {
                var f = Font.CreateFromFile(IconFontPath);
                if (f.isUsable) _icons = f;
            }
            return _icons;
        }
    }

    /// <summary>Shared parts: the tooltip and the shortcut handler of one toolbar.</summary>
    public sealed record Kit(RectTransform Strip, RectTransform Tip, Text TipText, ToolbarShortcuts Shortcuts);

    internal static Kit CreateKit(ToolbarRowParts row, RectTransform canvas)
    {
        var strip = row.Buttons;
        var layout = strip.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 2;
        layout.padding = new RectOffset(8, 8, 4, 4);
        layout.childAlignment = TextAnchor.MiddleLeft;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;

        var tip = SceneUi.Panel("ToolbarTooltip", canvas, new Color(0.05f, 0.06f, 0.07f, 0.95f));
        tip.anchorMin = tip.anchorMax = Vector2.Zero;
        tip.pivot = Vector2.Zero;
        if (tip.GetComponent<Image>() is { } ti) ti.raycastTarget = false;
        var text = SceneUi.Label("Text", tip, "", 13, ViewerScene.TextColor, TextAnchor.MiddleCenter);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        SceneUi.Stretch(text.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        tip.gameObject.SetActive(false);
        var shortcuts = row.Panel.gameObject.AddComponent<ToolbarShortcuts>();
        return new Kit(strip, tip, text, shortcuts);
    }

    /// <summary>
    /// Adds a button of class <typeparamref name="T"/> with its two looks; <paramref name="withLooks"/> false for
    /// buttons without a pressed look. A button that needs data has <paramref name="ready"/> (whether the data
    /// has arrived, asked of the button) and <paramref name="waitsFor"/> (the part of the load it comes with,
    /// so that the button says why once that part failed).
    /// </summary>
    public static T Add<T>(Kit kit, int order, string icon, string label, string tooltip, KeyCode? key,
        Func<T, bool>? ready = null, LoadPart? waitsFor = null, bool withLooks = true)
        where T : BtnClick, new()
    {
        var node = SceneUi.Node(typeof(T).Name, kit.Strip);
        node.sizeDelta = new Vector2(ButtonWidth, ViewerScene.ToolbarHeight - 8);
        var btn = node.gameObject.AddComponent<T>();
        var up = Look("Up", node, icon, label, pressed: false);
        var down = Look("Down", node, icon, label, pressed: true);
        btn.Btnup = up.gameObject;
        btn.Btndown = down.gameObject;
        down.gameObject.SetActive(false);
        if (withLooks) btn.BindLooks();
        else
        {
            // No pressed look: every click is a press.
            up.onClick.AddListener(btn.DownClick);
            down.onClick.AddListener(btn.DownClick);
        }

        var info = node.gameObject.AddComponent<ToolbarButtonInfo>();
        info.label = label;
        info.tooltip = tooltip;
        info.key = key;
        info.shortcut = key is { } k ? KeyName(k) : "";
        if (ready is not null) info.ready = () => ready(btn);
        if (waitsFor is { } part) info.unavailable = () => BtnClick.UnavailableBecause(part);
        info.button = btn;
        var tt = node.gameObject.AddComponent<ToolbarTooltip>();
        tt.info = info;
        tt.tip = kit.Tip;
        tt.tipText = kit.TipText;
        tt.group = node.gameObject.AddComponent<CanvasGroup>();
        kit.Shortcuts.buttons.Add(info);
        node.gameObject.AddComponent<ToolbarOrder>().order = order;
        Reorder(kit.Strip);
        return btn;
    }

    private static string KeyName(KeyCode k) => k switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)k).ToString(),
        _ => k.ToString(),
    };

    private static void Reorder(RectTransform strip)
    {
        var items = strip.transform.Children.Select(t => (t, o: t.gameObject.GetComponent<ToolbarOrder>()?.order ?? int.MaxValue)).ToList();
        int i = 0;
        foreach (var (t, _) in items.OrderBy(x => x.o)) t.SetSiblingIndex(i++);
    }

    private static Button Look(string name, RectTransform parent, string icon, string label, bool pressed)
    {
        var bg = pressed ? ViewerScene.Accent : new Color(1, 1, 1, 0.001f);
        var rt = SceneUi.Panel(name, parent, bg);
        SceneUi.Stretch(rt, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = rt.gameObject.GetComponent<Image>();
        var fg = pressed ? Color.white : ViewerScene.TextColor;
        var font = IconFont;
        if (font is not null && icon.Length > 0)
        {
            var ic = SceneUi.Label("Icon", rt, icon, 22, fg, TextAnchor.MiddleCenter);
            ic.font = font;
            SceneUi.Stretch(ic.rectTransform, new Vector2(0, 0.42f), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero);
            var lab = SceneUi.Label("Label", rt, label, 12, fg, TextAnchor.MiddleCenter);
            SceneUi.Stretch(lab.rectTransform, new Vector2(0, 0), new Vector2(1, 0.42f), new Vector2(0.5f, 0), Vector2.Zero);
        }
        else
        {
            var lab = SceneUi.Label("Label", rt, label, 14, fg, TextAnchor.MiddleCenter);
            SceneUi.Stretch(lab.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        }
        return b;
    }

    /// <summary>A thin gap between groups of buttons.</summary>
    public static void Separator(Kit kit, int order)
    {
        var s = SceneUi.Panel("ToolbarSeparator", kit.Strip, ViewerScene.LineColor);
        s.sizeDelta = new Vector2(1, ViewerScene.ToolbarHeight - 24);
        if (s.GetComponent<Image>() is { } img) img.raycastTarget = false;
        s.gameObject.AddComponent<ToolbarOrder>().order = order;
        Reorder(kit.Strip);
    }
}

/// <summary>Position of a toolbar item along the strip.</summary>
public sealed class ToolbarOrder : MonoBehaviour
{
    public int order;
}
