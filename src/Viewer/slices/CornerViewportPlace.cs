using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// Moves the orientation figure's corner view (its camera's pixel rectangle) and its caption with the
/// letters into another part of the screen and back: the four-view layout keeps them in the model's place.
/// </summary>
public sealed class CornerViewportPlace
{
    private readonly Func<Rect> _get;
    private readonly Action<Rect> _set;
    private readonly Transform? _caption;
    private (Rect Pixels, Vector3 Caption)? _home;

    /// <param name="get">Reads the corner view's rectangle (window pixels from the bottom left).</param>
    /// <param name="set">Sets it.</param>
    /// <param name="caption">The caption over the view, moved by the same amount.</param>
    public CornerViewportPlace(Func<Rect> get, Action<Rect> set, Transform? caption)
    {
        _get = get;
        _set = set;
        _caption = caption;
    }

    /// <summary>Keeps the view at the same distance from the left of <paramref name="area"/> (screen pixels) as it has from the window's left.</summary>
    public void MoveTo(Rect area)
    {
        _home ??= (_get(), _caption?.position ?? Vector3.Zero);
        var (home, caption) = _home.Value;
        float dx = area.xMin;
        var want = new Rect(home.x + dx, home.y, home.width, home.height);
        if (_get() != want) _set(want);
        if (_caption is not null) _caption.position = caption + new Vector3(dx, 0, 0);
    }

    /// <summary>Back where it was before the first <see cref="MoveTo"/>.</summary>
    public void Restore()
    {
        if (_home is not { } h) return;
        _set(h.Pixels);
        if (_caption is not null) _caption.position = h.Caption;
        _home = null;
    }
}
