using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Linkage button (exclusive): opens the slice view beside the shifted model; the slice slider
/// then moves the plane marker of the current orientation through the model. Refuses with
/// "DICOM图像未加载完成" until the slices are loaded.
/// </summary>
public class LiandongBtn : BtnClick
{
    /// <summary>The live instance of the current world.</summary>
    public static LiandongBtn? Instance { get => WorldInstance<LiandongBtn>.Get(); private set => WorldInstance<LiandongBtn>.Set(value); }

    /// <summary>The slice image panel.</summary>
    public GameObject? dcmimg;
    /// <summary>The control that brings hidden toolbar items back (<see cref="ShowBtn"/>).</summary>
    public GameObject? hidebtn;
    /// <summary>Toolbar items hidden while the split view is open.</summary>
    public List<GameObject> HideObj = new();
    public ModelControll? model;
    /// <summary>The slice slider panel.</summary>
    public GameObject? sliderPnl;
    /// <summary>True once the slice store has loaded (set by the slice loader).</summary>
    public bool dcmDone;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        base.Start();
        model ??= FindModel();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void DownClick()
    {
        if (!dcmDone) { RefuseFor(LoadPart.Slices, DicomNotReadyText); return; }
        TakeExclusive();
        SetActive(dcmimg, true);
        if (model is not null) model.liandong = true;
        SetActive(sliderPnl, true);
        HideRemembering(HideObj);
        model?.SetLDPos();
        model?.ShowPlane();
        SetActive(hidebtn, true);
        if (model is not null) model.fenping = true;
    }

    public override void UpClick()
    {
        if (!dcmDone) { RefuseFor(LoadPart.Slices, DicomNotReadyText); return; }
        base.UpClick();
        if (model is not null) model.fenping = false;
        SetActive(dcmimg, false);
        if (model is not null) model.liandong = false;
        SetActive(sliderPnl, false);
        RestoreHidden();
        model?.ResetOri();
        model?.HidePlane();
        SetActive(hidebtn, false);
    }

    /// <summary>Brings the first two hidden toolbar items back, or hides them again.</summary>
    public void ShowBtn()
    {
        for (int i = 0; i < 2 && i < HideObj.Count; i++)
            if (HideObj[i] is { } o) o.SetActive(!o.activeSelf);
    }
}
