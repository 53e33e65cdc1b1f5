/*
 * Checks how Camera converts between world, viewport and screen positions, which matrices it gives
 * the renderer, and how the main camera and drawing order are chosen. Expected pixels follow from
 * the host's 1000 × 800 window, with the origin at the bottom left and the distance in front of
 * the camera in Z. Most conversions are tested as round trips, since a point sent to the screen
 * and back must return to its place. The view can be narrowed by rect or by the frame callback,
 * and both are covered in perspective and orthographic form.
 */
using System.Numerics;

namespace Vantorelle.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    /// <summary>
    /// Pixel values throughout the tests, such as the centre (500, 400) and the aspect of 1.25,
    /// depend on this size.
    /// </summary>
    private readonly HeadlessHost _host = new(width: 1000, height: 800);
    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Camera.main looks for the tag, so tests that need a second camera pass main: false to keep
    /// the choice unambiguous.
    /// </summary>
    private static Camera MakeCamera(string name = "cam", bool main = true)
    {
        var go = new GameObject(name);
        if (main) go.tag = "MainCamera";
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void PerspectiveProjectsCentreAndEdgesInPixelsFromBottomLeft()
    {
        var cam = MakeCamera();
        cam.fieldOfView = 90;
        cam.transform.position = new Vector3(0, 0, -1100);
        cam.transform.LookAt(Vector3.Zero);
        Assert.Same(cam, Camera.main);
        Assert.Equal(1000, cam.pixelWidth);
        Assert.Equal(800, cam.pixelHeight);
        Near(new Vector3(500, 400, 1100), cam.WorldToScreenPoint(Vector3.Zero));
        // With a 90 degree vertical field of view, y = depth reaches the top edge; x right is right.
        Near(new Vector3(500, 800, 1100), cam.WorldToScreenPoint(new Vector3(0, 1100, 0)));
        // The aspect is 1000 / 800 = 1.25, so at depth 1100 the right edge lies at x = 1375.
        Near(new Vector3(1000, 400, 1100), cam.WorldToScreenPoint(new Vector3(1100 * 1.25f, 0, 0)));
        // A point behind the camera has negative depth.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -2000)).Z < 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFrameCentresAndScalesTheViewAndTheMatrixAgreesWithTheProjection(bool ortho)
    {
        var cam = MakeCamera();
        cam.fieldOfView = 90;
        cam.orthographic = ortho;
        cam.orthographicSize = 400;
        cam.transform.position = new Vector3(0, 0, -1100);
        cam.transform.LookAt(Vector3.Zero);
        // The lower part of the window is covered: the view is framed in pixels y 200..800, full width.
        cam.frame = () => new Rect(0, 0.25f, 1, 0.75f);
        Near(new Vector3(500, 500, 1100), cam.WorldToScreenPoint(Vector3.Zero));
        // The field of view spans the frame's height (600 px), and the aspect is the frame's.
        float top = ortho ? 400 : 1100;
        Near(new Vector3(500, 800, 1100), cam.WorldToScreenPoint(new Vector3(0, top, 0)));
        Near(new Vector3(1000, 500, 1100), cam.WorldToScreenPoint(new Vector3(top * 1000f / 600f, 0, 0)));
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(120, -80, 50), new Vector3(-200, 150, -300) })
        {
            var s = cam.WorldToScreenPoint(p);
            Near(p, cam.ScreenToWorldPoint(s));
            // What the renderer draws: clip space of the matrices, mapped to the window.
            var clip = Vector4.Transform(new Vector4(p, 1), cam.worldToCameraMatrix * cam.projectionMatrix);
            Near(new Vector3((clip.X / clip.W + 1) * 500, (clip.Y / clip.W + 1) * 400, s.Z), s);
        }
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.75f, 0f, 0.25f, 0.3f)]
    [InlineData(true, 0.1f, 0.6f, 0.5f, 0.4f)]
    public void ScreenAndWorldRoundTripAndRaysPassThroughThePoint(bool ortho, float rx, float ry, float rw, float rh)
    {
        var cam = MakeCamera();
        cam.orthographic = ortho;
        cam.orthographicSize = 300;
        cam.rect = new Rect(rx, ry, rw, rh);
        cam.transform.position = new Vector3(40, -30, -1100);
        cam.transform.rotation = MathX.Euler(10, -20, 5);
        // The pixel rectangle is rect times the window size: for 0.75, 0, 0.25, 0.3 it starts at x
        // = 750 and is 250 wide and 240 high.
        var pr = cam.pixelRect;
        Assert.Equal(rx * 1000, pr.x, 3);
        Assert.Equal(ry * 800, pr.y, 3);
        Assert.Equal(rw * 1000, pr.width, 3);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(120, -80, 50), new Vector3(-200, 150, -300) })
        {
            var s = cam.WorldToScreenPoint(p);
            Near(p, cam.ScreenToWorldPoint(s));
            var ray = cam.ScreenPointToRay(s);
            // Projects the point onto the ray. Getting the same point back from that distance
            // shows that it lies on the ray, whatever its depth.
            var along = Vector3.Dot(p - ray.origin, ray.direction);
            Near(p, ray.GetPoint(along));
            var vp = cam.WorldToViewportPoint(p);
            Near(s, cam.ViewportToScreenPoint(vp));
            Near(p, cam.ViewportToWorldPoint(vp));
        }
        // The viewport centre sits at the middle of the camera's pixel rectangle.
        var centre = cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 10));
        Assert.Equal(pr.center.X, centre.X, 3);
        Assert.Equal(pr.center.Y, centre.Y, 3);
    }

    [Fact]
    public void ScreenPointToRayFromTheCentreRunsAlongForwardAndStartsAtTheNearPlane()
    {
        var cam = MakeCamera();
        cam.transform.position = new Vector3(1, 2, 3);
        cam.transform.rotation = MathX.Euler(30, 60, 0);
        // The window's centre pixel, so the ray must follow the camera's forward axis under any
        // rotation.
        var ray = cam.ScreenPointToRay(new Vector3(500, 400, 0));
        Near(cam.transform.forward, ray.direction, 1e-4f);
        Near(cam.transform.position + cam.transform.forward * cam.nearClipPlane, ray.origin, 1e-4f);
    }

    [Fact]
    public void ProjectionMatrixMapsNearAndFarToGlDepthRange()
    {
        var cam = MakeCamera();
        cam.nearClipPlane = 1; cam.farClipPlane = 5000;
        var p = cam.projectionMatrix;
        // Depth goes in as positive z, so z = 1 and z = 5000 stand for the two clip planes.
        // Perspective needs the division by W to reach -1 and 1.
        var n = Vector4.Transform(new Vector4(0, 0, 1, 1), p);
        var f = Vector4.Transform(new Vector4(0, 0, 5000, 1), p);
        Assert.Equal(-1f, n.Z / n.W, 4);
        Assert.Equal(1f, f.Z / f.W, 4);
        cam.orthographic = true;
        // Read again because p holds the earlier perspective matrix. An orthographic projection
        // leaves W at 1, so no division follows.
        p = cam.projectionMatrix;
        Assert.Equal(-1f, Vector4.Transform(new Vector4(0, 0, 1, 1), p).Z, 4);
        Assert.Equal(1f, Vector4.Transform(new Vector4(0, 0, 5000, 1), p).Z, 4);
    }

    [Fact]
    public void MainCameraNeedsTagAndEnabledActiveCameraAndRenderOrderFollowsDepth()
    {
        var sub = MakeCamera("sub", main: false);
        sub.depth = 1;
        sub.rect = new Rect(0.75f, 0, 0.25f, 0.25f);
        // A camera without the tag is never picked as main, even when it is the sole one.
        Assert.Null(Camera.main);
        var main = MakeCamera("main");
        var offscreen = MakeCamera("rt", main: false);
        offscreen.depth = 5;
        offscreen.targetTexture = new RenderTexture(64, 64, 24);
        Assert.Same(main, Camera.main);
        var rw = World.Current.GetService<RenderWorld>();
        // The camera with a target texture comes first despite its depth of 5, so its picture is
        // ready before the window is drawn. The window cameras follow by rising depth.
        Assert.Equal(["rt", "main", "sub"], rw.CamerasInRenderOrder().Select(c => c.name));
        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal(["rt", "sub"], rw.CamerasInRenderOrder().Select(c => c.name));
        // Enabled again first, so that the next null result comes from the inactive object alone.
        main.enabled = true;
        main.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        // A camera drawing into a texture takes its pixel size from it.
        Assert.Equal(64, offscreen.pixelWidth);
    }
}
