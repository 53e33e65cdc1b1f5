using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// The colour panel: recolours the structure of one list row from a palette. Its buttons are found
/// by name: "ClosePnl" closes, "SelectColor" applies the chosen colour, "MoreColors" opens the HSV
/// picker for the same row; every other button is a swatch offering its image's colour.
/// </summary>
public class ColorPnlCtl : MonoBehaviour
{
    public Image? curColor;
    public ModelInfo? clickObj;
    public Image? selectColor;
    /// <summary>The continuous picker, opened by "MoreColors".</summary>
    public ColorPick? picker;

    protected override void Start()
    {
        foreach (var b in gameObject.GetComponentsInChildren<Button>())
        {
            var btn = b;
            switch (btn.gameObject.name)
            {
                case "ClosePnl": btn.onClick.AddListener(ClosePnl); break;
                case "SelectColor": btn.onClick.AddListener(SelectColor); break;
                case "MoreColors": btn.onClick.AddListener(OpenPicker); break;
                default: btn.onClick.AddListener(() => ChangeCurColor(btn)); break;
            }
        }
    }

    public void ClosePnl() => gameObject.SetActive(false);

    public void ChangeCurColor(Button btn)
    {
        var img = btn.gameObject.GetComponent<Image>();
        if (selectColor is not null && img is not null) selectColor.color = img.color;
    }

    public void SelectColor()
    {
        if (clickObj is not null && selectColor is not null) clickObj.SetColor(selectColor.color);
        gameObject.SetActive(false);
    }

    public void SetCurColor(Color color)
    {
        if (curColor is not null) curColor.color = color;
    }

    /// <summary>Opens the HSV picker on this panel's row, starting from the row's colour.</summary>
    public void OpenPicker()
    {
        if (picker is null || clickObj is null) return;
        picker.SetClickObj(clickObj.gameObject);
        picker.gameObject.SetActive(true);
        picker.RGBToHSV(clickObj.color);
        gameObject.SetActive(false);
    }
}
