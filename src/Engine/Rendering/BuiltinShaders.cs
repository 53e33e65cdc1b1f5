/*
 * Holds the GLSL source of the built-in shaders and registers five of them under fixed names.
 * EnsureRegistered is the way in: it runs RegisterAll under a lock until one run completes, and
 * RegisterAll pairs the vertex and fragment strings into passes with a render state, a queue and
 * default values. A vertex string and its fragment string are linked by the names of their in and
 * out variables, so both must change together. ENGINE_NO_NORMALS has to be defined for both lit
 * stages or for neither, because it swaps the variable that passes between them.
 */
using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>The shaders the engine ships, registered on first use of <see cref="Shader.Find"/>.</summary>
public static class BuiltinShaders
{
    public const string Standard = "Standard";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string BlitCopy = "Hidden/BlitCopy";

    /// <summary>
    /// Held for the whole of RegisterAll; _done becomes true only after the last shader is
    /// registered.
    /// </summary>
    private static readonly object RegisterGate = new();
    private static bool _done;

    internal static void EnsureRegistered()
    {
        // Once registration is complete, calls return here without taking the lock.
        if (Volatile.Read(ref _done)) return;
        // Worlds on other threads wait until every shader is registered, not only until someone started.
        lock (RegisterGate)
        {
            // A thread that waited at the lock finds the work done by the one before it and must
            // not register again.
            if (_done) return;
            RegisterAll();
            // Comes last so that a reader who sees true also sees the registrations. If
            // RegisterAll throws, the flag stays false and the next call starts over.
            Volatile.Write(ref _done, true);
        }
    }

    private static void RegisterAll()
    {
        // With these values a surface facing the camera (d = 1) gets 0.3 + 0.7 = 1.0 times its
        // colour plus 0.2 of highlight, and one seen edge-on (d = 0) keeps 0.3 of its colour.
        var litDefaults = new Dictionary<string, float> { ["_Ambient"] = 0.3f, ["_Diffuse"] = 0.7f, ["_Specular"] = 0.2f, ["_Shininess"] = 24f };
        // White is neutral in the fragment products, so an untouched _Color leaves texture and
        // vertex colours as they are.
        var colour = new Dictionary<string, Vector4> { ["_Color"] = Vector4.One };
        var standard = new ShaderPass { Name = "Lit", Vertex = LitVertex, Fragment = StandardFragment };
        Shader.Register(new Shader(Standard, [standard], RenderState.Opaque, RenderQueue.Geometry, litDefaults, colour));
        var unlitColor = new ShaderPass { Name = "Unlit", Vertex = SimpleVertex, Fragment = UnlitColorFragment };
        Shader.Register(new Shader(UnlitColor, [unlitColor], RenderState.Opaque, RenderQueue.Geometry, null, colour));
        var unlitTex = new ShaderPass { Name = "Unlit", Vertex = SimpleVertex, Fragment = UnlitTextureFragment };
        Shader.Register(new Shader(UnlitTexture, [unlitTex], RenderState.Opaque, RenderQueue.Geometry, null, colour));
        // Shares the pass object of Unlit/Texture, so a change to that pass reaches both; only
        // state and queue differ.
        Shader.Register(new Shader(UnlitTransparent, [unlitTex], RenderState.Transparent, RenderQueue.Transparent, null, colour));
        // Same stages as the unlit texture pass, but a separate object because it carries its own
        // State.
        var copy = new ShaderPass { Name = "Copy", Vertex = SimpleVertex, Fragment = UnlitTextureFragment, State = RenderState.Overlay };
        Shader.Register(new Shader(BlitCopy, [copy], RenderState.Overlay, RenderQueue.Overlay, null, colour));
    }

    /// <summary>The vertex attributes and the per-draw matrices, for the start of a vertex stage.</summary>
    public const string Attributes = """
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

    /// <summary>
    /// The blank line ending Attributes supplies the newline before this text. No normal is read,
    /// so meshes without normals need no variant.
    /// </summary>
    public const string SimpleVertex = Attributes + """
        out vec2 v_uv;
        out vec4 v_color;
        void main() {
            v_uv = a_uv;
            v_color = a_color;
            gl_Position = u_mvp * vec4(a_position, 1.0);
        }
        """;

    /// <summary>World-space normal (or, for meshes without normals, world position) for lit fragments.</summary>
    public const string LitVertex = Attributes + """
        uniform mat4 u_viewProj;
        #ifdef ENGINE_NO_NORMALS
        out vec3 v_worldPos;
        #else
        out vec3 v_normal;
        #endif
        void main() {
            vec4 w = u_model * vec4(a_position, 1.0);
        #ifdef ENGINE_NO_NORMALS
            v_worldPos = w.xyz;
        #else
            v_normal = mat3(u_normalMatrix) * a_normal;
        #endif
            gl_Position = u_viewProj * w;
        }
        """;

    // Headlight shading: the light shines along the view direction, so every surface facing the
    // viewer is lit and silhouettes darken. Meshes without normals are shaded per face from the
    // screen-space slope of the surface.
    public const string StandardFragment = """
        #ifdef ENGINE_NO_NORMALS
        in vec3 v_worldPos;
        #else
        in vec3 v_normal;
        #endif
        uniform vec4 _Color;
        uniform vec3 u_cameraForward;
        uniform float _Ambient;
        uniform float _Diffuse;
        uniform float _Specular;
        uniform float _Shininess;
        out vec4 fragColor;
        void main() {
        #ifdef ENGINE_NO_NORMALS
            vec3 n = normalize(cross(dFdx(v_worldPos), dFdy(v_worldPos)));
        #else
            vec3 n = normalize(v_normal);
        #endif
            float d = abs(dot(n, u_cameraForward));
            float s = pow(d, _Shininess) * _Specular;
            fragColor = vec4(_Color.rgb * (_Ambient + _Diffuse * d) + vec3(s), 1.0);
        }
        """;

    public const string UnlitColorFragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color * v_color; }
        """;

    /// <summary>
    /// Alpha is multiplied too: texture 0.5, _Color 0.5 and vertex 1 give 0.25, whereas
    /// StandardFragment writes 1.
    /// </summary>
    public const string UnlitTextureFragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv) * _Color * v_color; }
        """;
}
