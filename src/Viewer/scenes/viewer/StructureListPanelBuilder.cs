/*
 * Builds the on-screen structure list and the panels that go with it as one tree of UI objects,
 * and ties them to controllers living elsewhere. Build lays out the bottom panel around the rows'
 * holder that StructureListBuilder made earlier, then calls the private builders in dependency
 * order: the picker goes into the colour panel, and the colour panel into the row template. The
 * template and the colour panel are stored in the list controller, and the clipping sliders drive
 * a SliderCtl on the Manager object. The returned parts are what ToolbarBuilder.Connect later uses
 * to make these panels share the screen with others.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The structure list on screen: the sliding bottom panel with its tab and the horizontal list of
/// rows (from a row template), the colour panel and the HSV picker a row opens, and the clipping
/// slider panel with the 3D button that shows it.
/// </summary>
internal static class StructureListPanelBuilder
{
    /// <summary>
    /// These sizes depend on each other. The viewport keeps 18 free at the bottom and 6 at the top
    /// of the panel, so 112 leaves 88 for a row 86 high. Raising RowHeight by more than 2 needs a
    /// taller panel too, or the mask cuts the rows.
    /// </summary>
    public const float RowWidth = 214f, RowHeight = 86f, PanelHeight = 112f;
    /// <summary>
    /// The shared left edge: the bottom panel, its tab, the colour panel and the picker start at
    /// this x, so they move together when it changes. The filter is offset from it as well.
    /// </summary>
    public const float Left = 176f;

    /// <summary>
    /// The ready-made colours of the colour panel, laid out six to a row in this order, so twelve
    /// entries fill two rows. It must not be empty, because entry 0 is also the first value of the
    /// "new" colour sample.
    /// </summary>
    public static readonly Color[] Palette =
    [
        new(0.93f, 0.33f, 0.31f, 1), new(0.96f, 0.60f, 0.20f, 1), new(0.98f, 0.85f, 0.27f, 1), new(0.55f, 0.80f, 0.33f, 1),
        new(0.24f, 0.70f, 0.45f, 1), new(0.20f, 0.74f, 0.80f, 1), new(0.26f, 0.55f, 0.93f, 1), new(0.45f, 0.36f, 0.85f, 1),
        new(0.80f, 0.36f, 0.75f, 1), new(0.95f, 0.75f, 0.70f, 1), new(0.86f, 0.86f, 0.82f, 1), new(0.55f, 0.40f, 0.30f, 1),
    ];

    /// <summary>
    /// Needs the holder from StructureListBuilder.Build and a toolbar kit that already exists.
    /// Besides returning the parts it writes into managers.StructureList (colorpick and
    /// ModelPnlPre) and may add a SliderCtl to the Manager object.
    /// </summary>
    public static StructureListPanelParts Build(RectTransform canvas, ManagerParts managers, ModelRootParts root, ToolbarButtonsBuilder.Kit kit)
    {
        var list = managers.StructureList;

        // ---- the sliding panel and its tab ----
        var panel = SceneUi.Panel("bottomPnl", canvas, ViewerScene.PanelColor);
        SceneUi.Stretch(panel, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, PanelHeight));
        // The offsets count from the bottom corners the panel is anchored to, so they decide its
        // final box: from Left to 12 short of the right edge, and from 4 above the toolbar up to
        // PanelHeight more. The width therefore follows the canvas.
        panel.offsetMin = new Vector2(Left, ViewerScene.ToolbarHeight + 4);
        panel.offsetMax = new Vector2(-12, ViewerScene.ToolbarHeight + 4 + PanelHeight);
        var viewport = SceneUi.Panel("bk", panel, new Color(0, 0, 0, 0.001f));
        SceneUi.Stretch(viewport, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // Room under the rows for the scroll bar.
        viewport.offsetMin = new Vector2(6, 18);
        viewport.offsetMax = new Vector2(-6, -6);
        viewport.gameObject.AddComponent<RectMask2D>();
        // The rows' holder made with the list becomes the scrolling content.
        var contentGo = root.StructureList.Rows;
        // The holder began as a plain object under Manager, outside the UI. It gets the UI layer
        // and, if it has none, a RectTransform before it moves under the viewport. It stays the
        // same object that modelpnlContent refers to, so rows put there appear in this scroll
        // area.
        contentGo.layer = EventSystem.UILayer;
        var content = contentGo.GetComponent<RectTransform>() ?? contentGo.AddComponent<RectTransform>();
        content.transform.SetParent(viewport.transform, false);
        // Anchored to the left edge over the full height with its pivot on the left, the content
        // starts with no width and grows to the right as the size fitter widens it.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(0, 0);
        content.anchoredPosition = Vector2.Zero;
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 6;
        // The layout group only positions the rows; they keep the size set in the template. The
        // fitter then makes the content as wide as its rows and gaps: three rows take 3 * 214 + 2
        // * 6 = 654.
        row.childControlWidth = false;
        row.childControlHeight = false;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        row.childAlignment = TextAnchor.MiddleLeft;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.scrollSensitivity = RowWidth / 2;
        // The bar is a child of the panel and not of the viewport, so the mask does not clip it
        // and it does not scroll away. It fills heights 4 to 14, inside the strip of 18 left free
        // under the viewport.
        var bar = DefaultControls.CreateScrollbar("ListScrollbar", panel.transform, ScrollbarDirection.LeftToRight, new Vector2(100, 10));
        var barRt = bar.GetComponent<RectTransform>()!;
        SceneUi.Stretch(barRt, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10));
        barRt.offsetMin = new Vector2(6, 4);
        barRt.offsetMax = new Vector2(-6, 14);
        if (bar.GetComponent<Image>() is { } barBg) barBg.color = ViewerScene.BarColor;
        if (bar.handleRect?.GetComponent<Image>() is { } handle) handle.color = ViewerScene.MutedText;
        scroll.horizontalScrollbar = bar;

        var tabRt = SceneUi.Panel("StructListTab", canvas, Color.clear);
        // The tab's holder is only a frame for the tab and the filter: clicks go through it.
        if (tabRt.GetComponent<Image>() is { } holder) holder.raycastTarget = false;
        // The holder sits at x = 0 and its children carry the Left offset themselves: the tab
        // spans 176 to 288 and the filter 296 to 496. Both lie outside the holder's own 120 wide
        // box.
        tabRt.anchorMin = tabRt.anchorMax = new Vector2(0, 0);
        tabRt.pivot = new Vector2(0, 0);
        tabRt.sizeDelta = new Vector2(120, 26);
        var tabBtn = SceneUi.Button("StructListBtn", tabRt, "结构列表", ViewerScene.PanelColor, ViewerScene.TextColor, 13);
        SceneUi.Place(tabBtn.GetComponent<RectTransform>()!, new Vector2(0, 0), new Vector2(0, 0), new Vector2(Left, 0), new Vector2(112, 26), new Vector2(0, 0));
        // BottomPnl lives on the tab's holder, apart from the panel it moves, so hiding the panel
        // leaves the tab there to bring it back. Code that wants the list gone altogether has to
        // hide both objects, as ToolbarBuilder.Connect does. restY repeats the panel's bottom
        // offset and must change with it.
        var bottom = tabRt.gameObject.AddComponent<BottomPnl>();
        bottom.bottomPnl = panel.gameObject;
        bottom.modelPnl = content;
        bottom.restY = ViewerScene.ToolbarHeight + 4;
        tabBtn.onClick.AddListener(bottom.BtnClick);
        // The tab starts on the top edge of the open panel, which matches isShow being true. The
        // two lines describe one starting state, so a list that starts closed needs both changed,
        // and the panel's position too.
        tabRt.anchoredPosition = new Vector2(0, ViewerScene.ToolbarHeight + 4 + PanelHeight);
        bottom.isShow = true;
        // The filter rides beside the tab; it appears once the list is long.
        var filter = DefaultControls.CreateInputField("ListFilter", tabRt.transform, "筛选结构…", new Vector2(200, 26), 13);
        SceneUi.Place(filter.rectTransform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(Left + 120, 0), new Vector2(200, 26), new Vector2(0, 0));
        if (filter.GetComponent<Image>() is { } filterBg) filterBg.color = ViewerScene.BarColor;
        if (filter.textComponent is { } filterText) filterText.color = ViewerScene.TextColor;
        if (filter.placeholder is Text filterHint) filterHint.color = ViewerScene.MutedText;
        filter.gameObject.SetActive(false);
        var view = panel.gameObject.AddComponent<StructureListView>();
        view.list = list;
        view.scroll = scroll;
        view.scrollbar = bar;
        view.filter = filter;
        view.panel = panel.gameObject;

        // ---- colour panel and picker ----
        var picker = BuildPicker(canvas);
        var colour = BuildColourPanel(canvas, picker);
        list.colorpick = colour.gameObject;
        // The template is parented to the viewport, beside the scrolling content and not in it, so
        // it is never one of the children the layout group arranges.
        list.ModelPnlPre = BuildRowTemplate(viewport, colour);

        // ---- clipping sliders and the 3D button ----
        var sliders = managers.Manager.GetComponent<SliderCtl>() ?? managers.Manager.AddComponent<SliderCtl>();
        sliders.modelControll = root.Model;
        var clipPanel = BuildClipPanel(canvas, sliders);
        // ClipGroup is 100, which puts the button between the separators at 90 and 120 and ahead
        // of the measuring button at 110.
        var sanwei = ToolbarButtonsBuilder.Add<SanweiBtn>(kit, ToolbarBuilder.ClipGroup, "\ue84d", "剖切", "三维剖切：沿 X / Y / Z 切开模型", KeyCode.X);
        sanwei.SlicePnl = clipPanel.gameObject;
        sanwei.sliderctl = sliders;
        return new StructureListPanelParts(panel, bottom, content, colour, picker, clipPanel, sliders, sanwei);
    }

    /// <summary>
    /// Builds the inactive row from which the list's rows are made. The click handlers are given a
    /// ModelInfo looked up among the button's parents instead of capturing one, so that a copied
    /// row acts on its own structure and not on the template. The ModelInfo itself is added last,
    /// when the children it refers to exist.
    /// </summary>
    private static GameObject BuildRowTemplate(RectTransform parent, ColorPnlCtl colour)
    {
        var row = SceneUi.Panel("ModelRow", parent, ViewerScene.BarColor);
        row.anchorMin = row.anchorMax = new Vector2(0, 0.5f);
        row.pivot = new Vector2(0, 0.5f);
        row.sizeDelta = new Vector2(RowWidth, RowHeight);
        // A click on the row selects its structure; hovering brightens it.
        var rowBtn = row.gameObject.AddComponent<Button>();
        rowBtn.targetGraphic = row.GetComponent<Image>();
        // The tint multiplies the row's own colour, so 1 would change nothing and values above 1
        // are needed to brighten it. The colour block is read, changed and assigned back as a
        // whole.
        var cb = rowBtn.colors;
        cb.highlightedColor = new Color(1.35f, 1.35f, 1.4f, 1);
        rowBtn.colors = cb;
        rowBtn.onClick.AddListenerInParent<ModelInfo>(m => m.SelectFromRow());

        var selected = SceneUi.Panel("Selected", row, ViewerScene.Accent);
        SceneUi.Stretch(selected, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 3));
        // The accent strip lies over the bottom 3 units of the row; without raycasts it lets
        // clicks there reach the row's button.
        if (selected.GetComponent<Image>() is { } si) si.raycastTarget = false;
        selected.gameObject.SetActive(false);

        var swatch = SceneUi.Panel("colorbtn", row, Color.white);
        SceneUi.Place(swatch, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -12), new Vector2(22, 22), new Vector2(0, 1));
        var swatchBtn = swatch.gameObject.AddComponent<Button>();
        swatchBtn.targetGraphic = swatch.GetComponent<Image>();
        swatchBtn.onClick.AddListenerInParent<ModelInfo>(m => m.OnColorClick());

        var name = SceneUi.Label("objname", row, "", 14, ViewerScene.TextColor, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Place(name.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -10), new Vector2(RowWidth - 84, 26), new Vector2(0, 1));
        // Overflow keeps a long name on one line instead of wrapping it. The label is 214 - 84 =
        // 130 wide, and the same figure goes to ModelInfo as nameWidth below, so change both
        // together.
        name.horizontalOverflow = HorizontalWrapMode.Overflow;
        var volume = SceneUi.Label("volumetext", row, "", 12, ViewerScene.MutedText, TextAnchor.MiddleLeft);
        // ModelInfo gets no reference to this mark. The name constant from StructureListView is
        // the link to it, so keep using the constant here. The mark shares the volume's line: the
        // volume is aligned left from x = 40, the mark right up to x = 204.
        var hiddenMark = SceneUi.Label(StructureListView.HiddenMarkName, row, "已隐藏", 11, ViewerScene.Danger, TextAnchor.MiddleRight, FontStyle.Bold);
        SceneUi.Place(hiddenMark.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -36), new Vector2(60, 18), new Vector2(1, 1));
        hiddenMark.raycastTarget = false;
        hiddenMark.gameObject.SetActive(false);
        SceneUi.Place(volume.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -36), new Vector2(RowWidth - 84, 18), new Vector2(0, 1));

        var alphaBtn = SceneUi.Button("alphabtn", row, ModelInfo.OpacityText(100), ViewerScene.PanelColor, ViewerScene.TextColor, 12);
        SceneUi.Place(alphaBtn.GetComponent<RectTransform>()!, new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 8), new Vector2(118, 24), new Vector2(0, 0));
        alphaBtn.onClick.AddListenerInParent<ModelInfo>(m => m.OnAlphaClick());

        // The show/hide pair: "showbtn" is shown while the structure is visible (a click hides it).
        var show = SceneUi.Button("showbtn", row, "隐藏", ViewerScene.PanelColor, ViewerScene.TextColor, 12);
        SceneUi.Place(show.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 8), new Vector2(64, 24), new Vector2(1, 0));
        show.onClick.AddListenerInParent<ModelInfo>(m => m.OnShowClick());
        // This button has exactly the rectangle of "showbtn", so one of the two must be inactive
        // at any time. The captions name the action and the object names the state, which is why
        // they read as opposites.
        var hide = SceneUi.Button("hidebtn", row, "显示", ViewerScene.Accent, Color.white, 12);
        SceneUi.Place(hide.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 8), new Vector2(64, 24), new Vector2(1, 0));
        hide.onClick.AddListenerInParent<ModelInfo>(m => m.OnHideClick());
        hide.gameObject.SetActive(false);
        // A structure that did not load keeps its row, marked in place of its controls.
        var unloaded = SceneUi.Label("unloaded", row, "未加载", 12, ViewerScene.Danger, TextAnchor.MiddleRight, FontStyle.Bold);
        SceneUi.Place(unloaded.rectTransform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 8), new Vector2(120, 24), new Vector2(1, 0));
        unloaded.gameObject.SetActive(false);

        var info = row.gameObject.AddComponent<ModelInfo>();
        info.unloadedMark = unloaded.gameObject;
        info.objname = name;
        info.volumetext = volume;
        info.colorbtn = swatch.GetComponent<Image>();
        info.alphatext = alphaBtn.GetComponentInChildren<Text>();
        info.showbtn = show.gameObject;
        info.hidebtn = hide.gameObject;
        info.selectedLook = selected.gameObject;
        info.colorPnl = colour;
        info.nameWidth = RowWidth - 84;
        row.gameObject.AddComponent<LayoutElement>();
        // A copy takes over the inactive state, so a new row has to be activated before it shows.
        row.gameObject.SetActive(false);
        return row.gameObject;
    }

    /// <summary>
    /// Builds the hidden colour panel and returns its controller. Its bottom edge is 152 above the
    /// toolbar's height, while the open list ends at 116 and its tab at 142, so 10 units stay free
    /// above the tab.
    /// </summary>
    private static ColorPnlCtl BuildColourPanel(RectTransform canvas, ColorPick picker)
    {
        var pnl = SceneUi.Panel("ColorPnl", canvas, ViewerScene.PanelColor);
        SceneUi.Place(pnl, new Vector2(0, 0), new Vector2(0, 0), new Vector2(Left, ViewerScene.ToolbarHeight + PanelHeight + 40), new Vector2(330, 200), new Vector2(0, 0));
        var title = SceneUi.Label("ColorTitle", pnl, "结构颜色", 14, ViewerScene.TextColor, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Place(title.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -8), new Vector2(120, 24), new Vector2(0, 1));
        for (int i = 0; i < Palette.Length; i++)
        {
            var sw = SceneUi.Panel($"Swatch{i + 1}", pnl, Palette[i]);
            // The column is i % 6 and the row i / 6, in steps of 36 for swatches of 30. Swatch 8
            // (i = 7) lands at x = 48, y = -76. The sixth column ends at 222, just before the
            // current colour sample at 232, so a seventh would not fit.
            SceneUi.Place(sw, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12 + (i % 6) * 36, -40 - (i / 6) * 36), new Vector2(30, 30), new Vector2(0, 1));
            var b = sw.gameObject.AddComponent<Button>();
            b.targetGraphic = sw.GetComponent<Image>();
        }
        var cur = SceneUi.Image("CurColor", pnl, Color.white, null);
        SceneUi.Place(cur.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-58, -40), new Vector2(40, 30), new Vector2(1, 1));
        var curCap = SceneUi.Label("CurCaption", pnl, "当前", 11, ViewerScene.MutedText, TextAnchor.MiddleCenter);
        SceneUi.Place(curCap.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-58, -72), new Vector2(40, 16), new Vector2(1, 1));
        var sel = SceneUi.Image("ChosenColor", pnl, Palette[0], null);
        SceneUi.Place(sel.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -40), new Vector2(40, 30), new Vector2(1, 1));
        var selCap = SceneUi.Label("ChosenCaption", pnl, "新", 11, ViewerScene.MutedText, TextAnchor.MiddleCenter);
        SceneUi.Place(selCap.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -72), new Vector2(40, 16), new Vector2(1, 1));
        var more = SceneUi.Button("MoreColors", pnl, "更多颜色…", ViewerScene.BarColor, ViewerScene.TextColor, 13);
        SceneUi.Place(more.GetComponent<RectTransform>()!, new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 12), new Vector2(100, 30), new Vector2(0, 0));
        var apply = SceneUi.Button("SelectColor", pnl, "应用", ViewerScene.Accent, Color.white, 13);
        SceneUi.Place(apply.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-84, 12), new Vector2(64, 30), new Vector2(1, 0));
        var close = SceneUi.Button("ClosePnl", pnl, "关闭", ViewerScene.BarColor, ViewerScene.TextColor, 13);
        SceneUi.Place(close.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 12), new Vector2(64, 30), new Vector2(1, 0));
        var ctl = pnl.gameObject.AddComponent<ColorPnlCtl>();
        ctl.curColor = cur;
        ctl.selectColor = sel;
        ctl.picker = picker;
        pnl.gameObject.SetActive(false);
        return ctl;
    }

    /// <summary>
    /// Builds the hidden HSV picker in the same corner as the colour panel. From left to right its
    /// 400 units hold the square (12 to 268), the hue strip (278 to 304), the alpha strip (314 to
    /// 340) and the preview (352 to 388).
    /// </summary>
    private static ColorPick BuildPicker(RectTransform canvas)
    {
        var pnl = SceneUi.Panel("ColorPick", canvas, ViewerScene.PanelColor);
        SceneUi.Place(pnl, new Vector2(0, 0), new Vector2(0, 0), new Vector2(Left, ViewerScene.ToolbarHeight + PanelHeight + 40), new Vector2(400, 320), new Vector2(0, 0));
        var square = SceneUi.Node("saturation", pnl).gameObject.AddComponent<RawImage>();
        SceneUi.Place(square.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(256, 256), new Vector2(0, 1));
        var area = square.gameObject.AddComponent<ScrollRectClick>();
        var handle = SceneUi.Panel("Handle", square.rectTransform, Color.white);
        SceneUi.Place(handle, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        // The handle marks the chosen point and must not catch the pointer itself, or a press on
        // it would miss the click area of the square beneath.
        if (handle.GetComponent<Image>() is { } hi) hi.raycastTarget = false;
        area.content = handle;

        // A strip only displays a colour range; the pointer belongs to the scrollbar that Track
        // lays over it. The two are paired by x and size alone, so a change to one has to be made
        // to the other.
        RawImage Bar(string name, float x)
        {
            var img = SceneUi.Node(name, pnl).gameObject.AddComponent<RawImage>();
            SceneUi.Place(img.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -12), new Vector2(26, 256), new Vector2(0, 1));
            img.raycastTarget = false;
            return img;
        }
        var hueImg = Bar("hue", 278);
        var alphaImg = Bar("alpha", 314);
        Scrollbar Track(string name, float x)
        {
            var sb = DefaultControls.CreateScrollbar(name, pnl.transform, ScrollbarDirection.BottomToTop, new Vector2(26, 256));
            SceneUi.Place(sb.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -12), new Vector2(26, 256), new Vector2(0, 1));
            sb.size = 0.05f;
            // The scrollbar's background is made all but invisible so that the strip beneath shows
            // through, leaving the handle to mark the value.
            if (sb.GetComponent<Image>() is { } bg) bg.color = new Color(0, 0, 0, 0.001f);
            return sb;
        }
        var hueBar = Track("HueBar", 278);
        var alphaBar = Track("AlphaBar", 314);
        var preview = SceneUi.Node("paint", pnl).gameObject.AddComponent<RawImage>();
        SceneUi.Place(preview.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -12), new Vector2(36, 36), new Vector2(1, 1));
        var apply = SceneUi.Button("PickApply", pnl, "应用", ViewerScene.Accent, Color.white, 13);
        SceneUi.Place(apply.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-84, 12), new Vector2(64, 30), new Vector2(1, 0));
        var close = SceneUi.Button("PickClose", pnl, "关闭", ViewerScene.BarColor, ViewerScene.TextColor, 13);
        SceneUi.Place(close.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 12), new Vector2(64, 30), new Vector2(1, 0));
        // Closing just hides the picker and passes no colour on; applying is left to ColorPick,
        // which receives the other button as paintBtn.
        close.onClick.AddListener(() => pnl.gameObject.SetActive(false));
        var pick = pnl.gameObject.AddComponent<ColorPick>();
        pick.paint = preview;
        pick.saturation = square;
        pick.hue = hueImg;
        pick.alpha = alphaImg;
        pick.paintBtn = apply;
        pick.scrollRectSaturation = area;
        pick.scrollbarHue = hueBar;
        pick.scrollbarAlpha = alphaBar;
        pnl.gameObject.SetActive(false);
        return pick;
    }

    /// <summary>
    /// Builds the hidden clipping panel, with a slider and a percentage label per axis. The table
    /// pairs an axis with the method that takes its slider and a setter that stores its label in
    /// the controller, so one loop can serve X, Y and Z.
    /// </summary>
    private static RectTransform BuildClipPanel(RectTransform canvas, SliderCtl ctl)
    {
        var pnl = SceneUi.Panel("SlicePnl", canvas, ViewerScene.PanelColor);
        // In the place it shares with the list, clear of the toolbar's tooltips.
        SceneUi.Place(pnl, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, ViewerScene.ToolbarHeight + 40), new Vector2(300, 150), new Vector2(1, 0));
        var title = SceneUi.Label("ClipTitle", pnl, "三维剖切", 14, ViewerScene.TextColor, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Place(title.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -6), new Vector2(160, 24), new Vector2(0, 1));
        (string axis, Action<Slider> report, Action<Text> tips)[] rows =
        [
            ("X", ctl.SliceXValue, t => ctl.xTips = t),
            ("Y", ctl.SliceYValue, t => ctl.yTips = t),
            ("Z", ctl.SliceZValue, t => ctl.zTips = t),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            var (axis, report, tips) = rows[i];
            // The rows start at -40, -74 and -108. The last one ends at -132, inside the panel's
            // height of 150, so a fourth row would need a taller panel.
            float y = -40 - i * 34;
            var cap = SceneUi.Label("Clip" + axis + "Caption", pnl, axis, 14, ViewerScene.Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
            SceneUi.Place(cap.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, y), new Vector2(20, 24), new Vector2(0, 1));
            var slider = DefaultControls.CreateSlider("Clip" + axis + "Slider", pnl.transform, new Vector2(190, 20));
            SceneUi.Place(slider.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, y - 2), new Vector2(190, 20), new Vector2(0, 1));
            // The range is set before the listener is attached, so these assignments cannot call
            // the controller while its label for this axis is still missing.
            slider.minValue = 0;
            slider.maxValue = 1;
            var s = slider;
            // The controller's method takes the slider itself, so the new value passed to the
            // listener is ignored and the handler holds on to this pass's slider.
            slider.onValueChanged.AddListener(_ => report(s));
            var text = SceneUi.Label("Clip" + axis + "Tips", pnl, "0%", 13, ViewerScene.TextColor, TextAnchor.MiddleRight);
            SceneUi.Place(text.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, y), new Vector2(50, 24), new Vector2(1, 1));
            tips(text);
        }
        pnl.gameObject.SetActive(false);
        return pnl;
    }
}

/// <summary>
/// The built pieces as ToolbarBuilder.Connect needs them. ColourPanel, Picker and ClipPanel are
/// handed over inactive, while Panel starts open. Rows is the RectTransform of the same object as
/// StructureListParts.Rows.
/// </summary>
public sealed record StructureListPanelParts(RectTransform Panel, BottomPnl Bottom, RectTransform Rows, ColorPnlCtl ColourPanel,
    ColorPick Picker, RectTransform ClipPanel, SliderCtl Sliders, SanweiBtn ClipButton);
