using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Geometry;

/// <summary>
/// A coarser level of a triangle mesh by vertex clustering: the mesh's box is cut into cubes of one
/// cell size, all vertices in a cube become one (at their mean position, with the normalised sum of
/// their normals), and triangles that lose a corner that way — or repeat one already kept — are
/// dropped. The surface stays within about one cell of the original; thin parts narrower than a cell
/// may close up, which is what a level drawn only while the view moves can afford.
/// </summary>
/// <remarks>
/// One instance keeps its working tables (cell and triangle hash tables, per-cluster sums) from one
/// mesh to the next, so that making the levels of a whole model one mesh after another leaves only the
/// levels themselves behind. An instance is used by one thread at a time.
/// </remarks>
public sealed class VertexClustering
{
    /// <summary>A mesh with the same surface at about <paramref name="cell"/> (mesh units) resolution; null when it would not have a quarter fewer triangles.</summary>
    public static Mesh? Decimate(Mesh mesh, float cell) => new VertexClustering().Make(mesh, cell);

    private int[] _cluster = [];
    // Cell table: open addressing over packed cell keys; a slot holds cluster id + 1 (0: empty).
    private long[] _cellKeys = [];
    private int[] _cellSlots = [];
    private Vector3[] _sum = [];
    private Vector3[] _nsum = [];
    private int[] _count = [];
    // Triangle table: the packed sorted corner triple of every kept triangle (0: empty).
    private long[] _triKeys = [];
    private int[] _kept = [];

    /// <summary>As <see cref="Decimate"/>, with this instance's working tables.</summary>
    public Mesh? Make(Mesh mesh, float cell)
    {
        if (!(cell > 0)) throw new ArgumentOutOfRangeException(nameof(cell), "the cell size must be positive");
        var v = mesh.vertices;
        var n = mesh.normals;
        var tris = mesh.triangles;
        if (v.Length == 0 || tris.Length < 3) return null;
        bool hasNormals = n.Length == v.Length;

        var min = v[0];
        foreach (var p in v) min = Vector3.Min(min, p);
        float inv = 1f / cell;
        Grow(ref _cluster, v.Length);
        int cellMask = Table(ref _cellSlots, v.Length);
        Grow(ref _cellKeys, _cellSlots.Length);
        int clusters = 0;
        for (int i = 0; i < v.Length; i++)
        {
            var q = (v[i] - min) * inv;
            // Cube index packed 21 bits an axis (2 million cells a side is far beyond any mesh here).
            long key = ((long)Math.Clamp((int)q.X, 0, 0x1FFFFF) << 42) | ((long)Math.Clamp((int)q.Y, 0, 0x1FFFFF) << 21) | (long)Math.Clamp((int)q.Z, 0, 0x1FFFFF);
            int slot = Hash(key) & cellMask;
            int id;
            while (true)
            {
                int s = _cellSlots[slot];
                if (s == 0)
                {
                    id = clusters++;
                    _cellSlots[slot] = id + 1;
                    _cellKeys[slot] = key;
                    if (id >= _sum.Length) GrowSums(id + 1);
                    _sum[id] = Vector3.Zero;
                    _count[id] = 0;
                    if (hasNormals) _nsum[id] = Vector3.Zero;
                    break;
                }
                if (_cellKeys[slot] == key) { id = s - 1; break; }
                slot = (slot + 1) & cellMask;
            }
            _cluster[i] = id;
            _sum[id] += v[i];
            _count[id]++;
            if (hasNormals) _nsum[id] += n[i];
        }
        if (clusters >= v.Length) return null;

        // The same three corners once only, whichever way round (a fold seen from both sides).
        bool packed = clusters < 1 << 21;
        int triMask = packed ? Table(ref _triKeys, tris.Length / 3) : 0;
        var seen = packed ? null : new HashSet<(int, int, int)>();
        Grow(ref _kept, tris.Length);
        int kept = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = _cluster[tris[t]], b = _cluster[tris[t + 1]], c = _cluster[tris[t + 2]];
            if (a == b || b == c || a == c) continue;
            int lo = Math.Min(a, Math.Min(b, c)), hi = Math.Max(a, Math.Max(b, c)), mid = a + b + c - lo - hi;
            if (packed ? !AddTriangle(((long)lo << 42) | ((long)mid << 21) | (long)hi, triMask) : !seen!.Add((lo, mid, hi))) continue;
            _kept[kept++] = a;
            _kept[kept++] = b;
            _kept[kept++] = c;
        }
        if (kept == 0 || kept > tris.Length / 4 * 3) return null;

        var outV = new Vector3[clusters];
        for (int i = 0; i < outV.Length; i++) outV[i] = _sum[i] / _count[i];
        var coarse = new Mesh { name = mesh.name + " (coarse)" };
        coarse.vertices = outV;
        if (hasNormals)
        {
            var outN = new Vector3[clusters];
            for (int i = 0; i < outN.Length; i++)
            {
                float len = _nsum[i].Length();
                outN[i] = len > 1e-12f ? _nsum[i] / len : Vector3.UnitY;
            }
            coarse.normals = outN;
        }
        coarse.triangles = _kept.AsSpan(0, kept).ToArray();
        coarse.bounds = mesh.bounds;
        if (!hasNormals) coarse.RecalculateNormals();
        return coarse;
    }

    private bool AddTriangle(long key, int mask)
    {
        int slot = Hash(key) & mask;
        while (true)
        {
            long k = _triKeys[slot];
            if (k == 0)
            {
                _triKeys[slot] = key;
                return true;
            }
            if (k == key) return false;
            slot = (slot + 1) & mask;
        }
    }

    private static int Hash(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 33);

    /// <summary>Makes <paramref name="table"/> an empty power-of-two table with room for <paramref name="entries"/> at half load (a larger one is kept); returns its mask.</summary>
    private static int Table<T>(ref T[] table, int entries)
    {
        int size = (int)Math.Min(1UL << 30, BitOperations.RoundUpToPowerOf2((ulong)Math.Max(16, entries) * 2));
        if (table.Length < size) table = new T[size];
        else Array.Clear(table);
        return table.Length - 1;
    }

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[length];
    }

    private void GrowSums(int needed)
    {
        int size = Math.Max(needed, Math.Max(1024, _sum.Length * 2));
        Array.Resize(ref _sum, size);
        Array.Resize(ref _nsum, size);
        Array.Resize(ref _count, size);
    }
}
