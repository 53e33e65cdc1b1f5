/*
 * Posts mouse, key and text events to the input queue of a headless world and checks what the
 * input state reports around each frame. A Step consumes the queue, so the assertions after it
 * reflect the events posted since the Step before.
 */
using System.Numerics;

namespace Vantorelle.Engine.Tests.Input;

public class InputQueueTests
{
    [Fact]
    public void PostedInputReachesTheNextFrameInEngineCoordinates()
    {
        using var host = new HeadlessHost(width: 800, height: 600);
        var q = host.World.GetService<InputQueue>();
        var s = host.Input;

        // Window pixels (origin top left) become engine pixels (origin bottom left).
        q.MoveTo(100, 150);
        q.Button(0, true);
        Assert.Equal(2, q.Pending);
        Assert.False(s.GetMouseButton(0)); // nothing before the frame
        host.Step();
        Assert.Equal(0, q.Pending);
        // The height is 600, so y becomes 600 - 150 = 450 while x stays.
        Assert.Equal(new Vector2(100, 450), s.mousePosition);
        Assert.True(s.GetMouseButtonDown(0));

        q.MoveTo(110, 150);
        host.Step();
        Assert.Equal(new Vector2(10, 0), s.mouseDelta);
        // The button is still held, but "down" holds only for the frame that took in the press.
        Assert.True(s.GetMouseButton(0) && !s.GetMouseButtonDown(0));

        // A press and release posted for the same frame is still seen as a click.
        q.Button(0, false);
        q.Button(1, true);
        q.Button(1, false);
        q.Wheel(-1);
        q.Key(KeyCode.A, true);
        q.Text("患者");
        host.Step();
        Assert.True(s.GetMouseButtonUp(0));
        Assert.True(s.GetMouseButtonDown(1) && s.GetMouseButtonUp(1));
        Assert.Equal(-1, s.mouseScroll);
        Assert.True(s.GetKeyDown(KeyCode.A));
        Assert.Equal("患者", s.inputString);

        q.Key(KeyCode.A, false);
        host.Step();
        Assert.True(s.GetKeyUp(KeyCode.A));
        // Text and scroll belong to one frame and fall back to empty and zero when nothing new was
        // posted.
        Assert.Equal("", s.inputString);
        Assert.Equal(0, s.mouseScroll);
        // The bad button number is rejected by the posting call itself, not by a later Step.
        Assert.Throws<ArgumentOutOfRangeException>(() => q.Button(3, true));
    }
}
