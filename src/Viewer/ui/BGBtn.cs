using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>Background button (not exclusive): each press shows the next background, wrapping to the first.</summary>
public class BGBtn : BtnClick
{
    public List<GameObject> bgList = new();
    public int bgindex;

    protected override void Start()
    {
        base.Start();
        for (int i = 0; i < bgList.Count; i++) bgList[i].SetActive(i == bgindex);
    }

    public override void DownClick()
    {
        if (bgList.Count == 0) return;
        if (bgindex < bgList.Count) bgList[bgindex].SetActive(false);
        bgindex = bgindex + 1 >= bgList.Count ? 0 : bgindex + 1;
        bgList[bgindex].SetActive(true);
    }

    public override void UpClick() => base.UpClick();
}
