/*
 * Checks drawing into textures, blitting through chosen shader passes, image handlers, texture
 * upload and the pool of temporary targets. Most tests build a small scene with CameraAt and Quad,
 * queue render steps, and then run a frame in the test window. ReadBack only queues a copy, so its
 * texture holds the result after the next Render call and not before. The pool test needs no
 * display and works on the RenderTexture calls alone.
 */
using System.Numerics;

namespace Vantorelle.Engine.Tests.Rendering;

/// <summary>Render textures, several colour targets, blits with a material pass, image handlers and read-back.</summary>
[Collection(GraphicsWindowCollection.Name)]
public class RenderTargetTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 320, height: 240);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The two locations follow the order of the colour buffers given to SetTargetBuffers: _Color
    /// goes to the first and _Second to the other.
    /// </summary>
    private const string TwoTargets = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform vec4 _Color;
        uniform vec4 _Second;
        layout(location = 0) out vec4 first;
        layout(location = 1) out vec4 second;
        void main() { first = _Color; second = _Second; }
        """;

    /// <summary>
    /// One source serves two passes: with INVERT defined it returns one minus the texel, otherwise
    /// the texel times _Gain.
    /// </summary>
    private const string PassesFragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform float _Gain;
        out vec4 fragColor;
        void main() {
        #ifdef INVERT
            fragColor = vec4(1.0) - texture(_MainTex, v_uv);
        #else
            fragColor = texture(_MainTex, v_uv) * _Gain;
        #endif
        }
        """;

    private static Camera CameraAt(Vector3 p)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = p;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    private static GameObject Quad(Material m, Vector3 at, float size)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.transform.position = at;
        go.transform.localScale = new Vector3(size, size, 1);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = m;
        return go;
    }

    /// <summary>
    /// The order must be higher than that of the step that fills the target, or the copy would read
    /// it too early. The step stays registered, so it runs again in each later frame.
    /// </summary>
    private Texture2D ReadBack(RenderTexture rt, int order = 500)
    {
        var tex = new Texture2D(rt.width, rt.height);
        _host.World.AddRenderStep(order, () =>
        {
            RenderTexture.active = rt;
            tex.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
            // Resets the active target so that the steps after this one don't go on working with
            // rt.
            RenderTexture.active = null;
        });
        return tex;
    }

    [SkippableFact]
    public void CameraIntoRenderTextureAndIntoTwoColourTargets()
    {
        GraphicsTestWindow.RequireDisplay();
        var cam = CameraAt(new Vector3(0, 0, -5));
        var rt = new RenderTexture(64, 32, 24);
        cam.targetTexture = rt;
        Quad(new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { color = Color.red }, Vector3.Zero, 1);
        var tex = ReadBack(rt);
        var shot = GraphicsTestWindow.Render(_host.World, 320, 240);
        // (32, 16) is the centre of the 64 x 32 target, where the quad lies; (1, 1) is a corner
        // that shows only the cleared background.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(32, 16));
        Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixel32(1, 1));
        // Nothing reached the screen: the camera drew only into its texture.
        Assert.True(shot.IsNear(160, 120, Color.black));

        // Two colour targets at once sharing one depth buffer.
        var shader = Shader.Register(new Shader("Test/TwoTargets",
            [new ShaderPass { Vertex = BuiltinShaders.SimpleVertex, Fragment = TwoTargets }], RenderState.Opaque, 2000));
        // Only a carries depth, and both colour targets are drawn against it, so the two have the
        // same size.
        var a = RenderTexture.GetTemporary(64, 32, 24);
        var b = RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGBHalf);
        // The camera still points at rt from the first half, so that is undone before the buffer
        // pair is set.
        cam.targetTexture = null;
        cam.SetTargetBuffers([a.colorBuffer, b.colorBuffer], a.depthBuffer);
        var m = new Material(shader) { color = Color.green };
        m.SetColor("_Second", Color.blue);
        // The red quad is still in the scene at z = 0. This one stands at z = -1, nearer to the
        // camera at -5, so it wins the depth test at the centre.
        Quad(m, new Vector3(0, 0, -1), 1);
        var ta = ReadBack(a, 501);
        var tb = ReadBack(b, 502);
        GraphicsTestWindow.Render(_host.World, 320, 240);
        Assert.Equal(new Color32(0, 255, 0, 255), ta.GetPixel32(32, 16));
        Assert.Equal(new Color32(0, 0, 255, 255), tb.GetPixel32(32, 16));
        // The read-back steps ran inside Render, so the targets can go back to the pool now, and
        // the count must return to zero.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
        Assert.Equal(0, RenderTexture.TemporaryInUse);
    }

    [SkippableFact]
    public void BlitRunsTheChosenPassOrAllPassesAndImageHandlersReachTheScreen()
    {
        GraphicsTestWindow.RequireDisplay();
        // The position in this list is the pass number given to Blit: 0 for gain, 1 for invert.
        // The define is put in front of the source to choose its branch. No material here sets
        // _Gain, so the shader's default of 0.5 applies.
        var shader = Shader.Register(new Shader("Test/Passes",
        [
            new ShaderPass { Name = "gain", Vertex = BuiltinShaders.SimpleVertex, Fragment = PassesFragment },
            new ShaderPass { Name = "invert", Vertex = BuiltinShaders.SimpleVertex, Fragment = "#define INVERT\n" + PassesFragment },
        ], RenderState.Overlay, 4000, new Dictionary<string, float> { ["_Gain"] = 0.5f }));
        var src = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) src.SetPixel(x, y, new Color(1, 0.5f, 0, 1));
        src.Apply();
        var mat = new Material(shader);
        var gain = new RenderTexture(8, 8, 0);
        var invert = new RenderTexture(8, 8, 0);
        // Orders 600 and 601 place both copies after the blits, which are queued at 100.
        var tg = ReadBack(gain, 600);
        var ti = ReadBack(invert, 601);
        _host.World.AddRenderStep(100, () =>
        {
            Graphics.Blit(src, gain, mat, 0);
            Graphics.Blit(src, invert, mat, 1);
        });
        // An image handler on a camera: the camera image is inverted on its way to the screen.
        var cam = CameraAt(new Vector3(0, 0, -5));
        cam.backgroundColor = new Color(0, 0, 1, 1);
        cam.gameObject.AddComponent<InvertEffect>().Material = mat;
        var shot = GraphicsTestWindow.Render(_host.World, 320, 240);
        var g = tg.GetPixel32(4, 4);
        // The source (1, 0.5, 0) times 0.5 gives about (127, 64, 0); inverted it gives about (0,
        // 127, 255). The ranges allow for rounding to 8 bits.
        Assert.InRange(g.r, 126, 129);
        Assert.InRange(g.g, 62, 66);
        Assert.Equal(0, g.b);
        var i = ti.GetPixel32(4, 4);
        Assert.Equal(0, i.r);
        Assert.InRange(i.g, 126, 129);
        Assert.Equal(255, i.b);
        // The blue background (0, 0, 1) inverts to (1, 1, 0), and with no geometry in the scene
        // the centre shows just that.
        Assert.True(shot.IsNear(160, 120, new Color(1, 1, 0)), $"inverted blue background {shot.GetPixel(160, 120)}");
        Assert.Equal(0, RenderTexture.TemporaryInUse);
    }

    /// <summary>
    /// Material is null until the test assigns it, which must happen before the first frame,
    /// because the handler passes it on unchecked.
    /// </summary>
    private sealed class InvertEffect : MonoBehaviour, IRenderImageHandler
    {
        public Material? Material;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material!, 1);
    }

    [SkippableFact]
    public void TexturedQuadShowsPixelZeroAtTheBottomLeftAndReuploadsAfterApply()
    {
        GraphicsTestWindow.RequireDisplay();
        var cam = CameraAt(new Vector3(0, 0, -5));
        cam.orthographic = true;
        // Half the view's height is 1 unit, so 2 units fill 240 pixels. The quad covers x from 40
        // to 280 and each texel is 120 pixels wide, which puts the texel centres at 100 and 220
        // across and at 60 and 180 up.
        cam.orthographicSize = 1;
        // Point filtering keeps each texel one flat colour; blending between neighbours would blur
        // the values checked below.
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(1, 0, Color.green);
        tex.SetPixel(0, 1, Color.blue);
        tex.SetPixel(1, 1, Color.white);
        tex.Apply();
        var m = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { mainTexture = tex };
        Quad(m, Vector3.Zero, 2);
        var img = GraphicsTestWindow.Render(_host.World, 320, 240);
        // The quad fills the view's height: 240 pixels square, centred.
        Assert.True(img.IsNear(100, 60, Color.red), $"bottom left {img.GetPixel(100, 60)}");
        Assert.True(img.IsNear(220, 60, Color.green), $"bottom right {img.GetPixel(220, 60)}");
        Assert.True(img.IsNear(100, 180, Color.blue), $"top left {img.GetPixel(100, 180)}");
        Assert.True(img.IsNear(220, 180, Color.white), $"top right {img.GetPixel(220, 180)}");
        // Changes only the CPU copy. The next frame must still show red, and yellow appears once
        // Apply has been called.
        tex.SetPixel(0, 0, Color.yellow);
        img = GraphicsTestWindow.Render(_host.World, 320, 240);
        Assert.True(img.IsNear(100, 60, Color.red), "a write shows only after Apply");
        tex.Apply();
        img = GraphicsTestWindow.Render(_host.World, 320, 240);
        Assert.True(img.IsNear(100, 60, Color.yellow, 20), $"after Apply {img.GetPixel(100, 60)}");
    }

    [Fact]
    public void TemporaryPoolReusesMatchingTargets()
    {
        var a = RenderTexture.GetTemporary(32, 32, 24);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(32, 32, 24);
        // Size and depth match the released texture, so the pool hands out the same object.
        Assert.Same(a, b);
        // Asks for no depth while b, which has 24 bits, is still in use, so a different texture
        // must come back.
        var c = RenderTexture.GetTemporary(32, 32, 0);
        Assert.NotSame(b, c);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(c);
        RenderTexture.ReleaseTemporary(c); // twice is harmless
        // The second release of c must not be counted again, or the total would fall below zero.
        Assert.Equal(0, RenderTexture.TemporaryInUse);
    }
}
