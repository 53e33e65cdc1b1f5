/*
 * Pairs the panel with the measuring tool: DownClick switches both on, UpClick both off.
 */
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;

namespace Vantorelle.Viewer.Ui;

/// <summary>Tools button (exclusive): opens the measurement panel and starts measuring distances.</summary>
public class GongjuBtn : BtnClick
{
    public GameObject? measurePnl;
    public MeasureTool? measure;

    protected override void Start()
    {
        base.Start();
        measure ??= MeasureTool.Instance;
    }

    public override void DownClick()
    {
        TakeExclusive();
        SetActive(measurePnl, true);
        measure?.ShowMeasure();
    }

    /// <summary>
    /// Read from the panel itself, so hiding it by other means also counts as off; null when no
    /// panel is set.
    /// </summary>
    protected override bool? FeatureOn => measurePnl?.activeSelf;

    public override void UpClick()
    {
        base.UpClick();
        SetActive(measurePnl, false);
        measure?.StopMeasure();
    }
}
