using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Escape steps back one level: while a note is being typed it closes the note's editor (the field
/// itself undoes the typing; an empty new note goes); while a measuring mode is on it cancels the
/// points picked so far and leaves the mode; otherwise it closes the open panel — a colour panel, the
/// toolbar mode pressed last (its panel or split view), or the clipping panel.
/// </summary>
public class EscapeKey : MonoBehaviour
{
    /// <summary>Panels closed by Escape before the toolbar's mode (the colour panel and picker).</summary>
    public List<GameObject> popups = new();
    /// <summary>The place the panels share: an open panel there (not the structure list, which only gives way) closes last.</summary>
    public PanelPlace? place;

    private bool _typing;
    private MeasureObj? _closeNote;

    protected override void Update()
    {
        bool typingNow = TypingField() is not null;
        bool typing = typingNow || _typing;
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // Over the shortcut overview, Escape only closes the overview.
        if (ShortcutOverlay.Instance is { IsOpen: true }) return;
        var tool = MeasureTool.Instance;
        if (typing)
        {
            // The field answers Escape in its own update; the note's editor closes once it has.
            if (tool?.curTip is { NoteOpen: true } note) _closeNote = note;
            return;
        }
        if (tool?.curTip is { NoteOpen: true } open)
        {
            open.ClosePnl();
            return;
        }
        if (tool is { type: not MeasureTool.None, Shown: true })
        {
            tool.LeaveMode();
            return;
        }
        foreach (var p in popups)
        {
            if (p is not { activeInHierarchy: true }) continue;
            p.SetActive(false);
            return;
        }
        if (BtnCtl.Find()?.CurrentBtn?.GetComponent<BtnClick>() is { IsPressed: true } current)
        {
            current.UpClick();
            return;
        }
        if (place?.Current is { givesWay: false, close: { } close }) close();
    }

    protected override void LateUpdate()
    {
        if (_closeNote is { IsDestroyed: false } n) n.ClosePnl();
        _closeNote = null;
        _typing = TypingField() is not null;
    }

    private InputField? TypingField() =>
        gameObject.World?.TryGetService<EventSystem>()?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true } f ? f : null;
}
