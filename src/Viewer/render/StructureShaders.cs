using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Render;

/// <summary>
/// The shaders the structures of the model are drawn with (GLSL 330, the engine's conventions):
/// headlight lighting, opacity from the colour and an opacity scale, the global transparency
/// step, and one clip position per axis, measured in the frame bound to <see cref="ClipFrame"/>.
/// <see cref="Structure"/> is the transparent one (while cut, it shows the inner wall of the far side
/// first); <see cref="Opaque"/> draws in the opaque queue, both sides, so a cut shows the inside.
/// </summary>
public static class StructureShaders
{
    public const string StructureName = "Vantorelle/Structure";
    public const string OpaqueName = "Vantorelle/Structure Opaque";

    /// <summary>Material floats: the clip position on each axis (a fragment beyond it is cut).</summary>
    public const string ClipX = "_ClipXPos", ClipY = "_ClipYPos", ClipZ = "_ClipZPos";
    /// <summary>Material transform: the frame the clip positions are measured in (the object's own when none is bound).</summary>
    public const string ClipFrame = "_ClipFrame";

    /// <summary>Clip positions start far outside any model, so nothing is cut until they are set.</summary>
    public const float NoClip = 1e30f;

    private static readonly object Gate = new();
    private static bool _registered;

    public static Shader Structure => Get(StructureName);
    public static Shader Opaque => Get(OpaqueName);

    /// <summary>The clip position float of an axis ("X", "Y" or "Z", exactly), or null.</summary>
    public static string? ClipProperty(string axis) => axis switch { "X" => ClipX, "Y" => ClipY, "Z" => ClipZ, _ => null };

    /// <summary>
    /// Material float: 1 when the clip positions leave the structure whole or cut all of it away, so
    /// that its inner wall is never seen (set by whoever sets the clip positions; 0, the default, draws it whenever a cut is set).
    /// </summary>
    public const string CutMisses = "_CutMisses";

    /// <summary>True when any clip position of the material is set to cut something, and the cut may cross the structure.</summary>
    public static bool IsClipped(Material m) =>
        (m.GetFloat(ClipX) < NoClip * 0.5f || m.GetFloat(ClipY) < NoClip * 0.5f || m.GetFloat(ClipZ) < NoClip * 0.5f)
        && !(m.GetFloat(CutMisses) > 0.5f);

    /// <summary>
    /// Whether the material's clip positions cut through a mesh with the bounds <paramref name="local"/>
    /// (in the frame the positions are measured in): some of it kept and some of it cut away.
    /// </summary>
    public static bool CutCrosses(Material m, Bounds local)
    {
        var c = new Vector3(m.GetFloat(ClipX), m.GetFloat(ClipY), m.GetFloat(ClipZ));
        var min = local.min;
        var max = local.max;
        bool allKept = max.X <= c.X && max.Y <= c.Y && max.Z <= c.Z;
        bool allCut = min.X > c.X || min.Y > c.Y || min.Z > c.Z;
        return !allKept && !allCut;
    }

    private static Shader Get(string name)
    {
        Register();
        return Shader.Find(name) ?? throw new InvalidOperationException($"shader {name} is not registered");
    }

    /// <summary>Registers the shaders (once).</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (_registered) return;
            var defaults = new Dictionary<string, float>
            {
                ["_AlphaScale"] = 1f, ["_Alpha"] = 0f,
                [ClipX] = NoClip, [ClipY] = NoClip, [ClipZ] = NoClip,
                ["_Ambient"] = 0.3f, ["_Diffuse"] = 0.7f, ["_Specular"] = 0.2f, ["_Shininess"] = 24f,
            };
            var colour = new Dictionary<string, Vector4> { ["_Color"] = Vector4.One };
            var lit = new ShaderPass { Name = "Lit", Vertex = Vertex, Fragment = Fragment };
            // A cut-open structure shows the inner side of its far wall first, then its near side over it.
            var insideState = RenderState.Transparent;
            insideState.cull = CullMode.Front;
            var inside = new ShaderPass { Name = "Inside", Vertex = Vertex, Fragment = Fragment, State = insideState, DrawWhen = IsClipped };
            Shader.Register(new Shader(StructureName, [inside, lit], RenderState.Transparent, RenderQueue.Transparent, defaults, colour));
            var opaque = new ShaderPass { Name = "Lit", Vertex = Vertex, Fragment = "#define OPAQUE_VARIANT\n" + Fragment };
            var opaqueState = RenderState.Opaque;
            // Cut-open structures show their inside instead of a hole.
            opaqueState.cull = CullMode.Off;
            Shader.Register(new Shader(OpaqueName, [opaque], opaqueState, RenderQueue.Geometry, defaults, colour));
            _registered = true;
        }
    }

    public const string Vertex = BuiltinShaders.Attributes + """
        uniform mat4 u_viewProj;
        uniform mat4 _ClipFrame;
        uniform float _ClipFrame_Bound;
        out vec3 v_clipPos;
        // Every variant places a vertex at exactly the same depth (passes compare depths for equality).
        invariant gl_Position;
        #if defined(DEPTH_ONLY)
        #elif defined(ENGINE_NO_NORMALS)
        out vec3 v_worldPos;
        #else
        out vec3 v_normal;
        #endif
        void main() {
            vec4 w = u_model * vec4(a_position, 1.0);
            // Position in the clip frame; affine, so interpolating it per fragment is exact.
            v_clipPos = _ClipFrame_Bound > 0.5 ? (_ClipFrame * w).xyz : a_position;
        #if defined(DEPTH_ONLY)
        #elif defined(ENGINE_NO_NORMALS)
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
    public const string Fragment = Shading + """
        out vec4 fragColor;
        void main() { fragColor = structureColor(); }

        """;

    /// <summary>
    /// The structure shading as a GLSL function <c>vec4 structureColor()</c> (it discards cut
    /// fragments; <c>structureCut()</c> and <c>structureAlpha()</c> tell the cut and the alpha
    /// without the lighting), with its inputs and uniforms, for shaders that draw structures in other ways
    /// (for example order-independent transparency passes) and must look the same.
    /// </summary>
    public const string Shading = """
        in vec3 v_clipPos;
        #if defined(DEPTH_ONLY)
        #elif defined(ENGINE_NO_NORMALS)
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
        #ifndef DEPTH_ONLY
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
        #endif

        """;
}
