using System.Collections.Concurrent;
using System.Numerics;

namespace Vantorelle.Engine.Pdf;

/// <summary>
/// A scrolling PDF viewer on a UI rectangle: pages stacked top to bottom, fitted to the panel's
/// width at zoom 1, rendered off the main thread at the size they are shown (so text stays sharp at
/// any zoom), and only the pages in and next to the view are kept as textures. The wheel scrolls
/// (Ctrl + wheel zooms about the pointer), a drag moves the pages, and <see cref="ZoomIn"/> /
/// <see cref="ZoomOut"/> step the zoom.
/// </summary>
public sealed class PdfView : MonoBehaviour, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float MinZoom = 0.5f, MaxZoom = 4f, ZoomStep = 1.25f;
    public const float Gap = 12f, Margin = 16f, WheelStep = 80f;

    /// <summary>Shows "n / N" when set.</summary>
    public Text? indicator;
    /// <summary>Shows why the document could not be opened, when set.</summary>
    public Text? message;
    /// <summary>Put before the reason in <see cref="message"/> (the application's own words for "cannot be opened").</summary>
    public string messagePrefix = "";

    /// <summary>
    /// How a document is opened from its bytes when none is handed over already opened: in this
    /// process by default; a host may draw in a child process instead (<see cref="PdfChildDocument"/>).
    /// </summary>
    public static Func<byte[], IPdfPages> DefaultOpener = bytes => PdfDocument.Open(bytes);

    /// <summary>The largest side and area of one page picture (a texture); a larger page is drawn scaled down to fit.</summary>
    public const int MaxPictureSide = 16384;
    public const long MaxPicturePixels = 16L * 1024 * 1024;

    /// <summary>Shows <see cref="scaledNotice"/> while a page in view is drawn smaller than it is shown, when set.</summary>
    public Text? notice;
    /// <summary>The notice for a page too large for one picture; {0} is the page number.</summary>
    public string scaledNotice = "Page {0} is too large for one picture and is shown scaled down";

    public IPdfPages? Document { get; private set; }
    /// <summary>The page shown scaled down to the picture bound (1-based), or 0.</summary>
    public int ScaledPage { get; private set; }
    public string? Error { get; private set; }
    public float Zoom { get; private set; } = 1f;
    /// <summary>Distance from the top of the first page to the top of the view, in canvas units.</summary>
    public float ScrollY { get; private set; }
    /// <summary>Horizontal offset of the pages when they are wider than the view, in canvas units.</summary>
    public float ScrollX { get; private set; }
    public int PageCount => Document?.PageCount ?? 0;

    private RectTransform? _pages;
    private readonly List<PageSlot> _slots = new();
    private readonly ConcurrentQueue<(int page, int gen, int w, int h, byte[] rgba)> _done = new();
    private readonly ConcurrentDictionary<int, (int w, int h, int gen)> _wanted = new();
    private int _generation;
    private int _workerBusy;
    private int _centrePage;

    private sealed class PageSlot
    {
        public RawImage? image;
        public Texture2D? texture;
        public int w, h;          // size of the texture
        public int requestedW, requestedH;
    }

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<RectMask2D>() is null) gameObject.AddComponent<RectMask2D>();
    }

    /// <summary>Opens a document from bytes; false (and <see cref="Error"/>, shown in the panel) when it cannot.</summary>
    public bool Open(ReadOnlySpan<byte> bytes)
    {
        Close();
        IPdfPages doc;
        try
        {
            doc = DefaultOpener(bytes.ToArray());
        }
        catch (Exception e) when (e is PdfOpenException or PdfRendererStoppedException or DllNotFoundException or EntryPointNotFoundException)
        {
            ShowFailure(e is PdfOpenException or PdfRendererStoppedException ? e.Message : "the PDF renderer is not available");
            return false;
        }
        return Open(doc);
    }

    /// <summary>Shows a document opened already (this view disposes it).</summary>
    public bool Open(IPdfPages doc)
    {
        Close();
        Document = doc;
        Error = null;
        if (message is not null) message.gameObject.SetActive(false);
        for (int i = 0; i < Document.PageCount; i++) _slots.Add(new PageSlot());
        Zoom = 1f;
        ScrollX = ScrollY = 0;
        return true;
    }

    private void ShowFailure(string why)
    {
        Error = why;
        Debug.LogWarning("Document could not be opened: " + why);
        if (message is not null)
        {
            message.text = messagePrefix + why;
            message.gameObject.SetActive(true);
        }
        SetNotice(0);
    }

    private void SetNotice(int scaledPage)
    {
        if (scaledPage == ScaledPage) return;
        ScaledPage = scaledPage;
        if (notice is null) return;
        notice.text = scaledPage > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, scaledNotice, scaledPage) : "";
        notice.gameObject.SetActive(scaledPage > 0);
    }

    /// <summary>
    /// The picture size for a page shown <paramref name="w"/> × <paramref name="h"/> pixels: the same, or
    /// scaled down (keeping its shape) to the largest one picture may be.
    /// </summary>
    public static (int W, int H, bool Scaled) PictureSize(int w, int h)
    {
        double k = Math.Min(1, Math.Min((double)MaxPictureSide / w, (double)MaxPictureSide / h));
        k = Math.Min(k, Math.Sqrt((double)MaxPicturePixels / ((double)w * h)));
        if (k >= 1) return (w, h, false);
        return (Math.Max(1, (int)(w * k)), Math.Max(1, (int)(h * k)), true);
    }

    public void Close()
    {
        Interlocked.Increment(ref _generation);
        _wanted.Clear();
        foreach (var s in _slots) if (s.image is not null) Destroy(s.image.gameObject);
        _slots.Clear();
        var doc = Document;
        Document = null;
        // A render in flight finishes under the document lock before the document goes.
        if (doc is not null) Task.Run(doc.Dispose);
    }

    protected internal override void OnDestroy() => Close();

    private RectTransform Pages
    {
        get
        {
            if (_pages is not null) return _pages;
            _pages = DefaultControls.CreateUIObject("Pages", transform);
            _pages.anchorMin = _pages.anchorMax = new Vector2(0, 1);
            _pages.pivot = new Vector2(0, 1);
            _pages.anchoredPosition = Vector2.Zero;
            _pages.sizeDelta = Vector2.Zero;
            return _pages;
        }
    }

    private RectTransform View => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    private Vector2 ViewSize => View.rect.size;

    /// <summary>Shown width of every page at zoom 1: the view's width less the margins.</summary>
    private float BaseWidth => MathF.Max(50f, ViewSize.X - 2 * Margin);

    /// <summary>Shown size of page <paramref name="i"/>, in canvas units.</summary>
    public Vector2 PageSize(int i)
    {
        var (w, h) = Document!.PageSizes[i];
        float sw = BaseWidth * Zoom;
        return new Vector2(sw, sw * h / w);
    }

    /// <summary>Top of page <paramref name="i"/> below the top of the first page.</summary>
    public float PageTop(int i)
    {
        float y = Margin;
        for (int k = 0; k < i; k++) y += PageSize(k).Y + Gap;
        return y;
    }

    public float ContentHeight => PageCount == 0 ? 0 : PageTop(PageCount - 1) + PageSize(PageCount - 1).Y + Margin;
    private float ContentWidth => BaseWidth * Zoom + 2 * Margin;

    /// <summary>The page at the middle of the view (1-based).</summary>
    public int CurrentPage => PageCount == 0 ? 0 : _centrePage + 1;

    public string PageIndicator => PageCount == 0 ? "" : $"{CurrentPage} / {PageCount}";

    public void ScrollBy(float dy) => ScrollY += dy;

    public void ScrollToPage(int page)
    {
        if (PageCount == 0) return;
        ScrollY = PageTop(Math.Clamp(page - 1, 0, PageCount - 1)) - Margin;
    }

    public void ZoomIn() => SetZoom(Zoom * ZoomStep, null);
    public void ZoomOut() => SetZoom(Zoom / ZoomStep, null);

    /// <summary>Zooms, keeping the document point under <paramref name="anchor"/> (view-local, from the top left) in place.</summary>
    public void SetZoom(float zoom, Vector2? anchor)
    {
        zoom = Math.Clamp(zoom, MinZoom, MaxZoom);
        if (zoom == Zoom || Document is null) return;
        var a = anchor ?? ViewSize / 2;
        float k = zoom / Zoom;
        // Content scales about the anchor (margins are small enough to scale with it).
        ScrollY = (ScrollY + a.Y) * k - a.Y;
        ScrollX = (ScrollX + a.X) * k - a.X;
        Zoom = zoom;
        Clamp();
    }

    private void Clamp()
    {
        var view = ViewSize;
        ScrollY = Math.Clamp(ScrollY, 0, MathF.Max(0, ContentHeight - view.Y));
        ScrollX = Math.Clamp(ScrollX, 0, MathF.Max(0, ContentWidth - view.X));
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Document is null) return;
        float notches = eventData.scrollDelta.Y;
        if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))
        {
            var local = ToViewLocal(eventData.position);
            SetZoom(Zoom * MathF.Pow(ZoomStep, notches), local);
        }
        else ScrollBy(-notches * WheelStep);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        float s = CanvasScale;
        ScrollY += eventData.delta.Y / s;
        ScrollX -= eventData.delta.X / s;
    }

    public void OnEndDrag(PointerEventData eventData) { }

    private float CanvasScale
    {
        get
        {
            var c = gameObject.GetComponentInParent<Canvas>();
            return c is null || c.rootCanvas.scaleFactor <= 0 ? 1f : c.rootCanvas.scaleFactor;
        }
    }

    /// <summary>A screen point (pixels, bottom-left origin) in the view's own units from its top-left corner.</summary>
    private Vector2 ToViewLocal(Vector2 screen)
    {
        var corners = new Vector3[4];
        View.GetWorldCorners(corners);
        // World corners are screen pixels; the top-left one is the highest y at the lowest x.
        float left = corners.Min(c => c.X), top = corners.Max(c => c.Y);
        float s = CanvasScale;
        return new Vector2((screen.X - left) / s, (top - screen.Y) / s);
    }

    protected internal override void Update()
    {
        ApplyFinished();
        if (Document is null) return;
        Clamp();
        var view = ViewSize;
        float s = CanvasScale;
        float pw = PageSize(0).X;
        // Pages are centred while narrower than the view.
        float x0 = ContentWidth <= view.X ? (view.X - pw) / 2 : Margin - ScrollX;
        float top = Margin, near = view.Y * 0.5f;
        float centre = ScrollY + view.Y / 2;
        int scaled = 0;
        for (int i = 0; i < PageCount; i++)
        {
            var size = PageSize(i);
            float y = top - ScrollY;
            bool visible = y + size.Y > -near && y < view.Y + near;
            if (top <= centre && centre <= top + size.Y + Gap) _centrePage = i;
            var slot = _slots[i];
            if (visible)
            {
                var img = slot.image ??= NewPageImage(i);
                img.gameObject.SetActive(slot.texture is not null);
                var rt = img.rectTransform;
                rt.anchoredPosition = new Vector2(x0, -y);
                rt.sizeDelta = size;
                // The picture is drawn at the size shown, or scaled down to the bound of one picture
                // (the image stretches it over the page's place).
                var (wantW, wantH, smaller) = PictureSize(Math.Max(1, (int)MathF.Round(MathF.Min(size.X * s, int.MaxValue / 2f))),
                    Math.Max(1, (int)MathF.Round(MathF.Min(size.Y * s, int.MaxValue / 2f))));
                if (smaller && scaled == 0 && y < view.Y && y + size.Y > 0) scaled = i + 1;
                if ((slot.w != wantW || slot.h != wantH) && (slot.requestedW != wantW || slot.requestedH != wantH))
                {
                    slot.requestedW = wantW;
                    slot.requestedH = wantH;
                    _wanted[i] = (wantW, wantH, _generation);
                }
            }
            else if (slot.image is not null || slot.texture is not null)
            {
                // Out of view: let the picture go.
                if (slot.image is not null) Destroy(slot.image.gameObject);
                slot.image = null;
                slot.texture = null;
                slot.w = slot.h = slot.requestedW = slot.requestedH = 0;
                _wanted.TryRemove(i, out _);
            }
            top += size.Y + Gap;
        }
        if (indicator is not null) indicator.text = PageIndicator;
        SetNotice(scaled);
        StartWorker();
    }

    private RawImage NewPageImage(int i)
    {
        var img = DefaultControls.CreateRawImage($"Page {i + 1}", Pages.transform);
        var rt = img.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>True while pages are still being rendered for the current view.</summary>
    public bool Rendering => !_wanted.IsEmpty || Volatile.Read(ref _workerBusy) != 0 || !_done.IsEmpty;

    private void StartWorker()
    {
        if (_wanted.IsEmpty || Interlocked.CompareExchange(ref _workerBusy, 1, 0) != 0) return;
        var doc = Document!;
        int centre = _centrePage;
        Task.Run(() =>
        {
            try
            {
                while (!_wanted.IsEmpty)
                {
                    // The page nearest the middle of the view first.
                    int best = -1;
                    foreach (var k in _wanted.Keys)
                        if (best < 0 || Math.Abs(k - centre) < Math.Abs(best - centre)) best = k;
                    if (best < 0 || !_wanted.TryRemove(best, out var req)) continue;
                    if (req.gen != Volatile.Read(ref _generation)) continue;
                    byte[] rgba;
                    try { rgba = doc.Render(best, req.w, req.h); }
                    catch (Exception e) when (e is PdfOpenException or ObjectDisposedException)
                    {
                        Debug.LogWarning($"Document page {best + 1} could not be drawn: {e.Message}");
                        continue;
                    }
                    catch (PdfRendererStoppedException e)
                    {
                        // The renderer gave up (a limit was passed): the document cannot be shown, and
                        // no zoom step may ask it again.
                        _stopped = (req.gen, e.Message);
                        _wanted.Clear();
                        break;
                    }
                    FlipRows(rgba, req.w, req.h);
                    _done.Enqueue((best, req.gen, req.w, req.h, rgba));
                }
            }
            finally
            {
                Volatile.Write(ref _workerBusy, 0);
            }
        });
    }

    private static void FlipRows(byte[] rgba, int w, int h)
    {
        int stride = w * 4;
        var tmp = new byte[stride];
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.AsSpan(top * stride, stride);
            var b = rgba.AsSpan(bottom * stride, stride);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }

    private volatile Tuple<int, string>? _stoppedBox;
    private (int gen, string why)? _stopped
    {
        get => _stoppedBox is { } b ? (b.Item1, b.Item2) : null;
        set => _stoppedBox = value is { } v ? Tuple.Create(v.gen, v.why) : null;
    }

    private void ApplyFinished()
    {
        if (_stopped is { } stop)
        {
            _stopped = null;
            if (stop.gen == _generation)
            {
                Close();
                ShowFailure(stop.why);
                return;
            }
        }
        while (_done.TryDequeue(out var r))
        {
            if (r.gen != _generation || r.page >= _slots.Count) continue;
            var slot = _slots[r.page];
            if (slot.image is null || slot.requestedW != r.w || slot.requestedH != r.h) continue;
            var tex = new Texture2D(r.w, r.h) { filterMode = FilterMode.Bilinear };
            tex.LoadRawTextureData(r.rgba);
            slot.texture = tex;
            slot.w = r.w;
            slot.h = r.h;
            slot.image.texture = tex;
            slot.image.gameObject.SetActive(true);
        }
    }

    /// <summary>Pages that have a picture now (for tests and state).</summary>
    public int PagesHeld => _slots.Count(s => s.texture is not null);

    /// <summary>The texture size of page <paramref name="i"/> (0 × 0 when it has none).</summary>
    public (int w, int h) PagePicture(int i) => i < _slots.Count ? (_slots[i].w, _slots[i].h) : (0, 0);
}
