namespace Vantorelle.Draco;

/// <summary>Kind of a mesh attribute, as stored in the file.</summary>
public enum DracoAttributeType
{
    Position = 0,
    Normal = 1,
    Color = 2,
    TexCoord = 3,
    Generic = 4,
}

/// <summary>Storage type of an attribute's components in the file.</summary>
public enum DracoDataType
{
    Invalid = 0, Int8, UInt8, Int16, UInt16, Int32, UInt32, Int64, UInt64, Float32, Float64, Bool,
}

/// <summary>Options of one decode.</summary>
public sealed class DracoDecodeOptions
{
    /// <summary>When the file has no normals, compute smooth (area weighted) vertex normals.</summary>
    public bool RequireNormals { get; init; }

    /// <summary>Compute per-vertex tangents (xyzw) from normals and the first texture coordinates, when both exist.</summary>
    public bool GenerateTangents { get; init; }

    /// <summary>Unique id of the attribute carrying skin weights (-1: none).</summary>
    public int SkinWeightsId { get; init; } = -1;

    /// <summary>Unique id of the attribute carrying joint indices (-1: none).</summary>
    public int JointsId { get; init; } = -1;

    /// <summary>Kept for callers that ask for the engine's fixed vertex layout; the output arrays are always separate streams.</summary>
    public bool ForceLayout { get; init; }

    /// <summary>Convert from the file's right-handed frame: (x, y, z) becomes (-x, y, z) and triangle winding is reversed.</summary>
    public bool ConvertHandedness { get; init; }

    public static DracoDecodeOptions Default { get; } = new();
}

/// <summary>One decoded attribute: unique values plus the value each point uses.</summary>
public sealed class DracoAttribute
{
    internal DracoAttribute(DracoAttributeType type, int uniqueId, int components, DracoDataType dataType, bool normalized,
        float[] values, int[] pointToValue, int numPoints)
    {
        Type = type;
        UniqueId = uniqueId;
        Components = components;
        DataType = dataType;
        Normalized = normalized;
        Values = values;
        PointToValue = pointToValue;
        _numPoints = numPoints;
    }

    private readonly int _numPoints;
    private float[]? _data;

    public DracoAttributeType Type { get; }

    /// <summary>The attribute's unique id in the file (what skin-weight and joint ids refer to).</summary>
    public int UniqueId { get; }

    public int Components { get; }
    public DracoDataType DataType { get; }
    public bool Normalized { get; }

    /// <summary>Unique values, <see cref="Components"/> floats each, in decoded order.</summary>
    public float[] Values { get; internal set; }

    /// <summary>For each point (vertex of the output mesh), the index of its value in <see cref="Values"/>.</summary>
    public int[] PointToValue { get; }

    public int ValueCount => Components == 0 ? 0 : Values.Length / Components;

    /// <summary>Per-point data (<see cref="Components"/> floats per point), expanded from the unique values.</summary>
    public float[] Data => _data ??= Expand();

    /// <summary>
    /// Writes the per-point data (<see cref="Components"/> floats per point) into
    /// <paramref name="destination"/>, which must hold that many, without keeping an expanded copy.
    /// </summary>
    public void CopyDataTo(Span<float> destination)
    {
        int k = Components;
        if ((long)destination.Length < (long)_numPoints * k) throw new ArgumentException("the destination is too short", nameof(destination));
        if (_data is not null)
        {
            _data.CopyTo(destination);
            return;
        }
        var vals = Values;
        var map = PointToValue;
        for (int p = 0; p < _numPoints; p++)
            vals.AsSpan(map[p] * k, k).CopyTo(destination.Slice(p * k, k));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private float[] Expand()
    {
        int k = Components;
        var d = new float[(long)_numPoints * k];
        var vals = Values;
        var map = PointToValue;
        for (int p = 0; p < _numPoints; p++)
        {
            int s = map[p] * k;
            int o = p * k;
            for (int j = 0; j < k; j++) d[o + j] = vals[s + j];
        }
        return d;
    }
}

/// <summary>A decoded triangle mesh. Vertex (point) order and face order are as decoded.</summary>
public sealed class DracoMesh
{
    internal DracoMesh(int vertexCount, int[] indices, IReadOnlyList<DracoAttribute> attributes, string method)
    {
        VertexCount = vertexCount;
        Indices = indices;
        Attributes = attributes;
        Method = method;
    }

    public int VertexCount { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Triangle vertex indices, three per triangle.</summary>
    public int[] Indices { get; }

    private float[]? _positions;
    private float[]? _normals;
    private bool _normalsSet;

    /// <summary>Positions, xyz per vertex (expanded from the attribute on first use).</summary>
    public float[] Positions
    {
        get => _positions ??= GetAttribute(DracoAttributeType.Position)?.Data ?? [];
        internal set => _positions = value;
    }

    /// <summary>Normals, xyz per vertex, when the file carries them (or when computed on request).</summary>
    public float[]? Normals
    {
        get
        {
            if (!_normalsSet)
            {
                _normals = GetAttribute(DracoAttributeType.Normal) is { Components: 3 } n ? n.Data : null;
                _normalsSet = true;
            }
            return _normals;
        }
        internal set
        {
            _normals = value;
            _normalsSet = true;
        }
    }

    /// <summary>The normal attribute with three components, when the file carries one.</summary>
    public DracoAttribute? NormalAttribute => GetAttribute(DracoAttributeType.Normal) is { Components: 3 } n ? n : null;

    /// <summary>First texture coordinates, uv per vertex, when present.</summary>
    public float[]? TexCoords { get; internal set; }

    /// <summary>Tangents, xyzw per vertex, when requested and computable.</summary>
    public float[]? Tangents { get; internal set; }

    /// <summary>Skin weights (per vertex, the attribute's components) when <see cref="DracoDecodeOptions.SkinWeightsId"/> names an attribute.</summary>
    public DracoAttribute? SkinWeights { get; internal set; }

    /// <summary>Joint indices when <see cref="DracoDecodeOptions.JointsId"/> names an attribute.</summary>
    public DracoAttribute? Joints { get; internal set; }

    public IReadOnlyList<DracoAttribute> Attributes { get; }

    /// <summary>How the file was coded (connectivity, traversal, prediction per attribute).</summary>
    public string Method { get; }

    /// <summary>Where the decode spent its time (for diagnostics).</summary>
    public string Timings { get; internal set; } = "";

    /// <summary>The first attribute of a type, or null.</summary>
    public DracoAttribute? GetAttribute(DracoAttributeType type)
    {
        foreach (var a in Attributes)
            if (a.Type == type) return a;
        return null;
    }

    /// <summary>The attribute with a unique id, or null.</summary>
    public DracoAttribute? GetAttributeByUniqueId(int uniqueId)
    {
        foreach (var a in Attributes)
            if (a.UniqueId == uniqueId) return a;
        return null;
    }
}
