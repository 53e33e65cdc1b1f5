using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Render;

/// <summary>
/// The shaders of the order-independent transparency passes (GLSL 330, the engine's conventions).
/// The four geometry shaders draw every object of the transparent layer with the structure shading
/// (headlight lighting, opacity, clip positions and, while cut, the inner wall of the far side), so
/// a structure looks the same in every transparency mode; only how its fragments are combined
/// differs.
/// <list type="bullet">
/// <item><see cref="Initialization"/>: nearest transparent surface in front of the opaque scene:
/// its colour into target 0, its depth (24-bit, packed into RGB) into target 1.</item>
/// <item><see cref="Peeling"/>: the same for the nearest surface behind the one recorded in the
/// global "_PrevDepthTex".</item>
/// <item><see cref="PeelingBlend"/>: pass 0 copies "_MainTex"; pass 1 puts the peeled layer
/// "_LayerTex" over "_MainTex"; pass 2 puts all layers "_LayerTex0" … "_LayerTex7" (the first
/// "_LayerCount", nearest first) over "_MainTex" at once.</item>
/// <item><see cref="Accumulate"/>: weighted premultiplied colour and coverage, added up (keywords
/// "_WEIGHTED_ON" and "_WEIGHTED0/1/2" choose the depth weight; without it every weight is 1).</item>
/// <item><see cref="Revealage"/>: the product of (1 − alpha) of all surfaces.</item>
/// <item><see cref="WeightedBlend"/>: average colour × (1 − revealage) + opaque × revealage, from
/// "_AccumTex" and "_RevealageTex" over "_MainTex" (with the material keyword "OIT_SINGLE_PASS":
/// revealage in the alpha of "_AccumTex", weight sums in "_WeightTex").</item>
/// <item><see cref="AccumulateRevealage"/>: accumulation and revealage in one pass, for drawing
/// the transparent layer once instead of twice: colour sums and revealage into target 0
/// (colour added, alpha reduced), weight sums into target 1.</item>
/// </list>
/// All of them test against the opaque scene's depth, bound as the global "_OpaqueDepthTex"
/// (the peeling passes use their own depth buffer to find the nearest surface); <see cref="DualPeeling"/>
/// is drawn with the opaque depth buffer itself, tested and not written.
/// </summary>
public static class OitShaders
{
    public const string InitializationName = "Hidden/OIT/Depth Peeling Initialization";
    public const string PeelingName = "Hidden/OIT/Depth Peeling";
    public const string PeelingBlendName = "Hidden/OIT/Depth Peeling Blend";
    public const string AccumulateName = "Hidden/OIT/Weighted Accumulate";
    public const string RevealageName = "Hidden/OIT/Weighted Revealage";
    public const string WeightedBlendName = "Hidden/OIT/Weighted Blend";
    public const string AccumulateRevealageName = "Hidden/OIT/Weighted Accumulate And Revealage";
    public const string DualPeelingName = "Hidden/OIT/Dual Depth Peeling";
    public const string CapturedPeelingName = "Hidden/OIT/Dual Depth Peeling Captured";
    /// <summary>
    /// Global float of the captured dual peeling shader: a window depth at or below every transparent
    /// surface's; depths are counted in float steps above it.
    /// </summary>
    public const string CapturedDepthBase = "_DualDepthBase";
    /// <summary>
    /// Most float steps of depth that the captured dual peeling can tell apart above <see cref="CapturedDepthBase"/>
    /// (the keys 0x8000 … 0x7F7FFF, shifted over a colour byte, give the positive normal floats).
    /// </summary>
    public const int CapturedDepthSteps = 0x7F7FFF - 0x8000;
    /// <summary>Global float of the dual peeling shader: above 0.5 in the first pass, which only finds each pixel's depth range.</summary>
    public const string DualFirstPass = "_DualFirst";
    /// <summary>Global float of the dual peeling shader: above 0.5 in the last pass, whose remaining range nobody reads.</summary>
    public const string DualLastPass = "_DualLast";
    /// <summary>Global keyword of the dual peeling shader's first pass: positions and the cut only, no lighting inputs.</summary>
    public const string DepthOnlyKeyword = "DEPTH_ONLY";
    /// <summary>Keyword of the weighted blend material when the accumulation and revealage came from one pass.</summary>
    public const string SinglePassKeyword = "OIT_SINGLE_PASS";

    /// <summary>Global texture: the opaque scene's depth surface, set by the managers before their transparent passes.</summary>
    public const string OpaqueDepthTexture = "_OpaqueDepthTex";

    private static readonly object Gate = new();
    private static bool _registered;

    public static Shader Initialization => Get(InitializationName);
    public static Shader Peeling => Get(PeelingName);
    public static Shader PeelingBlend => Get(PeelingBlendName);
    public static Shader Accumulate => Get(AccumulateName);
    public static Shader Revealage => Get(RevealageName);
    public static Shader WeightedBlend => Get(WeightedBlendName);
    public static Shader AccumulateRevealage => Get(AccumulateRevealageName);
    public static Shader DualPeeling => Get(DualPeelingName);
    public static Shader CapturedPeeling => Get(CapturedPeelingName);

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
            _registered = true;
        }
        var structure = StructureShaders.Structure;
        var floats = new Dictionary<string, float>(structure.DefaultFloats);
        var vectors = new Dictionary<string, Vector4>(structure.DefaultVectors);

        // Peeling: no blending (the depth test keeps the nearest remaining fragment), depth written
        // into the pass's own depth buffer.
        var peel = new RenderState { blend = BlendMode.Off, zWrite = true, zTest = CompareFunction.LessEqual, cull = CullMode.Back, colorWrite = true };
        Shader.Register(Structured(InitializationName, PeelFragment, peel, floats, vectors));
        Shader.Register(Structured(PeelingName, "#define PEEL_BEHIND_PREVIOUS\n" + PeelFragment, peel, floats, vectors));

        // Weighted blended: sums and products, depth tested against the opaque scene, never written.
        // Dual peeling: every target keeps its larger value; the opaque scene's depth buffer, tested but
        // never written, holds back what lies behind it before it is shaded (the shader compares the
        // transparent depths itself).
        var max = new RenderState { blend = BlendMode.Max, zWrite = false, zTest = CompareFunction.LessEqual, cull = CullMode.Back, colorWrite = true };
        Shader.Register(Structured(DualPeelingName, DualPeelFragment, max, floats, vectors));
        Shader.Register(Structured(CapturedPeelingName, CapturedPeelFragment, max, floats, vectors));

        var add = new RenderState { blend = BlendMode.Additive, zWrite = false, zTest = CompareFunction.LessEqual, cull = CullMode.Back, colorWrite = true };
        Shader.Register(Structured(AccumulateName, AccumulateFragment, add, floats, vectors));
        var multiply = add;
        multiply.blend = BlendMode.Multiply;
        Shader.Register(Structured(RevealageName, RevealageFragment, multiply, floats, vectors));
        // Both in one pass: colour sums and revealage in target 0 (its alpha), weight sums in target 1.
        var both = add;
        both.blend = BlendMode.AddColorReduceAlpha;
        Shader.Register(Structured(AccumulateRevealageName, "#define OIT_SINGLE_PASS\n" + AccumulateFragment, both, floats, vectors));

        var copy = new ShaderPass { Name = "Copy", Vertex = BuiltinShaders.SimpleVertex, Fragment = CopyFragment, State = RenderState.Overlay };
        var layer = new ShaderPass { Name = "Layer", Vertex = BuiltinShaders.SimpleVertex, Fragment = LayerFragment, State = RenderState.Overlay };
        var all = new ShaderPass { Name = "AllLayers", Vertex = BuiltinShaders.SimpleVertex, Fragment = AllLayersFragment, State = RenderState.Overlay };
        var captured = new ShaderPass { Name = "CapturedLayers", Vertex = BuiltinShaders.SimpleVertex, Fragment = CapturedLayersFragment, State = RenderState.Overlay };
        Shader.Register(new Shader(PeelingBlendName, [copy, layer, all, captured], RenderState.Overlay, RenderQueue.Overlay));
        var resolve = new ShaderPass { Name = "Resolve", Vertex = BuiltinShaders.SimpleVertex, Fragment = ResolveFragment, State = RenderState.Overlay };
        Shader.Register(new Shader(WeightedBlendName, [resolve], RenderState.Overlay, RenderQueue.Overlay));
    }

    /// <summary>
    /// A replacement shader drawing like the structure shader: the inner side of the far wall while
    /// the material is cut (front faces culled), then the outer side (back faces culled).
    /// </summary>
    private static Shader Structured(string name, string fragment, RenderState state, Dictionary<string, float> floats, Dictionary<string, Vector4> vectors)
    {
        var inside = state;
        inside.cull = CullMode.Front;
        var src = StructureShaders.Shading + Common + fragment;
        var passes = new[]
        {
            new ShaderPass { Name = "Inside", Vertex = StructureShaders.Vertex, Fragment = src, State = inside, DrawWhen = StructureShaders.IsClipped },
            new ShaderPass { Name = "Lit", Vertex = StructureShaders.Vertex, Fragment = src, State = state },
        };
        return new Shader(name, passes, state, RenderQueue.Transparent, floats, vectors);
    }

    // Depth of the opaque scene at this fragment, and the fragment's distance along the view axis.
    private const string Common = """
        uniform sampler2D _OpaqueDepthTex;
        uniform mat4 u_proj;
        uniform float u_orthographic;
        bool behindOpaque() {
            return gl_FragCoord.z > texelFetch(_OpaqueDepthTex, ivec2(gl_FragCoord.xy), 0).r;
        }
        float viewDepth() {
            float ndc = gl_FragCoord.z * 2.0 - 1.0;
            return u_orthographic > 0.5 ? (ndc - u_proj[3][2]) / u_proj[2][2] : u_proj[3][2] / (ndc - u_proj[2][2]);
        }

        """;

    // Depth is kept at 24 bits, as in the depth buffer, packed into three 8-bit channels, so that a
    // surface recorded in one pass compares exactly equal to itself in the next.
    private const string PeelFragment = """
        uniform sampler2D _PrevDepthTex;
        layout(location = 0) out vec4 layerColor;
        layout(location = 1) out vec4 layerDepth;
        uint quantize(float z) { return uint(clamp(z, 0.0, 1.0) * 16777215.0 + 0.5); }
        vec4 pack(uint q) { return vec4(float((q >> 16) & 255u), float((q >> 8) & 255u), float(q & 255u), 255.0) / 255.0; }
        uint unpack(vec4 c) { uvec3 b = uvec3(c.rgb * 255.0 + 0.5); return (b.r << 16) | (b.g << 8) | b.b; }
        void main() {
            if (behindOpaque()) discard;
            uint q = quantize(gl_FragCoord.z);
        #ifdef PEEL_BEHIND_PREVIOUS
            if (q <= unpack(texelFetch(_PrevDepthTex, ivec2(gl_FragCoord.xy), 0))) discard;
        #endif
            vec4 c = structureColor();
            if (c.a <= 0.0) discard;
            layerColor = c;
            layerDepth = pack(q);
        }
        """;

    // Weights of the view depth z (engine units), all kept within [0.01, 3000] so that half floats
    // hold their sums: 0 falls off with the square of depth, 1 with its cube, 2 with its fourth power.
    // Dual peeling: target 0 holds (-nearest, farthest) depth of the surfaces not yet peeled (cleared
    // to -1, kept by the larger value, so that it ends as the nearest and farthest of all written);
    // targets 1 and 2 receive the colours of the surfaces at exactly the previous pass's nearest and
    // farthest depth (cleared to 0; one surface each, so the larger value is that surface's colour).
    // The first pass only finds the depth range. One program for all passes, so that a surface's
    // depth compares exactly equal to itself from pass to pass.
    private const string DualPeelFragment = """
        uniform sampler2D _PrevDepthTex;
        uniform float _DualFirst;
        uniform float _DualLast;
        layout(location = 0) out vec4 depthRange;
        layout(location = 1) out vec4 frontColor;
        layout(location = 2) out vec4 backColor;
        void main() {
            float z = gl_FragCoord.z;
            frontColor = vec4(0.0);
            backColor = vec4(0.0);
        #ifdef DEPTH_ONLY
            if (structureCut() || structureAlpha() <= 0.0) discard;
            depthRange = vec4(-z, z, -1.0, -1.0);
        #else
            // Only the surfaces taken in this pass are lit; the others just narrow the range.
            if (_DualFirst > 0.5) {
                if (structureCut() || structureAlpha() <= 0.0) discard;
                depthRange = vec4(-z, z, -1.0, -1.0);
                return;
            }
            vec2 range = texelFetch(_PrevDepthTex, ivec2(gl_FragCoord.xy), 0).rg;
            float near = -range.x, far = range.y;
            // Outside the range: peeled in an earlier pass; strictly inside in the last pass: left out.
            if (z < near || z > far || (_DualLast > 0.5 && z != near && z != far)) discard;
            if (structureCut() || structureAlpha() <= 0.0) discard;
            depthRange = vec4(-1.0);
            if (z == near || z == far) {
                vec4 c = structureColor();
                if (z == near) frontColor = c;
                else backColor = c;
            } else depthRange = vec4(-z, z, -1.0, -1.0);
        #endif
        }
        """;

    // Captured dual peeling: each pass keeps, per pixel, the nearest and the farthest of the surfaces
    // it draws, each with its colour, in targets 0 and 1 (RGBA float, cleared to 0, kept by the larger
    // value). Every channel holds a depth key in its upper 23 bits and one colour byte below, as the
    // bits of a positive normal float: floats of that kind order as their bits do, so the larger value
    // in every channel is that of the surface with the larger key, and its colour comes with it
    // (surfaces at exactly the same depth are one layer, each channel the largest of their bytes, as
    // when 8-bit targets keep the larger value). The key counts float steps of the window depth above
    // _DualDepthBase (farthest: larger key; nearest: the key turned round), so it tells apart every
    // depth that the other peeling shaders tell apart. The first pass draws every surface; each later
    // pass draws the surfaces strictly between the previous pass's nearest and farthest.
    private const string CapturedPeelFragment = """
        uniform sampler2D _PrevNearTex;
        uniform sampler2D _PrevFarTex;
        uniform float _DualFirst;
        uniform float _DualDepthBase;
        layout(location = 0) out vec4 nearLayer;
        layout(location = 1) out vec4 farLayer;
        const int KeyLow = 0x8000;
        const int KeyHigh = 0x7F7FFF;
        int depthStep() {
            int d = int(floatBitsToUint(gl_FragCoord.z)) - int(floatBitsToUint(_DualDepthBase));
            return clamp(d, 0, KeyHigh - KeyLow);
        }
        int key(float bits) { return int(floatBitsToUint(bits) >> 8); }
        vec4 pack(int k, vec4 c) {
            // Rounded to the nearest byte, ties to even, as the 8-bit targets round: scaled so that
            // adding 2^15 leaves the byte in the lowest mantissa bits.
            uvec4 bytes = floatBitsToUint(clamp(c, 0.0, 1.0) * (255.0 / 256.0) + 32768.0) & 255u;
            return uintBitsToFloat(uvec4(uint(k) << 8) | bytes);
        }
        void main() {
            int d = depthStep();
            if (_DualFirst < 0.5) {
                ivec2 p = ivec2(gl_FragCoord.xy);
                // Nothing drawn there before: both keys 0, so nothing lies strictly between.
                int nearStep = KeyHigh - key(texelFetch(_PrevNearTex, p, 0).r);
                int farStep = key(texelFetch(_PrevFarTex, p, 0).r) - KeyLow;
                if (d <= nearStep || d >= farStep) discard;
            }
            vec4 c = structureColor();
            if (c.a <= 0.0) discard;
            nearLayer = pack(KeyHigh - d, c);
            farLayer = pack(KeyLow + d, c);
        }
        """;

    private const string AccumulateFragment = """
        uniform float _WeightDepthScale;
        layout(location = 0) out vec4 accum;
        #ifdef OIT_SINGLE_PASS
        layout(location = 1) out vec4 weightSum;
        #endif
        float weight(float a) {
        #ifdef _WEIGHTED_ON
            float z = max(viewDepth(), 0.0) / (_WeightDepthScale > 0.0 ? _WeightDepthScale : 1.0);
        #if defined(_WEIGHTED0)
            return a * clamp(10.0 / (1e-5 + pow(z / 5.0, 2.0) + pow(z / 200.0, 6.0)), 1e-2, 3e3);
        #elif defined(_WEIGHTED1)
            return a * clamp(10.0 / (1e-5 + pow(z / 10.0, 3.0) + pow(z / 200.0, 6.0)), 1e-2, 3e3);
        #elif defined(_WEIGHTED2)
            return a * clamp(0.03 / (1e-5 + pow(z / 200.0, 4.0)), 1e-2, 3e3);
        #else
            return a;
        #endif
        #else
            return a;
        #endif
        }
        void main() {
            if (behindOpaque()) discard;
            vec4 c = structureColor();
            float w = weight(c.a);
        #ifdef OIT_SINGLE_PASS
            accum = vec4(c.rgb * w, c.a);
            weightSum = vec4(w);
        #else
            accum = vec4(c.rgb * w, w);
        #endif
        }
        """;

    private const string RevealageFragment = """
        out vec4 revealage;
        void main() {
            if (behindOpaque()) discard;
            vec4 c = structureColor();
            revealage = vec4(1.0 - c.a);
        }
        """;

    private const string CopyFragment = """
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv); }
        """;

    /// <summary>Most layers that <see cref="PeelingBlend"/>'s pass 2 composites at once.</summary>
    public const int MaxLayersAtOnce = 8;

    // Full-screen passes read their same-sized inputs texel by texel.
    private const string AllLayersFragment = """
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _LayerTex0;
        uniform sampler2D _LayerTex1;
        uniform sampler2D _LayerTex2;
        uniform sampler2D _LayerTex3;
        uniform sampler2D _LayerTex4;
        uniform sampler2D _LayerTex5;
        uniform sampler2D _LayerTex6;
        uniform sampler2D _LayerTex7;
        uniform float _LayerCount;
        out vec4 fragColor;
        vec3 over(sampler2D layer, vec3 under, ivec2 p) {
            vec4 c = texelFetch(layer, p, 0);
            return c.rgb * c.a + under * (1.0 - c.a);
        }
        void main() {
            ivec2 p = ivec2(v_uv * vec2(textureSize(_MainTex, 0)));
            vec3 c = texelFetch(_MainTex, p, 0).rgb;
            int n = int(_LayerCount + 0.5);
            if (n > 7) c = over(_LayerTex7, c, p);
            if (n > 6) c = over(_LayerTex6, c, p);
            if (n > 5) c = over(_LayerTex5, c, p);
            if (n > 4) c = over(_LayerTex4, c, p);
            if (n > 3) c = over(_LayerTex3, c, p);
            if (n > 2) c = over(_LayerTex2, c, p);
            if (n > 1) c = over(_LayerTex1, c, p);
            if (n > 0) c = over(_LayerTex0, c, p);
            fragColor = vec4(c, 1.0);
        }
        """;

    // The layers of captured dual peeling over "_MainTex": "_PassCount" passes, pass k's nearest in
    // "_NearTex<k>" and farthest in "_FarTex<k>"; "_LayerCount" odd leaves out the last pass's farthest.
    // A farthest at the same depth as its pass's nearest is that surface again, and not put twice.
    private const string CapturedLayersFragment = """
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _NearTex0;
        uniform sampler2D _NearTex1;
        uniform sampler2D _NearTex2;
        uniform sampler2D _NearTex3;
        uniform sampler2D _FarTex0;
        uniform sampler2D _FarTex1;
        uniform sampler2D _FarTex2;
        uniform sampler2D _FarTex3;
        uniform float _PassCount;
        uniform float _LayerCount;
        out vec4 fragColor;
        const uint KeyLow = 0x8000u;
        const uint KeyHigh = 0x7F7FFFu;
        // As 8-bit targets read: the byte times the reciprocal of 255.
        vec4 colour(uvec4 bits) { return vec4(bits & 255u) * (1.0 / 255.0); }
        vec3 over(vec4 c, vec3 under) { return c.rgb * c.a + under * (1.0 - c.a); }
        vec3 nearOver(sampler2D near, vec3 under, ivec2 p) {
            return over(colour(floatBitsToUint(texelFetch(near, p, 0))), under);
        }
        vec3 farOver(sampler2D near, sampler2D far, vec3 under, ivec2 p) {
            uvec4 f = floatBitsToUint(texelFetch(far, p, 0));
            uint nearKey = floatBitsToUint(texelFetch(near, p, 0).r) >> 8;
            if (f.r == 0u || (f.r >> 8) - KeyLow == KeyHigh - nearKey) return under;
            return over(colour(f), under);
        }
        void main() {
            ivec2 p = ivec2(v_uv * vec2(textureSize(_MainTex, 0)));
            vec3 c = texelFetch(_MainTex, p, 0).rgb;
            int passes = int(_PassCount + 0.5);
            int lastFar = int(_LayerCount + 0.5) % 2 == 0 ? passes : passes - 1;
            if (lastFar > 0) c = farOver(_NearTex0, _FarTex0, c, p);
            if (lastFar > 1) c = farOver(_NearTex1, _FarTex1, c, p);
            if (lastFar > 2) c = farOver(_NearTex2, _FarTex2, c, p);
            if (lastFar > 3) c = farOver(_NearTex3, _FarTex3, c, p);
            if (passes > 3) c = nearOver(_NearTex3, c, p);
            if (passes > 2) c = nearOver(_NearTex2, c, p);
            if (passes > 1) c = nearOver(_NearTex1, c, p);
            if (passes > 0) c = nearOver(_NearTex0, c, p);
            fragColor = vec4(c, 1.0);
        }
        """;

    private const string LayerFragment = """
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _LayerTex;
        out vec4 fragColor;
        void main() {
            vec4 under = texture(_MainTex, v_uv);
            vec4 layer = texture(_LayerTex, v_uv);
            fragColor = vec4(layer.rgb * layer.a + under.rgb * (1.0 - layer.a), 1.0);
        }
        """;

    private const string ResolveFragment = """
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _AccumTex;
        uniform sampler2D _RevealageTex;
        uniform sampler2D _WeightTex;
        out vec4 fragColor;
        void main() {
            ivec2 p = ivec2(v_uv * vec2(textureSize(_MainTex, 0)));
            vec4 opaque = texelFetch(_MainTex, p, 0);
            vec4 sum = texelFetch(_AccumTex, p, 0);
        #ifdef OIT_SINGLE_PASS
            float revealage = sum.a;
            float weights = texelFetch(_WeightTex, p, 0).r;
        #else
            float revealage = texelFetch(_RevealageTex, p, 0).r;
            float weights = sum.a;
        #endif
            vec3 average = weights > 1e-6 ? sum.rgb / weights : vec3(0.0);
            fragColor = vec4(average * (1.0 - revealage) + opaque.rgb * revealage, 1.0);
        }
        """;
}
