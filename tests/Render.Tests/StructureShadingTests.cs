using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Engine.Tests;
using Vantorelle.Viewer.Render;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Render.Tests;

/// <summary>Draws structures with the viewer's structure shaders and checks pixels where they must and must not be: clips, fading, opacity and cut-open walls.</summary>
public class StructureShadingTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 640, height: 480);
    public void Dispose() => _host.Dispose();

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

    private static Shader Find(string name)
    {
        StructureShaders.Register();
        return Shader.Find(name)!;
    }

    [SkippableFact]
    public void OpaqueClippedAndHalfTransparentCubesDrawWhereTheyMust()
    {
        GraphicsTestWindow.RequireDisplay();
        var cam = MainCamera();
        var opaque = new Material(StructureShaders.Opaque) { color = Color.red };
        var red = Cube("red", new Vector3(-2, 0, 0), opaque, 2);
        // Cut away everything right of the cube's own x = 0.
        red.GetComponent<MeshRenderer>()!.material!.SetFloat(StructureShaders.ClipX, 0f);

        var glass = new Material(StructureShaders.Structure) { color = new Color(0, 0, 1, 0.5f) };
        Cube("blue", new Vector3(2, 0, 0), glass, 2);
        // Behind the glass cube's upper half: an opaque green board; in front of its lower right: a white block.
        var board = Cube("green", new Vector3(2, 1, 3), new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { color = Color.green });
        board.transform.localScale = new Vector3(3, 2, 0.1f);
        Cube("white", new Vector3(2.5f, -0.5f, -2), new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { color = Color.white }, 0.5f);

        var img = GraphicsTestWindow.Render(_host.World, 640, 480);
        img.SavePng(Path.Combine(ShotDir, "cubes.png"));

        Expect(img, cam, new Vector3(0, 3, 0), p => p.r < 8 && p.g < 8 && p.b < 8, "background");
        Expect(img, cam, new Vector3(-2.5f, 0, -1), p => p.r > 200 && p.g < 90 && p.b < 90, "kept half of the red cube");
        Expect(img, cam, new Vector3(-1.4f, 0, -1), p => p.r < 8 && p.g < 8 && p.b < 8, "clipped half of the red cube");
        // Lower left of the glass cube: half of lit blue over black.
        Expect(img, cam, new Vector3(1.4f, -0.5f, -1), p => p.b is > 90 and < 170 && p.r < 60 && p.g < 60, "glass over background");
        // Upper part: glass over the green board, both visible.
        Expect(img, cam, new Vector3(2, 0.6f, -1), p => p.b > 90 && p.g > 90 && p.r < 60, "glass over the green board");
        // The white block is nearer than the glass: opaque first, glass depth-tested against it.
        Expect(img, cam, new Vector3(2.5f, -0.5f, -2.25f), p => p.r > 240 && p.g > 240 && p.b > 240, "opaque block in front of the glass");
    }

    [SkippableFact]
    public void LinesMarkersClipFramesAndTheGlobalTransparencyStep()
    {
        GraphicsTestWindow.RequireDisplay();
        var cam = MainCamera();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        // A model root turned and moved: clip positions are measured in its frame, not the world's.
        var root = new GameObject("ModelRoot");
        root.transform.position = new Vector3(-2, 0, 0);
        var m = new Material(StructureShaders.Structure) { color = new Color(1, 1, 1, 1) };
        var structure = Cube("structure", new Vector3(-2, 0, 0), m, 3);
        structure.transform.SetParent(root.transform);
        root.transform.rotation = MathX.AngleAxis(90, Vector3.UnitZ); // root's +x points to world +y
        var mat = structure.GetComponent<MeshRenderer>()!.material!;
        mat.SetTransform(StructureShaders.ClipFrame, root.transform);
        mat.SetFloat(StructureShaders.ClipX, 0.5f); // cuts world y > 0.5

        // A faded twin: "_Alpha" 0.75 leaves a quarter of the colour's alpha.
        var faded = Cube("faded", new Vector3(3, 0, 0), new Material(m), 2);
        faded.GetComponent<MeshRenderer>()!.material!.SetFloat("_Alpha", 0.75f);

        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(-4, -3.5f, 0));
        line.SetPosition(1, new Vector3(4, -3.5f, 0));
        line.startWidth = line.endWidth = 0.4f;
        line.startColor = line.endColor = Color.green;

        // A marker inside the opaque structure stays visible (drawn on top).
        var marker = Primitives.CreateMarker("aim", Color.magenta, 0.6f);
        marker.transform.position = new Vector3(-2, -0.8f, 0.2f);
        Assert.Null(marker.GetComponent<Collider>());

        var img = GraphicsTestWindow.Render(_host.World, 640, 480);
        img.SavePng(Path.Combine(ShotDir, "lines-clip.png"));
        Expect(img, cam, new Vector3(-2.8f, -0.3f, -2), p => p.r > 200 && p.g > 200, "structure below the cut");
        Expect(img, cam, new Vector3(-2.8f, 1.2f, -2), p => p.r < 8 && p.g < 8 && p.b < 8, "structure above the cut");
        Expect(img, cam, new Vector3(-2, -0.8f, -2), p => p.r > 200 && p.g < 40 && p.b > 200, "marker on top");
        Expect(img, cam, new Vector3(0, -3.5f, 0), p => p.g > 200 && p.r < 40, "line");
        Expect(img, cam, new Vector3(0, -2.5f, 0), p => p.g < 8, "beside the line");
        // Faded cube: lit white (about 1.0 head-on plus highlight) at a quarter alpha over black.
        Expect(img, cam, new Vector3(3, 0, -2), p => p.r is > 45 and < 90, "faded cube");
    }

    [SkippableTheory]
    [InlineData(StructureShaders.OpaqueName)]
    [InlineData(BuiltinShaders.Standard)]
    public void MeshWithoutNormalsIsShadedPerFace(string shader)
    {
        GraphicsTestWindow.RequireDisplay();
        var cam = MainCamera();
        var cube = Primitives.Cube();
        var bare = new Mesh { vertices = cube.vertices };
        bare.triangles = cube.triangles;
        Assert.Empty(bare.normals);
        var go = new GameObject("bare");
        go.AddComponent<MeshFilter>().sharedMesh = bare;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Find(shader)) { color = Color.white };
        go.transform.localScale = new Vector3(4);
        go.transform.rotation = MathX.AngleAxis(35, Vector3.UnitY);
        var img = GraphicsTestWindow.Render(_host.World, 640, 480);
        img.SavePng(Path.Combine(ShotDir, $"no-normals-{shader.Replace('/', '-').Replace(' ', '-')}.png"));
        // The two faces seen at different angles get different, non-black shades.
        var left = img.GetPixel(Px(cam, new Vector3(-1.2f, 0, 0)).X, 240);
        var right = img.GetPixel(Px(cam, new Vector3(1.6f, 0, 0)).X, 240);
        Assert.True(left.r > 60 && right.r > 60, $"left {left}, right {right}");
        Assert.True(Math.Abs(left.r - right.r) > 20, $"left {left}, right {right}");
    }

    [SkippableFact]
    public void CutOpenTransparentStructureShowsItsInnerWall()
    {
        GraphicsTestWindow.RequireDisplay();
        var cam = MainCamera();
        cam.transform.position = new Vector3(10, 0, -10);
        cam.transform.LookAt(Vector3.Zero);
        var glass = new Material(StructureShaders.Structure) { color = new Color(1, 1, 1, 0.8f) };
        var box = Cube("box", Vector3.Zero, glass, 4);
        var r = box.GetComponent<MeshRenderer>()!;
        var probe = new Vector3(-2, 0, 0); // inner side of the far wall, seen through the cut
        var img = GraphicsTestWindow.Render(_host.World, 640, 480);
        // Uncut, the near faces cover the probe's pixel.
        Expect(img, cam, probe, p => p.r > 60, "uncut box");
        r.material!.SetFloat(StructureShaders.ClipX, 0f);
        img = GraphicsTestWindow.Render(_host.World, 640, 480);
        img.SavePng(Path.Combine(ShotDir, "cut-open.png"));
        Expect(img, cam, probe, p => p.r > 60, "inner wall through the cut");
        // Beyond the box on the cut side only the background remains.
        Expect(img, cam, new Vector3(1.5f, 0, 1.5f), p => p.r < 8, "removed half");
    }

    [SkippableFact]
    public void OpacityFromScaleIgnoresTheColourAlpha()
    {
        GraphicsTestWindow.RequireDisplay();
        var cam = MainCamera();
        // Same colour alpha and scale on both; only the right one takes its opacity from the scale alone.
        Material Glass(bool fromScale)
        {
            var m = new Material(StructureShaders.Structure) { color = new Color(1, 1, 1, 0.5f) };
            m.SetFloat("_AlphaScale", 0.5f);
            if (fromScale) m.EnableKeyword("ALPHA_FROM_SCALE");
            return m;
        }
        Cube("squared", new Vector3(-2, 0, 0), Glass(false), 2);
        Cube("scaled", new Vector3(2, 0, 0), Glass(true), 2);
        var img = GraphicsTestWindow.Render(_host.World, 640, 480);
        var (lx, ly) = Px(cam, new Vector3(-2, 0, -1));
        var (rx, ry) = Px(cam, new Vector3(2, 0, -1));
        int left = img.GetPixel(lx, ly).r, right = img.GetPixel(rx, ry).r;
        // Over black, the drawn level is proportional to alpha: 0.25 on the left, 0.5 on the right.
        Assert.InRange(right / (float)Math.Max(1, left), 1.7f, 2.3f);
    }
}
