/*
 * Builds each UI element as a small tree of GameObjects and returns its main component, ready for
 * the caller to adjust. CreateUIObject makes the object on the UI layer under its parent, Stretch
 * or Place sets its rectangle, and the graphics are added on top. The composite controls create
 * their child parts first, then add the control component and hand it references to those parts.
 * Sliders and scroll bars finish with UpdateVisuals, which has to come after the direction and the
 * rectangles are set. Apart from the three default colours nothing is stored between calls.
 */
using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// Builds ready-made UI elements in code, all on the UI layer (5): canvases, panels, images,
/// texts, buttons, toggles, sliders (with a child "Handle"), scroll bars, input fields and scroll
/// views. Names of the parts follow the usual conventions so scenes can find them by name.
/// </summary>
public static class DefaultControls
{
    /// <summary>
    /// The default colours are read when a control is built, so a change affects later controls and
    /// leaves existing ones as they are.
    /// </summary>
    public static Color PanelColor { get; set; } = new(1, 1, 1, 0.39f);
    public static Color ControlColor { get; set; } = new(0.94f, 0.94f, 0.94f, 1);
    public static Color TextColor { get; set; } = new(0.196f, 0.196f, 0.196f, 1);

    /// <summary>A screen-space canvas scaled with the screen against a reference resolution.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var go = new GameObject(name) { layer = EventSystem.UILayer };
        // Added before the Canvas so that Canvas.EnsureRect finds this rectangle instead of adding
        // one.
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        // Without a reference resolution there is no scaler: matchWidthOrHeight has no effect and
        // the canvas keeps scale 1, one unit per pixel. With 800 × 600 on a 1600 × 900 screen and
        // match 0.5 the scale is 2^((1 + 0.585) / 2), about 1.73, and the canvas is about 924 ×
        // 520 units.
        if (referenceResolution is { } rr)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.referenceResolution = rr;
            scaler.matchWidthOrHeight = matchWidthOrHeight;
            scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        }
        // Hit tests skip a canvas whose raycaster is disabled, so this component is the switch for
        // turning pointer input off.
        go.AddComponent<GraphicRaycaster>();
        // Fits the canvas now, after the scaler has its settings, so that children added next are
        // placed against the real size and not only from the next frame's layout. It does nothing
        // while the object has no world.
        canvas.UpdateRootRect();
        return canvas;
    }

    /// <summary>An empty element under <paramref name="parent"/>, 100 × 100, centred.</summary>
    public static RectTransform CreateUIObject(string name, Transform? parent)
    {
        var go = new GameObject(name) { layer = EventSystem.UILayer };
        // A null parent leaves the new object at the top level.
        if (parent is not null) go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.ForceUpdateRectTransforms();
        return rt;
    }

    /// <summary>
    /// Takes any component and uses its transform as the parent; unlike the other overload it can't
    /// be given null.
    /// </summary>
    public static RectTransform CreateUIObject(string name, Component parent) => CreateUIObject(name, parent.transform);

    /// <summary>Stretches an element over its parent with the given margins (left, bottom, right, top).</summary>
    public static RectTransform Stretch(RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        // With the anchors on opposite corners the rectangle follows the parent's size, and the
        // offsets are distances from those corners. Right and top are negated because moving
        // inward from the upper right corner is negative. In a 160 × 20 parent the margins 23, 1,
        // 5, 2 leave 132 × 17; negative margins reach beyond the parent.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(left, bottom);
        rt.offsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>Anchors and sizes an element: <paramref name="anchor"/> is used for both anchors and the pivot.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        // Both anchors on one point make sizeDelta the size itself, independent of the parent. As
        // the pivot is the same point, anchor (0, 1) with position zero puts the element's top
        // left corner on the parent's top left corner.
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>
    /// Covers the whole parent; a null colour means the current PanelColor.
    /// </summary>
    public static Image CreatePanel(string name, Transform parent, Color? color = null)
    {
        var rt = Stretch(CreateUIObject(name, parent));
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? PanelColor;
        return img;
    }

    /// <summary>
    /// Without a size the image keeps the 100 × 100 of CreateUIObject, and without a colour it is
    /// white.
    /// </summary>
    public static Image CreateImage(string name, Transform parent, Color? color = null, Vector2? size = null)
    {
        var rt = CreateUIObject(name, parent);
        if (size is { } s) rt.sizeDelta = s;
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? Color.white;
        return img;
    }

    public static RawImage CreateRawImage(string name, Transform parent, Texture? texture = null, Vector2? size = null)
    {
        var rt = CreateUIObject(name, parent);
        if (size is { } s) rt.sizeDelta = s;
        var img = rt.gameObject.AddComponent<RawImage>();
        img.texture = texture;
        return img;
    }

    public static Text CreateText(string name, Transform parent, string text = "", int fontSize = 14, Color? color = null, TextAnchor alignment = TextAnchor.UpperLeft, Vector2? size = null)
    {
        var rt = CreateUIObject(name, parent);
        // Text gets its own default of 160 × 30 in place of the 100 × 100 of a plain element.
        rt.sizeDelta = size ?? new Vector2(160, 30);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? TextColor;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A button with an image and a child text "Text".</summary>
    public static Button CreateButton(string name, Transform parent, string label = "Button", Vector2? size = null, int fontSize = 14)
    {
        var rt = CreateUIObject(name, parent);
        rt.sizeDelta = size ?? new Vector2(160, 30);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = ControlColor;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = CreateText("Text", rt.transform, label, fontSize, TextColor, TextAnchor.MiddleCenter);
        // Replaces the 160 × 30 from CreateText so the label follows the button's size. A hit on
        // the label still reaches the button, because events go to the nearest handler at or above
        // the hit object.
        Stretch(t.rectTransform);
        return b;
    }

    /// <summary>A toggle: "Background" with a "Checkmark" inside, and a "Label".</summary>
    public static Toggle CreateToggle(string name, Transform parent, string label = "Toggle", bool isOn = true)
    {
        var rt = CreateUIObject(name, parent);
        rt.sizeDelta = new Vector2(160, 20);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        var bg = CreateImage("Background", rt.transform, ControlColor, new Vector2(20, 20));
        // Pins the box to the toggle's top left corner, so it stays there if the toggle is
        // resized.
        Place(bg.rectTransform, new Vector2(0, 1), Vector2.Zero, new Vector2(20, 20));
        var check = CreateImage("Checkmark", bg.transform, new Color(0.2f, 0.2f, 0.2f, 1), new Vector2(12, 12));
        var lbl = CreateText("Label", rt.transform, label, 14, TextColor, TextAnchor.MiddleLeft);
        // The left margin of 23 clears the 20 wide box and leaves a gap of 3.
        Stretch(lbl.rectTransform, 23, 1, 5, 2);
        toggle.targetGraphic = bg;
        toggle.graphic = check;
        // Set after graphic is assigned, so the checkmark is known when the starting state is
        // applied, and through the call that doesn't notify listeners.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>
    /// A horizontal slider: "Background", "Fill Area"/"Fill" and "Handle Slide Area"/"Handle".
    /// </summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2? size = null, SliderDirection direction = SliderDirection.LeftToRight)
    {
        // Vertical sliders use the same numbers with the axes swapped, in the default size and in
        // each margin below.
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var rt = CreateUIObject(name, parent);
        rt.sizeDelta = size ?? (vertical ? new Vector2(20, 160) : new Vector2(160, 20));
        var bg = CreateImage("Background", rt.transform, new Color(0.8f, 0.8f, 0.8f, 1));
        // Margins of 7.5 on both long sides leave a bar 5 thick in a slider 20 thick.
        if (vertical) Stretch(bg.rectTransform, 7.5f, 0, 7.5f, 0); else Stretch(bg.rectTransform, 0, 7.5f, 0, 7.5f);
        var fillArea = CreateUIObject("Fill Area", rt.transform);
        if (vertical) Stretch(fillArea, 7.5f, 5, 7.5f, 5); else Stretch(fillArea, 5, 7.5f, 5, 7.5f);
        var fill = CreateImage("Fill", fillArea.transform, new Color(0.35f, 0.6f, 0.95f, 1));
        Stretch(fill.rectTransform);
        // Hits pass through the fill to the background behind it, which belongs to the same
        // slider.
        fill.raycastTarget = false;
        var handleArea = CreateUIObject("Handle Slide Area", rt.transform);
        // The inset of 10 is half the handle's length of 20, so a handle centred on either end of
        // the area stays within the slider.
        if (vertical) Stretch(handleArea, 0, 10, 0, 10); else Stretch(handleArea, 10, 0, 10, 0);
        var handle = CreateImage("Handle", handleArea.transform, Color.white, new Vector2(20, 20));
        // Replaces the 20 × 20 given above. Zero across the slide direction is a difference from
        // the anchors, so the handle is as thick as the area once its anchors span it.
        handle.rectTransform.sizeDelta = vertical ? new Vector2(0, 20) : new Vector2(20, 0);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.direction = direction;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // Needs the direction and both rectangles, so it follows their assignment.
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A scroll bar: "Sliding Area"/"Handle".</summary>
    public static Scrollbar CreateScrollbar(string name, Transform parent, ScrollbarDirection direction = ScrollbarDirection.LeftToRight, Vector2? size = null)
    {
        bool vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        var rt = CreateUIObject(name, parent);
        rt.sizeDelta = size ?? (vertical ? new Vector2(20, 160) : new Vector2(160, 20));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = ControlColor;
        // In a 160 × 20 bar this area is 140 × 0. The handle's margins of -10 below add 10 on each
        // side, which gives it back the full thickness of 20 and lets it reach the bar's ends.
        var area = Stretch(CreateUIObject("Sliding Area", rt.transform), 10, 10, 10, 10);
        var handle = CreateImage("Handle", area.transform, new Color(0.6f, 0.6f, 0.6f, 1));
        Stretch(handle.rectTransform, -10, -10, -10, -10);
        var sb = rt.gameObject.AddComponent<Scrollbar>();
        sb.direction = direction;
        sb.handleRect = handle.rectTransform;
        sb.targetGraphic = handle;
        sb.UpdateVisuals();
        return sb;
    }

    /// <summary>An input field: an image with a "Placeholder" and a "Text" child.</summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder = "Enter text...", Vector2? size = null, int fontSize = 14)
    {
        var rt = CreateUIObject(name, parent);
        rt.sizeDelta = size ?? new Vector2(160, 30);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = Color.white;
        var ph = CreateText("Placeholder", rt.transform, placeholder, fontSize, new Color(0.2f, 0.2f, 0.2f, 0.5f), TextAnchor.MiddleLeft);
        Stretch(ph.rectTransform, 10, 6, 10, 7);
        ph.fontStyle = FontStyle.Italic;
        // With both texts ignoring the pointer, hits land on the background, whose object carries
        // the InputField.
        ph.raycastTarget = false;
        var text = CreateText("Text", rt.transform, "", fontSize, TextColor, TextAnchor.MiddleLeft);
        // Same margins as the placeholder, so typed text appears exactly where the hint stood.
        Stretch(text.rectTransform, 10, 6, 10, 7);
        // Markup typed by the user is shown as plain characters.
        text.supportRichText = false;
        text.raycastTarget = false;
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = ph;
        return field;
    }

    /// <summary>A scroll view: "Viewport" (clipping) with "Content" inside, scrolling vertically and/or horizontally.</summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, bool horizontal = false, bool vertical = true, Vector2? size = null)
    {
        var rt = CreateUIObject(name, parent);
        rt.sizeDelta = size ?? new Vector2(200, 200);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = PanelColor;
        var viewport = Stretch(CreateUIObject("Viewport", rt.transform));
        viewport.pivot = new Vector2(0, 1);
        // Clips the content for drawing and for hit tests, so parts scrolled out of view can't be
        // pressed.
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = CreateUIObject("Content", viewport.transform);
        // Content starts at the viewport's top left and is as large as it in the fixed direction.
        content.anchorMin = horizontal && !vertical ? new Vector2(0, 0) : new Vector2(0, 1);
        content.anchorMax = horizontal && !vertical ? new Vector2(0, 1) : new Vector2(1, 1);
        content.pivot = new Vector2(0, 1);
        // The size is absolute along the scrolled axis and a difference from the viewport along
        // the other. A default vertical view gives (0, 200): as wide as the viewport and 200 high.
        // A horizontal-only view gives (200, 0). Scrolling both ways uses the vertical case, so
        // the caller has to widen the content.
        content.sizeDelta = horizontal && !vertical ? new Vector2(rt.sizeDelta.X, 0) : new Vector2(0, rt.sizeDelta.Y);
        content.anchoredPosition = Vector2.Zero;
        var sr = rt.gameObject.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        sr.horizontal = horizontal;
        sr.vertical = vertical;
        return sr;
    }
}
