using System.Numerics;

namespace Vantorelle.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>Called on components of a camera's object just before that camera renders.</summary>
public interface IPreRenderHandler { void OnPreRender(); }

/// <summary>Called after the camera drew its image into <paramref name="source"/>; write the final image to <paramref name="destination"/> (null = the screen).</summary>
public interface IRenderImageHandler { void OnRenderImage(RenderTexture source, RenderTexture? destination); }

/// <summary>
/// A camera looking along its +z. Screen points are pixels with the origin at the bottom left of
/// the screen (or of the target texture); their z is the depth along the camera's forward axis.
/// Viewport points are normalised to the camera's own rectangle.
/// </summary>
public sealed class Camera : Behaviour
{
    private float? _aspect;

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 5000f;
    public bool orthographic { get; set; }
    /// <summary>Half the vertical size of the view volume when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Viewport rectangle, normalised (0..1) within the target.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>
    /// The part of the viewport (normalised within it) in which <see cref="fieldOfView"/> and the
    /// default <see cref="aspect"/> are measured: the view is centred and framed there, and the
    /// picture goes on around it to the viewport's edges (an off-centre frustum). Asked for on every
    /// use when set (a layout that changes is followed at once); the whole viewport otherwise.
    /// </summary>
    public Func<Rect>? frame { get; set; }

    /// <summary>The frame in use: <see cref="frame"/>'s answer when it is a real rectangle, else the whole viewport.</summary>
    public Rect frameRect
    {
        get
        {
            if (frame?.Invoke() is { } f && f.width > 1e-4f && f.height > 1e-4f) return f;
            return new Rect(0, 0, 1, 1);
        }
    }
    /// <summary>Cameras draw in ascending depth (a later one draws over an earlier one).</summary>
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Set by <see cref="SetTargetBuffers"/>: several colour targets and a depth target.</summary>
    internal RenderBuffer[]? TargetColors { get; private set; }
    internal RenderBuffer? TargetDepth { get; private set; }
    /// <summary>When set, every renderer is drawn with this shader instead of its own.</summary>
    internal Shader? ReplacementShader { get; set; }

    public static Camera? main
    {
        get
        {
            var rw = World.CurrentOrNull?.TryGetService<RenderWorld>();
            if (rw is null) return null;
            foreach (var c in rw.Cameras)
                if (c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static Camera[] allCameras =>
        World.CurrentOrNull?.TryGetService<RenderWorld>()?.Cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray() ?? [];

    protected internal override void OnEnable() => gameObject.World?.GetService<RenderWorld>().AddCamera(this);
    protected internal override void OnDisable() => gameObject.World?.TryGetService<RenderWorld>()?.RemoveCamera(this);

    /// <summary>Size in pixels of what the camera draws into (its target texture or the screen).</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetColors is { Length: > 0 } tc && tc[0].Texture is { } t0) return new(t0.width, t0.height);
            if (targetTexture is not null) return new(targetTexture.width, targetTexture.height);
            var s = gameObject.World?.Screen ?? World.CurrentOrNull?.Screen;
            return s is null ? new Vector2(1280, 900) : new Vector2(s.width, s.height);
        }
    }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            var size = TargetSize;
            var r = rect;
            float x0 = Math.Clamp(r.xMin, 0f, 1f), y0 = Math.Clamp(r.yMin, 0f, 1f);
            float x1 = Math.Clamp(r.xMax, 0f, 1f), y1 = Math.Clamp(r.yMax, 0f, 1f);
            return new Rect(x0 * size.X, y0 * size.Y, MathF.Max(0, x1 - x0) * size.X, MathF.Max(0, y1 - y0) * size.Y);
        }
        set
        {
            var size = TargetSize;
            rect = new Rect(value.x / size.X, value.y / size.Y, value.width / size.X, value.height / size.Y);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport unless set explicitly.</summary>
    public float aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var pr = pixelRect;
            var f = frameRect;
            return pr.height > 0 && f.height > 0 ? pr.width * f.width / (pr.height * f.height) : 1f;
        }
        set => _aspect = value;
    }

    /// <summary>World to camera space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>Camera space to GL clip space (depth -1 at the near plane, +1 at the far plane), row-vector convention.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            // The frame's share of the viewport scales the picture; its centre shifts it.
            var fr = frameRect;
            float ox = 2 * fr.x + fr.width - 1, oy = 2 * fr.y + fr.height - 1;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return new Matrix4x4(
                    fr.width / w, 0, 0, 0,
                    0, fr.height / h, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    ox, oy, -(f + n) / (f - n), 1);
            }
            float fy = 1f / MathF.Tan(fieldOfView * MathX.Deg2Rad / 2);
            return new Matrix4x4(
                fr.width * fy / aspect, 0, 0, 0,
                0, fr.height * fy, 0, 0,
                ox, oy, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var v = Vector3.Transform(p, worldToCameraMatrix);
        float nx, ny;
        if (orthographic)
        {
            nx = v.X / (orthographicSize * aspect);
            ny = v.Y / orthographicSize;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * MathX.Deg2Rad / 2);
            float z = MathF.Abs(v.Z) < 1e-20f ? 1e-20f : v.Z;
            nx = v.X / (z * t * aspect);
            ny = v.Y / (z * t);
        }
        var fr = frameRect;
        return new Vector3(fr.x + fr.width * (nx * 0.5f + 0.5f), fr.y + fr.height * (ny * 0.5f + 0.5f), v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 vp)
    {
        var fr = frameRect;
        float nx = (vp.X - fr.x) / fr.width * 2 - 1, ny = (vp.Y - fr.y) / fr.height * 2 - 1, z = vp.Z;
        Vector3 v;
        if (orthographic) v = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, z);
        else
        {
            float t = MathF.Tan(fieldOfView * MathX.Deg2Rad / 2);
            v = new Vector3(nx * z * t * aspect, ny * z * t, z);
        }
        return Vector3.Transform(v, cameraToWorldMatrix);
    }

    public Vector3 ViewportToScreenPoint(Vector3 vp)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + vp.X * pr.width, pr.y + vp.Y * pr.height, vp.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 sp)
    {
        var pr = pixelRect;
        return new Vector3(pr.width > 0 ? (sp.X - pr.x) / pr.width : 0, pr.height > 0 ? (sp.Y - pr.y) / pr.height : 0, sp.Z);
    }

    /// <summary>Pixels (origin bottom left) and depth along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p) => ViewportToScreenPoint(WorldToViewportPoint(p));

    /// <summary>The world point under screen pixel (x, y) at depth z along forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 sp) => ViewportToWorldPoint(ScreenToViewportPoint(sp));

    /// <summary>A ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector3 sp) => ViewportPointToRay(ScreenToViewportPoint(sp));

    public Ray ScreenPointToRay(Vector2 sp) => ScreenPointToRay(new Vector3(sp, 0));

    public Ray ViewportPointToRay(Vector3 vp)
    {
        var origin = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, nearClipPlane));
        var dir = orthographic ? transform.forward : origin - transform.position;
        return new Ray(origin, dir);
    }

    /// <summary>Copies every camera setting (not the transform).</summary>
    public void CopyFrom(Camera other)
    {
        fieldOfView = other.fieldOfView; nearClipPlane = other.nearClipPlane; farClipPlane = other.farClipPlane;
        orthographic = other.orthographic; orthographicSize = other.orthographicSize; rect = other.rect; frame = other.frame;
        depth = other.depth; cullingMask = other.cullingMask; clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor; targetTexture = other.targetTexture; _aspect = other._aspect;
        TargetColors = other.TargetColors; TargetDepth = other.TargetDepth;
    }

    /// <summary>Renders into several colour targets at once, sharing one depth target.</summary>
    public void SetTargetBuffers(RenderBuffer[] colorBuffers, RenderBuffer depthBuffer)
    {
        TargetColors = (RenderBuffer[])colorBuffers.Clone();
        TargetDepth = depthBuffer;
    }

    public void SetTargetBuffers(RenderBuffer colorBuffer, RenderBuffer depthBuffer) => SetTargetBuffers([colorBuffer], depthBuffer);

    /// <summary>Back to the target texture (or the screen).</summary>
    public void ResetTargetBuffers()
    {
        TargetColors = null;
        TargetDepth = null;
    }

    /// <summary>Renders this camera now (also when disabled). Only has an effect inside the render pass of a window.</summary>
    public void Render() => gameObject.World?.GetService<RenderWorld>().RenderCameraNow(this, null);

    /// <summary>Renders now with every visible renderer drawn by <paramref name="shader"/>.</summary>
    public void RenderWithShader(Shader shader, string? replacementTag = null)
    {
        _ = replacementTag;
        gameObject.World?.GetService<RenderWorld>().RenderCameraNow(this, shader);
    }
}
