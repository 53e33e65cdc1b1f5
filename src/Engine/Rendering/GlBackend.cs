using System.Numerics;
using Raylib_cs;

namespace Vantorelle.Engine;

/// <summary>
/// The OpenGL renderer used inside a window host: draws cameras into the screen or render
/// textures with the engine's own vertex arrays (32-bit indices) and GLSL 330 programs, then puts
/// back the GL state that Raylib expects, so the UI drawn afterwards with Raylib is unaffected.
/// </summary>
internal sealed unsafe partial class GlBackend : IRenderBackend
{
    private static GlBackend? _instance;

    /// <summary>
    /// Counts GL contexts: GPU objects made under an earlier one are dead (their names may already
    /// belong to new objects), so they are neither used nor deleted, only made again.
    /// </summary>
    internal static int Generation { get; private set; }
    /// <summary>
    /// Keyed by colour names and depth name, as in "5,6|9" for two colour textures and depth
    /// texture 9; a depth of 0 means none.
    /// </summary>
    private static readonly Dictionary<string, uint> Framebuffers = new();
    private World? _world;
    /// <summary>
    /// Set by DrawCamera and read by SetUniforms, so draws outside a camera pass use the matrices
    /// of the last camera.
    /// </summary>
    private Matrix4x4 _view = Matrix4x4.Identity, _proj = Matrix4x4.Identity;
    private Vector3 _camPos, _camFwd;
    private bool _camOrtho;
    /// <summary>
    /// Size in pixels of the target bound last, which feeds u_screenParams and the viewport in
    /// SetRenderTarget.
    /// </summary>
    private Vector2 _targetSize;
    /// <summary>
    /// Set only while an image effect draws to the screen, so that its Blit stays within the
    /// camera's rectangle instead of filling the window.
    /// </summary>
    private Rect? _screenViewport;
    private Mesh? _quad;
    private Material? _copy;
    private Texture2D? _white;
    private int _drawCalls;
    /// <summary>
    /// Tells immediate operations whether EndFrame will restore Raylib's state later or they have
    /// to do it themselves.
    /// </summary>
    private bool _inFrame;
    private bool _meshHasNormals;

    /// <summary>
    /// A failure returns null without being remembered, so a call made before the window exists can
    /// be repeated later.
    /// </summary>
    public static IRenderBackend? Create()
    {
        if (_instance is not null) return _instance;
        try
        {
            if (!Raylib.IsWindowReady()) return null;
            Gl.Load();
        }
        catch (Exception ex)
        {
            Debug.LogError($"3D rendering is unavailable: {ex.Message}");
            return null;
        }
        return _instance = new GlBackend();
    }

    /// <summary>
    /// The GL context that GPU objects were made in is gone, or another one is current: forget all
    /// of them (without deleting: their names mean nothing, or something else, in the new context).
    /// </summary>
    internal static void ContextReset()
    {
        Generation++;
        _instance = null;
        Framebuffers.Clear();
        GpuGarbage.Discard();
    }

    /// <summary>GL name of a texture's colour surface (uploading or creating it if needed); 0 without graphics.</summary>
    public static uint TextureId(Texture? t)
    {
        if (t is null) return 0;
        if (!Gl.Loaded)
        {
            try
            {
                if (!Raylib.IsWindowReady()) return 0;
                Gl.Load();
            }
            catch (Exception) { return 0; }
        }
        return t switch
        {
            Texture2D c => GpuTexture.Get(c),
            RenderTexture r => GpuRenderTarget.Get(r).Color,
            RenderTextureDepth d => GpuRenderTarget.Get(d.Owner).Depth,
            WebCamTexture w => CameraFrame(w),
            _ => 0,
        };
    }

    private static uint CameraFrame(WebCamTexture w)
    {
        // Comes before Frame is read, so that the version check in GpuTexture.Get sees whatever
        // the update changed.
        w.Update();
        return GpuTexture.Get(w.Frame);
    }

    /// <summary>
    /// Acts on whichever texture is bound to TEXTURE_2D, so the caller has to bind t first.
    /// </summary>
    internal static void SetSampling(Texture t, bool mips)
    {
        int mag = t.filterMode == FilterMode.Point ? Gl.NEAREST : Gl.LINEAR;
        // Point filtering ignores mipmaps, even where the texture has them.
        int min = mips && t.filterMode != FilterMode.Point ? Gl.LINEAR_MIPMAP_LINEAR : mag;
        int wrap = t.wrapMode switch { TextureWrapMode.Repeat => Gl.REPEAT, TextureWrapMode.Mirror => Gl.MIRRORED_REPEAT, _ => Gl.CLAMP_TO_EDGE };
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, min);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, mag);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, wrap);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, wrap);
    }

    /// <summary>
    /// Returns a cached framebuffer or builds one. Only a new one is left bound, so callers that
    /// want to draw into the result must bind it themselves, as BindTarget does.
    /// </summary>
    internal static uint Framebuffer(uint[] colors, uint depth)
    {
        var key = string.Join(",", colors) + "|" + depth;
        if (Framebuffers.TryGetValue(key, out var fbo)) return fbo;
        uint f;
        Gl.GenFramebuffers(1, &f);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, f);
        var bufs = stackalloc int[Math.Max(1, colors.Length)];
        for (int i = 0; i < colors.Length; i++)
        {
            Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0 + i, Gl.TEXTURE_2D, colors[i], 0);
            bufs[i] = Gl.COLOR_ATTACHMENT0 + i;
        }
        if (depth != 0) Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.TEXTURE_2D, depth, 0);
        Gl.DrawBuffers(colors.Length, bufs);
        int status = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER);
        // The result is cached even when incomplete, so this message appears once per combination
        // of textures.
        if (status != Gl.FRAMEBUFFER_COMPLETE) Debug.LogError($"Render target incomplete (status 0x{status:X})");
        Framebuffers[key] = f;
        return f;
    }

    internal static void ForgetFramebuffers(uint color, uint depth)
    {
        // The copy lets entries be removed while the loop runs.
        foreach (var (key, fbo) in Framebuffers.ToArray())
        {
            var parts = key.Split('|');
            var cols = parts[0].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(uint.Parse);
            var d = uint.Parse(parts[1]);
            // Zero stands for "no texture". Without the checks against 0, disposing a target
            // without depth would drop every framebuffer that has none.
            if ((color != 0 && cols.Contains(color)) || (depth != 0 && d == depth))
            {
                uint f = fbo;
                Gl.DeleteFramebuffers(1, &f);
                Framebuffers.Remove(key);
            }
        }
    }

    /// <summary>The global shader values of the world being drawn (of the calling thread's world outside a frame).</summary>
    private ShaderGlobals? Globals => _globals ?? World.CurrentOrNull?.GetService<ShaderGlobals>();
    private ShaderGlobals? _globals;

    public void BeginFrame(World world)
    {
        _world = world;
        _globals = world.GetService<ShaderGlobals>();
        Rlgl.DrawRenderBatchActive();
        GpuGarbage.Collect();
        _drawCalls = 0;
        _inFrame = true;
    }

    private bool _errorLogged;

    public void EndFrame()
    {
        _inFrame = false;
        // Reads a single recorded error, which may come from any GL call since the last read and
        // not only from this frame's draws.
        int err = Gl.GetError();
        if (err != 0 && !_errorLogged)
        {
            _errorLogged = true;
            Debug.LogWarning($"OpenGL reported error 0x{err:X} during the 3D pass (logged once)");
        }
        RestoreRaylibState();
        if (_world?.TryGetService<RenderWorld>() is { } rw) rw.LastFrameDrawCalls = _drawCalls;
    }

    private static int ScreenWidth => World.CurrentOrNull?.Screen.width ?? Raylib.GetScreenWidth();
    private static int ScreenHeight => World.CurrentOrNull?.Screen.height ?? Raylib.GetScreenHeight();

    /// <summary>
    /// GL state is global, so everything the 3D pass may have changed is set back to fixed values
    /// here. State newly changed elsewhere in this class needs a line here too if Raylib depends on
    /// it.
    /// </summary>
    private void RestoreRaylibState()
    {
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        // Uses the render size, which can exceed the logical screen size on high-density displays.
        Gl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask(1);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Enable(Gl.BLEND);
        Gl.BlendEquation(Gl.FUNC_ADD);
        Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        // The opposite of what ApplyState sets for meshes that are not mirrored, so without it
        // Raylib's shapes would be culled.
        Gl.FrontFace(Gl.CCW);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        Gl.UseProgram(0);
        RenderTexture.active = null;
    }
}
