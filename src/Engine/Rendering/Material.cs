using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// How a draw combines with the target. <see cref="AddColorReduceAlpha"/>: colour channels add up
/// (src + dst), alpha is multiplied by what the source lets through (dst × (1 − src alpha)).
/// </summary>
/// <summary>How a fragment combines with the target; <see cref="Max"/> keeps the larger of each channel (for depth ranges and per-pixel selection).</summary>
public enum BlendMode { Off, Alpha, Premultiplied, Additive, Multiply, AddColorReduceAlpha, Max }
public enum CullMode { Off, Front, Back }
public enum CompareFunction { Always, Less, LessEqual, Equal, GreaterEqual, Greater, NotEqual, Never }

/// <summary>Fixed-function state of one draw: blending, depth test and write, face culling.</summary>
public struct RenderState
{
    /// <summary>
    /// A default RenderState has every field zero, which means zTest Always and both zWrite and
    /// colorWrite false, so start from one of the presets below.
    /// </summary>
    public BlendMode blend;
    public bool zWrite;
    public CompareFunction zTest;
    public CullMode cull;
    public bool colorWrite;

    public static RenderState Opaque => new() { blend = BlendMode.Off, zWrite = true, zTest = CompareFunction.LessEqual, cull = CullMode.Back, colorWrite = true };
    /// <summary>
    /// Differs from Opaque in blending and in not writing depth: the surface is still hidden by
    /// nearer depth already written, but does not itself block what is drawn behind it later.
    /// </summary>
    public static RenderState Transparent => new() { blend = BlendMode.Alpha, zWrite = false, zTest = CompareFunction.LessEqual, cull = CullMode.Back, colorWrite = true };
    /// <summary>Full-screen passes: no depth, no culling.</summary>
    public static RenderState Overlay => new() { blend = BlendMode.Off, zWrite = false, zTest = CompareFunction.Always, cull = CullMode.Off, colorWrite = true };
}

/// <summary>Render queues: lower draws first; from <see cref="TransparentThreshold"/> on, back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    /// <summary>
    /// AlphaTest (2450) lies below this and keeps out of the back-to-front range; Transparent
    /// (3000) and Overlay (4000) fall inside it.
    /// </summary>
    public const int TransparentThreshold = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// A shader and its property values: main colour, named floats, vectors, matrices, textures and
/// transforms, keywords, a render queue and the render state (blend, depth write, cull), which
/// start as the shader's defaults and may be changed per material.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Matrix4x4> _matrices = new();
    /// <summary>
    /// A null value is still an entry: after SetTexture(name, null), HasProperty(name) is true
    /// although GetTexture returns null.
    /// </summary>
    private readonly Dictionary<string, Texture?> _textures = new();
    private readonly Dictionary<string, Transform?> _transforms = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    /// <summary>
    /// Any negative value means "no override"; 0 is a real queue.
    /// </summary>
    private int _renderQueue = -1;

    public string name { get; set; }
    /// <summary>
    /// A field rather than a property, so that material.state.zWrite = false changes the material
    /// and not a copy of the struct.
    /// </summary>
    public RenderState state;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
        state = shader.DefaultState;
    }

    /// <summary>A copy with all property values, keywords, queue and state.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        // Brings over the state and queue too, but not the shader or the name, which is why those
        // two are set first.
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            // Discards any blend, depth or cull changes, even when the same shader is assigned
            // again. Property values, keywords and the queue override stay.
            state = value.DefaultState;
        }
    }

    /// <summary>The material's queue, or the shader's when never set (set -1 to return to it).</summary>
    public int renderQueue
    {
        // With a shader queue of 2000, an override of -1 gives 2000, 3000 gives 3000 and 0 gives
        // 0.
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public BlendMode blend { get => state.blend; set => state.blend = value; }
    public bool zWrite { get => state.zWrite; set => state.zWrite = value; }
    public CullMode cull { get => state.cull; set => state.cull = value; }
    public CompareFunction zTest { get => state.zTest; set => state.zTest = value; }

    /// <summary>
    /// Replaces rather than merges: a value that only this material had is gone afterwards.
    /// Textures and transforms are shared by reference, and this material keeps its own shader and
    /// name.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material m)
    {
        Copy(m._floats, _floats);
        Copy(m._vectors, _vectors);
        Copy(m._matrices, _matrices);
        Copy(m._textures, _textures);
        Copy(m._transforms, _transforms);
        _keywords.Clear();
        _keywords.UnionWith(m._keywords);
        _renderQueue = m._renderQueue;
        state = m.state;

        static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
        {
            to.Clear();
            foreach (var (k, v) in from) to[k] = v;
        }
    }

    /// <summary>
    /// True as well for a name that only the shader declares, so it does not tell whether the
    /// material overrides it.
    /// </summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _matrices.ContainsKey(name)
        || _transforms.ContainsKey(name) || _shader.HasProperty(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) =>
        _floats.TryGetValue(name, out var v) ? v : _shader.DefaultFloats.TryGetValue(name, out var d) ? d : 0f;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v : _shader.DefaultVectors.TryGetValue(name, out var d) ? d : Vector4.Zero;
    /// <summary>
    /// Colours share the vector dictionary, so SetColor and SetVector with the same name overwrite
    /// each other.
    /// </summary>
    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());
    public Color GetColor(string name) => Color.FromVector4(GetVector(name));

    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    /// <summary>Binds one surface of a render texture (its colour or its depth) to a texture property.</summary>
    public void SetTexture(string name, RenderTexture value, RenderTextureSubElement element) => _textures[name] = value.SubElement(element);
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>
    /// Binds a transform to a matrix property: at draw time the property is the transform's
    /// world-to-local matrix (for example the frame in which clip positions are measured).
    /// </summary>
    public void SetTransform(string name, Transform? value) => _transforms[name] = value;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public string[] shaderKeywords
    {
        // Sorted, so that equal sets give equal arrays whatever the order of enabling. The array
        // is new; editing it does not touch the material.
        get => _keywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        // Replaces the whole set; null clears it.
        set { _keywords.Clear(); _keywords.UnionWith(value ?? []); }
    }

    internal IReadOnlyDictionary<string, float> Floats => _floats;
    internal IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    internal IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;
    internal IReadOnlyDictionary<string, Texture?> Textures => _textures;
    internal IReadOnlyDictionary<string, Transform?> Transforms => _transforms;
    internal IReadOnlySet<string> Keywords => _keywords;

    public override string ToString() => $"{name} ({_shader.name})";
}
