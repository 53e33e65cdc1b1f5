/*
 * Draws immediate-mode controls and reports clicks from the same call, so the only thing kept
 * between calls about a control is the id of the pressed button, stored per World. A control takes
 * its look from a GUIStyle, the skin's when none is passed, and goes through FillRect, DrawText or
 * DrawTexture, which turn top-left rectangles into bottom-left ones and hand UIQuads to
 * UIRenderer. These helpers return early when the world has no graphics, while Button works out
 * its click independently of them. The static skin, colours and enabled flag affect every later
 * call until they are set again.
 */
using System.Numerics;
using Raylib_cs;
using Vantorelle.Engine.Typography;

namespace Vantorelle.Engine;

/// <summary>Text and background of an immediate-mode GUI state.</summary>
public sealed class GUIStyleState
{
    public Color textColor { get; set; } = Color.white;
    /// <summary>
    /// Null means no fill of its own: Box then draws only text, and Button falls back to the normal
    /// state's background.
    /// </summary>
    public Color? background { get; set; }
}

/// <summary>Look of immediate-mode GUI controls: font size, colours, alignment, wrapping, rich text, padding.</summary>
public sealed class GUIStyle
{
    public GUIStyle() { }

    /// <summary>
    /// Rebuilds the three states, so recolouring the copy leaves the source style alone; the font
    /// object itself is shared.
    /// </summary>
    public GUIStyle(GUIStyle other)
    {
        font = other.font; fontSize = other.fontSize; fontStyle = other.fontStyle; alignment = other.alignment;
        wordWrap = other.wordWrap; richText = other.richText; padding = other.padding; clipping = other.clipping;
        normal = new GUIStyleState { textColor = other.normal.textColor, background = other.normal.background };
        hover = new GUIStyleState { textColor = other.hover.textColor, background = other.hover.background };
        active = new GUIStyleState { textColor = other.active.textColor, background = other.active.background };
    }

    public Font? font { get; set; }
    /// <summary>Font size in pixels; 0 means the default of 14.</summary>
    public int fontSize { get; set; }
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool wordWrap { get; set; }
    public bool richText { get; set; } = true;
    /// <summary>Inner margin (left, top, right, bottom) in pixels.</summary>
    public Vector4 padding { get; set; } = new(2, 2, 2, 2);
    public bool clipping { get; set; }
    public GUIStyleState normal { get; set; } = new();
    public GUIStyleState hover { get; set; } = new();
    public GUIStyleState active { get; set; } = new();

    /// <summary>
    /// Builds a new instance on each access, so changing the result affects no other user.
    /// </summary>
    public static GUIStyle none => new() { padding = Vector4.Zero };

    /// <summary>Size the text needs on one line, in pixels (padding included).</summary>
    public Vector2 CalcSize(string text)
    {
        // Overflow is passed whatever wordWrap says, so a wrapping style is still measured
        // unwrapped. Only the layout's width and height are read, which makes the colour
        // irrelevant here.
        var l = TextLayout.Layout(text, Settings(0, 0, HorizontalWrapMode.Overflow, Color.white));
        return new Vector2(l.Width + padding.X + padding.Z, l.Height + padding.Y + padding.W);
    }

    /// <summary>
    /// The caller chooses the wrap mode because CalcSize and DrawText need different ones. Zero and
    /// negative font sizes both become 14, and w and h are expected with padding already removed.
    /// </summary>
    internal TextSettings Settings(float w, float h, HorizontalWrapMode wrap, Color color) =>
        new(font ?? Font.Default, fontSize > 0 ? fontSize : 14, color, fontStyle, alignment, wrap,
            VerticalWrapMode.Overflow, richText, 1f, w, h, 1f);
}

/// <summary>The default styles of the immediate-mode GUI.</summary>
public sealed class GUISkin
{
    public GUIStyle label { get; set; } = new() { wordWrap = true };
    public GUIStyle button { get; set; } = new()
    {
        alignment = TextAnchor.MiddleCenter,
        padding = new Vector4(6, 3, 6, 3),
        normal = new GUIStyleState { textColor = new Color(0.9f, 0.9f, 0.9f), background = new Color(0.25f, 0.25f, 0.25f, 0.9f) },
        hover = new GUIStyleState { textColor = Color.white, background = new Color(0.32f, 0.32f, 0.32f, 0.9f) },
        active = new GUIStyleState { textColor = Color.white, background = new Color(0.18f, 0.18f, 0.18f, 0.95f) },
    };
    /// <summary>
    /// Only the normal state is styled, as Box reads no other.
    /// </summary>
    public GUIStyle box { get; set; } = new()
    {
        alignment = TextAnchor.UpperCenter,
        padding = new Vector4(4, 4, 4, 4),
        normal = new GUIStyleState { textColor = new Color(0.85f, 0.85f, 0.85f), background = new Color(0.1f, 0.1f, 0.1f, 0.6f) },
    };
}

/// <summary>
/// Immediate-mode GUI for <c>OnGUI</c>: labels, boxes, buttons and textures at screen rectangles in
/// GUI coordinates (pixels, origin at the top left, y down). Texts take the style's font size and
/// colour and rich-text colour tags. <see cref="Button"/> returns true in the frame the primary
/// button is released over it after being pressed over it. Drawing happens only when the world is
/// drawn in a window; click detection works headless too.
/// </summary>
public static class GUI
{
    private sealed class State
    {
        /// <summary>
        /// Id of the button the press began on, held until that button sees the release; 0 means
        /// none.
        /// </summary>
        public int PressedId;
        public int Frame = -1;
    }

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its World alive, and a press in one world
    /// cannot complete in another.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, State> States = new();
    private static GUISkin _skin = new();

    /// <summary>
    /// Assigning null installs a fresh default skin, so readers never get null.
    /// </summary>
    public static GUISkin skin { get => _skin; set => _skin = value ?? new GUISkin(); }
    /// <summary>
    /// Multiplies into fills, text and textures alike, whereas backgroundColor touches only fills
    /// and contentColor only text.
    /// </summary>
    public static Color color { get; set; } = Color.white;
    public static Color backgroundColor { get; set; } = Color.white;
    public static Color contentColor { get; set; } = Color.white;
    /// <summary>
    /// When false, buttons ignore clicks and use their normal look, and button fills and all text
    /// are drawn at half alpha.
    /// </summary>
    public static bool enabled { get; set; } = true;

    private static World W => World.Current;
    private static State S => States.GetValue(W, _ => new State());

    /// <summary>The pointer in GUI coordinates.</summary>
    public static Vector2 MousePosition
    {
        get
        {
            var w = W;
            var m = w.Input.mousePosition;
            // Input measures y from the bottom: with a height of 600, a pointer at 590 becomes 10.
            return new Vector2(m.X, w.Screen.height - m.Y);
        }
    }

    public static void Label(Rect position, string text) => Label(position, text, skin.label);

    public static void Label(Rect position, string text, GUIStyle style) => DrawText(position, text, style, style.normal.textColor);

    public static void Box(Rect position, string text) => Box(position, text, skin.box);

    public static void Box(Rect position, string text, GUIStyle style)
    {
        if (style.normal.background is { } bg) FillRect(position, bg * backgroundColor * color);
        DrawText(position, text, style, style.normal.textColor);
    }

    public static bool Button(Rect position, string text) => Button(position, text, skin.button);

    public static bool Button(Rect position, string text, GUIStyle style)
    {
        var w = W;
        var s = S;
        var input = w.Input;
        // The id comes from whole-pixel bounds and text, so press and release match only if these
        // stay the same. Moving from x 10.2 to 10.9 keeps the id; moving to 11 loses the press.
        int id = HashCode.Combine((int)position.x, (int)position.y, (int)position.width, (int)position.height, text);
        bool inside = position.Contains(MousePosition);
        bool clicked = false;
        if (enabled)
        {
            // Tested before the release, so a press and release within one frame still count as a
            // click.
            if (input.GetMouseButtonDown(0) && inside) s.PressedId = id;
            if (input.GetMouseButtonUp(0))
            {
                clicked = s.PressedId == id && inside;
                // Only the owning button clears the id; otherwise a button called earlier in the
                // frame would erase it before the owner saw the release.
                if (s.PressedId == id) s.PressedId = 0;
            }
        }
        // Does not require the pointer to be inside, so a held button keeps its active look when
        // the pointer is dragged off.
        bool pressed = s.PressedId == id && input.GetMouseButton(0);
        var state = !enabled ? style.normal : pressed ? style.active : inside ? style.hover : style.normal;
        if ((state.background ?? style.normal.background) is { } bg) FillRect(position, bg * backgroundColor * color * (enabled ? Color.white : new Color(1, 1, 1, 0.5f)));
        DrawText(position, text, style, state.textColor);
        return clicked;
    }

    public static void DrawTexture(Rect position, Texture? image, ImageScaleMode scaleMode = ImageScaleMode.StretchToFill)
    {
        if (image is null || !W.HasGraphics) return;
        var r = position;
        // A zero height gives ratio 1 instead of dividing by zero.
        float ta = image.height == 0 ? 1 : (float)image.width / image.height;
        float ra = r.height == 0 ? 1 : r.width / r.height;
        var uv = new Rect(0, 0, 1, 1);
        if (scaleMode == ImageScaleMode.ScaleToFit)
        {
            // Shrinks the rectangle and centres it: a square image in 200 by 100 becomes 100 wide,
            // shifted right by 50.
            if (ra > ta) { float w = r.height * ta; r.x += (r.width - w) / 2; r.width = w; }
            else { float h = r.width / ta; r.y += (r.height - h) / 2; r.height = h; }
        }
        else if (scaleMode == ImageScaleMode.ScaleAndCrop)
        {
            // Keeps the rectangle and trims the texture coordinates: a square image in 200 by 100
            // shows its middle half, v from 0.25 to 0.75.
            if (ra > ta) { float v = ta / ra; uv = new Rect(0, (1 - v) / 2, 1, v); }
            else { float u = ra / ta; uv = new Rect((1 - u) / 2, 0, u, 1); }
        }
        Emit(UIQuad.FromRect(ToScreen(r), uv, color, image));
    }

    private static Rect ToScreen(Rect gui)
    {
        int h = W.Screen.height;
        // Yields the lower edge that FromRect expects: at height 600, y 10 and height 20 give 570.
        return new Rect(gui.x, h - gui.y - gui.height, gui.width, gui.height);
    }

    private static void FillRect(Rect gui, Color c)
    {
        if (!W.HasGraphics) return;
        Emit(UIQuad.FromRect(ToScreen(gui), new Rect(0, 0, 1, 1), c, null));
    }

    private static void DrawText(Rect position, string text, GUIStyle style, Color textColor)
    {
        if (string.IsNullOrEmpty(text) || !W.HasGraphics) return;
        var p = style.padding;
        var inner = new Rect(position.x + p.X, position.y + p.Y, position.width - p.X - p.Z, position.height - p.Y - p.W);
        var settings = style.Settings(inner.width, inner.height, style.wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            textColor * contentColor * color * (enabled ? Color.white : new Color(1, 1, 1, 0.5f)));
        var layout = TextLayout.Layout(text, settings);
        var atlas = settings.Font.Atlas;
        int screenH = W.Screen.height;
        var quads = new List<UIQuad>();
        foreach (var g in layout.Glyphs)
        {
            float x0 = inner.x + g.X, top = inner.y + g.Y;
            var screen = new Rect(x0, screenH - top - g.H, g.W, g.H);
            float u0 = g.Glyph.AtlasX / (float)atlas.Width, u1 = (g.Glyph.AtlasX + g.Glyph.Width) / (float)atlas.Width;
            float vt = g.Glyph.AtlasY / (float)atlas.Height, vb = (g.Glyph.AtlasY + g.Glyph.Height) / (float)atlas.Height;
            // The unit coordinates are placeholders, replaced below because FromRect would put the
            // smaller v at the bottom corners.
            var q = UIQuad.FromRect(screen, new Rect(0, 0, 1, 1), g.Color, atlas);
            // Atlas rows run top-down.
            q.T0 = new(u0, vb); q.T1 = new(u0, vt); q.T2 = new(u1, vt); q.T3 = new(u1, vb);
            quads.Add(q);
            if (g.Bold)
            {
                // The list already holds its own copy of this struct, so shifting q adds a second
                // glyph 0.6 pixels to the right, which thickens the strokes.
                q.P0.X += 0.6f; q.P1.X += 0.6f; q.P2.X += 0.6f; q.P3.X += 0.6f;
                quads.Add(q);
            }
        }
        if (quads.Count == 0) return;
        UIRenderer.AtlasTexture(atlas);
        Rlgl.DisableBackfaceCulling();
        foreach (var q in quads) UIRenderer.DrawQuad(q, Matrix4x4.Identity, screenH);
        // Drawn now, so that a later atlas change cannot affect these glyphs.
        Rlgl.DrawRenderBatchActive();
        // Must follow the flush, since batched quads are drawn with the culling state in force at
        // that moment.
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Expects a quad already in screen coordinates, hence the identity matrix, and flushes it
    /// before culling is restored.
    /// </summary>
    private static void Emit(UIQuad q)
    {
        Rlgl.DisableBackfaceCulling();
        UIRenderer.DrawQuad(q, Matrix4x4.Identity, W.Screen.height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}

/// <summary>How <see cref="GUI.DrawTexture"/> fits a texture into its rectangle.</summary>
public enum ImageScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }
