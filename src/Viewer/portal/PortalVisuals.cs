/*
 * Draws the portal scene's own visuals (splash, page bands and failure notice) and retries a
 * portal page that failed to load. Each component registers its Draw as a render step of its world
 * when enabled and disposes the registration when disabled. PortalNotice also listens to the web
 * view: its event handlers record the error and a due time, Update reloads the address when that
 * time comes, and CurrentLines decides what Draw shows. Text goes through PortalText, which finds
 * a font on first use and shares it.
 */
using System.Numerics;
using Raylib_cs;
using Vantorelle.Engine;
using EngineTexture = Vantorelle.Engine.Texture2D;
using Font = Raylib_cs.Font;

namespace Vantorelle.Viewer.Portal;

/// <summary>
/// The splash picture: a generated gradient with the product name, over the whole window while
/// its object is active.
/// </summary>
public class SplashPicture : MonoBehaviour
{
    /// <summary>
    /// Lies between PortalChrome's 1400 and PortalNotice's 1700; the notice has to be drawn after
    /// the splash to appear over it.
    /// </summary>
    public const int RenderOrder = 1600;
    public string Title = "Vantorelle";
    public string Subtitle = "Surgical planning viewer";
    public EngineTexture? picture;
    /// <summary>
    /// The live registration, or null. The null test in OnEnable prevents a second registration,
    /// and clearing it in OnDisable lets the next enable register again.
    /// </summary>
    private IDisposable? _step;

    protected override void Awake()
    {
        // A picture assigned beforehand is kept.
        picture ??= MakeGradient(320, 200);
    }

    protected override void OnEnable() => _step ??= gameObject.World?.AddRenderStep(RenderOrder, Draw);

    protected override void OnDisable()
    {
        _step?.Dispose();
        _step = null;
    }

    /// <summary>A deep blue to teal gradient with a soft light towards the upper middle.</summary>
    public static EngineTexture MakeGradient(int width, int height)
    {
        var tex = new EngineTexture(width, height) { name = "splash", filterMode = FilterMode.Bilinear };
        var top = new Vector3(16, 42, 74);
        var bottom = new Vector3(22, 112, 124);
        for (int y = 0; y < height; y++)
        {
            // Needs a height of at least 2, since a height of 1 would divide zero by zero.
            float v = (float)y / (height - 1); // 0 at the bottom row
            var baseColour = Vector3.Lerp(bottom, top, v);
            for (int x = 0; x < width; x++)
            {
                float dx = (x - width * 0.5f) / width, dy = (y - height * 0.62f) / height;
                // The light peaks at 38 in the middle of the width and 62% of the way up, and
                // fades faster vertically. At 320 by 200 the peak is pixel (160, 124), where the
                // base of about (18, 68, 93) becomes (56, 106, 130).
                float glow = MathF.Exp(-(dx * dx * 5f + dy * dy * 9f)) * 38f;
                var c = baseColour + new Vector3(glow, glow, glow);
                tex.Pixels[y * width + x] = new Color32(
                    (byte)Math.Clamp(c.X, 0, 255), (byte)Math.Clamp(c.Y, 0, 255), (byte)Math.Clamp(c.Z, 0, 255), 255);
            }
        }
        tex.Apply();
        return tex;
    }

    private void Draw()
    {
        var world = gameObject.World;
        if (world is null || !world.HasGraphics || !isActiveAndEnabled || picture is null) return;
        int w = world.Screen.width, h = world.Screen.height;
        ScreenTextureDraw.Draw(picture, 0, 0, w, h);
        // An eighth of the window height within limits: 720 gives 90, while 200 would give 25 and
        // is raised to 36. The subtitle's offset and size scale with it.
        float titleSize = Math.Clamp(h / 8f, 36f, 140f);
        PortalText.DrawCentered(Title, w / 2f, h * 0.40f, titleSize, new Raylib_cs.Color(255, 255, 255, 255));
        PortalText.DrawCentered(Subtitle, w / 2f, h * 0.40f + titleSize * 0.95f, titleSize * 0.28f, new Raylib_cs.Color(214, 232, 240, 255));
    }
}

/// <summary>The bands the portal page leaves free: a white title band at the top, a thin one at the bottom.</summary>
public class PortalChrome : MonoBehaviour
{
    public const int RenderOrder = 1400;
    public string Title = "Vantorelle";
    private IDisposable? _step;

    protected override void OnEnable() => _step ??= gameObject.World?.AddRenderStep(RenderOrder, Draw);

    protected override void OnDisable()
    {
        _step?.Dispose();
        _step = null;
    }

    private void Draw()
    {
        var world = gameObject.World;
        if (world is null || !world.HasGraphics || !isActiveAndEnabled) return;
        int w = world.Screen.width, h = world.Screen.height;
        Raylib.DrawRectangle(0, 0, w, 80, new Raylib_cs.Color(255, 255, 255, 255));
        // The rule is the last pixel row of the 80 pixel band, so it adds no height.
        Raylib.DrawRectangle(0, 79, w, 1, new Raylib_cs.Color(222, 226, 232, 255));
        // 40 is the middle of the band and 15 half the text size, which centres the title
        // vertically.
        PortalText.Draw(Title, 24, 40 - 15, 30, new Raylib_cs.Color(16, 42, 74, 255));
        Raylib.DrawRectangle(0, h - 20, w, 20, new Raylib_cs.Color(244, 246, 248, 255));
    }
}

/// <summary>
/// Tells the user why the portal page does not appear: no browser for the web view, or the
/// portal address not answering. Shown over the splash; while no page has loaded, an address
/// that could not be reached (or answered with a server error) is tried again every few seconds,
/// so the page appears once the case service is up.
/// </summary>
public class PortalNotice : MonoBehaviour
{
    public const int RenderOrder = 1700;
    public const float RetrySeconds = 3f;
    public UniConnect? portal;
    public WebViewObject? webView;
    private IDisposable? _step;
    private string _loadError = "";
    /// <summary>
    /// Time of the next reload; positive infinity means that none is pending.
    /// </summary>
    private double _retryAt = double.PositiveInfinity;

    protected override void Start()
    {
        // The web view must be assigned before Start runs, or its events are never subscribed to.
        if (webView is null) return;
        webView.LoadFailed += (_, url, error) =>
        {
            _loadError = $"{url} could not be reached ({error}).";
            ScheduleRetry();
        };
        webView.PageFinished += (_, code, _) =>
        {
            // Only a 200 clears the error and cancels a pending retry. A code such as 404 changes
            // neither, and a 5xx schedules another attempt.
            if (code == 200) { _loadError = ""; _retryAt = double.PositiveInfinity; }
            else if (code >= 500) ScheduleRetry();
        };
    }

    private void ScheduleRetry()
    {
        // A new failure replaces the due time: failures at 10 and 11 s lead to one reload at 14 s.
        if (portal is not null && portal.InitMessageLoad) _retryAt = Time.timeAsDouble + RetrySeconds;
    }

    protected override void Update()
    {
        // The reload is started from Update, so a frame is requested for the due time to make sure
        // that Update runs then.
        if (webView is not null && Time.timeAsDouble < _retryAt && !double.IsPositiveInfinity(_retryAt)) gameObject.World?.Frames.RequestAt(_retryAt);
        if (webView is null || Time.timeAsDouble < _retryAt) return;
        // Cleared before loading, so each due time gives one attempt and a failure raised during
        // LoadURL can set a new time without losing it.
        _retryAt = double.PositiveInfinity;
        // Tested again because the state may have changed during the wait.
        if (portal is not null && portal.InitMessageLoad) webView.LoadURL(webView.Url);
    }

    protected override void OnEnable() => _step ??= gameObject.World?.AddRenderStep(RenderOrder, Draw);

    protected override void OnDisable()
    {
        _step?.Dispose();
        _step = null;
    }

    /// <summary>The paragraphs to show now (the first is the heading), or none.</summary>
    public string[] CurrentLines()
    {
        if (webView is null) return Array.Empty<string>();
        // A missing browser is reported at once, without waiting for the splash timer.
        if (webView.State == WebViewState.Unavailable)
            return new[] { "The portal cannot be shown: no web browser is available.", webView.UnavailableReason };
        if (portal is null || !portal.InitMessageLoad || !portal.SplashTimerDone) return Array.Empty<string>();
        string? code = null;
        // The code stays null when there is no scene data or no such entry. With no load error
        // either, nothing is shown; with both, the load error is preferred.
        portal.ReadSceneData()?.TryGetValue("codeerror", out code);
        if (_loadError.Length == 0 && code is null) return Array.Empty<string>();
        return new[]
        {
            "The portal page is not available yet.",
            _loadError.Length > 0 ? _loadError : $"{webView.Url} answered with HTTP status {code}.",
            "Start the case service (./run.sh starts it) and the page appears here once it loads, " +
            "or open a case directly:  ./vantorelle open --base-url <address> --case <id> --token-file <file>",
        };
    }

    private void Draw()
    {
        var world = gameObject.World;
        if (world is null || !world.HasGraphics || !isActiveAndEnabled) return;
        var paragraphs = CurrentLines();
        if (paragraphs.Length == 0) return;
        int w = world.Screen.width, h = world.Screen.height;
        float size = 20f, lineH = size * 1.5f;
        // The 88 pixels are 24 of padding and 20 of outer margin on each side: a 900 pixel window
        // allows 812 of text, and wide windows stop at 1000.
        float maxText = Math.Min(w - 88, 1000);
        var lines = new List<(string Text, bool Heading)>();
        for (int i = 0; i < paragraphs.Length; i++)
            foreach (var l in PortalText.Wrap(paragraphs[i], size, maxText)) lines.Add((l, i == 0));
        // Max throws on an empty list, so the paragraphs must yield at least one line; the fixed
        // headings ensure that.
        float boxW = lines.Max(l => PortalText.Measure(l.Text, size)) + 48;
        float boxH = lines.Count * lineH + 36;
        // Starts 62% down the window unless the box would then come closer than 24 pixels to the
        // bottom. Five lines make it 186 high: a height of 720 gives 446, but 400 gives 190
        // instead of 248.
        float x = (w - boxW) / 2f, y = Math.Min(h * 0.62f, h - boxH - 24);
        Raylib.DrawRectangleRounded(new Raylib_cs.Rectangle(x, y, boxW, boxH), 0.08f, 8, new Raylib_cs.Color(255, 255, 255, 235));
        for (int i = 0; i < lines.Count; i++)
            PortalText.Draw(lines[i].Text, x + 24, y + 18 + i * lineH, size, lines[i].Heading ? new Raylib_cs.Color(150, 36, 42, 255) : new Raylib_cs.Color(30, 36, 42, 255));
    }
}

/// <summary>Text for the portal scene's own drawing: a smooth system font if present, else the built-in one.</summary>
internal static class PortalText
{
    private static Raylib_cs.Font? _font;
    /// <summary>
    /// Set on the first lookup even if no font is found, so the disk is searched once and a null
    /// font then means the built-in one.
    /// </summary>
    private static bool _tried;

    private static Raylib_cs.Font? Font
    {
        get
        {
            if (_tried) return _font;
            _tried = true;
            foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" })
            {
                if (!File.Exists(path)) continue;
                // Runs inside the first Draw or Measure call, so it needs a graphics context; the
                // Draw methods above test HasGraphics before they reach it. Glyphs are rasterised
                // at 96 and scaled to the size asked for.
                var f = Raylib.LoadFontEx(path, 96, null, 0);
                if (f.Texture.Id == 0) continue;
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f;
                break;
            }
            return _font;
        }
    }

    /// <summary>
    /// The letter spacing of size / 20 must match the one in Draw, or centred and wrapped text
    /// would be measured wrongly.
    /// </summary>
    public static float Measure(string text, float size) =>
        Font is { } f ? Raylib.MeasureTextEx(f, text, size, size / 20f).X : Raylib.MeasureText(text, (int)size);

    public static void Draw(string text, float x, float y, float size, Raylib_cs.Color colour)
    {
        if (Font is { } f) Raylib.DrawTextEx(f, text, new Vector2(x, y), size, size / 20f, colour);
        else Raylib.DrawText(text, (int)x, (int)y, (int)size, colour);
    }

    /// <summary>Breaks a paragraph into lines no wider than <paramref name="maxWidth"/> (at blanks where possible).</summary>
    public static List<string> Wrap(string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // A word is moved down only if the line already holds text, so a single word wider
            // than the limit gets a line of its own and overruns it. Doubled blanks survive inside
            // a line, because Split yields an empty word that still adds its blank.
            if (line.Length > 0 && Measure(candidate, size) > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        // An empty text therefore gives an empty list, not one blank line.
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// Only x is centred; y is the top of the text.
    /// </summary>
    public static void DrawCentered(string text, float cx, float y, float size, Raylib_cs.Color colour) =>
        Draw(text, cx - Measure(text, size) / 2f, y, size, colour);
}
