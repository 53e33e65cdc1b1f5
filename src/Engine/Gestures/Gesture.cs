using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>Direction of a finished swipe, in eight sectors of 45° around the screen axes (y up).</summary>
public enum SwipeDirection { None, Left, Right, Up, Down, UpLeft, UpRight, DownLeft, DownRight }

public enum GestureType
{
    TouchStart, TouchDown, TouchUp, SimpleTap,
    SwipeStart, Swipe, SwipeEnd,
    DragStart, Drag, DragEnd,
    Swipe2FingersStart, Swipe2Fingers, Swipe2FingersEnd,
    Pinch, PinchIn, PinchOut, PinchEnd,
}

/// <summary>
/// One gesture event. Positions are screen pixels (origin bottom left). <see cref="deltaPosition"/>
/// is the motion since the previous frame (for two fingers: of their midpoint); <see cref="deltaPinch"/>
/// the change of the finger distance since the previous frame (positive when the fingers move apart).
/// </summary>
public sealed class Gesture
{
    public GestureType type { get; internal set; }
    public int fingerIndex { get; internal set; }
    public int touchCount { get; internal set; } = 1;
    public Vector2 position { get; internal set; }
    public Vector2 startPosition { get; internal set; }
    public Vector2 deltaPosition { get; internal set; }
    /// <summary>Motion since the gesture started.</summary>
    public Vector2 swipeVector => position - startPosition;
    public float swipeLength => swipeVector.Length();
    public SwipeDirection swipe { get; internal set; }
    public float deltaPinch { get; internal set; }
    public float deltaTime { get; internal set; }
    /// <summary>Seconds since the gesture started.</summary>
    public float actionTime { get; internal set; }
    /// <summary>The scene object picked at the start of the touch (only with automatic selection on).</summary>
    public GameObject? pickedObject { get; internal set; }
    /// <summary>The topmost UI element under the position, if any.</summary>
    public GameObject? pickedUIElement { get; internal set; }
    /// <summary>True when the gesture comes from the mouse rather than from touches.</summary>
    public bool fromMouse { get; internal set; }

    /// <summary>The eight-way direction of a motion vector; None when it is shorter than <paramref name="minLength"/>.</summary>
    public static SwipeDirection DirectionOf(Vector2 v, float minLength = 1f)
    {
        if (v.Length() < minLength) return SwipeDirection.None;
        float a = MathF.Atan2(v.Y, v.X) * MathX.Rad2Deg; // -180..180, 0 = right, 90 = up
        int sector = (int)MathF.Floor((a + 22.5f + 360f) % 360f / 45f);
        return sector switch
        {
            0 => SwipeDirection.Right,
            1 => SwipeDirection.UpRight,
            2 => SwipeDirection.Up,
            3 => SwipeDirection.UpLeft,
            4 => SwipeDirection.Left,
            5 => SwipeDirection.DownLeft,
            6 => SwipeDirection.Down,
            _ => SwipeDirection.DownRight,
        };
    }

    internal Gesture Copy(GestureType t)
    {
        var g = (Gesture)MemberwiseClone();
        g.type = t;
        return g;
    }

    public override string ToString() => $"{type} at {position} delta {deltaPosition} pinch {deltaPinch} swipe {swipe}";
}
