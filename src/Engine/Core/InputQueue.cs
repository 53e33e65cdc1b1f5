using System.Collections.Concurrent;
using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// Input that does not come from the devices (a script, a replay): events posted here in window
/// pixels with the origin at the top left reach the world's <see cref="InputState"/> at the start of
/// the next frame, just before the frame's edges and deltas are derived — the same place a host's
/// device polling puts a person's input, so gestures, UI hit tests and guards see no difference.
/// While <see cref="Exclusive"/> is set, hosts do not poll the pointer and keyboard devices, so the
/// posted state is not overwritten by whatever the real mouse does.
/// </summary>
public sealed class InputQueue : IWorldService
{
    private readonly ConcurrentQueue<Action<InputState, int>> _events = new();

    /// <summary>While set, hosts leave the pointer, buttons, wheel, keys and text to this queue.</summary>
    public bool Exclusive { get; set; }

    /// <summary>Events posted and not yet delivered to a frame.</summary>
    public int Pending => _events.Count;

    private FrameDemand? _frames;

    public void Attach(World world) => _frames = world.Frames;

    private void Enqueue(Action<InputState, int> e)
    {
        _events.Enqueue(e);
        _frames?.Request();
    }

    /// <summary>The pointer moves to (x, y): window pixels, origin top left.</summary>
    public void MoveTo(float x, float y) =>
        Enqueue((s, h) => s.SetMousePosition(new Vector2(x, h - y)));

    /// <summary>Mouse button 0 (left), 1 (right) or 2 (middle) goes down or up.</summary>
    public void Button(int button, bool down)
    {
        if (button is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(button));
        Enqueue((s, _) => s.SetMouseButton(button, down));
    }

    /// <summary>Wheel notches (positive: away from the person).</summary>
    public void Wheel(float notches) => Enqueue((s, _) => s.AddWheel(notches));

    public void Key(KeyCode key, bool down) => Enqueue((s, _) => s.SetKey(key, down));

    /// <summary>Typed text (what a keyboard's character queue would report).</summary>
    public void Text(string text) => Enqueue((s, _) => s.AddText(text));

    /// <summary>Delivers every posted event to <paramref name="input"/>; called by the world before each frame.</summary>
    internal void Drain(InputState input, int screenHeight)
    {
        while (_events.TryDequeue(out var e)) e(input, screenHeight);
    }
}
