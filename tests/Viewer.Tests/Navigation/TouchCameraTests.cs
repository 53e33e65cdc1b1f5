/*
 * Feeds synthetic touches and mouse moves to the camera components and checks where the camera
 * ends up. Input is set first and takes effect in the following host step, so each gesture is a
 * series of set-then-step pairs. TouchScreen is tested for two-finger pan and zoom, depth limits
 * and the orbit lock; RotationCamera for how a UI panel under the pointer affects orbit and pan.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Navigation;

namespace Vantorelle.Viewer.Tests.Navigation;

public class TouchCameraTests
{
    /// <summary>
    /// The step lets the component start before any touch arrives. The default depth of −600 is
    /// well inside the zoom limits of −999 and −201, so clamping does not disturb the pan test. The
    /// caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, TouchScreen ts) TouchRig(float z = -600)
    {
        var host = new HeadlessHost(frameTime: 0.02f, width: 800, height: 600);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, z);
        var ts = cam.AddComponent<TouchScreen>();
        host.Step();
        return (host, ts);
    }

    private static Touch T(int id, Vector2 p, Vector2 d, TouchPhase phase) =>
        new() { fingerId = id, position = p, deltaPosition = d, phase = phase };

    [Fact]
    public void TwoFingersDriftingThreePixelsAFramePanThreeFramesThenZoomByTwelve()
    {
        var (host, ts) = TouchRig();
        using var _ = host;
        var cam = ts.transform;
        Vector2 a = new(300, 300), b = new(400, 300);
        // Both fingers rest for one frame, so the 100-pixel distance between them becomes the
        // starting point for the spread.
        host.Input.SetTouches([T(0, a, Vector2.Zero, TouchPhase.Stationary), T(1, b, Vector2.Zero, TouchPhase.Began)]);
        host.Step();
        var z0 = cam.position.Z;
        for (int frame = 1; frame <= 4; frame++)
        {
            // Finger 0 moves right by 2 px, finger 1 by 5 px: the distance grows 3 px a frame.
            a += new Vector2(2, 0);
            b += new Vector2(5, 0);
            var x0 = cam.position.X;
            host.Input.SetTouches([T(0, a, new(2, 0), TouchPhase.Moved), T(1, b, new(5, 0), TouchPhase.Moved)]);
            host.Step();
            // The spread adds up over frames: 3, 6 and 9 pixels still count as a pan, and 12 in
            // the fourth frame turns into a zoom of one unit a pixel. The pan follows finger 0's 2
            // pixels, not finger 1's 5.
            if (frame < 4)
            {
                Assert.Equal(x0 - 2 * ts.moveSpeed, cam.position.X, 3);
                Assert.Equal(z0, cam.position.Z, 3);
            }
            else Assert.Equal(z0 + 12, cam.position.Z, 3);
        }
    }

    /// <summary>
    /// Unclamped, the three cases would end at −180, −1020 and −186. The first and last are held at
    /// −201, the second at −999.
    /// </summary>
    [Theory]
    [InlineData(-210, 30, -201)]
    [InlineData(-990, -30, -999)]
    [InlineData(-201, 15, -201)]   // accepted again from the clamp
    public void ZoomStaysWithinTheAbsoluteDepthBounds(float startZ, float spread, float endZ)
    {
        var (host, ts) = TouchRig(startZ);
        using var _ = host;
        Vector2 a = new(300, 300), b = new(400, 300);
        host.Input.SetTouches([T(0, a, Vector2.Zero, TouchPhase.Stationary), T(1, b, Vector2.Zero, TouchPhase.Began)]);
        host.Step();
        // Only finger 1 moves, so the distance goes from 100 to 100 + spread within a single
        // frame.
        host.Input.SetTouches([T(0, a, Vector2.Zero, TouchPhase.Stationary), T(1, b + new Vector2(spread, 0), new(spread, 0), TouchPhase.Moved)]);
        host.Step();
        Assert.Equal(endZ, ts.transform.position.Z, 3);
    }

    [Fact]
    public void OneFingerOrbitsUnlessLocked()
    {
        var (host, ts) = TouchRig();
        using var _ = host;
        ts.LockAction = true;
        var p0 = ts.transform.position;
        host.Input.SetTouches([T(0, new(300, 300), new(4, 0), TouchPhase.Moved)]);
        host.Step();
        Assert.Equal(p0, ts.transform.position);
        ts.LockAction = false;
        // The swipe made under the lock must be dropped, not stored: had its 4 pixels been kept,
        // the turn would come to 40° instead of 20°.
        host.Input.SetTouches([T(0, new(304, 300), new(4, 0), TouchPhase.Moved)]);
        host.Step();
        // 4 px × 5°/px = 20° about the world up axis through the origin.
        var expected = Vector3.Transform(p0, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20 * MathF.PI / 180));
        Assert.True(Vector3.Distance(expected, ts.transform.position) < 0.01f, ts.transform.position.ToString());
    }

    [Fact]
    public void RotationCameraIgnoresTheSlicePanelForOrbitButNotForRightPan()
    {
        using var host = new HeadlessHost(frameTime: 0.02f, width: 800, height: 600);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -500);
        var target = new GameObject("target").transform;
        var rc = cam.AddComponent<RotationCamera>();
        rc.target = target;
        var canvas = DefaultControls.CreateCanvas();
        var pnl = DefaultControls.CreatePanel("DicomPnl", canvas.transform);
        DefaultControls.Place(pnl.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        // This position is stepped once before a button goes down, so the drag that follows is
        // measured from a point already over the panel.
        host.SetMouse(100, 100);
        host.Step();

        // Left drag over the panel: no orbit.
        host.Input.SetMouseButton(0, true);
        host.SetMouse(150, 100);
        host.Step();
        Assert.Equal(new Vector3(0, 0, -500), cam.transform.position);
        host.Input.SetMouseButton(0, false);
        host.Step();

        // Right drag over the panel pans: left × (mx × 15 × dt), mx = 50 px × 0.1.
        host.Input.SetMouseButton(1, true);
        host.SetMouse(100, 100);
        host.Step();
        // 50 pixels × 0.1 = 5, then × 15 × 0.02 s = 1.5. The pointer went left, so the camera
        // moves right, to positive X.
        Assert.Equal(15 * 5 * 0.02f, cam.transform.position.X, 3);
        host.Input.SetMouseButton(1, false);
        host.Step();

        // Left drag outside the panel orbits about the target.
        host.SetMouse(500, 300);
        // The jump to the new position gets a frame with no button held, so it is not taken as
        // part of the drag.
        host.Step();
        host.Input.SetMouseButton(0, true);
        host.SetMouse(510, 300);
        host.Step();
        // The earlier pan left the camera at X = 1.5, so an orbit shows as a departure from that
        // value.
        Assert.NotEqual(0, cam.transform.position.X - 1.5f, 2);
        // An orbit changes direction but not distance, so the camera must stay as far from the
        // target as it was at (1.5, 0, −500).
        Assert.Equal(Vector3.Distance(cam.transform.position, target.position), new Vector3(1.5f, 0, -500).Length(), 2);
    }
}
