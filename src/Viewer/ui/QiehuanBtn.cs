using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Orientation switch (not exclusive, no look change): each press steps the slice orientation
/// X → Y → Z → X (the first press gives X) on the model and the slice view. Refuses with
/// "DICOM图像未加载完成" until the slices are loaded.
/// </summary>
public class QiehuanBtn : BtnClick
{
    /// <summary>The live instance of the current world.</summary>
    public static QiehuanBtn? Instance { get => WorldInstance<QiehuanBtn>.Get(); private set => WorldInstance<QiehuanBtn>.Set(value); }

    public ModelControll? modelControll;
    public DICOMCtl? dicomctl;
    /// <summary>Orientation indicators, one shown at a time.</summary>
    public GameObject? axisX, axisY, axisZ;
    /// <summary>0, 1, 2: the X, Y and Z slice orientations.</summary>
    public int axis = 2;
    /// <summary>True once the slice store has loaded (set by the slice loader).</summary>
    public bool dcmDone;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        base.Start();
        modelControll ??= FindModel();
        dicomctl ??= GameObject.Find("Manager")?.GetComponent<DICOMCtl>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void DownClick()
    {
        if (!dcmDone) { RefuseFor(LoadPart.Slices, DicomNotReadyText); return; }
        ChangeAxis();
    }

    public override void UpClick()
    {
        if (!dcmDone) RefuseFor(LoadPart.Slices, DicomNotReadyText);
    }

    public void ChangeAxis()
    {
        axis = axis >= 2 ? 0 : axis + 1;
        modelControll?.ChangeAxis(axis);
        dicomctl?.ChangeAxis(axis);
        // The slice view falls back to the native slices when a series cannot be reformatted;
        // the indicator shows the orientation actually on display.
        int shown = dicomctl?.axis ?? axis;
        SetActive(axisX, shown == 0);
        SetActive(axisY, shown == 1);
        SetActive(axisZ, shown == 2);
    }
}
