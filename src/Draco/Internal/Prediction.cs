/*
 * Restores integer attribute values from corrections by predicting each value from already decoded
 * neighbours and letting a transform combine the two. PredictionSchemes.Effective settles which
 * method can run, then Decode sets the component count, reads the side data and rewrites the array
 * in place. Values are restored in index order, since an entry holds its final value only once the
 * loop has passed it, and most predictors read earlier entries. WrapTransform keeps results inside
 * a stored range, while OctahedronTransform works on two-component normals through
 * OctahedronToolBox. PredictionMeshData links value indices to corners, vertices and positions for
 * the schemes that look at the mesh.
 */
namespace Vantorelle.Draco.Internal;

/// <summary>Maps a prediction and a correction back to the original integer value.</summary>
internal abstract class PredictionTransform
{
    /// <summary>
    /// Set by PredictionSchemes.Decode before any Compute call. WrapTransform loops over this many
    /// components, while OctahedronTransform handles two regardless.
    /// </summary>
    public int Components;
    public abstract bool CorrectionsPositive { get; }
    public abstract string Name { get; }
    /// <summary>
    /// Must run before Compute, because it loads the bounds that Compute works with. It moves the
    /// buffer forward, so each scheme has to call it at the right point among its own side data.
    /// </summary>
    public abstract void DecodeData(DracoBuffer b);
    /// <summary>
    /// The schemes pass the same array as corr and output at the same offset, so an implementation
    /// must read a correction before it overwrites that slot.
    /// </summary>
    public abstract void Compute(int[] pred, int predOff, int[] corr, int corrOff, int[] output, int outOff);
}

/// <summary>
/// Treats the range from min to max as a ring, so a correction can step over one end and come back
/// in at the other. With bounds 0 and 9 the ring size is 10: prediction 8 plus correction 5 gives
/// 13, which becomes 3.
/// </summary>
internal sealed class WrapTransform : PredictionTransform
{
    private int _min, _max, _maxDif;
    public int Min => _min;
    public int Max => _max;
    public int MaxDif => _maxDif;
    public override bool CorrectionsPositive => false;
    public override string Name => "WRAP";

    public override void DecodeData(DracoBuffer b)
    {
        _min = b.ReadInt32();
        _max = b.ReadInt32();
        if (_min > _max) DracoBuffer.Fail("bad wrap bounds");
        // Computed in long because max minus min can exceed an int. A difference of int.MaxValue
        // is refused as well, since adding 1 for the ring size would overflow.
        long dif = (long)_max - _min;
        if (dif >= int.MaxValue) DracoBuffer.Fail("bad wrap bounds");
        _maxDif = (int)(1 + dif);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public override void Compute(int[] pred, int predOff, int[] corr, int corrOff, int[] output, int outOff)
    {
        int min = _min, max = _max, dif = _maxDif;
        for (int i = 0; i < Components; i++)
        {
            int p = pred[predOff + i];
            // Predictions such as a parallelogram sum can fall outside the bounds. Clamping first
            // means that a correction smaller in size than the ring needs at most one step of dif
            // to land back in range.
            if (p > max) p = max;
            else if (p < min) p = min;
            int o = unchecked(p + corr[corrOff + i]);
            if (o > max) o = unchecked(o - dif);
            else if (o < min) o = unchecked(o + dif);
            output[outOff + i] = o;
        }
    }
}

/// <summary>Octahedral coordinate helpers for normals quantized to a given number of bits.</summary>
internal struct OctahedronToolBox
{
    /// <summary>
    /// These fields are set together by SetQuantizationBits and depend on each other. The struct is
    /// copied by value, so take a copy only after the bits have been set.
    /// </summary>
    public int QuantizationBits;
    public int MaxQuantizedValue;
    public int MaxValue;
    public int CenterValue;
    public float DequantizationScale;

    public void SetQuantizationBits(int q)
    {
        // One bit would make MaxValue 0 and the scale a division by zero. For q = 8 the fields
        // become 255, 254 and 127, with a scale of 2/254; MaxValue is even, so the centre is an
        // exact integer.
        if (q < 2 || q > 30) DracoBuffer.Fail($"bad normal quantization {q}");
        QuantizationBits = q;
        MaxQuantizedValue = (1 << q) - 1;
        MaxValue = MaxQuantizedValue - 1;
        DequantizationScale = 2f / MaxValue;
        CenterValue = MaxValue / 2;
    }

    /// <summary>
    /// Scales the vector so that the absolute values of its components add up to CenterValue, which
    /// the octahedral mapping needs. The third component takes the remainder, so truncation in the
    /// first two can't break the sum: with centre 127, (1, 1, 1) becomes (42, 42, 43). A zero
    /// vector becomes the positive x axis.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly void CanonicalizeIntegerVector(Span<long> vec)
    {
        long absSum = Math.Abs(vec[0]) + Math.Abs(vec[1]) + Math.Abs(vec[2]);
        if (absSum == 0)
        {
            vec[0] = CenterValue;
        }
        else
        {
            vec[0] = vec[0] * CenterValue / absSum;
            vec[1] = vec[1] * CenterValue / absSum;
            if (vec[2] >= 0) vec[2] = CenterValue - Math.Abs(vec[0]) - Math.Abs(vec[1]);
            else vec[2] = -(CenterValue - Math.Abs(vec[0]) - Math.Abs(vec[1]));
        }
    }

    /// <summary>
    /// Expects a vector whose absolute values sum to CenterValue. Directions with x &gt;= 0 land in
    /// the diamond around the centre, and the others are folded out into the corners of the square.
    /// With centre 127, (127, 0, 0) maps to (127, 127) and (-127, 0, 0) to (254, 254).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly void IntegerVectorToQuantizedOctahedralCoords(long x, long y, long z, out int outS, out int outT)
    {
        int s, t;
        int cv = CenterValue, mv = MaxValue;
        if (x >= 0)
        {
            s = (int)(y + cv);
            t = (int)(z + cv);
        }
        else
        {
            s = y < 0 ? (int)Math.Abs(z) : (int)(mv - Math.Abs(z));
            t = z < 0 ? (int)Math.Abs(y) : (int)(mv - Math.Abs(y));
        }
        CanonicalizeOctahedralCoords(s, t, out outS, out outT);
    }

    /// <summary>
    /// On the border of the square two different points can stand for the same direction, so one of
    /// each pair is chosen by mirroring about the centre of that edge. With centre 127, (0, 200)
    /// becomes (0, 54). The corners all mean the negative x axis and become (MaxValue, MaxValue).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly void CanonicalizeOctahedralCoords(int s, int t, out int outS, out int outT)
    {
        int mv = MaxValue, cv = CenterValue;
        if ((s == 0 && t == 0) || (s == 0 && t == mv) || (s == mv && t == 0))
        {
            s = mv;
            t = mv;
        }
        else if (s == 0 && t > cv) t = cv - (t - cv);
        else if (s == mv && t < cv) t = cv + (cv - t);
        else if (t == mv && s < cv) s = cv + (cv - s);
        else if (t == 0 && s > cv) s = cv - (s - cv);
        outS = s;
        outT = t;
    }

    /// <summary>
    /// Reverses the octahedral mapping. Both coordinates are brought to -1..1 and x is what remains
    /// of 1; a negative x means the point lies outside the diamond, and y and z are folded back by
    /// that amount. For q = 8, (254, 254) gives y = z = 1 and x = -1, which unfolds to (-1, 0, 0).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly void QuantizedToUnitVector(int s, int t, Span<float> o)
    {
        float y = s * DequantizationScale - 1f;
        float z = t * DequantizationScale - 1f;
        float x = 1f - MathF.Abs(y) - MathF.Abs(z);
        float xOff = -x;
        if (xOff < 0) xOff = 0;
        y += y < 0 ? xOff : -xOff;
        z += z < 0 ? xOff : -xOff;
        float n2 = x * x + y * y + z * z;
        if (n2 < 1e-6f)
        {
            o[0] = 0;
            o[1] = 0;
            o[2] = 0;
        }
        else
        {
            float d = 1f / MathF.Sqrt(n2);
            o[0] = x * d;
            o[1] = y * d;
            o[2] = z * d;
        }
    }

    /// <summary>
    /// Takes coordinates relative to the centre, not the stored ones that start at 0. Points on the
    /// diamond's edge count as inside.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly bool IsInDiamond(int s, int t) => Math.Abs(s) + Math.Abs(t) <= CenterValue;

    /// <summary>
    /// Mirrors a centred point across the diamond edge of its own quadrant, swapping inside and
    /// outside. With centre 127, (100, 100) becomes (27, 27), and a second call gives (100, 100)
    /// again, which is how Compute undoes it. Values are doubled while they are worked on, and the
    /// sum is even again before the final halving, so nothing is lost.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly void InvertDiamond(ref int s, ref int t)
    {
        int signS, signT;
        if (s >= 0 && t >= 0)
        {
            signS = 1;
            signT = 1;
        }
        else if (s <= 0 && t <= 0)
        {
            signS = -1;
            signT = -1;
        }
        else
        {
            signS = s > 0 ? 1 : -1;
            signT = t > 0 ? 1 : -1;
        }
        int cornerS = signS * CenterValue;
        int cornerT = signT * CenterValue;
        s = 2 * s - cornerS;
        t = 2 * t - cornerT;
        // Where both signs agree the diamond edge runs along the other diagonal than where they
        // differ, so the mirror swaps the axes with negation in the first case and without it in
        // the second.
        if (signS * signT >= 0)
        {
            int tmp = s;
            s = -t;
            t = -tmp;
        }
        else
        {
            (s, t) = (t, s);
        }
        s = (s + cornerS) / 2;
        t = (t + cornerT) / 2;
    }

    /// <summary>
    /// Wraps a sum back into -CenterValue..CenterValue, a ring of MaxQuantizedValue = 2 *
    /// CenterValue + 1 values. With centre 127, 130 becomes -125. Only one step is made, so the
    /// input may be at most one ring length out of range.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly int ModMax(int x)
    {
        if (x > CenterValue) return x - MaxQuantizedValue;
        if (x < -CenterValue) return x + MaxQuantizedValue;
        return x;
    }
}

/// <summary>
/// Applies corrections to normals stored as two octahedral coordinates. The prediction is first
/// moved into the diamond, and in canonicalized mode also turned into one fixed quadrant; the
/// correction is added there and the moves are undone in reverse order.
/// </summary>
internal sealed class OctahedronTransform(bool canonicalized) : PredictionTransform
{
    public OctahedronToolBox Box;
    public override bool CorrectionsPositive => true;
    public override string Name => canonicalized ? "OCTAHEDRON_CANONICALIZED" : "OCTAHEDRON";

    public override void DecodeData(DracoBuffer b)
    {
        int maxQuantized = b.ReadInt32();
        if (canonicalized) b.ReadInt32(); // center value, implied by the maximum
        if (maxQuantized <= 0 || maxQuantized % 2 == 0) DracoBuffer.Fail("bad normal transform bounds");
        // Counts the bits needed for the maximum: 255 has 24 leading zeros, which gives 8. A
        // maximum of 1 passes the check above but yields 1 bit, which SetQuantizationBits rejects.
        int q = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)maxQuantized);
        Box.SetQuantizationBits(q);
    }

    /// <summary>
    /// Returns how many quarter turns of Rotate bring the point to x &lt; 0, y &lt;= 0. For example
    /// (3, -2) needs one turn and becomes (-2, -3). The origin needs none.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int RotationCount(int x, int y)
    {
        if (x == 0)
        {
            if (y == 0) return 0;
            return y > 0 ? 3 : 1;
        }
        if (x > 0) return y >= 0 ? 2 : 1;
        return y <= 0 ? 0 : 3;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Rotate(ref int x, ref int y, int count)
    {
        // A count of 0 matches no case and leaves the point as it is. Turns add up modulo 4, so
        // count 3 undoes count 1 and count 2 undoes itself.
        switch (count)
        {
            case 1:
                (x, y) = (y, -x);
                break;
            case 2:
                (x, y) = (-x, -y);
                break;
            case 3:
                (x, y) = (-y, x);
                break;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public override void Compute(int[] pred, int predOff, int[] corr, int corrOff, int[] output, int outOff)
    {
        int c = Box.CenterValue;
        // The diamond helpers work around zero, so the centre is taken off here and added back
        // when the output is written.
        int px = pred[predOff] - c, py = pred[predOff + 1] - c;
        bool inDiamond = Box.IsInDiamond(px, py);
        if (!inDiamond) Box.InvertDiamond(ref px, ref py);
        int ox, oy;
        if (canonicalized)
        {
            // These are just the points for which RotationCount returns 0, so the turn and its
            // reversal are skipped together.
            bool bottomLeft = (px == 0 && py == 0) || (px < 0 && py <= 0);
            int rot = RotationCount(px, py);
            if (!bottomLeft) Rotate(ref px, ref py, rot);
            ox = Box.ModMax(unchecked(px + corr[corrOff]));
            oy = Box.ModMax(unchecked(py + corr[corrOff + 1]));
            // The inverse turn uses the count found from the prediction, not from the corrected
            // point, because the correction was added in the prediction's turned frame.
            if (!bottomLeft) Rotate(ref ox, ref oy, (4 - rot) % 4);
        }
        else
        {
            // With centre 127, prediction (227, 227) is (100, 100) after centring and (27, 27)
            // after the inversion. Correction (5, 0) makes (32, 27), the second inversion gives
            // (100, 95), and the output is (227, 222).
            ox = Box.ModMax(unchecked(px + corr[corrOff]));
            oy = Box.ModMax(unchecked(py + corr[corrOff + 1]));
        }
        if (!inDiamond) Box.InvertDiamond(ref ox, ref oy);
        output[outOff] = ox + c;
        output[outOff + 1] = oy + c;
    }
}

/// <summary>Mesh data a prediction scheme works over: the traversal's corner table and value order.</summary>
internal sealed class PredictionMeshData
{
    public required CornerTable Table;
    /// <summary>
    /// Gives the corner at which each value is predicted. The wrap version of the parallelogram
    /// decoder accepts a negative entry as meaning no corner.
    /// </summary>
    public required int[] ValueToCorner;
    /// <summary>
    /// Runs the other way, from a table vertex to its value index. A negative entry means the
    /// vertex has no value.
    /// </summary>
    public required int[] VertexToValue;
    public required int[] PointIds;
    /// <summary>
    /// Number of values the traversal supplies. It may exceed the number being decoded but must not
    /// be lower, see CheckMeshData.
    /// </summary>
    public required int Count;
    public required Scratch Scratch;
    /// <summary>
    /// Integer positions as xyz triples, reached from a point through PosPointToValue. Effective
    /// requires them for texture coordinates and normals; both arrays must be set together, because
    /// the decoders use them without a null check.
    /// </summary>
    public int[]? PosPortable;
    public int[]? PosPointToValue;
}

internal static class PredictionSchemes
{
    public const int None = -2, Difference = 0, Parallelogram = 1, MultiParallelogram = 2, TexCoordsDeprecated = 3,
        ConstrainedMultiParallelogram = 4, TexCoordsPortable = 5, GeometricNormal = 6;

    public static string Name(int method) => method switch
    {
        None => "NONE",
        Difference => "DIFFERENCE",
        Parallelogram => "PARALLELOGRAM",
        MultiParallelogram => "MULTI_PARALLELOGRAM",
        TexCoordsDeprecated => "TEX_COORDS_DEPRECATED",
        ConstrainedMultiParallelogram => "CONSTRAINED_MULTI_PARALLELOGRAM",
        TexCoordsPortable => "TEX_COORDS_PORTABLE",
        GeometricNormal => "GEOMETRIC_NORMAL",
        _ => $"METHOD_{method}",
    };

    /// <summary>Whether <paramref name="method"/> can run with the available mesh data (else delta coding is used).</summary>
    public static int Effective(int method, PredictionMeshData? md, PredictionTransform t)
    {
        // Without mesh data there are no neighbours to look up, so each method falls back to plain
        // delta coding.
        if (md == null) return Difference;
        // The value -100 matches no case in Decode, so it ends in a failure there instead of
        // silently decoding with another scheme. None also maps to Difference here, so a caller
        // that wants no prediction has to test for it beforehand.
        return method switch
        {
            Parallelogram or MultiParallelogram or ConstrainedMultiParallelogram => method,
            TexCoordsPortable => md.PosPortable != null ? method : -100,
            GeometricNormal => t is OctahedronTransform && md.PosPortable != null ? method : Difference,
            TexCoordsDeprecated => -100,
            _ => Difference,
        };
    }

    /// <summary>Reads the scheme's side data and restores the values in place (corrections in, values out).</summary>
    public static void Decode(int method, PredictionTransform t, PredictionMeshData? md, int[] data, int numValues, int comps, DracoBuffer b)
    {
        t.Components = comps;
        // The order of the side data depends on the scheme. The constrained and texture coordinate
        // schemes read their own flags before the transform data, while the normal scheme reads
        // its flip bits after it.
        switch (method)
        {
            case Difference:
                t.DecodeData(b);
                // The transform data above is read even when there are no values, so the buffer
                // still ends up at the right position.
                if (numValues > 0) DecodeDelta(t, data, numValues, comps);
                break;
            case Parallelogram:
                t.DecodeData(b);
                if (numValues > 0) DecodeParallelogram(t, md!, data, numValues, comps);
                break;
            case MultiParallelogram:
                t.DecodeData(b);
                if (numValues > 0) DecodeMultiParallelogram(t, md!, data, numValues, comps);
                break;
            case ConstrainedMultiParallelogram:
                DecodeConstrained(t, md!, data, numValues, comps, b);
                break;
            case TexCoordsPortable:
                DecodeTexCoords(t, md!, data, numValues, comps, b);
                break;
            case GeometricNormal:
                DecodeGeometricNormal((OctahedronTransform)t, md!, data, numValues, comps, b);
                break;
            default:
                DracoBuffer.Fail($"unsupported prediction scheme {Name(method)}");
                break;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DecodeDelta(PredictionTransform t, int[] data, int numValues, int comps)
    {
        if (t is WrapTransform w)
        {
            DecodeDeltaWrap(w, data, numValues, comps);
            return;
        }
        var zero = new int[comps];
        // The first tuple has no predecessor and is predicted from zeros. From then on each tuple
        // uses the one before it, which is already final because the loop runs forwards in place.
        t.Compute(zero, 0, data, 0, data, 0);
        int size = numValues * comps;
        for (int i = comps; i < size; i += comps) t.Compute(data, i - comps, data, i, data, i);
    }

    /// <summary>Delta coding with the wrap transform inlined: each value is predicted by the one before.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DecodeDeltaWrap(WrapTransform w, int[] data, int numValues, int comps)
    {
        int min = w.Min, max = w.Max, dif = w.MaxDif;
        int size = numValues * comps;
        for (int i = 0; i < size; i++)
        {
            // Zero serves as the prediction for the first tuple and is then clamped like the rest.
            // With bounds 5..14 and one component, corrections 3 and 9 decode to 5 + 3 = 8, then 8
            // + 9 = 17, which wraps to 7.
            int pv = i < comps ? 0 : data[i - comps];
            if (pv > max) pv = max;
            else if (pv < min) pv = min;
            int v = unchecked(pv + data[i]);
            if (v > max) v = unchecked(v - dif);
            else if (v < min) v = unchecked(v + dif);
            data[i] = v;
        }
    }

    /// <summary>
    /// Looks across the edge facing corner ci and completes the parallelogram: next + previous -
    /// opposite. Neighbours holding 10, 14 and 9 predict 15. It returns false at a mesh boundary or
    /// when one of the three values is not decoded yet, since entries from index entry onwards
    /// still hold corrections. On false, pred is left untouched.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool ParallelogramPrediction(int entry, int ci, CornerTable table, int[] v2d, int[] data, int comps, int[] pred)
    {
        int oci = table.Opp(ci);
        if (oci < 0) return false;
        int[] c2v = table.CornerToVertex;
        int vOpp = v2d[c2v[oci]];
        int vNext = v2d[c2v[CornerTable.Next(oci)]];
        int vPrev = v2d[c2v[CornerTable.Previous(oci)]];
        if (vOpp < entry && vNext < entry && vPrev < entry && vOpp >= 0 && vNext >= 0 && vPrev >= 0)
        {
            int o = vOpp * comps, n = vNext * comps, p = vPrev * comps;
            for (int c = 0; c < comps; c++) pred[c] = unchecked((int)((long)data[n + c] + data[p + c] - data[o + c]));
            return true;
        }
        return false;
    }

    /// <summary>
    /// The decoders index ValueToCorner with each value number, so a traversal that supplies fewer
    /// values than expected is refused up front.
    /// </summary>
    private static void CheckMeshData(PredictionMeshData md, int numValues)
    {
        if (md.Count < numValues) DracoBuffer.Fail("attribute value count does not match the traversal");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DecodeParallelogram(PredictionTransform t, PredictionMeshData md, int[] data, int numValues, int comps)
    {
        CheckMeshData(md, numValues);
        if (t is WrapTransform w)
        {
            DecodeParallelogramWrap(w, md, data, numValues, comps);
            return;
        }
        var pred = new int[comps];
        // pred is still all zeros here, which is the prediction for the first value.
        t.Compute(pred, 0, data, 0, data, 0);
        var table = md.Table;
        var v2d = md.VertexToValue;
        var v2c = md.ValueToCorner;
        for (int p = 1; p < numValues; p++)
        {
            int dst = p * comps;
            // When no parallelogram is available, the value decoded just before serves as the
            // prediction.
            if (ParallelogramPrediction(p, v2c[p], table, v2d, data, comps, pred)) t.Compute(pred, 0, data, dst, data, dst);
            else t.Compute(data, dst - comps, data, dst, data, dst);
        }
    }

    /// <summary>Parallelogram prediction with the wrap transform inlined (the common case for positions and uvs).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DecodeParallelogramWrap(WrapTransform w, PredictionMeshData md, int[] data, int numValues, int comps)
    {
        int min = w.Min, max = w.Max, dif = w.MaxDif;
        var table = md.Table;
        int[] c2v = table.CornerToVertex;
        int[] opp = table.Opposite;
        int[] v2d = md.VertexToValue;
        int[] v2c = md.ValueToCorner;
        Span<int> pred = stackalloc int[comps];
        // The first value is predicted from zeros, and stack memory is not certain to be cleared,
        // so this has to happen before the loop.
        pred.Clear();
        for (int p = 0; p < numValues; p++)
        {
            int dst = p * comps;
            bool ok = false;
            if (p > 0)
            {
                int ci = v2c[p];
                int oci = ci < 0 ? -1 : opp[ci];
                if (oci >= 0)
                {
                    // The three corners of a face have consecutive numbers starting at a multiple
                    // of 3, so stepping wraps within the face: after corner 5 comes 3, and before
                    // corner 3 comes 5.
                    int nextC = oci % 3 == 2 ? oci - 2 : oci + 1;
                    int prevC = oci % 3 == 0 ? oci + 2 : oci - 1;
                    int vOpp = v2d[c2v[oci]], vNext = v2d[c2v[nextC]], vPrev = v2d[c2v[prevC]];
                    // The unsigned comparison also rejects negative indices, because they turn
                    // into very large numbers. Only values decoded before p get through.
                    if ((uint)vOpp < (uint)p && (uint)vNext < (uint)p && (uint)vPrev < (uint)p)
                    {
                        int o = vOpp * comps, n = vNext * comps, q = vPrev * comps;
                        for (int c = 0; c < comps; c++) pred[c] = unchecked((int)((long)data[n + c] + data[q + c] - data[o + c]));
                        ok = true;
                    }
                }
                if (!ok)
                {
                    int src = dst - comps;
                    for (int c = 0; c < comps; c++) pred[c] = data[src + c];
                }
            }
            for (int c = 0; c < comps; c++)
            {
                int pv = pred[c];
                if (pv > max) pv = max;
                else if (pv < min) pv = min;
                // data[dst + c] holds the correction until the assignment below replaces it with
                // the final value.
                int v = unchecked(pv + data[dst + c]);
                if (v > max) v = unchecked(v - dif);
                else if (v < min) v = unchecked(v + dif);
                data[dst + c] = v;
            }
        }
    }

    /// <summary>
    /// Predicts each value as the average of the parallelograms found while swinging right around
    /// its vertex. It falls back to the previous value when there are none.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DecodeMultiParallelogram(PredictionTransform t, PredictionMeshData md, int[] data, int numValues, int comps)
    {
        CheckMeshData(md, numValues);
        var pred = new int[comps];
        var para = new int[comps];
        t.Compute(pred, 0, data, 0, data, 0);
        var table = md.Table;
        int guardMax = table.NumCorners + 1;
        for (int p = 1; p < numValues; p++)
        {
            int start = md.ValueToCorner[p];
            int c = start;
            int num = 0;
            Array.Clear(pred);
            // Limits the walk so that a damaged table whose links never return to the start can't
            // loop forever. Running out just ends the walk here, whereas DecodeConstrained fails.
            int guard = guardMax;
            while (c >= 0 && --guard > 0)
            {
                if (ParallelogramPrediction(p, c, table, md.VertexToValue, data, comps, para))
                {
                    for (int k = 0; k < comps; k++) pred[k] = unchecked(pred[k] + para[k]);
                    num++;
                }
                c = table.SwingRight(c);
                // A closed fan comes back to its first corner, and stopping here keeps that
                // parallelogram from being counted twice.
                if (c == start) c = -1;
            }
            int dst = p * comps;
            if (num == 0) t.Compute(data, dst - comps, data, dst, data, dst);
            else
            {
                // Integer division truncates towards zero, so a sum of -7 over 2 gives -3. The
                // rounding is part of the decoded result and must not change.
                for (int k = 0; k < comps; k++) pred[k] /= num;
                t.Compute(pred, 0, data, dst, data, dst);
            }
        }
    }

    /// <summary>
    /// Averages up to four parallelograms per value, leaving out those marked by a crease flag. The
    /// flags come in four lists, chosen by how many parallelograms were found for the value.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DecodeConstrained(PredictionTransform t, PredictionMeshData md, int[] data, int numValues, int comps, DracoBuffer b)
    {
        const int maxParallelograms = 4;
        var crease = new bool[maxParallelograms][];
        for (int i = 0; i < maxParallelograms; i++)
        {
            int numFlags = b.ReadCount("crease flag count");
            // Checked before the array is allocated, so a corrupt count can't ask for more flags
            // than the table has corners.
            if (numFlags > md.Table.NumCorners) DracoBuffer.Fail("too many crease flags");
            crease[i] = new bool[numFlags];
            // An empty list has no bit data in the buffer, so starting a decoder for it would
            // consume bytes that belong to what follows.
            if (numFlags > 0)
            {
                var dec = RansBitDecoder.Start(b);
                for (int j = 0; j < numFlags; j++) crease[i][j] = dec.DecodeNextBit();
            }
        }
        t.DecodeData(b);
        if (numValues == 0) return;
        CheckMeshData(md, numValues);
        var preds = new int[maxParallelograms][];
        for (int i = 0; i < maxParallelograms; i++) preds[i] = new int[comps];
        var multi = new int[comps];
        var creasePos = new int[maxParallelograms];
        t.Compute(preds[0], 0, data, 0, data, 0);
        var table = md.Table;
        int guardMax = table.NumCorners + 2;
        for (int p = 1; p < numValues; p++)
        {
            int start = md.ValueToCorner[p];
            int c = start;
            int num = 0;
            bool firstPass = true;
            int guard = guardMax;
            // Swings left from the start corner first. If that reaches a boundary, the walk
            // resumes to the right of the start, so an open fan is covered on both sides; a closed
            // fan ends when it meets the start again.
            while (c >= 0)
            {
                if (--guard < 0) DracoBuffer.Fail("corrupt vertex fan");
                if (ParallelogramPrediction(p, c, table, md.VertexToValue, data, comps, preds[num]))
                {
                    num++;
                    // preds has only four slots, so the walk must stop before a fifth
                    // parallelogram is tried.
                    if (num == maxParallelograms) break;
                }
                c = firstPass ? table.SwingLeft(c) : table.SwingRight(c);
                if (c == start) break;
                if (c < 0 && firstPass)
                {
                    firstPass = false;
                    c = table.SwingRight(start);
                }
            }
            int used = 0;
            if (num > 0)
            {
                Array.Clear(multi);
                // Each parallelogram uses up one flag from the list for this count. If three were
                // found, list 2 supplies three flags; with false, true, false the second is
                // dropped and the average is taken over two.
                int context = num - 1;
                for (int i = 0; i < num; i++)
                {
                    int pos = creasePos[context]++;
                    if (pos >= crease[context].Length) DracoBuffer.Fail("crease flags exhausted");
                    if (!crease[context][pos])
                    {
                        used++;
                        for (int k = 0; k < comps; k++) multi[k] = unchecked(multi[k] + preds[i][k]);
                    }
                }
            }
            int dst = p * comps;
            // Covers both no parallelogram found and all of them being dropped by crease flags.
            if (used == 0) t.Compute(data, dst - comps, data, dst, data, dst);
            else
            {
                for (int k = 0; k < comps; k++) multi[k] /= used;
                t.Compute(multi, 0, data, dst, data, dst);
            }
        }
    }

    /// <summary>
    /// Goes from value index to point, then to the position's index, then to its xyz offset. The
    /// results are long so that the callers' differences and products have more room than an int.
    /// </summary>
    private static void PositionOfEntry(PredictionMeshData md, int entry, out long x, out long y, out long z)
    {
        int point = md.PointIds[entry];
        int v = md.PosPointToValue![point] * 3;
        var pos = md.PosPortable!;
        x = pos[v];
        y = pos[v + 1];
        z = pos[v + 2];
    }

    /// <summary>
    /// Unlike Math.Abs, this does not throw for long.MinValue but returns it unchanged.
    /// </summary>
    private static long AbsWrap(long v) => v < 0 ? unchecked(-v) : v;

    /// <summary>
    /// Integer square root, rounded down. The first loop finds a power of two near the root, then
    /// Newton steps lower it until its square fits. For 30 the start is 4, and one step gives (4 +
    /// 7) / 2 = 5. The second loop has to run at least once because the start can be too small.
    /// </summary>
    private static ulong IntSqrt(ulong number)
    {
        if (number == 0) return 0;
        ulong act = number;
        ulong root = 1;
        while (act >= 2)
        {
            root *= 2;
            act /= 4;
        }
        do
        {
            root = (root + number / root) / 2;
        } while (root * root > number);
        return root;
    }

    /// <summary>
    /// Predicts a uv pair from the triangle's shape in 3D: the edge between the two other corners
    /// is known in both spaces, so the third corner's place relative to it can be carried over to
    /// uv. One stored bit tells on which side of the edge it lies.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DecodeTexCoords(PredictionTransform t, PredictionMeshData md, int[] data, int numValues, int comps, DracoBuffer b)
    {
        int numOrientations = b.ReadInt32();
        if (numOrientations < 0 || numOrientations > md.Table.NumCorners) DracoBuffer.Fail("bad orientation count");
        var orientations = new bool[numOrientations];
        bool last = true;
        var dec = RansBitDecoder.Start(b);
        for (int i = 0; i < numOrientations; i++)
        {
            // The bits record changes, not the orientations themselves: a 0 flips the last state,
            // which starts as true. Bits 1, 0, 1, 0 give true, false, false, true.
            if (!dec.DecodeNextBit()) last = !last;
            orientations[i] = last;
        }
        t.DecodeData(b);
        if (numValues == 0) return;
        if (comps != 2) DracoBuffer.Fail("texture coordinate prediction needs two components");
        CheckMeshData(md, numValues);
        // Orientations are taken from the end of the list backwards, and only by values that reach
        // the full geometric prediction.
        int orientationTop = numOrientations;
        var table = md.Table;
        int[] c2v = table.CornerToVertex;
        var pred = new int[2];
        for (int p = 0; p < numValues; p++)
        {
            int corner = md.ValueToCorner[p];
            int nextData = md.VertexToValue[c2v[CornerTable.Next(corner)]];
            int prevData = md.VertexToValue[c2v[CornerTable.Previous(corner)]];
            bool done = false;
            if (prevData < p && nextData < p && prevData >= 0 && nextData >= 0)
            {
                long nU = data[nextData * 2], nV = data[nextData * 2 + 1];
                long pU = data[prevData * 2], pV = data[prevData * 2 + 1];
                // With equal uvs the known edge has no direction in uv space, so that shared uv is
                // the prediction. No orientation is used up in this case.
                if (pU == nU && pV == nV)
                {
                    pred[0] = (int)pU;
                    pred[1] = (int)pV;
                    done = true;
                }
                else
                {
                    PositionOfEntry(md, p, out long tx, out long ty, out long tz);
                    PositionOfEntry(md, nextData, out long nx, out long ny, out long nz);
                    PositionOfEntry(md, prevData, out long px, out long py, out long pz);
                    long pnX = px - nx, pnY = py - ny, pnZ = pz - nz;
                    ulong pnNorm2 = unchecked((ulong)(pnX * pnX + pnY * pnY + pnZ * pnZ));
                    // Two corners at the same position leave no edge to project onto, and the
                    // divisions below would be by zero, so the fallback is used.
                    if (pnNorm2 != 0)
                    {
                        long cnX = tx - nx, cnY = ty - ny, cnZ = tz - nz;
                        long cnDotPn = unchecked(pnX * cnX + pnY * cnY + pnZ * cnZ);
                        long pnU = pU - nU, pnV = pV - nV;
                        long nAbsMax = Math.Max(Math.Abs(nU), Math.Abs(nV));
                        if ((ulong)nAbsMax > (ulong)long.MaxValue / pnNorm2) DracoBuffer.Fail("texture coordinate prediction overflow");
                        long pnUvAbsMax = Math.Max(Math.Abs(pnU), Math.Abs(pnV));
                        if (pnUvAbsMax != 0 && cnDotPn > long.MaxValue / pnUvAbsMax) DracoBuffer.Fail("texture coordinate prediction overflow");
                        // The uv of the point on the edge closest to the tip, kept multiplied by
                        // pnNorm2 so that the only rounding in this term happens at the final
                        // division.
                        long xU = unchecked(nU * (long)pnNorm2 + cnDotPn * pnU);
                        long xV = unchecked(nV * (long)pnNorm2 + cnDotPn * pnV);
                        long pnAbsMax = Math.Max(Math.Max(Math.Abs(pnX), Math.Abs(pnY)), Math.Abs(pnZ));
                        if (pnAbsMax != 0 && cnDotPn > long.MaxValue / pnAbsMax) DracoBuffer.Fail("texture coordinate prediction overflow");
                        // The same closest point in 3D, in whole units. Its distance to the tip is
                        // the triangle's height over the edge.
                        long xPosX = nx + cnDotPn * pnX / (long)pnNorm2;
                        long xPosY = ny + cnDotPn * pnY / (long)pnNorm2;
                        long xPosZ = nz + cnDotPn * pnZ / (long)pnNorm2;
                        long dX = tx - xPosX, dY = ty - xPosY, dZ = tz - xPosZ;
                        ulong cxNorm2 = unchecked((ulong)(dX * dX + dY * dY + dZ * dZ));
                        // The uv edge turned by a quarter turn, which is the direction of the
                        // height in uv space.
                        long cxU = pnV, cxV = -pnU;
                        // Despite its name this holds a root: height times edge length.
                        // Multiplying the turned edge by it puts the offset on the same pnNorm2
                        // scale as xU and xV.
                        ulong normSquared = IntSqrt(unchecked(cxNorm2 * pnNorm2));
                        cxU = unchecked(cxU * (long)normSquared);
                        cxV = unchecked(cxV * (long)normSquared);
                        if (orientationTop == 0) DracoBuffer.Fail("texture orientations exhausted");
                        bool orientation = orientations[--orientationTop];
                        long predU, predV;
                        // Take next at (0, 0, 0) with uv (0, 0), previous at (4, 0, 0) with uv (8,
                        // 0) and the tip at (1, 3, 0). Then pnNorm2 is 16, xU is 32, the root is
                        // 12 and cxV is -96. True gives (2, -6) and false gives (2, 6).
                        if (orientation)
                        {
                            predU = unchecked((long)((ulong)xU + (ulong)cxU));
                            predV = unchecked((long)((ulong)xV + (ulong)cxV));
                        }
                        else
                        {
                            predU = unchecked((long)((ulong)xU - (ulong)cxU));
                            predV = unchecked((long)((ulong)xV - (ulong)cxV));
                        }
                        pred[0] = unchecked((int)(predU / (long)pnNorm2));
                        pred[1] = unchecked((int)(predV / (long)pnNorm2));
                        done = true;
                    }
                }
            }
            if (!done)
            {
                // Fallback as the encoder predicted: the next corner's value, else the value decoded
                // just before (the previous corner's value is not used here).
                int off;
                if (nextData < p && nextData >= 0) off = nextData * 2;
                else if (p > 0) off = (p - 1) * 2;
                else off = -1;
                // Only the very first value can get here without any earlier one, and it is
                // predicted as zero.
                if (off < 0)
                {
                    pred[0] = 0;
                    pred[1] = 0;
                }
                else
                {
                    pred[0] = data[off];
                    pred[1] = data[off + 1];
                }
            }
            t.Compute(pred, 0, data, p * 2, data, p * 2);
        }
    }

    /// <summary>
    /// Predicts each normal from the area-weighted sum of the faces around its vertex, with one
    /// stored bit to reverse it. The prediction uses positions and not earlier normals.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DecodeGeometricNormal(OctahedronTransform t, PredictionMeshData md, int[] data, int numValues, int comps, DracoBuffer b)
    {
        t.DecodeData(b);
        var flips = RansBitDecoder.Start(b);
        if (numValues == 0) return;
        if (comps != 2) DracoBuffer.Fail("normal prediction needs two components");
        CheckMeshData(md, numValues);
        // Copies the struct, so it has to come after DecodeData, which fills in the quantization
        // fields.
        var box = t.Box;
        var table = md.Table;
        int[] c2v = table.CornerToVertex;
        Span<long> n = stackalloc long[3];
        var pred = new int[2];
        var srcPos = md.PosPortable!;
        var p2v = md.PosPointToValue!;
        var pointIds = md.PointIds;
        var v2d = md.VertexToValue;
        int guardMax = table.NumCorners + 2;
        // Positions gathered per vertex of this table, so the fan walks below read one array.
        int nv = table.NumVertices;
        var pos = md.Scratch.Ints(nv * 3);
        for (int v = 0; v < nv; v++)
        {
            int d = v2d[v];
            // A vertex without a value has no point to look up. Its slot is skipped here, and the
            // main loop fails if a value ever refers to such a vertex.
            if (d < 0) continue;
            int s = p2v[pointIds[d]] * 3;
            pos[3 * v] = srcPos[s];
            pos[3 * v + 1] = srcPos[s + 1];
            pos[3 * v + 2] = srcPos[s + 2];
        }
        // Sum of the (area weighted) face normals around each vertex. Every corner of a face contributes
        // the same cross product, so one pass over the faces gives each vertex the sum over its fan.
        var sums = md.Scratch.Longs(nv * 3);
        int nc = table.NumCorners;
        unchecked
        {
            for (int c = 0; c + 2 < nc; c += 3)
            {
                int va = c2v[c], vb = c2v[c + 1], vc = c2v[c + 2];
                // The unsigned comparisons catch negative vertices as well as ones that are too
                // large, before they are used as offsets into pos and sums.
                if ((uint)va >= (uint)nv || (uint)vb >= (uint)nv || (uint)vc >= (uint)nv) DracoBuffer.Fail("corner without vertex");
                // Widened to long before subtracting, because the difference of two int
                // coordinates may not fit in an int.
                long ax = pos[3 * vb] - (long)pos[3 * va], ay = pos[3 * vb + 1] - (long)pos[3 * va + 1], az = pos[3 * vb + 2] - (long)pos[3 * va + 2];
                long bx = pos[3 * vc] - (long)pos[3 * va], by = pos[3 * vc + 1] - (long)pos[3 * va + 1], bz = pos[3 * vc + 2] - (long)pos[3 * va + 2];
                long cx = ay * bz - az * by, cy = az * bx - ax * bz, cz = ax * by - ay * bx;
                sums[3 * va] += cx;
                sums[3 * va + 1] += cy;
                sums[3 * va + 2] += cz;
                sums[3 * vb] += cx;
                sums[3 * vb + 1] += cy;
                sums[3 * vb + 2] += cz;
                sums[3 * vc] += cx;
                sums[3 * vc + 1] += cy;
                sums[3 * vc + 2] += cz;
            }
        }
        for (int dataId = 0; dataId < numValues; dataId++)
        {
            int corner = md.ValueToCorner[dataId];
            int cvert = c2v[corner];
            if (v2d[cvert] < 0) DracoBuffer.Fail("vertex without value");
            long sx = sums[3 * cvert], sy = sums[3 * cvert + 1], sz = sums[3 * cvert + 2];
            const long upperBound = 1 << 29;
            long absSum = unchecked(AbsWrap(sx) + AbsWrap(sy) + AbsWrap(sz));
            if (absSum > upperBound)
            {
                // Shrinks the sum so that the casts to int below keep their value. A total of 3 *
                // 2^29 gives q = 3 and comes down to about 2^29; since q is rounded down, the
                // result stays below 2^30. Direction is kept apart from truncation.
                long q = absSum / upperBound;
                sx /= q;
                sy /= q;
                sz /= q;
            }
            n[0] = (int)sx;
            n[1] = (int)sy;
            n[2] = (int)sz;
            box.CanonicalizeIntegerVector(n);
            // One bit is read for each value in order, even when the sum is zero, to stay in step
            // with the stream. The reversal must come before the octahedral mapping, which picks
            // its half of the square by the sign of x.
            if (flips.DecodeNextBit())
            {
                n[0] = -n[0];
                n[1] = -n[1];
                n[2] = -n[2];
            }
            box.IntegerVectorToQuantizedOctahedralCoords(n[0], n[1], n[2], out pred[0], out pred[1]);
            t.Compute(pred, 0, data, dataId * 2, data, dataId * 2);
        }
    }
}
