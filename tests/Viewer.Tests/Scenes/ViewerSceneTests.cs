/*
 * Builds the viewer scene in a headless host and checks its wiring. The scene builders leave a
 * ViewerSceneParts for the world; the test compares the references held there with what name
 * lookups find and with the fields the components hold. It also fixes the order of the canvas's
 * children and their layer.
 */
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Scenes;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Tests.Scenes;

public class ViewerSceneTests
{
    [Fact]
    public void TheBuildersHandTheirPartsOverAndWireThemWithoutLookups()
    {
        using var host = new HeadlessHost();
        VantorelleScenes.Register(host.World);
        // No step follows, so the scene and its parts must be complete when LoadScene returns.
        host.World.Scenes.LoadScene(VantorelleScenes.Viewer);
        var parts = ViewerSceneParts.Of(host.World);
        Assert.NotNull(parts);
        var p = parts!;
        // The names other components look up stay as they were.
        Assert.Same(p.ModelRoot, GameObject.Find("ModelRoot"));
        // Same compares instances, so a second object of the same name found first would fail
        // here.
        Assert.Same(p.Manager, GameObject.Find("Manager"));
        Assert.Same(p.UICtl, GameObject.Find("UICtl"));
        Assert.Same(p.Loading.Indicator.gameObject, GameObject.Find("loadimg"));
        // References set by the builders.
        Assert.Same(p.Managers.Slices, p.Manager.GetComponent<DICOMCtl>());
        Assert.Same(p.SlicePanel.SliceImage, p.Managers.Slices.dicomImgUI);
        // The error box, the gestures and the parts must share one loading indicator; a second
        // instance would be shown and hidden independently.
        Assert.Same(p.Loading.Indicator, p.ErrorBox.Box.loadpnl);
        Assert.Same(p.Header.PatientName, p.Model.PatientName);
        Assert.Same(p.Managers.Gestures, p.Loading.Indicator.gestureInput);
        Assert.Same(p.Materials.Split, p.Model.splitMat);
        Assert.Same(p.Root.StructureList.Rows, p.Managers.StructureList.modelpnlContent);
        // Screen regions in drawing order, every screen object on the UI layer.
        Assert.Equal(["Header", "Toolbar", "DicomPnl", "ToolbarTooltip", "measurePnl", "LiuyanPnl", "ReportPnl", "ExportNotice", "bottomPnl", "StructListTab", "ColorPick", "ColorPnl", "SlicePnl", "FourViewPnl", "CameraNotice", "ShortcutOverlay", "ManCaption", "LoadPnl", "LoadNoticeHolder", "ErrorMsgBox"],
            p.Canvas.transform.Children.Select(c => c.gameObject.name));
        // The argument true includes inactive objects, so panels that start hidden are checked as
        // well.
        Assert.All(p.Canvas.GetComponentsInChildren<RectTransform>(true), r => Assert.Equal(EventSystem.UILayer, r.gameObject.layer));
    }
}
