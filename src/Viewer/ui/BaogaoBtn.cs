using Vantorelle.Engine;
using Vantorelle.Engine.Pdf;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Service;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Report button (exclusive): opens the case's PDF report beside the shifted model. Refuses with
/// "PDF报告未加载完成" until the report has arrived. The viewer takes its document from the byte
/// supplier the first time the panel is shown.
/// </summary>
public partial class BaogaoBtn : BtnClick
{
    /// <summary>The live instance of the current world.</summary>
    public static BaogaoBtn? Instance { get => WorldInstance<BaogaoBtn>.Get(); private set => WorldInstance<BaogaoBtn>.Set(value); }

    /// <summary>The panel that holds the PDF view.</summary>
    public GameObject? reportPnl;
    /// <summary>The PDF view (zoom steps, pages).</summary>
    public PdfView? pdfView;
    /// <summary>Where the report's bytes are kept.</summary>
    public PdfBytesSupplier? supplier;
    public List<GameObject> HideObj = new();
    public GameObject? hidebtn;
    public ModelControll? model;

    /// <summary>True once the report bytes were handed to the viewer.</summary>
    public bool pdfDone;

    private bool _opened;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        base.Start();
        model ??= FindModel();
        supplier ??= model?.pdfviewer;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void DownClick()
    {
        if (!pdfDone)
        {
            RefuseFor(LoadPart.Report, PdfNotReadyText);
            return;
        }
        TakeExclusive();
        SetActive(reportPnl, true);
        OpenDocumentOnce();
        // The list makes way before the model is placed, so the model is framed in what the report leaves free.
        HideRemembering(HideObj);
        model?.SetLDPos();
        SetActive(hidebtn, true);
        if (model is not null) model.fenping = true;
    }

    public override void UpClick()
    {
        base.UpClick();
        if (model is not null) model.fenping = false;
        SetActive(reportPnl, false);
        // Only what the report hid comes back: closing it opens no other panel.
        RestoreHidden();
        model?.SetNomalPos();
        SetActive(hidebtn, false);
        if (model is not null) model.fenping = false;
    }

    protected override bool? FeatureOn => reportPnl is null ? null : reportPnl.activeSelf;

    private void OpenDocumentOnce()
    {
        if (_opened || pdfView is null) return;
        var source = supplier ?? model?.pdfviewer;
        var bytes = source?.GetBytes();
        if (bytes is null) return;
        _opened = true;
        // The document opened when the report was checked, else one opened from the bytes now.
        if (source!.TakeDocument() is { } document) pdfView.Open(document);
        else pdfView.Open(bytes);
    }

    /// <summary>A pinch over the report: apart zooms in one step, together zooms out one step.</summary>
    public void OnPinch(Gesture gesture)
    {
        // The desktop's wheel also reads as a pinch; over the report it scrolls the pages instead.
        if (pdfView is null || Input.mouseScrollDelta.Y != 0) return;
        if (gesture.type == GestureType.PinchOut) pdfView.ZoomIn();
        else if (gesture.type == GestureType.PinchIn) pdfView.ZoomOut();
    }

    /// <summary>Brings the first two hidden toolbar items back, or hides them again.</summary>
    public void ShowBtn()
    {
        for (int i = 0; i < 2 && i < HideObj.Count; i++)
            if (HideObj[i] is { } o) o.SetActive(!o.activeSelf);
    }
}
