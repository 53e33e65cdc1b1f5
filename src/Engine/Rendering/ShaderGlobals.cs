using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// One world's global shader values and keywords (a world service, set through the static
/// <see cref="Shader"/> calls from the world's thread): every draw of that world reads a value
/// its material and shader leave unset from here, and every enabled keyword is a #define in it.
/// </summary>
public sealed class ShaderGlobals
{
    private readonly object _gate = new();
    internal readonly Dictionary<string, float> Floats = new();
    internal readonly Dictionary<string, Vector4> Vectors = new();
    internal readonly Dictionary<string, Matrix4x4> Matrices = new();
    internal readonly Dictionary<string, Texture?> Textures = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private string[] _keywordSnapshot = [];

    public void SetFloat(string name, float value) { lock (_gate) Floats[name] = value; }
    public void SetVector(string name, Vector4 value) { lock (_gate) Vectors[name] = value; }
    public void SetMatrix(string name, Matrix4x4 value) { lock (_gate) Matrices[name] = value; }
    public void SetTexture(string name, Texture? value) { lock (_gate) Textures[name] = value; }

    public float GetFloat(string name) { lock (_gate) return Floats.TryGetValue(name, out var v) ? v : 0f; }
    public Texture? GetTexture(string name) { lock (_gate) return Textures.TryGetValue(name, out var v) ? v : null; }

    public void EnableKeyword(string keyword)
    {
        lock (_gate) if (_keywords.Add(keyword)) _keywordSnapshot = _keywords.ToArray();
    }

    public void DisableKeyword(string keyword)
    {
        lock (_gate) if (_keywords.Remove(keyword)) _keywordSnapshot = _keywords.ToArray();
    }

    public bool IsKeywordEnabled(string keyword) { lock (_gate) return _keywords.Contains(keyword); }

    /// <summary>The enabled keywords as of now (the array is not changed afterwards).</summary>
    internal string[] KeywordSnapshot() => Volatile.Read(ref _keywordSnapshot);
}
