using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>One GLSL 330 program of a shader, with its own render state (used by blits and multi-pass draws).</summary>
public sealed class ShaderPass
{
    public string Name { get; init; } = "";
    /// <summary>Vertex stage source without the #version line (the engine adds it and the keyword defines).</summary>
    public required string Vertex { get; init; }
    public required string Fragment { get; init; }
    /// <summary>When set, overrides the material's render state for this pass.</summary>
    public RenderState? State { get; init; }
    /// <summary>When set, the pass is drawn only for materials for which it returns true.</summary>
    public Func<Material, bool>? DrawWhen { get; init; }
    /// <summary>Compiled variants (one per keyword set), owned by the renderer.</summary>
    internal Dictionary<string, object> Variants { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// A named GPU program (one or more passes) with its default render state, queue and property
/// defaults. Programs follow the engine's GLSL conventions:
/// attributes a_position (0), a_normal (1), a_uv (2), a_color (3, white when the mesh has none),
/// a_tangent (4); uniforms u_model, u_view, u_proj, u_viewProj, u_mvp, u_normalMatrix, u_worldToObject,
/// u_cameraPos, u_cameraForward, u_orthographic, u_screenParams (target width, height, 1/w, 1/h),
/// u_time, u_hasNormals (1 when the mesh carries normals; meshes without normals also get the define
/// ENGINE_NO_NORMALS); material floats as <c>uniform float NAME</c>, vectors and colours as vec4, matrices and
/// transforms as mat4, textures as sampler2D (plus <c>NAME_TexelSize</c> vec4); every enabled
/// keyword is a #define. Matrices follow System.Numerics' row-vector convention uploaded as they
/// are, so in GLSL <c>u_mvp * vec4(p, 1.0)</c> is the clip position.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public string name { get; }
    public IReadOnlyList<ShaderPass> Passes { get; }
    public RenderState DefaultState { get; }
    public int RenderQueue { get; }
    public IReadOnlyDictionary<string, float> DefaultFloats { get; }
    public IReadOnlyDictionary<string, Vector4> DefaultVectors { get; }
    public bool isSupported => true;
    public int renderQueue => RenderQueue;

    public Shader(string name, IReadOnlyList<ShaderPass> passes, RenderState state, int renderQueue,
        IReadOnlyDictionary<string, float>? floats = null, IReadOnlyDictionary<string, Vector4>? vectors = null)
    {
        if (passes.Count == 0) throw new ArgumentException("A shader needs at least one pass", nameof(passes));
        this.name = name;
        Passes = passes;
        DefaultState = state;
        RenderQueue = renderQueue;
        DefaultFloats = floats ?? new Dictionary<string, float>();
        DefaultVectors = vectors ?? new Dictionary<string, Vector4> { ["_Color"] = Vector4.One };
    }

    public bool HasProperty(string property) => DefaultFloats.ContainsKey(property) || DefaultVectors.ContainsKey(property);

    /// <summary>Makes a shader findable by its name (replacing one of the same name).</summary>
    public static Shader Register(Shader shader)
    {
        lock (Gate) Registry[shader.name] = shader;
        return shader;
    }

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        lock (Gate) return Registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>The current world's global values and keywords (<see cref="ShaderGlobals"/>).</summary>
    public static ShaderGlobals Globals => World.Current.GetService<ShaderGlobals>();

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);
    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(name, value);
    /// <summary>Binds one surface of a render texture (its colour or its depth) to a global texture.</summary>
    public static void SetGlobalTexture(string name, RenderTexture value, RenderTextureSubElement element) => SetGlobalTexture(name, value.SubElement(element));
    /// <summary>
    /// Global keywords apply to every draw of the current world (a #define in every program, next to
    /// the material's own keywords), for example switches of a replacement shader set by a camera pass.
    /// </summary>
    public static void EnableKeyword(string keyword) => Globals.EnableKeyword(keyword);
    public static void DisableKeyword(string keyword) => Globals.DisableKeyword(keyword);
    public static bool IsKeywordEnabled(string keyword) => Globals.IsKeywordEnabled(keyword);

    public static float GetGlobalFloat(string name) => Globals.GetFloat(name);

    public override string ToString() => name;
}
