/*
 * Composes a half-transparent sheet and an opaque block from two off-screen passes and checks the
 * pixels on the screen. The test wires a Compositor to the main camera and a disabled helper
 * camera, then renders a frame. In that frame OnPreRender empties the main camera's mask, and
 * OnRenderImage drives the helper through both passes and blits the result to the destination. The
 * order inside OnRenderImage matters, because the second pass tests against depth left by the
 * first.
 */
using System.Numerics;

namespace Vantorelle.Engine.Tests.Rendering;

/// <summary>
/// A camera effect in the style of order-independent transparency: the camera hides its own
/// geometry, an auxiliary disabled camera renders the opaque layers into a target with depth,
/// then the transparent layer with a replacement shader into a second colour target that shares
/// that depth, and a resolve blit composes both onto the screen.
/// </summary>
[Collection(GraphicsWindowCollection.Name)]
public class OffscreenPassTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 320, height: 240);
    public void Dispose() => _host.Dispose();

    private const int TransparentLayer = 9;

    /// <summary>
    /// Writes colour already multiplied by alpha, with alpha beside it, so additive blending can
    /// sum layers. The sheet's (0, 0, 1, 0.5) becomes (0, 0, 0.5, 0.5).
    /// </summary>
    private const string AccumFragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = vec4(_Color.rgb * _Color.a, _Color.a); }
        """;

    /// <summary>
    /// Dims the opaque image by the accumulated alpha and adds the accumulated colour, which is
    /// already multiplied by its alpha. Over black, the sheet gives 0 * 0.5 + 0.5 = 0.5 blue.
    /// </summary>
    private const string ResolveFragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform sampler2D _AccumTex;
        out vec4 fragColor;
        void main() {
            vec4 a = texture(_AccumTex, v_uv);
            fragColor = vec4(texture(_MainTex, v_uv).rgb * (1.0 - a.a) + a.rgb, 1.0);
        }
        """;

    /// <summary>
    /// The fields start as null, so all four must be assigned before the first frame is rendered.
    /// </summary>
    private sealed class Compositor : MonoBehaviour, IPreRenderHandler, IRenderImageHandler
    {
        public Camera Own = null!, Aux = null!;
        public Shader Accumulate = null!;
        public Material Resolve = null!;

        /// <summary>
        /// With no layer in its mask the main camera draws no geometry itself, and the scene
        /// reaches the screen only through the helper's passes.
        /// </summary>
        public void OnPreRender() => Own.cullingMask = 0;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            int w = source.width, h = source.height;
            var opaque = RenderTexture.GetTemporary(w, h, 24);
            // Has no depth of its own, since it borrows the depth buffer of opaque; both are
            // therefore made the same size.
            var accum = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGBHalf);
            Aux.targetTexture = opaque;
            Aux.clearFlags = CameraClearFlags.SolidColor;
            Aux.backgroundColor = Own.backgroundColor;
            // Every layer except 9 goes into this pass, which fills both the colour and the depth
            // of opaque.
            Aux.cullingMask = ~(1 << TransparentLayer);
            Aux.Render();
            Aux.targetTexture = null;
            Aux.SetTargetBuffers(accum.colorBuffer, opaque.depthBuffer);
            Aux.cullingMask = 0;
            // The camera must not clear when it draws the second pass, or it would wipe the depth
            // that hides the sheet behind the block.
            Aux.clearFlags = CameraClearFlags.Nothing;
            Graphics.SetRenderTarget([accum.colorBuffer], opaque.depthBuffer);
            // Clears colour but keeps depth. The accumulation has to start at zero, because the
            // shader adds to whatever the pooled texture already holds.
            Graphics.ClearRenderTarget(false, true, Color.clear);
            Aux.cullingMask = 1 << TransparentLayer;
            Aux.RenderWithShader(Accumulate, "");
            // Detaches the helper from the pooled buffers before they are released below.
            Aux.ResetTargetBuffers();
            Resolve.SetTexture("_AccumTex", accum);
            Graphics.Blit(opaque, destination, Resolve);
            // Both textures can go back only after the blit, which reads them. The test's closing
            // check expects none to be left in use.
            RenderTexture.ReleaseTemporary(opaque);
            RenderTexture.ReleaseTemporary(accum);
        }
    }

    [SkippableFact]
    public void AuxiliaryCameraPassesShareDepthAndComposeOntoTheScreen()
    {
        GraphicsTestWindow.RequireDisplay();
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var auxGo = new GameObject("OITCamera");
        // Passing false keeps the child's local transform, so the helper sits exactly at the main
        // camera's position and follows it.
        auxGo.transform.SetParent(camGo.transform, false);
        var aux = auxGo.AddComponent<Camera>();
        aux.CopyFrom(cam);
        // Stops the helper from drawing by itself each frame; it renders only when the Compositor
        // calls it.
        aux.enabled = false;

        // Opaque red block on the left, in front of the transparent sheet's left half.
        var red = GameObject.CreatePrimitive(PrimitiveType.Cube);
        // Spans x from -2.5 to -0.5, with its front face at z = -1.25. The sheet spans x from -3
        // to 3 at z = 1, so it passes behind the block and shows uncovered further right.
        red.transform.position = new Vector3(-1.5f, 0, -1);
        red.transform.localScale = new Vector3(2, 2, 0.5f);
        red.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { color = Color.red };
        var sheet = GameObject.CreatePrimitive(PrimitiveType.Quad);
        sheet.layer = TransparentLayer;
        sheet.transform.position = new Vector3(0, 0, 1);
        sheet.transform.localScale = new Vector3(6, 2, 1);
        sheet.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { color = new Color(0, 0, 1, 0.5f) };

        var accumulate = new Shader("Test/Accumulate", [new ShaderPass { Vertex = BuiltinShaders.SimpleVertex, Fragment = AccumFragment }],
            new RenderState { blend = BlendMode.Additive, zTest = CompareFunction.LessEqual, zWrite = false, cull = CullMode.Off, colorWrite = true },
            RenderQueue.Transparent);
        var resolve = new Material(new Shader("Test/Resolve", [new ShaderPass { Vertex = BuiltinShaders.SimpleVertex, Fragment = ResolveFragment }],
            RenderState.Overlay, RenderQueue.Overlay));
        var comp = camGo.AddComponent<Compositor>();
        comp.Own = cam; comp.Aux = aux; comp.Accumulate = accumulate; comp.Resolve = resolve;

        var img = GraphicsTestWindow.Render(_host.World, 320, 240);
        img.SavePng(Path.Combine(AppContext.BaseDirectory, "shots", "offscreen.png"));
        int Px(float x) => (int)cam.WorldToScreenPoint(new Vector3(x, 0, 1)).X;
        // Sheet over the background: half blue.
        var right = img.GetPixel(Px(2), 120);
        // Half of 255 is about 127, and the range leaves room for rounding.
        Assert.True(right.b is > 110 and < 145 && right.r < 10, $"sheet {right}");
        // Sheet behind the red block: hidden by the block's depth.
        var left = img.GetPixel((int)cam.WorldToScreenPoint(new Vector3(-1.5f, 0, -1.25f)).X, 120);
        Assert.True(left.r > 240 && left.b < 10, $"block {left}");
        // Outside everything: the background.
        Assert.True(img.IsNear(160, 230, Color.black), $"background {img.GetPixel(160, 230)}");
        Assert.Equal(0, RenderTexture.TemporaryInUse);
    }
}
