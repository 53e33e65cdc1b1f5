using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// The sliding bottom panel that holds the structure list: its tab shows or hides it, riding on
/// top of the panel while it is shown.
/// </summary>
public class BottomPnl : MonoBehaviour
{
    public GameObject? bottomPnl;
    public RectTransform? bgCanvas;
    /// <summary>The structure list's content (its rows).</summary>
    public RectTransform? modelPnl;
    public bool isShow;
    /// <summary>Where the tab rests while the panel is hidden (above the toolbar).</summary>
    public float restY = 47;

    protected override void Start()
    {
        if (bgCanvas is not null) bgCanvas.sizeDelta = new Vector2(Screen.width, Screen.height);
    }

    private RectTransform? Own => gameObject.GetComponent<RectTransform>();

    /// <summary>The tab: shows the panel when hidden, hides it when shown.</summary>
    public void BtnClick()
    {
        if (isShow)
        {
            Hide();
            return;
        }
        bottomPnl?.SetActive(true);
        isShow = true;
        float h = bottomPnl?.GetComponent<RectTransform>()?.rect.height ?? 0;
        if (Own is { } rt) rt.anchoredPosition = new Vector2(0, h + restY);
        SetContentY();
    }

    /// <summary>Puts the list content back at y 0 (its x, the scroll position along the list, is kept).</summary>
    public void SetContentY()
    {
        if (modelPnl is null) return;
        modelPnl.anchoredPosition = new Vector2(modelPnl.anchoredPosition.X, 0);
    }

    public void Hide()
    {
        bottomPnl?.SetActive(false);
        isShow = false;
        if (Own is { } rt) rt.anchoredPosition = new Vector2(0, restY);
    }
}
