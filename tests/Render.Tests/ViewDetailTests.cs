using System.Numerics;
using Vantorelle.Engine.Tests;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Render;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Render.Tests;

/// <summary>
/// A finely cut sphere of radius 20 (coarse cells of 3, so the coarse level is visibly different):
/// the coarse level is drawn while the camera orbits, the full mesh once the view has been still,
/// and picks hit the full mesh all along.
/// </summary>
public sealed class ViewDetailTests
{
    private const int W = 240, H = 200;
    private const float Radius = 20;

    private sealed record Scene(HeadlessHost Host, Camera Cam, ViewDetail Detail, MeshRenderer Ball) : IDisposable
    {
        public void Dispose() => Host.Dispose();
    }

    private static Scene Build()
    {
        var host = new HeadlessHost(width: W, height: H);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 0, 1);
        cam.fieldOfView = 40;
        Place(cam, 0);
        var root = new GameObject("ModelRoot");
        var ball = new GameObject("ball") { tag = StructurePick.Tag };
        ball.transform.SetParent(root.transform, false);
        var mesh = Primitives.Sphere(Radius, 360, 181);
        ball.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = ball.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(StructureShaders.Opaque) { color = new Color(0.9f, 0.6f, 0.4f, 1) };
        ball.AddComponent<MeshCollider>().sharedMesh = mesh;
        var detail = root.AddComponent<ViewDetail>();
        detail.cellMm = 3;
        detail.stillSeconds = 0.25f;
        detail.viewCamera = cam;
        detail.Build([r]);
        return new Scene(host, cam, detail, r);
    }

    /// <summary>The camera 80 away from the centre, turned by <paramref name="deg"/> about the vertical axis.</summary>
    private static void Place(Camera cam, float deg)
    {
        float a = deg * MathF.PI / 180;
        cam.transform.position = new Vector3(MathF.Sin(a), 0.3f, -MathF.Cos(a)) * 80;
        cam.transform.LookAt(Vector3.Zero);
    }

    /// <summary>A pick through the middle of the view: how far from the centre the surface was hit.</summary>
    private static float PickRadius(Camera cam)
    {
        var ray = cam.ScreenPointToRay(new Vector3(W / 2f + 17, H / 2f + 11, 0));
        Assert.True(Physics.Raycast(ray, out var hit, 1000), "the pick missed the ball");
        return hit.point.Length();
    }

    private static int Differing(CapturedImage a, CapturedImage b) =>
        a.Pixels.Zip(b.Pixels).Count(p => p.First.r != p.Second.r || p.First.g != p.Second.g || p.First.b != p.Second.b);

    [SkippableFact]
    public void AnOrbitDrawsTheCoarseLevelAndTheStillViewIsTheFullPictureAgain()
    {
        GraphicsTestWindow.RequireDisplay();
        using var s = Build();
        for (int i = 0; i < 600 && !s.Detail.Ready; i++) { s.Host.World.Step(1f / 60f); Thread.Sleep(5); }
        Assert.True(s.Detail.Ready, "the coarse level was not made");
        Assert.Equal(1, s.Detail.Levels);
        var full = GraphicsTestWindow.Render(s.Host.World, W, H, frames: 2);
        Assert.False(s.Detail.Coarse);

        // A full turn in 24 frames, a pick in each: the coarse level is drawn, the picks hit the full mesh.
        for (int k = 1; k <= 24; k++)
        {
            Place(s.Cam, k * 15);
            GraphicsTestWindow.Render(s.Host.World, W, H, frames: 1);
            Assert.True(s.Detail.Coarse, $"frame {k} of the orbit drew the full mesh");
            Assert.NotNull(s.Ball.standIn);
            Assert.InRange(PickRadius(s.Cam), Radius - 0.02f, Radius + 0.001f);
        }
        // Back at the first pose, still moving a moment ago: the coarse picture, visibly different.
        Place(s.Cam, 0);
        var moving = GraphicsTestWindow.Render(s.Host.World, W, H, frames: 1);
        Assert.True(s.Detail.Coarse);
        Assert.True(Differing(moving, full) > 50, "the coarse level looks exactly like the full mesh: is it drawn?");

        // Still for longer than a moment: the full mesh again, pixel for pixel, and the pick unchanged.
        var still = GraphicsTestWindow.Render(s.Host.World, W, H, frames: 20);
        Assert.False(s.Detail.Coarse);
        Assert.Null(s.Ball.standIn);
        Assert.Equal(0, Differing(still, full));
        Assert.InRange(PickRadius(s.Cam), Radius - 0.02f, Radius + 0.001f);
    }
}
