/*
 * Draws a scene with a full-window camera and a second camera confined to a corner, then checks
 * pixels in and around that corner. Layers decide which camera sees which cube, and camera depth
 * decides which one draws last. MainCamera and Cube build the scene in the host's current world,
 * and the window renders it at the same 640 x 480 as the host.
 */
using System.Numerics;

namespace Vantorelle.Engine.Tests.Rendering;

/// <summary>Draws known scenes in the test window and checks pixels where geometry must and must not be.</summary>
[Collection(GraphicsWindowCollection.Name)]
public class RenderingTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 640, height: 480);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Pictures are saved under the test's output folder, for looking at when a check fails.
    /// </summary>
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "shots");

    private static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 5000;
        return cam;
    }

    /// <summary>
    /// Setting sharedMaterial avoids a private copy, and one size is used for all three axes.
    /// </summary>
    private static GameObject Cube(string name, Vector3 at, Material m, float size = 1)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.position = at;
        go.transform.localScale = new Vector3(size);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = m;
        return go;
    }

    private static (int X, int Y) Px(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)s.X, (int)s.Y);
    }

    private static void Expect(CapturedImage img, Camera cam, Vector3 at, Func<Color32, bool> ok, string what)
    {
        var (x, y) = Px(cam, at);
        var p = img.GetPixel(x, y);
        Assert.True(ok(p), $"{what}: pixel ({x}, {y}) is {p}");
    }

    [SkippableFact]
    public void OrientationCameraDrawsInItsCornerOverTheMainView()
    {
        GraphicsTestWindow.RequireDisplay();
        var cam = MainCamera();
        cam.backgroundColor = new Color(0.2f, 0.2f, 0.2f, 1);
        var unlit = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { color = Color.red };
        Cube("big", Vector3.Zero, unlit, 3);
        // The figure lives on its own layer, far away, seen only by the corner camera.
        var figure = Cube("figure", new Vector3(1000, 0, 0), new Material(unlit) { color = Color.green }, 1);
        // Bit 8 is cleared in the main camera's mask and is the only one set in the corner
        // camera's, so neither draws the other's cube.
        figure.layer = 8;
        cam.cullingMask = ~(1 << 8);
        var sub = new GameObject("Sub Camera").AddComponent<Camera>();
        sub.transform.position = new Vector3(1000, 0, -3);
        // The rectangle is in fractions of the window: x from 480 to 640 and y from 0 to 120,
        // which puts its centre at (560, 60).
        sub.rect = new Rect(0.75f, 0, 0.25f, 0.25f);
        // A higher depth makes this camera draw after the main one, whose picture would otherwise
        // cover the corner.
        sub.depth = 1;
        // Keeps the colours already drawn but drops their depth, so the main view's geometry can't
        // hide the figure.
        sub.clearFlags = CameraClearFlags.Depth;
        sub.cullingMask = 1 << 8;

        var img = GraphicsTestWindow.Render(_host.World, 640, 480);
        // Saved before the assertions, so the picture exists even when one of them fails.
        img.SavePng(Path.Combine(ShotDir, "corner.png"));
        Assert.True(img.IsNear(320, 240, Color.red), $"main view centre {img.GetPixel(320, 240)}");
        // Corner centre: the green figure; corner edge: the main camera's background shows through (depth-only clear).
        Assert.True(img.IsNear(560, 60, Color.green), $"corner centre {img.GetPixel(560, 60)}");
        // Five pixels in from the corner view's left and bottom edges, inside its rectangle but
        // clear of the figure.
        Assert.True(img.IsNear(485, 5, new Color(0.2f, 0.2f, 0.2f)), $"corner edge {img.GetPixel(485, 5)}");
        // Outside the corner the figure is not drawn by the main camera.
        Assert.True(img.IsNear(100, 60, new Color(0.2f, 0.2f, 0.2f)), $"main background {img.GetPixel(100, 60)}");
    }
}
