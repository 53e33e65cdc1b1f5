using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The toolbar's buttons and the panels they open (measurement modes, report, message board, camera
/// backdrop). Order numbers leave room for the slice buttons (60–80) and the clipping button (100),
/// which their own builders add with <see cref="ToolbarButtonsBuilder.Add{T}"/>.
/// </summary>
internal static class ToolbarBuilder
{
    public const int SliceGroup = 60, ClipGroup = 100;

    public static ToolbarParts Build(RectTransform canvas, ToolbarRowParts row, ManagerParts managers, ModelRootParts root,
        ModelCameraParts camera, HeaderParts header)
    {
        var kit = ToolbarButtonsBuilder.CreateKit(row, canvas);
        row.Panel.gameObject.AddComponent<ToolbarHintFit>().Set(row);
        var model = root.Model;

        var measure = MeasurePanelBuilder.Build(canvas, root.Model.measureTool!, camera.Camera, root.Root.transform);
        var messages = MessageBoardBuilder.Build(canvas, model);
        var backdrop = BackdropBuilder.Build(canvas, camera.Camera);

        var fenli = ToolbarButtonsBuilder.Add<FenliBtn>(kit, 10, "\ue89f", "分离", "分离结构：拖动单个结构", KeyCode.S);
        fenli.gestureInput = managers.Gestures;
        fenli.model = model;
        // The slice viewer reads separate mode from the button's pressed look: shown only while it is on,
        // so that a drag on the background then moves the picked structure instead of orbiting.
        managers.Slices.FenliBtn = fenli.Btndown;
        ToolbarButtonsBuilder.Add<FuyuanBtn>(kit, 20, "\ue8b3", "复位", "结构复位：移动过的结构回到原位", KeyCode.R).model = model;
        ToolbarButtonsBuilder.Add<XuanzhuanBtn>(kit, 30, "\ue863", "旋转", "自动旋转模型", KeyCode.A).model = model;
        ToolbarButtonsBuilder.Add<YuandianBtn>(kit, 40, "\ue88a", "原点", "回到初始视角", KeyCode.H, withLooks: false).model = model;
        var frame = ToolbarButtonsBuilder.Add<FrameBtn>(kit, 45, "\ue56b", "适应", "模型充满视图（选中结构时只看该结构）", KeyCode.F, withLooks: false);
        frame.model = model;
        ToolbarButtonsBuilder.Separator(kit, 50);
        ToolbarButtonsBuilder.Separator(kit, 90);
        var gongju = ToolbarButtonsBuilder.Add<GongjuBtn>(kit, 110, "\ue41c", "测量", "测量距离、角度和标注", KeyCode.M);
        gongju.measurePnl = measure.Panel.gameObject;
        gongju.measure = measure.Tool;
        ToolbarButtonsBuilder.Separator(kit, 120);

        var baogao = ToolbarButtonsBuilder.Add<BaogaoBtn>(kit, 130, "\ue873", "报告", "查看手术规划报告", KeyCode.P, b => b.pdfDone, LoadPart.Report);
        var report = ReportPanelBuilder.Build(canvas, baogao);
        baogao.model = model;
        baogao.supplier = root.Report;
        // The report stands beside the model like the slice panel: the split view centres the model
        // in the part of the screen left free.
        model.splitPanels.Add(report.Panel);
        var liuyan = ToolbarButtonsBuilder.Add<LiuyanBtn>(kit, 140, "\ue0b7", "留言", "给规划团队留言", KeyCode.E);
        liuyan.LiuyanPnl = messages.Panel.gameObject;
        ToolbarButtonsBuilder.Separator(kit, 150);
        var xianshi = ToolbarButtonsBuilder.Add<XianshiBtn>(kit, 160, "\ue8f4", "显示", "隐藏面板，只看模型", KeyCode.V);
        xianshi.btnpnl.Add(header.Panel.gameObject);
        var bg = ToolbarButtonsBuilder.Add<BGBtn>(kit, 170, "\ue1bc", "背景", "切换背景", KeyCode.B, withLooks: false);
        bg.bgList.AddRange(BackgroundBuilder.Build(camera.Camera));
        var ar = ToolbarButtonsBuilder.Add<ArBtn>(kit, 180, "\ue04b", "相机", "实时摄像头画面作为背景", KeyCode.C);
        ar.cam = backdrop.Controller;
        ExportBuilder.Build(kit, 190, canvas, header, model);
        return new ToolbarParts(kit, measure, report, messages, backdrop, baogao, liuyan, fenli, frame, xianshi, gongju);
    }

    /// <summary>
    /// Ties the toolbar to the regions built after it: split views hide the structure list, the
    /// separate button decides list taps, the fit button frames the selected structure, the
    /// measurement and message panels make the list give way.
    /// </summary>
    public static void Connect(ToolbarParts tools, SliceButtonsParts slices, StructureListPanelParts list, ManagerParts managers)
    {
        var hide = new[] { list.Panel.gameObject, list.Bottom.gameObject };
        tools.ReportButton.HideObj.AddRange(hide);
        slices.Badian.HideObj.AddRange(hide);
        slices.Liandong.HideObj.AddRange(hide);
        managers.StructureList.fenli = tools.Separate;
        tools.Frame.selected = () => managers.StructureList.Selected;
        tools.Display.btnpnl.AddRange(hide);
        // The list, the message board, the clipping panel and the measurement panel share one place:
        // one at a time. The list (with a colour panel it opened) gives way and comes back after the others.
        var place = list.Panel.gameObject.transform.parent!.gameObject.AddComponent<PanelPlace>();
        place.occupants.Add(new PanelPlace.Occupant
        {
            name = "list",
            panel = list.Panel.gameObject,
            close = list.Bottom.Hide,
            reopen = () => { if (!list.Bottom.isShow) list.Bottom.BtnClick(); },
            givesWay = true,
            comesBackWith = list.Bottom.gameObject,
            companions = [list.ColourPanel.gameObject, list.Picker.gameObject],
        });
        place.occupants.Add(Released("messages", tools.Messages.Panel.gameObject, tools.MessageButton));
        place.occupants.Add(Released("clipping", list.ClipPanel.gameObject, list.ClipButton));
        place.occupants.Add(Released("measure", tools.Measure.Panel.gameObject, tools.MeasureButton));
        // Escape and the undo keys.
        var escape = managers.UICtl.AddComponent<EscapeKey>();
        escape.popups.AddRange([list.Picker.gameObject, list.ColourPanel.gameObject]);
        escape.place = place;
        managers.UICtl.AddComponent<Vantorelle.Viewer.History.EditHistoryKeys>();
    }

    /// <summary>A panel of a mode button: it closes by the button's release.</summary>
    private static PanelPlace.Occupant Released(string name, GameObject panel, BtnClick button) => new()
    {
        name = name,
        panel = panel,
        close = () => { if (button.IsPressed) button.UpClick(); },
    };
}

public sealed record ToolbarParts(ToolbarButtonsBuilder.Kit Kit, MeasurePanelParts Measure, ReportPanelParts Report,
    MessageBoardParts Messages, BackdropParts Backdrop, BaogaoBtn ReportButton, LiuyanBtn MessageButton,
    FenliBtn Separate, FrameBtn Frame, XianshiBtn Display, GongjuBtn MeasureButton);

/// <summary>Gives the buttons the whole toolbar when the window is too narrow for the mouse hint beside them.</summary>
public sealed class ToolbarHintFit : MonoBehaviour
{
    private RectTransform? _buttons;
    private Text? _hint;
    private int _width = -1;

    internal void Set(ToolbarRowParts row)
    {
        _buttons = row.Buttons;
        _hint = row.Hint;
    }

    protected override void Update()
    {
        if (_buttons is null || _hint is null || Screen.width == _width) return;
        _width = Screen.width;
        float needed = _buttons.transform.Children.Sum(c => c.gameObject.activeSelf ? (c.gameObject.GetComponent<RectTransform>()?.sizeDelta.X ?? 0) + 2 : 0) + 16;
        bool room = Screen.width - 300 >= needed;
        _hint.gameObject.SetActive(room);
        _buttons.offsetMax = new Vector2(room ? -300 : -8, 0);
    }
}
