using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Engine.Tests;
using Vantorelle.Viewer.Render;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Render.Tests;

/// <summary>
/// Two half-transparent sheets that cross each other (red nearer on the left, blue nearer on the
/// right, both centred on the same point so that sorting by object distance cannot separate them),
/// an opaque green block in front of their lower left and another behind their lower right. Each
/// mode draws the scene with the sheets created in both orders.
/// </summary>
public sealed class TransparencyPassTests
{
    private const int W = 320, H = 240;
    private static readonly Color Red = new(1, 0, 0, 0.5f), Blue = new(0, 0, 1, 0.5f), Green = new(0, 1, 0, 1), Bg = new(0, 0, 0, 1);

    private enum Mode { Sorted, Peeling, PeelingOneLayer, PeelingIdle, Blended, Weighted, BlendedOnePass, WeightedOnePass, PeelingAtOnce, PeelingDual }

    private sealed record Shot(CapturedImage Image, Camera Cam, int TemporariesLeft)
    {
        public Vector3 Px(float x, float y) => Cam.WorldToScreenPoint(new Vector3(x, y, 0));
        public Color32 At(float x, float y) { var p = Px(x, y); return Image.GetPixel((int)p.X, (int)p.Y); }
    }

    private static Shot Draw(Mode mode, bool redFirst)
    {
        using var host = new HeadlessHost(width: W, height: H);
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Bg;
        cam.fieldOfView = 40;
        switch (mode)
        {
            case Mode.Peeling or Mode.PeelingOneLayer or Mode.PeelingIdle or Mode.PeelingAtOnce or Mode.PeelingDual:
                var dp = camGo.AddComponent<DepthPeelingManager>();
                dp.compositeAtOnce = mode is Mode.PeelingAtOnce or Mode.PeelingDual;
                dp.dualPeeling = mode == Mode.PeelingDual;
                if (mode == Mode.PeelingOneLayer) dp.layers = 1;
                if (mode == Mode.PeelingIdle) dp.transparentMode = DepthPeelingManager.TransparentMode.ODT;
                break;
            case Mode.Blended or Mode.Weighted or Mode.BlendedOnePass or Mode.WeightedOnePass:
                var wb = camGo.AddComponent<WeightedBlendedManager>();
                wb.transparentMode = mode is Mode.Blended or Mode.BlendedOnePass ? WeightedBlendedManager.TransparentMode.Blended : WeightedBlendedManager.TransparentMode.BlendedAndWeighted;
                wb.singlePass = mode is Mode.BlendedOnePass or Mode.WeightedOnePass;
                break;
        }
        if (redFirst) { Sheet("red", Red, -1, 1); Sheet("blue", Blue, 1, -1); }
        else { Sheet("blue", Blue, 1, -1); Sheet("red", Red, -1, 1); }
        Block(new Vector3(-1.2f, -1.2f, -3), 0.8f);
        Block(new Vector3(1.2f, -1.2f, 3), 0.8f);
        var img = GraphicsTestWindow.Render(host.World, W, H, frames: 2);
        img.SavePng(Path.Combine(AppContext.BaseDirectory, "shots", $"oit-{mode}-{(redFirst ? "rb" : "br")}.png"));
        return new Shot(img, cam, RenderTexture.TemporaryInUse);
    }

    /// <summary>A 4 × 4 sheet across x, its left edge at depth zl and its right edge at zr, on the transparent layer.</summary>
    private static void Sheet(string name, Color c, float zl, float zr)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = [new(-2, -2, zl), new(-2, 2, zl), new(2, 2, zr), new(2, -2, zr)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var go = new GameObject(name) { layer = TransparentLayer.Index };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var m = new Material(StructureShaders.Structure) { color = c };
        // Unlit, so that the expected colours are plain arithmetic.
        m.SetFloat("_Ambient", 1); m.SetFloat("_Diffuse", 0); m.SetFloat("_Specular", 0);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
    }

    private static void Block(Vector3 at, float size)
    {
        var b = GameObject.CreatePrimitive(PrimitiveType.Cube);
        b.transform.position = at;
        b.transform.localScale = new Vector3(size, size, size);
        b.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { color = Green };
    }

    // Exact "over" compositing of a nearer surface f over a farther one b over what lies behind.
    private static Vector3 Over(Color f, Color b, Vector3 behind) =>
        Rgb(f) * f.a + (1 - f.a) * (Rgb(b) * b.a + (1 - b.a) * behind);

    // Unweighted blended: the coverage-weighted average colour, over what lies behind by the light let through.
    private static Vector3 Average(Color p, Color q, Vector3 behind)
    {
        var avg = (Rgb(p) * p.a + Rgb(q) * q.a) / (p.a + q.a);
        float revealage = (1 - p.a) * (1 - q.a);
        return avg * (1 - revealage) + behind * revealage;
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private static void Near(Vector3 expected, Color32 got, int tolerance, string where)
    {
        var e = expected * 255;
        Assert.True(Math.Abs(got.r - e.X) <= tolerance && Math.Abs(got.g - e.Y) <= tolerance && Math.Abs(got.b - e.Z) <= tolerance,
            $"{where}: expected {e}, got {got}");
    }

    private static bool Same(Shot a, Shot b, int tolerance)
    {
        for (int i = 0; i < a.Image.Pixels.Length; i++)
        {
            var p = a.Image.Pixels[i]; var q = b.Image.Pixels[i];
            if (Math.Abs(p.r - q.r) > tolerance || Math.Abs(p.g - q.g) > tolerance || Math.Abs(p.b - q.b) > tolerance) return false;
        }
        return true;
    }

    private static readonly Vector3 Black = Vector3.Zero, GreenRgb = new(0, 1, 0);

    [SkippableFact]
    public void PeelingGivesTheSortedPictureInEitherDrawOrderAndPlainSortingDoesNot()
    {
        GraphicsTestWindow.RequireDisplay();
        var rb = Draw(Mode.Peeling, redFirst: true);
        var br = Draw(Mode.Peeling, redFirst: false);
        Assert.True(Same(rb, br, 2), "peeling depends on the drawing order");
        foreach (var s in new[] { rb, br })
        {
            Near(Over(Red, Blue, Black), s.At(-1, 1), 3, "left: red over blue");
            Near(Over(Blue, Red, Black), s.At(1, 1), 3, "right: blue over red");
            Near(GreenRgb, s.At(-1.2f, -1.2f), 3, "opaque block in front");
            Near(Over(Blue, Red, GreenRgb), s.At(1.2f, -1.2f), 3, "opaque block behind, seen through both");
            Assert.Equal(0, s.TemporariesLeft);
        }
        // All layers composited in one pass, and peeling from both ends: the same picture.
        Assert.True(Same(Draw(Mode.PeelingAtOnce, redFirst: false), rb, 2), "compositing all layers at once differs");
        var dual = Draw(Mode.PeelingDual, redFirst: false);
        Assert.True(Same(dual, rb, 2), "peeling from both ends differs");
        Assert.Equal(0, dual.TemporariesLeft);

        // Plain sorting cannot tell the sheets apart: the one drawn last lies over the other on both sides.
        var sortedRb = Draw(Mode.Sorted, redFirst: true);
        var sortedBr = Draw(Mode.Sorted, redFirst: false);
        Assert.False(Same(sortedRb, sortedBr, 2));
        Near(Over(Blue, Red, Black), sortedRb.At(-1, 1), 3, "sorted, blue last: wrong on the left");
        Near(Over(Blue, Red, Black), sortedRb.At(1, 1), 3, "sorted, blue last: right");
        Near(Over(Red, Blue, Black), sortedBr.At(1, 1), 3, "sorted, red last: wrong on the right");
        Near(GreenRgb, sortedRb.At(-1.2f, -1.2f), 3, "sorted: opaque block in front");
    }

    [SkippableFact]
    public void OneLayerKeepsOnlyTheNearestSurfaceAndTheIdleModeDrawsAsBefore()
    {
        GraphicsTestWindow.RequireDisplay();
        var one = Draw(Mode.PeelingOneLayer, redFirst: true);
        Near(Rgb(Red) * 0.5f, one.At(-1, 1), 3, "left: red alone");
        Near(Rgb(Blue) * 0.5f, one.At(1, 1), 3, "right: blue alone");
        Near(GreenRgb, one.At(-1.2f, -1.2f), 3, "opaque block in front");

        var idle = Draw(Mode.PeelingIdle, redFirst: true);
        var sorted = Draw(Mode.Sorted, redFirst: true);
        Assert.True(Same(idle, sorted, 1), "the idle manager changes the picture");
    }

    [SkippableFact]
    public void BlendingIsOrderIndependentWithinItsKnownError()
    {
        GraphicsTestWindow.RequireDisplay();
        var rb = Draw(Mode.Blended, redFirst: true);
        var br = Draw(Mode.Blended, redFirst: false);
        Assert.True(Same(rb, br, 2), "blending depends on the drawing order");
        // Its known error: overlapping colours average by coverage instead of layering by depth.
        Near(Average(Red, Blue, Black), rb.At(-1, 1), 3, "left");
        Near(Average(Red, Blue, Black), rb.At(1, 1), 3, "right");
        Near(Average(Red, Blue, GreenRgb), rb.At(1.2f, -1.2f), 3, "opaque block behind");
        Near(GreenRgb, rb.At(-1.2f, -1.2f), 3, "opaque block in front");
        Assert.Equal(0, rb.TemporariesLeft);

        // Weighted by depth, the nearer sheet dominates its side: nearer the exact picture than the plain average.
        var w = Draw(Mode.Weighted, redFirst: true);
        var w2 = Draw(Mode.Weighted, redFirst: false);
        Assert.True(Same(w, w2, 2), "weighted blending depends on the drawing order");
        var left = w.At(-1, 1);
        Assert.True(left.r > left.b, $"left side should lean to the nearer red: {left}");
        var right = w.At(1, 1);
        Assert.True(right.b > right.r, $"right side should lean to the nearer blue: {right}");
        Near(GreenRgb, w.At(-1.2f, -1.2f), 3, "weighted: opaque block in front");

        // Drawing the layer once (accumulation and revealage together) gives the same pictures.
        Assert.True(Same(Draw(Mode.BlendedOnePass, redFirst: false), rb, 2), "one-pass blending differs from two passes");
        Assert.True(Same(Draw(Mode.WeightedOnePass, redFirst: false), w, 2), "one-pass weighted blending differs from two passes");
    }

    [SkippableFact]
    public void ACutStructureShowsTheInsideOfItsFarWallInEveryMode()
    {
        GraphicsTestWindow.RequireDisplay();
        foreach (var mode in new[] { Mode.Sorted, Mode.PeelingAtOnce, Mode.PeelingDual, Mode.BlendedOnePass })
        {
            using var host = new HeadlessHost(width: W, height: H);
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Bg;
            if (mode is Mode.PeelingAtOnce or Mode.PeelingDual)
            {
                var dp = camGo.AddComponent<DepthPeelingManager>();
                dp.compositeAtOnce = true;
                dp.dualPeeling = mode == Mode.PeelingDual;
            }
            if (mode == Mode.BlendedOnePass)
            {
                var wb = camGo.AddComponent<WeightedBlendedManager>();
                wb.transparentMode = WeightedBlendedManager.TransparentMode.Blended;
                wb.singlePass = true;
            }
            var ball = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            ball.layer = TransparentLayer.Index;
            ball.transform.localScale = new Vector3(4, 4, 4);
            // Turned so that its own +z faces the camera: the cut (own z above 0) takes the near half away.
            ball.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var m = new Material(StructureShaders.Structure) { color = new Color(0, 1, 0, 0.5f) };
            m.SetFloat("_Ambient", 1); m.SetFloat("_Diffuse", 0); m.SetFloat("_Specular", 0);
            m.SetFloat(StructureShaders.ClipZ, 0);
            ball.GetComponent<MeshRenderer>()!.sharedMaterial = m;
            // An opaque block inside: seen unveiled once the near half is cut away.
            var block = GameObject.CreatePrimitive(PrimitiveType.Cube);
            block.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { color = new Color(1, 0, 0, 1) };
            var img = GraphicsTestWindow.Render(host.World, W, H, frames: 2);
            img.SavePng(Path.Combine(AppContext.BaseDirectory, "shots", $"oit-cut-{mode}.png"));
            var beside = cam.WorldToScreenPoint(new Vector3(1.2f, 0, 0));
            Near(new Vector3(1, 0, 0), img.GetPixel(W / 2, H / 2), 3, $"{mode}: the block, nothing in front of it");
            // Beside the block only the far wall's inside is left: one half-transparent green surface.
            Near(new Vector3(0, 0.5f, 0), img.GetPixel((int)beside.X, (int)beside.Y), 3, $"{mode}: inside of the far wall");
        }
    }

    [SkippableFact]
    public void OpacityStepsAndAClipLookTheSameInEveryMode()
    {
        GraphicsTestWindow.RequireDisplay();
        // A structure row's opacity (_AlphaScale, the colour's own alpha ignored as in the viewer's
        // material) and the model's global step (_Alpha), including a row step above 100 %.
        var steps = new[] { (scale: 0.25f, global: 0f), (scale: 0.75f, global: 0.4f), (scale: 1.05f, global: 0.2f) };
        foreach (var mode in new[] { Mode.Sorted, Mode.PeelingAtOnce, Mode.PeelingDual, Mode.WeightedOnePass })
        foreach (var (scale, global) in steps)
        {
            using var host = new HeadlessHost(width: W, height: H);
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0, 0, 1, 1);
            cam.fieldOfView = 40;
            if (mode is Mode.PeelingAtOnce or Mode.PeelingDual)
            {
                var dp = camGo.AddComponent<DepthPeelingManager>();
                dp.compositeAtOnce = true;
                dp.dualPeeling = mode == Mode.PeelingDual;
            }
            if (mode == Mode.WeightedOnePass) camGo.AddComponent<WeightedBlendedManager>().singlePass = true;
            Sheet("sheet", new Color(1, 1, 0, 0.9f), 0, 0);
            var m = GameObject.Find("sheet")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
            m.EnableKeyword("ALPHA_FROM_SCALE");
            m.SetFloat("_AlphaScale", scale);
            m.SetFloat("_Alpha", global);
            // Cut along x: the sheet's right half is taken away.
            m.SetFloat(StructureShaders.ClipX, 0);
            var img = GraphicsTestWindow.Render(host.World, W, H, frames: 2);
            var shot = new Shot(img, cam, RenderTexture.TemporaryInUse);
            float a = Math.Clamp(scale * (1 - global), 0, 1);
            string where = $"{mode}, opacity {scale} step {global}";
            Near(new Vector3(a, a, 1 - a), shot.At(-1, 0.5f), 3, where + ": kept half");
            Near(new Vector3(0, 0, 1), shot.At(1, 0.5f), 3, where + ": cut half");
            Assert.Equal(0, shot.TemporariesLeft);
        }
    }

    /// <summary>A camera at <paramref name="at"/> looking along +z, peeling <paramref name="layers"/> layers composited at once.</summary>
    private static Camera PeelingCamera(Vector3 at, Color background, int layers, bool dual, bool capture, out DepthPeelingManager dp)
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.transform.position = at;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.fieldOfView = 40;
        dp = camGo.AddComponent<DepthPeelingManager>();
        dp.compositeAtOnce = true;
        dp.dualPeeling = dual;
        dp.captureLayers = capture;
        dp.layers = layers;
        return cam;
    }

    private enum Peel { Front, BothEndsRangeFirst, BothEndsCaptured, BothEndsCapturedNearTheCamera }

    [SkippableFact]
    public void StackedSheetsPeelExactlyFromTheFrontAndFromBothEnds()
    {
        GraphicsTestWindow.RequireDisplay();
        // Parallel sheets nearest first, drawn in a shuffled order; up to the layer count every one
        // is layered exactly, whichever way the layers are peeled.
        var colours = new[] { new Color(1, 0, 0, 0.5f), new Color(0, 1, 0, 0.5f), new Color(0, 0, 1, 0.5f), new Color(1, 1, 1, 0.5f), new Color(1, 0, 1, 0.5f) };
        var cases = new[] { (sheets: 4, layers: 4), (sheets: 3, layers: 3), (sheets: 3, layers: 4), (sheets: 5, layers: 5), (sheets: 2, layers: 4) };
        foreach (var (sheets, layers) in cases)
        {
            CapturedImage? rangeFirst = null;
            foreach (var peel in Enum.GetValues<Peel>())
            {
                using var host = new HeadlessHost(width: W, height: H);
                var cam = PeelingCamera(new Vector3(0, 0, -10), Bg, layers, peel != Peel.Front, peel != Peel.BothEndsRangeFirst, out var dp);
                // The sheets' depths then spread over more than one binade: more than the captured
                // layers' depth keys tell apart, so the range is found first.
                if (peel == Peel.BothEndsCapturedNearTheCamera) cam.nearClipPlane = 8.5f;
                foreach (int k in new[] { 2, 0, 4, 3, 1 }.Where(k => k < sheets)) Sheet("sheet" + k, colours[k], k - 1, k - 1);
                var img = GraphicsTestWindow.Render(host.World, W, H, frames: 2);
                var shot = new Shot(img, cam, RenderTexture.TemporaryInUse);
                var expected = Vector3.Zero;
                for (int k = sheets - 1; k >= 0; k--) expected = Rgb(colours[k]) * colours[k].a + (1 - colours[k].a) * expected;
                string where = $"{peel}, {sheets} sheets, {layers} layers";
                Near(expected, shot.At(0, 0), 3, where);
                int passes = peel switch
                {
                    Peel.Front => layers,
                    Peel.BothEndsCaptured => (layers + 1) / 2,
                    _ => 1 + (layers + 1) / 2,
                };
                Assert.True(passes == dp.LastPasses, $"{where}: {dp.LastPasses} passes instead of {passes}");
                Assert.Equal(0, shot.TemporariesLeft);
                // Capturing the layers as they are peeled gives the picture of finding the range first.
                if (peel == Peel.BothEndsRangeFirst) rangeFirst = img;
                if (peel == Peel.BothEndsCaptured) Assert.True(Same(shot, shot with { Image = rangeFirst! }, 0), where + ": differs from finding the range first");
            }
        }
    }

    [SkippableFact]
    public void CapturedLayersGiveTheRangeFirstPictureOfLitNestedStructures()
    {
        GraphicsTestWindow.RequireDisplay();
        // Lit, nested, partly cut spheres: every shade of their lighting and each overlap count up to
        // beyond the layer count, so that colours of all levels go through the layer targets.
        CapturedImage? rangeFirst = null;
        foreach (bool capture in new[] { false, true })
        {
            using var host = new HeadlessHost(width: W, height: H);
            var cam = PeelingCamera(new Vector3(0, 0.5f, -10), new Color(0.2f, 0.3f, 0.4f, 1), 4, dual: true, capture, out var dp);
            var balls = new[] { (size: 5f, c: new Color(0.9f, 0.6f, 0.3f, 0.35f)), (size: 3.5f, c: new Color(0.3f, 0.8f, 0.5f, 0.55f)), (size: 2f, c: new Color(0.7f, 0.2f, 0.9f, 0.7f)) };
            for (int i = 0; i < balls.Length; i++)
            {
                var ball = GameObject.CreatePrimitive(PrimitiveType.Sphere);
                ball.layer = TransparentLayer.Index;
                ball.transform.position = new Vector3(0.4f * i, 0, 0);
                ball.transform.localScale = new Vector3(balls[i].size, balls[i].size, balls[i].size);
                var m = new Material(StructureShaders.Structure) { color = balls[i].c };
                if (i == 0) m.SetFloat(StructureShaders.ClipY, 0.2f);
                ball.GetComponent<MeshRenderer>()!.sharedMaterial = m;
            }
            Block(new Vector3(0.3f, -0.2f, 0.2f), 0.9f);
            var img = GraphicsTestWindow.Render(host.World, W, H, frames: 2);
            img.SavePng(Path.Combine(AppContext.BaseDirectory, "shots", $"oit-nested-{(capture ? "captured" : "range")}.png"));
            var shot = new Shot(img, cam, RenderTexture.TemporaryInUse);
            Assert.Equal(capture ? 2 : 3, dp.LastPasses);
            if (!capture) { rangeFirst = img; continue; }
            int differing = 0, most = 0;
            for (int i = 0; i < img.Pixels.Length; i++)
            {
                var p = img.Pixels[i]; var q = rangeFirst!.Pixels[i];
                int d = Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b)));
                if (d > 0) differing++;
                most = Math.Max(most, d);
            }
            Assert.True(most == 0, $"captured layers differ from finding the range first at {differing} pixels, by up to {most} levels");
        }
    }
}
