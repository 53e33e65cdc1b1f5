/*
 * Draws the engine's scenes with OpenGL and keeps GPU copies of meshes, textures and render
 * targets. Each copy hangs on its engine object's GpuState and is refreshed in Get when the
 * versions or sizes differ. BeginFrame flushes Raylib's pending draws, RenderCamera binds a target
 * and sends each item through DrawMesh, and EndFrame puts Raylib's GL state back. DrawMesh and
 * Blit share Program, ApplyState and SetUniforms, which read camera and target values from fields
 * set beforehand. Immediate calls made outside a frame restore the state themselves, except
 * SetRenderTarget and Clear.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantorelle.Engine;

/// <summary>GPU copy of a mesh: one buffer per attribute and a 32-bit index buffer in a vertex array.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// Zero until the first upload; Dispose and the finalizer take zero to mean that there is
    /// nothing to free.
    /// </summary>
    public uint Vao;
    /// <summary>
    /// Slots 0 to 4 hold positions, normals, texture coordinates, colours and tangents, under the
    /// same numbers as the shader inputs; slot 5 holds the indices.
    /// </summary>
    public readonly uint[] Buffers = new uint[6];
    /// <summary>
    /// Starts at -1 so that the first Get uploads, provided that mesh versions are not negative.
    /// </summary>
    public int Version = -1;
    public bool HasNormals, HasUv, HasColors, HasTangents;
    private bool _disposed;

    ~GpuMesh()
    {
        // Finalizers run on a thread without the GL context, so the names cannot be deleted here.
        // The object is handed to GpuGarbage, whose Collect is called in BeginFrame.
        if (!_disposed && Vao != 0) GpuGarbage.Add(this);
    }

    /// <summary>
    /// Must be called before the caller binds its own vertex array, because an upload ends with
    /// none bound.
    /// </summary>
    public static GpuMesh Get(Mesh mesh)
    {
        if (mesh.GpuState is not GpuMesh g)
        {
            g = new GpuMesh();
            mesh.GpuState = g;
        }
        if (g.Version != mesh.Version) g.Upload(mesh);
        return g;
    }

    private void Upload(Mesh mesh)
    {
        if (Vao == 0)
        {
            uint v;
            Gl.GenVertexArrays(1, &v);
            Vao = v;
            fixed (uint* b = Buffers) Gl.GenBuffers(6, b);
        }
        // Bound first, because the attribute layouts and the index buffer binding below are
        // recorded in the bound vertex array.
        Gl.BindVertexArray(Vao);
        int n = mesh.vertexCount;
        Attribute(0, mesh.vertices, 3, n, true);
        // An optional attribute counts only if it has one entry per vertex. With 24 vertices and
        // 20 normals the normals are ignored, and SetMissingAttributes supplies a constant.
        HasNormals = Attribute(1, mesh.normals, 3, n, mesh.normals.Length == n);
        HasUv = Attribute(2, mesh.uv, 2, n, mesh.uv.Length == n);
        HasColors = Attribute(3, mesh.colors, 4, n, mesh.colors.Length == n);
        HasTangents = Attribute(4, mesh.tangents, 4, n, mesh.tangents.Length == n);
        var idx = mesh.triangles;
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, Buffers[5]);
        fixed (int* p = idx) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, (nint)idx.Length * 4, p, Gl.STATIC_DRAW);
        // The vertex array is released before other buffers are touched, so later index buffer
        // binds cannot alter it.
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        // Recorded last, so an upload cut short by an exception is tried again on the next Get.
        Version = mesh.Version;
    }

    private bool Attribute<T>(uint slot, T[] data, int components, int n, bool present) where T : unmanaged
    {
        if (!present || n == 0)
        {
            // An earlier version of the mesh may have had this attribute, and its array would
            // otherwise stay enabled with old data.
            Gl.DisableVertexAttribArray(slot);
            return false;
        }
        Gl.BindBuffer(Gl.ARRAY_BUFFER, Buffers[slot]);
        fixed (T* p = data) Gl.BufferData(Gl.ARRAY_BUFFER, (nint)n * sizeof(T), p, Gl.STATIC_DRAW);
        // The element type must be exactly the given number of packed floats, as its size serves
        // as the stride: Vector3 is 12 bytes with 3 components, Color 16 with 4. The layout refers
        // to the buffer bound two lines earlier.
        Gl.VertexAttribPointer(slot, components, Gl.FLOAT, 0, sizeof(T), null);
        Gl.EnableVertexAttribArray(slot);
        return true;
    }

    /// <summary>Constant values for attributes the mesh does not carry (not part of the vertex array state).</summary>
    public void SetMissingAttributes()
    {
        // These values live in the context and another mesh's draw may have changed them, so they
        // are set again before each draw. White and zero coordinates are neutral for shaders that
        // multiply by the vertex colour or sample a texture.
        if (!HasNormals) Gl.VertexAttrib4f(1, 0, 0, -1, 0);
        if (!HasUv) Gl.VertexAttrib4f(2, 0, 0, 0, 0);
        if (!HasColors) Gl.VertexAttrib4f(3, 1, 1, 1, 1);
        if (!HasTangents) Gl.VertexAttrib4f(4, 1, 0, 0, 1);
    }

    public void Dispose()
    {
        // Does nothing for a mesh that was never uploaded, so GL is not needed in that case.
        if (_disposed || Vao == 0) return;
        _disposed = true;
        // The address of a field cannot be taken without pinning the object, so the name is copied
        // to a local.
        uint v = Vao;
        Gl.DeleteVertexArrays(1, &v);
        fixed (uint* b = Buffers) Gl.DeleteBuffers(6, b);
        GC.SuppressFinalize(this);
    }
}

/// <summary>GPU copy of a CPU texture, re-uploaded after each Apply.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    public uint Id;
    /// <summary>
    /// Describe the last upload. The size is kept besides the version because it decides whether
    /// the GPU storage can be reused.
    /// </summary>
    public int Version = -1, Width, Height;
    private bool _disposed;

    ~GpuTexture()
    {
        if (!_disposed && Id != 0) GpuGarbage.Add(this);
    }

    /// <summary>
    /// Returns the GL name after any needed upload. An upload leaves the texture bound on the
    /// active unit.
    /// </summary>
    public static uint Get(Texture2D t)
    {
        if (t.GpuState is not GpuTexture g)
        {
            g = new GpuTexture();
            t.GpuState = g;
        }
        if (g.Version != t.ContentVersion || g.Width != t.width || g.Height != t.height) g.Upload(t);
        return g.Id;
    }

    private void Upload(Texture2D t)
    {
        if (Id == 0)
        {
            uint id;
            Gl.GenTextures(1, &id);
            Id = id;
        }
        Gl.BindTexture(Gl.TEXTURE_2D, Id);
        // Tells GL that rows follow each other without padding, as they do in the pixel array.
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
        fixed (Color32* p = t.Pixels)
        {
            // A new size needs new storage, while the same size overwrites the existing storage.
            // Width and Height start at 0, so the first upload allocates.
            if (Width != t.width || Height != t.height)
                Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.RGBA8, t.width, t.height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            else
                Gl.TexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, t.width, t.height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        }
        // The smaller levels are derived from the one just written, so they have to be rebuilt
        // after each upload.
        if (t.MipChain) Gl.GenerateMipmap(Gl.TEXTURE_2D);
        GlBackend.SetSampling(t, t.MipChain);
        // Updated only now, because the branch above compares against the size of the previous
        // upload.
        Width = t.width; Height = t.height; Version = t.ContentVersion;
    }

    public void Dispose()
    {
        if (_disposed || Id == 0) return;
        _disposed = true;
        uint id = Id;
        Gl.DeleteTextures(1, &id);
        GC.SuppressFinalize(this);
    }
}

/// <summary>GPU surfaces of a render texture: a colour texture, an optional depth texture and a framebuffer.</summary>
internal sealed unsafe class GpuRenderTarget : IDisposable
{
    /// <summary>
    /// Color is a texture name, nonzero once created. Depth stays 0 when the render texture asks
    /// for no depth.
    /// </summary>
    public uint Color, Depth, Fbo;
    public int Version, Width, Height;
    private bool _disposed;

    ~GpuRenderTarget()
    {
        if (!_disposed && Color != 0) GpuGarbage.Add(this);
    }

    /// <summary>
    /// Surfaces are replaced rather than resized: a changed version or size disposes the old ones
    /// and builds new ones, so GL names obtained earlier must not be kept.
    /// </summary>
    public static GpuRenderTarget Get(RenderTexture rt)
    {
        if (rt.GpuState is GpuRenderTarget g && g.Version == rt.SurfaceVersion && g.Width == rt.width && g.Height == rt.height) return g;
        (rt.GpuState as IDisposable)?.Dispose();
        g = new GpuRenderTarget { Version = rt.SurfaceVersion, Width = rt.width, Height = rt.height };
        g.Create(rt);
        rt.GpuState = g;
        return g;
    }

    private void Create(RenderTexture rt)
    {
        uint id;
        Gl.GenTextures(1, &id);
        Color = id;
        Gl.BindTexture(Gl.TEXTURE_2D, Color);
        // The first value picks the GPU storage. The other two must form a legal pair for it, even
        // though no pixels are passed; formats not listed get 8-bit RGBA.
        var (internalFormat, format, type) = rt.format switch
        {
            RenderTextureFormat.ARGBHalf => (Gl.RGBA16F, Gl.RGBA, Gl.HALF_FLOAT),
            RenderTextureFormat.ARGBFloat => (Gl.RGBA32F, Gl.RGBA, Gl.FLOAT),
            RenderTextureFormat.RHalf => (Gl.R16F, Gl.RED, Gl.HALF_FLOAT),
            RenderTextureFormat.RFloat => (Gl.R32F, Gl.RED, Gl.FLOAT),
            RenderTextureFormat.R8 => (Gl.R8, Gl.RED, Gl.UNSIGNED_BYTE),
            _ => (Gl.RGBA8, Gl.RGBA, Gl.UNSIGNED_BYTE),
        };
        // The null pointer reserves storage without filling it, so the contents are undefined
        // until something clears or draws.
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, internalFormat, rt.width, rt.height, 0, format, type, null);
        // There is just one level, and a mipmap filter would make the texture incomplete for
        // sampling.
        GlBackend.SetSampling(rt, false);
        if (rt.depth > 0)
        {
            Gl.GenTextures(1, &id);
            Depth = id;
            Gl.BindTexture(Gl.TEXTURE_2D, Depth);
            // A depth of exactly 16 gives 16 bits; other positive values give 24.
            Gl.TexImage2D(Gl.TEXTURE_2D, 0, rt.depth == 16 ? Gl.DEPTH_COMPONENT16 : Gl.DEPTH_COMPONENT24, rt.width, rt.height, 0, Gl.DEPTH_COMPONENT, Gl.UNSIGNED_INT, null);
            // GL's default minifying filter expects mipmaps, which this texture lacks, so it could
            // not be sampled without this.
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.NEAREST);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.NEAREST);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        }
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        Fbo = GlBackend.Framebuffer([Color], Depth);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Framebuffers are cached by texture name and GL may hand out a deleted name again. A
        // stale entry would then match a new texture, so entries go before their textures.
        GlBackend.ForgetFramebuffers(Color, Depth);
        uint c = Color, d = Depth;
        if (c != 0) Gl.DeleteTextures(1, &c);
        if (d != 0) Gl.DeleteTextures(1, &d);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A compiled variant of one shader pass, with its active uniforms.</summary>
internal sealed class GpuProgram
{
    public uint Id;
    /// <summary>
    /// Failed programs are cached as well, so a broken shader is built and reported once per
    /// variant rather than on each draw.
    /// </summary>
    public bool Failed;
    /// <summary>
    /// Filled once after linking. SetUniforms walks this list, so it uploads only values the
    /// program really uses.
    /// </summary>
    public (string Name, int Location, int Type)[] Uniforms = [];
}

/// <summary>
/// The OpenGL renderer used inside a window host: draws cameras into the screen or render
/// textures with the engine's own vertex arrays (32-bit indices) and GLSL 330 programs, then puts
/// back the GL state that Raylib expects, so the UI drawn afterwards with Raylib is unaffected.
/// </summary>
internal sealed unsafe partial class GlBackend : IRenderBackend
{
    private static GlBackend? _instance;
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

    /// <summary>GL name of a texture's colour surface (uploading or creating it if needed); 0 without graphics.</summary>
    public static uint TextureId(Texture? t)
    {
        if (t is null) return 0;
        // Textures can be requested before Create has run, so the GL functions are loaded here on
        // demand.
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

    public void BeginFrame(World world)
    {
        _world = world;
        // Raylib collects its draws and sends them later. They go out now, while the GL state
        // still suits them and before the 3D pass draws over the target.
        Rlgl.DrawRenderBatchActive();
        // Runs here because deleting GL objects needs the thread that owns the context.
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

    // ---- cameras -------------------------------------------------------------------------

    public void RenderCamera(RenderWorld scene, Camera cam, Shader? replacement)
    {
        // True for a camera rendered outside BeginFrame and EndFrame. Such a call has to flush
        // Raylib first and restore its state at the end.
        bool own = !_inFrame;
        if (own) { _world = cam.gameObject.World ?? _world; Rlgl.DrawRenderBatchActive(); }
        try
        {
            // Handlers run before anything is drawn, so they can still change the scene or the
            // camera. Disabled behaviours are skipped.
            foreach (var pre in cam.gameObject.GetComponents<IPreRenderHandler>())
                if (pre is not Behaviour b || b.isActiveAndEnabled) pre.OnPreRender();
            var effects = cam.gameObject.GetComponents<IRenderImageHandler>()
                .Where(e => e is not Behaviour b || b.isActiveAndEnabled).ToList();
            // Without image effects the camera draws straight into its own target, which saves a
            // temporary texture and a copy.
            if (effects.Count == 0)
            {
                DrawCamera(scene, cam, replacement, null);
                return;
            }
            int w = Math.Max(1, cam.pixelWidth), h = Math.Max(1, cam.pixelHeight);
            var src = RenderTexture.GetTemporary(w, h, 24);
            try
            {
                DrawCamera(scene, cam, replacement, src);
                // Each effect reads the previous result. With three effects the path is scene to
                // A, A to B, B to C, and C to the camera's target, where a null target means the
                // screen.
                for (int i = 0; i < effects.Count; i++)
                {
                    bool last = i == effects.Count - 1;
                    var dst = last ? cam.targetTexture : RenderTexture.GetTemporary(w, h, 24);
                    _screenViewport = dst is null ? cam.pixelRect : null;
                    effects[i].OnRenderImage(src, dst);
                    _screenViewport = null;
                    if (!last)
                    {
                        // The input has been consumed and goes back to the pool, and the output
                        // becomes the next input. One source is therefore held at any time, and
                        // the finally block releases the last.
                        RenderTexture.ReleaseTemporary(src);
                        src = dst!;
                    }
                }
            }
            finally
            {
                RenderTexture.ReleaseTemporary(src);
            }
        }
        finally
        {
            if (own) RestoreRaylibState();
        }
    }

    /// <summary>Draws the camera's view into <paramref name="into"/> (whole texture) or its own target and viewport.</summary>
    private void DrawCamera(RenderWorld scene, Camera cam, Shader? replacement, RenderTexture? into)
    {
        // The first match wins: the explicit texture, then the camera's colour buffers, then its
        // target texture, then the screen. Only the explicit texture is filled whole; the others
        // use the camera's pixel rectangle.
        Rect vp;
        if (into is not null)
        {
            BindTarget([into.colorBuffer], into.depthBuffer);
            vp = new Rect(0, 0, into.width, into.height);
        }
        else if (cam.TargetColors is { Length: > 0 } colors)
        {
            BindTarget(colors, cam.TargetDepth);
            vp = cam.pixelRect;
        }
        else if (cam.targetTexture is { } tt)
        {
            BindTarget([tt.colorBuffer], tt.depth > 0 ? tt.depthBuffer : null);
            vp = cam.pixelRect;
        }
        else
        {
            BindTarget([], null);
            vp = cam.pixelRect;
        }
        int x = (int)MathF.Round(vp.x), y = (int)MathF.Round(vp.y), w = (int)MathF.Round(vp.width), h = (int)MathF.Round(vp.height);
        // An empty viewport leaves the target untouched, without even a clear.
        if (w <= 0 || h <= 0) return;
        Gl.Viewport(x, y, w, h);
        // Clearing ignores the viewport but obeys the scissor rectangle, so this keeps a
        // split-screen camera from wiping its neighbours.
        Gl.Scissor(x, y, w, h);
        Gl.Enable(Gl.SCISSOR_TEST);
        // Skybox clears to the background colour, just like SolidColor. Flags not listed keep the
        // colour and depth already there.
        int mask = cam.clearFlags switch
        {
            CameraClearFlags.Skybox or CameraClearFlags.SolidColor => Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT,
            CameraClearFlags.Depth => Gl.DEPTH_BUFFER_BIT,
            _ => 0,
        };
        if (mask != 0)
        {
            var c = cam.backgroundColor;
            Gl.ClearColor(c.r, c.g, c.b, c.a);
            Gl.ClearDepth(1.0);
            // Clear obeys the write masks, and the last material drawn may have switched them off.
            Gl.ColorMask(1, 1, 1, 1);
            Gl.DepthMask(1);
            Gl.Clear(mask);
        }
        Gl.Disable(Gl.SCISSOR_TEST);
        // The camera values must be stored before the loop, since ribbons are built from them and
        // SetUniforms reads them on each draw.
        _view = cam.worldToCameraMatrix;
        _proj = cam.projectionMatrix;
        _camPos = cam.transform.position;
        _camFwd = cam.transform.forward;
        _camOrtho = cam.orthographic;
        foreach (var item in scene.BuildDrawList(cam))
        {
            Mesh? mesh = item.Renderer switch
            {
                MeshRenderer mr => mr.Mesh,
                LineRenderer lr => lr.BuildRibbon(_camPos, _camFwd, _camOrtho),
                _ => null,
            };
            if (mesh is null || mesh.vertexCount == 0) continue;
            // Ribbon vertices are used as world positions, so no transform is applied. Culling is
            // also turned off for them, which makes both sides visible.
            var model = item.Renderer is LineRenderer ? Matrix4x4.Identity : item.Renderer.transform.localToWorldMatrix;
            DrawMesh(mesh, item.SubMesh, item.Material, model, -1, replacement, item.Renderer is LineRenderer);
        }
    }

    /// <summary>
    /// An empty array selects the window. Otherwise the first buffer must have a texture, because
    /// the target size is taken from it. The viewport is left to the caller.
    /// </summary>
    private void BindTarget(RenderBuffer[] colors, RenderBuffer? depth)
    {
        if (colors.Length == 0)
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            _targetSize = new Vector2(ScreenWidth, ScreenHeight);
            return;
        }
        var ids = new uint[colors.Length];
        for (int i = 0; i < colors.Length; i++)
            ids[i] = colors[i].Texture is { } t ? GpuRenderTarget.Get(t).Color : 0;
        // A depth buffer whose texture has no depth bits counts as no depth at all.
        uint d = depth is { Texture: { depth: > 0 } dt } ? GpuRenderTarget.Get(dt).Depth : 0;
        var fbo = Framebuffer(ids, d);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        var first = colors[0].Texture!;
        _targetSize = new Vector2(first.width, first.height);
    }

    // ---- drawing -------------------------------------------------------------------------

    private void DrawMesh(Mesh mesh, int subMesh, Material material, Matrix4x4 model, int passIndex, Shader? replacement, bool noCull)
    {
        var shader = replacement ?? material.shader;
        var gm = GpuMesh.Get(mesh);
        var (start, count, topo) = mesh.GetSubMesh(subMesh);
        if (count == 0) return;
        // A negative determinant, as from a scale of (-1, 1, 1), turns the triangles' winding
        // around; ApplyState makes up for it.
        bool mirrored = model.GetDeterminant() < 0;
        _meshHasNormals = gm.HasNormals;
        for (int p = 0; p < shader.Passes.Count; p++)
        {
            // A negative index draws all passes. Even a pass chosen by index must still satisfy
            // its DrawWhen, unlike in Blit.
            if (passIndex >= 0 && p != passIndex) continue;
            var pass = shader.Passes[p];
            if (pass.DrawWhen is { } when && !when(material)) continue;
            var prog = Program(pass, material, gm.HasNormals);
            if (prog.Failed) continue;
            // A replacement shader brings its own state; otherwise the material's applies.
            var state = pass.State ?? (replacement?.DefaultState ?? material.state);
            if (noCull) state.cull = CullMode.Off;
            ApplyState(state, mirrored);
            Gl.UseProgram(prog.Id);
            SetUniforms(prog, material, shader, model);
            Gl.BindVertexArray(gm.Vao);
            gm.SetMissingAttributes();
            // The offset is in bytes and each index takes 4, so a submesh starting at index 36
            // begins at byte 144.
            Gl.DrawElements(topo == MeshTopology.Lines ? Gl.LINES : Gl.TRIANGLES, count, Gl.UNSIGNED_INT, (void*)((nint)start * 4));
            _drawCalls++;
        }
        Gl.BindVertexArray(0);
    }

    /// <summary>
    /// Sets every part of the state each time, because GL keeps whatever the previous draw left
    /// behind.
    /// </summary>
    private static void ApplyState(RenderState s, bool mirrored)
    {
        switch (s.blend)
        {
            case BlendMode.Off: Gl.Disable(Gl.BLEND); break;
            // Alpha uses its own factors so that coverage builds up in the target: 0.5 over 0.5
            // gives 0.5 + 0.5 * 0.5 = 0.75, where the colour factors would give only 0.5.
            case BlendMode.Alpha: Gl.Enable(Gl.BLEND); Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA, Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA); break;
            case BlendMode.Premultiplied: Gl.Enable(Gl.BLEND); Gl.BlendFunc(Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA); break;
            case BlendMode.Additive: Gl.Enable(Gl.BLEND); Gl.BlendFunc(Gl.ONE, Gl.ONE); break;
            case BlendMode.Multiply: Gl.Enable(Gl.BLEND); Gl.BlendFunc(Gl.DST_COLOR, Gl.ZERO); break;
        }
        Gl.BlendEquation(Gl.FUNC_ADD);
        // GL writes depth only while the depth test is enabled. A state that always passes but
        // writes depth must therefore keep the test on.
        if (s.zTest == CompareFunction.Always && !s.zWrite) Gl.Disable(Gl.DEPTH_TEST);
        else
        {
            Gl.Enable(Gl.DEPTH_TEST);
            Gl.DepthFunc(s.zTest switch
            {
                CompareFunction.Less => Gl.LESS, CompareFunction.Equal => Gl.EQUAL, CompareFunction.GreaterEqual => Gl.GEQUAL,
                CompareFunction.Greater => Gl.GREATER, CompareFunction.NotEqual => Gl.NOTEQUAL, CompareFunction.Never => Gl.NEVER,
                CompareFunction.Always => Gl.ALWAYS, _ => Gl.LEQUAL,
            });
        }
        Gl.DepthMask((byte)(s.zWrite ? 1 : 0));
        byte cw = (byte)(s.colorWrite ? 1 : 0);
        Gl.ColorMask(cw, cw, cw, cw);
        if (s.cull == CullMode.Off) Gl.Disable(Gl.CULL_FACE);
        else
        {
            Gl.Enable(Gl.CULL_FACE);
            Gl.CullFace(s.cull == CullMode.Front ? Gl.FRONT : Gl.BACK);
        }
        // Front faces wind clockwise on screen; a mirroring transform reverses that.
        Gl.FrontFace(mirrored ? Gl.CCW : Gl.CW);
    }

    /// <summary>
    /// Variants are cached on the pass, so all materials with the same keywords share one program.
    /// </summary>
    private GpuProgram Program(ShaderPass pass, Material material, bool meshHasNormals = true)
    {
        // Sorting makes the key independent of the order in which keywords were enabled.
        var keywords = material.Keywords.OrderBy(k => k, StringComparer.Ordinal).ToList();
        if (!meshHasNormals) keywords.Add("ENGINE_NO_NORMALS");
        var kw = string.Join(" ", keywords);
        if (pass.Variants.TryGetValue(kw, out var o)) return (GpuProgram)o;
        var defines = string.Concat(keywords.Select(k => $"#define {k} 1\n"));
        // GLSL wants #version before anything else, so the defines follow it and the pass sources
        // must not carry a #version of their own. A keyword FOG becomes "#define FOG 1".
        var head = "#version 330 core\n" + defines;
        var id = Gl.CompileProgram(head + pass.Vertex, head + pass.Fragment, out var log);
        var prog = new GpuProgram { Id = id, Failed = id == 0 };
        if (prog.Failed) Debug.LogError($"Shader {material.shader.name} pass '{pass.Name}' [{kw}] failed to build: {log}");
        else prog.Uniforms = ActiveUniforms(id);
        pass.Variants[kw] = prog;
        return prog;
    }

    private static (string, int, int)[] ActiveUniforms(uint prog)
    {
        int n;
        Gl.GetProgramiv(prog, Gl.ACTIVE_UNIFORMS, &n);
        var list = new List<(string, int, int)>();
        var buf = stackalloc byte[256];
        for (uint i = 0; i < n; i++)
        {
            int len, size, type;
            Gl.GetActiveUniform(prog, i, 256, &len, &size, &type, buf);
            var name = System.Text.Encoding.ASCII.GetString(buf, len);
            // GL reports an array under its first element, so "u_points[0]" is stored as
            // "u_points", the name under which values are looked up.
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            int loc = Gl.Uniform(prog, name);
            // Some active uniforms, such as members of uniform blocks, have no location and cannot
            // be set one by one.
            if (loc >= 0) list.Add((name, loc, type));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The program must already be in use. Engine names are handled first and skip the rest of the
    /// loop; other names get their value from the material, shader or global tables according to
    /// their GL type.
    /// </summary>
    private void SetUniforms(GpuProgram prog, Material m, Shader shader, Matrix4x4 model)
    {
        int unit = 0;
        foreach (var (name, loc, type) in prog.Uniforms)
        {
            switch (name)
            {
                case "u_model": Mat(loc, model); continue;
                case "u_view": Mat(loc, _view); continue;
                case "u_proj": Mat(loc, _proj); continue;
                // Matrices follow the row-vector convention, so the transform applied first stands
                // on the left.
                case "u_mvp": Mat(loc, model * _view * _proj); continue;
                case "u_viewProj": Mat(loc, _view * _proj); continue;
                case "u_normalMatrix":
                    // Normals need the inverse transpose to stay perpendicular under uneven scale:
                    // stretching X by 2 scales a normal's X by 0.5. A matrix without an inverse,
                    // such as a zero scale, falls back to identity.
                    Mat(loc, Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity); continue;
                case "u_worldToObject":
                    Mat(loc, Matrix4x4.Invert(model, out var w2o) ? w2o : Matrix4x4.Identity); continue;
                case "u_cameraPos": Gl.Uniform3f(loc, _camPos.X, _camPos.Y, _camPos.Z); continue;
                case "u_cameraForward": Gl.Uniform3f(loc, _camFwd.X, _camFwd.Y, _camFwd.Z); continue;
                case "u_orthographic": Gl.Uniform1f(loc, _camOrtho ? 1 : 0); continue;
                // Passes width, height and their reciprocals, with the divisor held to at least 1
                // to avoid dividing by zero.
                case "u_screenParams": Gl.Uniform4f(loc, _targetSize.X, _targetSize.Y, 1f / MathF.Max(1, _targetSize.X), 1f / MathF.Max(1, _targetSize.Y)); continue;
                case "u_time": Gl.Uniform1f(loc, _world?.Time.time ?? 0); continue;
                case "u_hasNormals": Gl.Uniform1f(loc, _meshHasNormals ? 1 : 0); continue;
            }
            switch (type)
            {
                case Gl.FLOAT:
                case Gl.INT:
                case Gl.BOOL:
                {
                    float v = FloatValue(name, m, shader);
                    // Integers and booleans are stored as floats in the tables and truncated here,
                    // so 2.7 becomes 2.
                    if (type == Gl.FLOAT) Gl.Uniform1f(loc, v); else Gl.Uniform1i(loc, (int)v);
                    break;
                }
                case Gl.FLOAT_VEC2:
                case Gl.FLOAT_VEC3:
                case Gl.FLOAT_VEC4:
                {
                    var v = VectorValue(name, m, shader);
                    if (type == Gl.FLOAT_VEC4) Gl.Uniform4f(loc, v.X, v.Y, v.Z, v.W);
                    else if (type == Gl.FLOAT_VEC3) Gl.Uniform3f(loc, v.X, v.Y, v.Z);
                    else Gl.Uniform2f(loc, v.X, v.Y);
                    break;
                }
                case Gl.FLOAT_MAT4:
                    Mat(loc, MatrixValue(name, m));
                    break;
                case Gl.SAMPLER_2D:
                {
                    var tex = TextureValue(name, m);
                    // A sampler with no texture, or one whose texture has no GL name, gets a white
                    // pixel, so shaders that multiply by it still show their colour.
                    uint id = tex is null ? White() : TextureId(tex);
                    Gl.ActiveTexture(Gl.TEXTURE0 + unit);
                    Gl.BindTexture(Gl.TEXTURE_2D, id == 0 ? White() : id);
                    // The sampler receives the plain unit number, not TEXTURE0 plus the unit.
                    Gl.Uniform1i(loc, unit);
                    unit++;
                    break;
                }
            }
        }
        Gl.ActiveTexture(Gl.TEXTURE0);
    }

    private static float FloatValue(string name, Material m, Shader shader)
    {
        // The material's own value wins, then the shader's default, then the global value, and
        // finally 0.
        if (m.Floats.TryGetValue(name, out var f)) return f;
        // A name such as "u_clip_Bound" tells the shader whether the transform "u_clip" is set and
        // alive; the cut of 6 removes "_Bound".
        if (name.EndsWith("_Bound", StringComparison.Ordinal))
            return m.Transforms.TryGetValue(name[..^6], out var t) && t is not null && !t.IsDestroyed ? 1f : 0f;
        if (shader.DefaultFloats.TryGetValue(name, out f)) return f;
        return Shader.GlobalFloats.TryGetValue(name, out f) ? f : 0f;
    }

    private static Vector4 VectorValue(string name, Material m, Shader shader)
    {
        if (m.Vectors.TryGetValue(name, out var v)) return v;
        if (shader.DefaultVectors.TryGetValue(name, out v)) return v;
        if (Shader.GlobalVectors.TryGetValue(name, out v)) return v;
        // Derived only when no table holds the name. "_MainTex_TexelSize" looks up "_MainTex", and
        // a 256 by 128 texture gives (1/256, 1/128, 256, 128).
        if (name.EndsWith("_TexelSize", StringComparison.Ordinal) && TextureValue(name[..^10], m) is { } t)
            return new Vector4(1f / t.width, 1f / t.height, t.width, t.height);
        return Vector4.Zero;
    }

    private static Matrix4x4 MatrixValue(string name, Material m)
    {
        // A bound transform takes precedence over a stored matrix and is read at each draw, so the
        // shader follows its movement. A destroyed one is passed over.
        if (m.Transforms.TryGetValue(name, out var t) && t is not null && !t.IsDestroyed) return t.worldToLocalMatrix;
        if (m.Matrices.TryGetValue(name, out var mm)) return mm;
        return Shader.GlobalMatrices.TryGetValue(name, out mm) ? mm : Matrix4x4.Identity;
    }

    private static Texture? TextureValue(string name, Material m)
    {
        if (m.Textures.TryGetValue(name, out var t) && t is not null) return t;
        return Shader.GlobalTextures.TryGetValue(name, out t) ? t : null;
    }

    /// <summary>
    /// No transpose is requested: .NET stores rows one after another and GL reads them as columns,
    /// which turns the row-vector matrix into the column-vector form GLSL uses.
    /// </summary>
    private static void Mat(int loc, Matrix4x4 m) => Gl.UniformMatrix4fv(loc, 1, 0, (float*)&m);

    private uint White()
    {
        if (_white is null)
        {
            _white = new Texture2D(1, 1) { name = "white" };
            _white.SetPixel(0, 0, Color.white);
            _white.Apply();
        }
        return GpuTexture.Get(_white);
    }

    // ---- immediate operations ----------------------------------------------------------------

    public void Blit(Texture? source, RenderTexture? dest, Material? mat, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        // Without a material the built-in copy material is used, created once and then kept.
        mat ??= _copy ??= new Material(Shader.Find(BuiltinShaders.BlitCopy)!);
        // Written into the material itself, so a caller's material keeps this texture afterwards.
        if (source is not null) mat.SetTexture("_MainTex", source);
        if (dest is null)
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            _targetSize = new Vector2(ScreenWidth, ScreenHeight);
            var vp = _screenViewport ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
            Gl.Viewport((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height);
        }
        else
        {
            BindTarget([dest.colorBuffer], null);
            Gl.Viewport(0, 0, dest.width, dest.height);
        }
        _quad ??= FullScreenQuad();
        // Effects call Blit in the middle of a camera's work, so the camera matrices are saved and
        // put back below. With identity matrices the quad's corners at -1 and 1 land exactly on
        // the target's edges.
        var saveView = _view; var saveProj = _proj;
        _view = Matrix4x4.Identity; _proj = Matrix4x4.Identity;
        var gm = GpuMesh.Get(_quad);
        var shader = mat.shader;
        for (int p = 0; p < shader.Passes.Count; p++)
        {
            if (pass >= 0 && p != pass) continue;
            var sp = shader.Passes[p];
            // DrawWhen is consulted only when all passes run; a pass chosen by number is drawn
            // regardless.
            if (pass < 0 && sp.DrawWhen is { } when && !when(mat)) continue;
            var prog = Program(sp, mat);
            if (prog.Failed) continue;
            var st = sp.State ?? mat.state;
            // The quad must cover each pixel whatever the material says, so culling, depth test
            // and depth writes are overridden while blending stays.
            st.cull = CullMode.Off; st.zWrite = false; st.zTest = CompareFunction.Always;
            ApplyState(st, false);
            Gl.UseProgram(prog.Id);
            SetUniforms(prog, mat, shader, Matrix4x4.Identity);
            Gl.BindVertexArray(gm.Vao);
            gm.SetMissingAttributes();
            // Six indices make the two triangles of FullScreenQuad, so this number must change
            // along with that mesh.
            Gl.DrawElements(Gl.TRIANGLES, 6, Gl.UNSIGNED_INT, null);
            _drawCalls++;
        }
        Gl.BindVertexArray(0);
        _view = saveView; _proj = saveProj;
        RenderTexture.active = dest;
        if (!_inFrame) RestoreRaylibState();
    }

    private static Mesh FullScreenQuad()
    {
        var m = new Mesh { name = "blit quad" };
        // Corners run from bottom left around to top left with matching texture coordinates, so
        // the source keeps its orientation. Both triangles share the diagonal from corner 0 to
        // corner 2.
        m.vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        m.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>
    /// Leaves the new target bound even outside a frame, since the calls that follow are meant to
    /// draw into it.
    /// </summary>
    public void SetRenderTarget(RenderBuffer[] colors, RenderBuffer? depth)
    {
        Rlgl.DrawRenderBatchActive();
        BindTarget(colors, depth);
        Gl.Viewport(0, 0, (int)_targetSize.X, (int)_targetSize.Y);
    }

    /// <summary>
    /// Acts on the target bound at the time of the call. Both write masks are opened first, because
    /// Clear obeys them.
    /// </summary>
    public void Clear(bool depth, bool color, Color background)
    {
        int mask = (depth ? Gl.DEPTH_BUFFER_BIT : 0) | (color ? Gl.COLOR_BUFFER_BIT : 0);
        if (mask == 0) return;
        Gl.ClearColor(background.r, background.g, background.b, background.a);
        Gl.ClearDepth(1.0);
        Gl.DepthMask(1);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Clear(mask);
    }

    /// <summary>
    /// Draws every submesh with the same material into the current target, using the camera
    /// matrices stored last. A negative pass draws all passes.
    /// </summary>
    public void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        for (int s = 0; s < mesh.subMeshCount; s++) DrawMesh(mesh, s, material, matrix, pass, null, false);
        if (!_inFrame) RestoreRaylibState();
    }

    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (source is null) Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        else BindTarget([source.colorBuffer], null);
        // Rows come back from the bottom up, because GL puts the origin at the lower left; element
        // 0 is the pixel at (x, y).
        var px = new Color32[width * height];
        // Removes row padding, so that GL writes exactly width * height pixels of 4 bytes and
        // stays within the array.
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (Color32* p = px) Gl.ReadPixels(x, y, width, height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        if (!_inFrame) RestoreRaylibState();
        return px;
    }
}
