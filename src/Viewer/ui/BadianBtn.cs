using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Target-point button (exclusive): opens the slice view beside the shifted model with the
/// target-point mode on, so a tap on the model or a press on the slice places one shared point.
/// Refuses with "DICOM图像未加载完成" until the slices are loaded.
/// </summary>
public class BadianBtn : BtnClick
{
    /// <summary>The live instance of the current world.</summary>
    public static BadianBtn? Instance { get => WorldInstance<BadianBtn>.Get(); private set => WorldInstance<BadianBtn>.Set(value); }

    /// <summary>The slice image panel.</summary>
    public GameObject? dcmimg;
    /// <summary>The control that brings hidden toolbar items back.</summary>
    public GameObject? hidebtn;
    /// <summary>Toolbar items hidden while the split view is open.</summary>
    public List<GameObject> HideObj = new();
    public GameObject? model;
    public ModelControll? modelctl;
    /// <summary>The slice slider panel.</summary>
    public GameObject? sliderPnl;
    public DICOMCtl? dicomCtl;
    /// <summary>True once the slice store has loaded (set by the slice loader).</summary>
    public bool dcmDone;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        base.Start();
        modelctl ??= model?.GetComponent<ModelControll>() ?? FindModel();
        model ??= modelctl?.gameObject;
        dicomCtl ??= GameObject.Find("Manager")?.GetComponent<DICOMCtl>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void DownClick()
    {
        if (!dcmDone) { RefuseFor(LoadPart.Slices, DicomNotReadyText); return; }
        // The focus comes first, so that a linkage release run by the next step keeps the camera.
        if (dicomCtl is not null) dicomCtl.BadianFocus = true;
        TakeExclusive();
        SetActive(dcmimg, true);
        SetActive(sliderPnl, true);
        HideRemembering(HideObj);
        modelctl?.BadianPos();
        SetActive(hidebtn, true);
        if (modelctl is not null) modelctl.fenping = true;
    }

    public override void UpClick()
    {
        if (!dcmDone) { RefuseFor(LoadPart.Slices, DicomNotReadyText); return; }
        base.UpClick();
        if (dicomCtl is not null) dicomCtl.BadianFocus = false;
        if (modelctl is not null) modelctl.fenping = false;
        SetActive(dcmimg, false);
        SetActive(sliderPnl, false);
        RestoreHidden();
        modelctl?.SetNomalPos();
        SetActive(hidebtn, false);
    }
}
