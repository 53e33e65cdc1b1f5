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
    internal static readonly Dictionary<string, float> GlobalFloats = new();
    internal static readonly Dictionary<string, Vector4> GlobalVectors = new();
    internal static readonly Dictionary<string, Matrix4x4> GlobalMatrices = new();
    internal static readonly Dictionary<string, Texture?> GlobalTextures = new();
    private static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);
    private static string[] _globalKeywordSnapshot = [];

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

    public static void SetGlobalFloat(string name, float value) { lock (Gate) GlobalFloats[name] = value; }
    public static void SetGlobalVector(string name, Vector4 value) { lock (Gate) GlobalVectors[name] = value; }
    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, value.ToVector4());
    public static void SetGlobalMatrix(string name, Matrix4x4 value) { lock (Gate) GlobalMatrices[name] = value; }
    public static void SetGlobalTexture(string name, Texture? value) { lock (Gate) GlobalTextures[name] = value; }
    /// <summary>Binds one surface of a render texture (its colour or its depth) to a global texture.</summary>
    public static void SetGlobalTexture(string name, RenderTexture value, RenderTextureSubElement element) => SetGlobalTexture(name, value.SubElement(element));
    /// <summary>
    /// Global keywords apply to every draw (a #define in every program, next to the material's own
    /// keywords), for example switches of a replacement shader set by a camera pass.
    /// </summary>
    public static void EnableKeyword(string keyword)
    {
        lock (Gate) if (GlobalKeywords.Add(keyword)) _globalKeywordSnapshot = GlobalKeywords.ToArray();
    }

    public static void DisableKeyword(string keyword)
    {
        lock (Gate) if (GlobalKeywords.Remove(keyword)) _globalKeywordSnapshot = GlobalKeywords.ToArray();
    }

    public static bool IsKeywordEnabled(string keyword) { lock (Gate) return GlobalKeywords.Contains(keyword); }
    internal static int GlobalKeywordCount => Volatile.Read(ref _globalKeywordSnapshot).Length;
    internal static string[] GlobalKeywordSnapshot() => Volatile.Read(ref _globalKeywordSnapshot);

    public static float GetGlobalFloat(string name) { lock (Gate) return GlobalFloats.TryGetValue(name, out var v) ? v : 0f; }
    public static Texture? GetGlobalTexture(string name) { lock (Gate) return GlobalTextures.TryGetValue(name, out var v) ? v : null; }

    public override string ToString() => name;
}

/// <summary>The shaders the engine ships, registered on first use of <see cref="Shader.Find"/>.</summary>
public static class BuiltinShaders
{
    public const string Structure = "Vantorelle/Structure";
    public const string StructureOpaque = "Vantorelle/Structure Opaque";
    public const string Standard = "Standard";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string BlitCopy = "Hidden/BlitCopy";

    private static readonly object RegisterGate = new();
    private static bool _done;

    /// <summary>Clip positions start far outside any model, so nothing is cut until they are set.</summary>
    public const float NoClip = 1e30f;

    internal static void EnsureRegistered()
    {
        if (Volatile.Read(ref _done)) return;
        // Worlds on other threads wait until every shader is registered, not only until someone started.
        lock (RegisterGate)
        {
            if (_done) return;
            RegisterAll();
            Volatile.Write(ref _done, true);
        }
    }

    private static void RegisterAll()
    {
        var structDefaults = new Dictionary<string, float>
        {
            ["_AlphaScale"] = 1f, ["_Alpha"] = 0f,
            ["_ClipXPos"] = NoClip, ["_ClipYPos"] = NoClip, ["_ClipZPos"] = NoClip,
            ["_Ambient"] = 0.3f, ["_Diffuse"] = 0.7f, ["_Specular"] = 0.2f, ["_Shininess"] = 24f,
        };
        var colour = new Dictionary<string, Vector4> { ["_Color"] = Vector4.One };
        var lit = new ShaderPass { Name = "Lit", Vertex = LitVertex, Fragment = StructureFragment };
        // A cut-open structure shows the inner side of its far wall first, then its near side over it.
        var insideState = RenderState.Transparent;
        insideState.cull = CullMode.Front;
        var inside = new ShaderPass { Name = "Inside", Vertex = LitVertex, Fragment = StructureFragment, State = insideState, DrawWhen = IsClipped };
        Shader.Register(new Shader(Structure, [inside, lit], RenderState.Transparent, RenderQueue.Transparent, structDefaults, colour));
        var opaque = new ShaderPass { Name = "Lit", Vertex = LitVertex, Fragment = "#define OPAQUE_VARIANT\n" + StructureFragment };
        var opaqueState = RenderState.Opaque;
        // Cut-open structures show their inside instead of a hole.
        opaqueState.cull = CullMode.Off;
        Shader.Register(new Shader(StructureOpaque, [opaque], opaqueState, RenderQueue.Geometry, structDefaults, colour));
        Shader.Register(new Shader(Standard, [opaque], RenderState.Opaque, RenderQueue.Geometry, structDefaults, colour));
        var unlitColor = new ShaderPass { Name = "Unlit", Vertex = SimpleVertex, Fragment = UnlitColorFragment };
        Shader.Register(new Shader(UnlitColor, [unlitColor], RenderState.Opaque, RenderQueue.Geometry, null, colour));
        var unlitTex = new ShaderPass { Name = "Unlit", Vertex = SimpleVertex, Fragment = UnlitTextureFragment };
        Shader.Register(new Shader(UnlitTexture, [unlitTex], RenderState.Opaque, RenderQueue.Geometry, null, colour));
        Shader.Register(new Shader(UnlitTransparent, [unlitTex], RenderState.Transparent, RenderQueue.Transparent, null, colour));
        var copy = new ShaderPass { Name = "Copy", Vertex = SimpleVertex, Fragment = UnlitTextureFragment, State = RenderState.Overlay };
        Shader.Register(new Shader(BlitCopy, [copy], RenderState.Overlay, RenderQueue.Overlay, null, colour));
    }

    /// <summary>True when any clip position of the material is set to cut something.</summary>
    public static bool IsClipped(Material m) =>
        m.GetFloat("_ClipXPos") < NoClip * 0.5f || m.GetFloat("_ClipYPos") < NoClip * 0.5f || m.GetFloat("_ClipZPos") < NoClip * 0.5f;

    internal const string Attributes = """
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec3 a_normal;
        layout(location = 2) in vec2 a_uv;
        layout(location = 3) in vec4 a_color;
        layout(location = 4) in vec4 a_tangent;
        uniform mat4 u_model;
        uniform mat4 u_view;
        uniform mat4 u_proj;
        uniform mat4 u_mvp;
        uniform mat4 u_normalMatrix;

        """;

    public const string SimpleVertex = Attributes + """
        out vec2 v_uv;
        out vec4 v_color;
        void main() {
            v_uv = a_uv;
            v_color = a_color;
            gl_Position = u_mvp * vec4(a_position, 1.0);
        }
        """;

    public const string LitVertex = Attributes + """
        uniform mat4 u_viewProj;
        uniform mat4 _ClipFrame;
        uniform float _ClipFrame_Bound;
        out vec3 v_clipPos;
        #ifdef ENGINE_NO_NORMALS
        out vec3 v_worldPos;
        #else
        out vec3 v_normal;
        #endif
        void main() {
            vec4 w = u_model * vec4(a_position, 1.0);
            // Position in the clip frame; affine, so interpolating it per fragment is exact.
            v_clipPos = _ClipFrame_Bound > 0.5 ? (_ClipFrame * w).xyz : a_position;
        #ifdef ENGINE_NO_NORMALS
            v_worldPos = w.xyz;
        #else
            v_normal = mat3(u_normalMatrix) * a_normal;
        #endif
            gl_Position = u_viewProj * w;
        }
        """;

    // Headlight shading: the light shines along the view direction, so every surface facing the
    // viewer is lit and silhouettes darken, which separates nested organs well. Alpha is colour
    // alpha times _AlphaScale (with the keyword ALPHA_FROM_SCALE: _AlphaScale alone, for materials
    // whose opacity control writes _AlphaScale while the colour keeps its first alpha), reduced by
    // the global transparency step _Alpha (0 = unchanged, 1 = invisible). Clip positions are measured in the frame bound to _ClipFrame (the object's
    // own frame when none is bound): a fragment whose coordinate exceeds the clip position on any
    // axis is cut. Meshes without normals (ENGINE_NO_NORMALS, set by the renderer) are shaded per
    // face from the screen-space slope of the surface.
    public const string StructureFragment = StructureShading + """
        out vec4 fragColor;
        void main() { fragColor = structureColor(); }

        """;

    /// <summary>
    /// The structure shading as a GLSL function <c>vec4 structureColor()</c> (it discards cut
    /// fragments; <c>structureCut()</c> and <c>structureAlpha()</c> tell the cut and the alpha
    /// without the lighting), with its inputs and uniforms, for shaders that draw structures in other ways
    /// (for example order-independent transparency passes) and must look the same.
    /// </summary>
    public const string StructureShading = """
        in vec3 v_clipPos;
        #ifdef ENGINE_NO_NORMALS
        in vec3 v_worldPos;
        #else
        in vec3 v_normal;
        #endif
        uniform vec4 _Color;
        uniform float _AlphaScale;
        uniform float _Alpha;
        uniform float _ClipXPos;
        uniform float _ClipYPos;
        uniform float _ClipZPos;
        uniform vec3 u_cameraForward;
        uniform float _Ambient;
        uniform float _Diffuse;
        uniform float _Specular;
        uniform float _Shininess;
        bool structureCut() {
            vec3 p = v_clipPos;
            return p.x > _ClipXPos || p.y > _ClipYPos || p.z > _ClipZPos;
        }
        float structureAlpha() {
        #ifdef OPAQUE_VARIANT
            return 1.0;
        #else
        #ifdef ALPHA_FROM_SCALE
            float a = _AlphaScale;
        #else
            float a = _Color.a * _AlphaScale;
        #endif
            return clamp(a * (1.0 - _Alpha), 0.0, 1.0);
        #endif
        }
        vec4 structureColor() {
            if (structureCut()) discard;
        #ifdef ENGINE_NO_NORMALS
            vec3 n = normalize(cross(dFdx(v_worldPos), dFdy(v_worldPos)));
        #else
            vec3 n = normalize(v_normal);
        #endif
            float d = abs(dot(n, u_cameraForward));
            float s = pow(d, _Shininess) * _Specular;
            vec3 rgb = _Color.rgb * (_Ambient + _Diffuse * d) + vec3(s);
            return vec4(rgb, structureAlpha());
        }

        """;

    public const string UnlitColorFragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color * v_color; }
        """;

    public const string UnlitTextureFragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv) * _Color * v_color; }
        """;
}
