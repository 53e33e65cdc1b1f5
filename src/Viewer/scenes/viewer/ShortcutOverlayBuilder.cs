/*
 * Builds the hidden shortcut layer and gives the ShortcutOverlay component a callback that lays
 * out whatever rows it is passed. The callback keeps its labels between calls, adding more when a
 * list is longer and hiding the surplus when it is shorter. It fills and sizes the box but does
 * not make the layer visible.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The shortcut overview "ShortcutOverlay": a dimmed layer over the whole window (a click on it closes
/// it) with a box of two columns, each line a key or mouse action and what it does.
/// </summary>
internal static class ShortcutOverlayBuilder
{
    /// <summary>
    /// The width splits into an 18 margin on both sides and two columns of 452; KeysWidth is the
    /// part of a column kept for the key names.
    /// </summary>
    public const float BoxWidth = 940f, RowHeight = 22f, KeysWidth = 170f;

    public static ShortcutOverlayParts Build(RectTransform canvas, ToolbarShortcuts toolbar)
    {
        var layer = SceneUi.Panel("ShortcutOverlay", canvas, new Color(0, 0, 0, 0.55f));
        SceneUi.Stretch(layer, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var box = SceneUi.Panel("ShortcutBox", layer, ViewerScene.PanelColor);
        // The height of 200 is provisional, since each run of the show callback sets it from the
        // row count.
        SceneUi.Place(box, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BoxWidth, 200), new Vector2(0.5f, 0.5f));
        var title = SceneUi.Label("ShortcutTitle", box, "快捷键与鼠标操作", 17, ViewerScene.TextColor, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Place(title.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(18, -10), new Vector2(400, 28), new Vector2(0, 1));
        var hint = SceneUi.Label("ShortcutHint", box, "F1 / ? / Esc 或单击任意处关闭", 12, ViewerScene.MutedText, TextAnchor.MiddleRight);
        SceneUi.Place(hint.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-18, -10), new Vector2(300, 28), new Vector2(1, 1));

        // The component sits on the canvas, so hiding the layer does not deactivate the object
        // that carries it.
        var overlay = canvas.gameObject.AddComponent<ShortcutOverlay>();
        overlay.toolbar = toolbar;
        overlay.root = layer.gameObject;
        // Captured by the callback below, so the label pairs outlive a single call and are reused
        // by index.
        var lines = new List<(Text keys, Text action)>();
        overlay.show = rows =>
        {
            // Two columns, filled top to bottom; the box grows to the longer one.
            int perColumn = (rows.Count + 1) / 2;
            float columnWidth = (BoxWidth - 36) / 2;
            for (int i = 0; i < rows.Count; i++)
            {
                if (i >= lines.Count)
                {
                    var k = SceneUi.Label("Keys", box, "", 13, ViewerScene.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
                    var a = SceneUi.Label("Action", box, "", 13, ViewerScene.TextColor, TextAnchor.MiddleLeft);
                    lines.Add((k, a));
                }
                var (keys, action) = lines[i];
                // With 7 rows, index 5 falls in column 1, row 1: x = 18 + 452 = 470 and y = -48 -
                // 22 = -70. The first row starts at -48, just below the title, which ends at -38.
                float x = 18 + (i / perColumn) * columnWidth, y = -48 - (i % perColumn) * RowHeight;
                SceneUi.Place(keys.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, y), new Vector2(KeysWidth - 8, RowHeight), new Vector2(0, 1));
                SceneUi.Place(action.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x + KeysWidth, y), new Vector2(columnWidth - KeysWidth - 8, RowHeight), new Vector2(0, 1));
                // The text is fitted to the same width the label was given, 162 for keys and 274
                // for actions, so both places must change together.
                keys.text = Ellipsis.Fit(keys, rows[i].Keys, KeysWidth - 8);
                action.text = Ellipsis.Fit(action, rows[i].Action, columnWidth - KeysWidth - 8);
                keys.gameObject.SetActive(true);
                action.gameObject.SetActive(true);
            }
            // Labels left over from a longer earlier list are hidden, or their old text would stay
            // on screen.
            for (int i = rows.Count; i < lines.Count; i++)
            {
                lines[i].keys.gameObject.SetActive(false);
                lines[i].action.gameObject.SetActive(false);
            }
            // Four rows per column give 60 + 88 + 14 = 162. The box is centred by its pivot, so it
            // grows up and down equally.
            box.sizeDelta = new Vector2(BoxWidth, 60 + perColumn * RowHeight + 14);
        };
        layer.gameObject.SetActive(false);
        return new ShortcutOverlayParts(layer, overlay);
    }
}

public sealed record ShortcutOverlayParts(RectTransform Layer, ShortcutOverlay Overlay);
