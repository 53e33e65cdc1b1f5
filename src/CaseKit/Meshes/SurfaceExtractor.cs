namespace Vantorelle.CaseKit.Meshes;

/// <summary>
/// Turns a labelled region of a voxel grid into a closed surface: the region's occupancy is averaged
/// over blocks of <c>step</c> voxels, lightly smoothed (a 1-2-1 filter along each axis), padded with
/// empty cells and contoured at one half by marching cubes, where every cube is cut into six
/// tetrahedra around its main diagonal. The tetrahedral cut leaves no ambiguous cases, so the
/// surface is closed and consistently oriented (outward) wherever the region lies in the grid.
/// Smoothing pulls convex surfaces inwards a little; the surface is then moved along its normals so
/// that it encloses the labelled volume (voxel count × voxel volume) again.
/// </summary>
public static class SurfaceExtractor
{
    /// <summary>Contour level, a hair below one half so that no sample sits exactly on it.</summary>
    private const float Iso = 0.5f - 1f / 2048f;


    /// <param name="labels">Label per voxel, index (k × ny + j) × nx + i.</param>
    /// <param name="member">member[label] is true for labels that belong to the region.</param>
    /// <param name="toPatient">Maps fractional voxel coordinates (i, j, k) to patient millimetres; must keep handedness.</param>
    /// <param name="budget">When given, the sampling field's bytes are taken from it before the field is allocated.</param>
    public static TriangleMesh Extract(ushort[] labels, int nx, int ny, int nz, bool[] member,
        (int X, int Y, int Z) step, Func<double, double, double, (double X, double Y, double Z)> toPatient, MemoryBudget? budget = null) =>
        TryExtract(labels, nx, ny, nz, member, step, toPatient, int.MaxValue, budget)!;

    /// <summary>
    /// As <see cref="Extract"/>, but null when the surface would have more than
    /// <paramref name="triangleLimit"/> triangles: those are counted before any of the surface is built.
    /// </summary>
    public static TriangleMesh? TryExtract(ushort[] labels, int nx, int ny, int nz, bool[] member,
        (int X, int Y, int Z) step, Func<double, double, double, (double X, double Y, double Z)> toPatient, int triangleLimit, MemoryBudget? budget = null)
    {
        if (labels.Length != (long)nx * ny * nz) throw new ArgumentException("label grid size mismatch");
        var (i0, i1, j0, j1, k0, k1) = Bounds(labels, nx, ny, nz, member);
        if (i0 > i1) return new TriangleMesh([], []);

        int sx = Math.Max(1, step.X), sy = Math.Max(1, step.Y), sz = Math.Max(1, step.Z);
        int cx = (i1 - i0) / sx + 1, cy = (j1 - j0) / sy + 1, cz = (k1 - k0) / sz + 1;
        int px = cx + 4, py = cy + 4, pz = cz + 4;
        // The field, and about as much again for the surface's vertex maps and lists while contouring.
        using var lease = budget?.Take(2L * px * py * pz * sizeof(float));
        var field = new float[(long)px * py * pz];
        float unit = 1f / (sx * sy * sz);
        var lab = labels;
        Parallel.For(0, cz, K =>
        {
            for (int k = k0 + K * sz; k < Math.Min(k1 + 1, k0 + (K + 1) * sz); k++)
                for (int j = j0; j <= j1; j++)
                {
                    int row = (k * ny + j) * nx;
                    long dst = ((long)(K + 2) * py + (j - j0) / sy + 2) * px + 2;
                    for (int i = i0; i <= i1; i++)
                        if (member[lab[row + i]]) field[dst + (i - i0) / sx] += unit;
                }
        });
        Smooth(field, px, py, pz);

        // Padded cell P sits at voxel coordinate origin + (P − 2) × step + (step − 1) / 2.
        double ox = i0 - 2 * sx + (sx - 1) / 2.0, oy = j0 - 2 * sy + (sy - 1) / 2.0, oz = k0 - 2 * sz + (sz - 1) / 2.0;
        long triangles = CountTriangles(field, px, py, pz);
        if (triangles > triangleLimit)
        {
            field = [];
            return null;
        }
        var mesh = Contour(field, px, py, pz, checked((int)triangles), (x, y, z) => toPatient(ox + x * sx, oy + y * sy, oz + z * sz));
        field = [];

        long count = 0;
        for (int k = k0; k <= k1; k++)
            for (int j = j0; j <= j1; j++)
            {
                int row = (k * ny + j) * nx;
                for (int i = i0; i <= i1; i++) if (member[lab[row + i]]) count++;
            }
        var c = toPatient((i0 + i1) / 2.0, (j0 + j1) / 2.0, (k0 + k1) / 2.0);
        var ex = Sub(toPatient((i0 + i1) / 2.0 + 1, (j0 + j1) / 2.0, (k0 + k1) / 2.0), c);
        var ey = Sub(toPatient((i0 + i1) / 2.0, (j0 + j1) / 2.0 + 1, (k0 + k1) / 2.0), c);
        var ez = Sub(toPatient((i0 + i1) / 2.0, (j0 + j1) / 2.0, (k0 + k1) / 2.0 + 1), c);
        double voxel = Math.Abs(ex.X * (ey.Y * ez.Z - ey.Z * ez.Y) - ex.Y * (ey.X * ez.Z - ey.Z * ez.X) + ex.Z * (ey.X * ez.Y - ey.Y * ez.X));
        double cell = Math.Min(Len(ex) * sx, Math.Min(Len(ey) * sy, Len(ez) * sz));
        RestoreVolume(mesh, count * voxel, 0.5 * cell);
        return mesh;
    }

    private static (double X, double Y, double Z) Sub((double X, double Y, double Z) a, (double X, double Y, double Z) b) => (a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    private static double Len((double X, double Y, double Z) a) => Math.Sqrt(a.X * a.X + a.Y * a.Y + a.Z * a.Z);

    /// <summary>Offsets the surface along its vertex normals (at most <paramref name="limit"/> mm) towards the target volume.</summary>
    private static void RestoreVolume(TriangleMesh mesh, double target, double limit)
    {
        if (mesh.TriangleCount == 0) return;
        var p = mesh.Positions;
        for (int round = 0; round < 2; round++)
        {
            double volume = mesh.SignedVolume(), area = Area(mesh);
            if (area <= 0) return;
            double offset = Math.Clamp((target - volume) / area, -limit, limit);
            limit -= Math.Abs(offset);
            if (Math.Abs(offset) < 1e-6) return;
            var n = mesh.VertexNormals();
            for (int i = 0; i < p.Length; i++) p[i] += (float)(offset * n[i]);
        }
    }

    private static double Area(TriangleMesh mesh)
    {
        var p = mesh.Positions;
        var t = mesh.Triangles;
        double sum = 0;
        for (int f = 0; f < t.Length; f += 3)
        {
            int a = t[f] * 3, b = t[f + 1] * 3, c = t[f + 2] * 3;
            double ux = p[b] - p[a], uy = p[b + 1] - p[a + 1], uz = p[b + 2] - p[a + 2];
            double vx = p[c] - p[a], vy = p[c + 1] - p[a + 1], vz = p[c + 2] - p[a + 2];
            double nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
            sum += 0.5 * Math.Sqrt(nx * nx + ny * ny + nz * nz);
        }
        return sum;
    }

    private static (int, int, int, int, int, int) Bounds(ReadOnlySpan<ushort> labels, int nx, int ny, int nz, bool[] member)
    {
        int i0 = int.MaxValue, i1 = -1, j0 = int.MaxValue, j1 = -1, k0 = int.MaxValue, k1 = -1;
        for (int k = 0; k < nz; k++)
            for (int j = 0; j < ny; j++)
            {
                var row = labels.Slice((k * ny + j) * nx, nx);
                for (int i = 0; i < nx; i++)
                    if (member[row[i]])
                    {
                        if (i < i0) i0 = i;
                        if (i > i1) i1 = i;
                        if (j < j0) j0 = j;
                        if (j > j1) j1 = j;
                        if (k < k0) k0 = k;
                        if (k > k1) k1 = k;
                    }
            }
        return i0 == int.MaxValue ? (1, 0, 1, 0, 1, 0) : (i0, i1, j0, j1, k0, k1);
    }

    /// <summary>
    /// One 1-2-1 pass along each axis; the outermost layer stays empty. Each pass reads the values
    /// the previous pass left, from a copy of only the line or plane being filtered, so the field is
    /// never held twice.
    /// </summary>
    private static void Smooth(float[] f, int px, int py, int pz)
    {
        long plane = (long)px * py;
        // Along x: every row from a copy of itself.
        Parallel.For(0, pz, () => new float[px], (z, _, row) =>
        {
            for (int y = 0; y < py; y++)
            {
                var line = f.AsSpan((int)(z * plane + (long)y * px), px);
                line.CopyTo(row);
                Filter(row, line, 1);
            }
            return row;
        }, _ => { });
        // Along y: every plane of constant z from a copy of itself.
        Parallel.For(0, pz, () => new float[plane], (z, _, copy) =>
        {
            var slab = f.AsSpan((int)(z * plane), (int)plane);
            slab.CopyTo(copy);
            Filter(copy, slab, px);
            return copy;
        }, _ => { });
        // Along z: every plane of constant y (gathered from the z planes) from a copy of itself.
        Parallel.For(0, py, () => new float[(long)pz * px], (y, _, copy) =>
        {
            for (int z = 0; z < pz; z++) f.AsSpan((int)(z * plane + (long)y * px), px).CopyTo(copy.AsSpan(z * px, px));
            for (int z = 0; z < pz; z++)
            {
                var dst = f.AsSpan((int)(z * plane + (long)y * px), px);
                if (z == 0 || z == pz - 1) { dst.Clear(); continue; }
                var below = copy.AsSpan((z - 1) * px, px);
                var at = copy.AsSpan(z * px, px);
                var above = copy.AsSpan((z + 1) * px, px);
                for (int x = 0; x < px; x++) dst[x] = 0.25f * below[x] + 0.5f * at[x] + 0.25f * above[x];
            }
            return copy;
        }, _ => { });
    }

    /// <summary>The 1-2-1 filter of <paramref name="src"/> along lines of <paramref name="stride"/>, first and last line zero.</summary>
    private static void Filter(ReadOnlySpan<float> src, Span<float> dst, int stride)
    {
        int n = src.Length;
        for (int at = 0; at < n; at++)
        {
            int pos = stride == 1 ? at : at / stride, len = n / stride;
            if (pos == 0 || pos == len - 1) { dst[at] = 0; continue; }
            dst[at] = 0.25f * src[at - stride] + 0.5f * src[at] + 0.25f * src[at + stride];
        }
    }

    // The six tetrahedra of a cube: corners 0 → e_a → e_a + e_b → 7 for every order of the axes.
    private static readonly int[][] Tetrahedra =
    [
        [0, 1, 3, 7], [0, 1, 5, 7], [0, 2, 3, 7], [0, 2, 6, 7], [0, 4, 5, 7], [0, 4, 6, 7],
    ];

    /// <summary>The number of triangles <see cref="Contour"/> makes of the field.</summary>
    private static long CountTriangles(float[] f, int px, int py, int pz)
    {
        long dyS = px, dzS = (long)px * py;
        var cornerOffset = new long[8];
        for (int c = 0; c < 8; c++) cornerOffset[c] = (c & 1) + ((c >> 1) & 1) * dyS + ((c >> 2) & 1) * dzS;
        // Triangles per tetrahedron for every inside mask of its four corners: one when one corner
        // differs from the others, two when two and two.
        var perMask = new int[256];
        for (int m = 0; m < 256; m++)
            foreach (var t in Tetrahedra)
            {
                int ni = 0;
                foreach (int v in t) ni += m >> v & 1;
                perMask[m] += ni is 1 or 3 ? 1 : ni == 2 ? 2 : 0;
            }
        long total = 0;
        Parallel.For(0, pz - 1, () => 0L, (z, _, sum) =>
        {
            for (int y = 0; y < py - 1; y++)
                for (int x = 0; x < px - 1; x++)
                {
                    long baseAt = z * dzS + y * dyS + x;
                    int insideMask = 0;
                    for (int c = 0; c < 8; c++)
                        if (f[baseAt + cornerOffset[c]] > Iso) insideMask |= 1 << c;
                    sum += perMask[insideMask];
                }
            return sum;
        }, sum => Interlocked.Add(ref total, sum));
        return total;
    }

    private static TriangleMesh Contour(float[] f, int px, int py, int pz, int triangleCount, Func<double, double, double, (double X, double Y, double Z)> place)
    {
        long dyS = px, dzS = (long)px * py;
        var cornerOffset = new long[8];
        for (int c = 0; c < 8; c++) cornerOffset[c] = (c & 1) + ((c >> 1) & 1) * dyS + ((c >> 2) & 1) * dzS;

        // The vertex on each edge, by the edge's lower grid point and direction (1..7), for the two
        // grid planes that the current layer of cubes touches; a plane's map is reused two layers on.
        int planeSize = px * py;
        int[][] vertexOf = [new int[planeSize * 8], new int[planeSize * 8]];
        Array.Fill(vertexOf[0], -1);
        Array.Fill(vertexOf[1], -1);
        var positions = new List<float>();
        var coords = new List<(double X, double Y, double Z)>();
        var triangles = new int[triangleCount * 3];
        int emitted = 0;
        var val = new float[8];
        Span<int> tet = stackalloc int[4];
        Span<int> ins = stackalloc int[4];
        Span<int> outs = stackalloc int[4];
        Span<int> quad = stackalloc int[4];

        for (int z = 0; z < pz - 1; z++)
        {
            if (z > 0) Array.Fill(vertexOf[(z + 1) & 1], -1); // it held plane z − 1
            for (int y = 0; y < py - 1; y++)
                for (int x = 0; x < px - 1; x++)
                {
                    long baseAt = (z * dzS) + y * dyS + x;
                    int insideMask = 0;
                    for (int c = 0; c < 8; c++)
                    {
                        val[c] = f[baseAt + cornerOffset[c]];
                        if (val[c] > Iso) insideMask |= 1 << c;
                    }
                    if (insideMask == 0 || insideMask == 255) continue;

                    foreach (var t in Tetrahedra)
                    {
                        int ni = 0, no = 0;
                        for (int v = 0; v < 4; v++)
                        {
                            tet[v] = t[v];
                            if ((insideMask >> t[v] & 1) != 0) ins[ni++] = t[v]; else outs[no++] = t[v];
                        }
                        if (ni == 0 || no == 0) continue;

                        // Direction from the inside corners' centroid to the outside corners' centroid.
                        double dx = 0, dy = 0, dz = 0;
                        for (int a = 0; a < no; a++) { dx += (outs[a] & 1) / (double)no; dy += (outs[a] >> 1 & 1) / (double)no; dz += (outs[a] >> 2 & 1) / (double)no; }
                        for (int a = 0; a < ni; a++) { dx -= (ins[a] & 1) / (double)ni; dy -= (ins[a] >> 1 & 1) / (double)ni; dz -= (ins[a] >> 2 & 1) / (double)ni; }
                        var outward = (dx, dy, dz);

                        if (ni == 1 || no == 1)
                        {
                            int apex = ni == 1 ? ins[0] : outs[0];
                            var others = ni == 1 ? outs : ins;
                            int a = Vertex(apex, others[0]), b = Vertex(apex, others[1]), c = Vertex(apex, others[2]);
                            Emit(a, b, c, outward);
                        }
                        else
                        {
                            quad[0] = Vertex(ins[0], outs[0]);
                            quad[1] = Vertex(ins[0], outs[1]);
                            quad[2] = Vertex(ins[1], outs[1]);
                            quad[3] = Vertex(ins[1], outs[0]);
                            Emit(quad[0], quad[1], quad[2], outward);
                            Emit(quad[0], quad[2], quad[3], outward);
                        }

                        int Vertex(int ca, int cb)
                        {
                            if (ca > cb) (ca, cb) = (cb, ca); // ca is dominated by cb along every axis
                            int gz = z + (ca >> 2 & 1);
                            int[] map = vertexOf[gz & 1];
                            int slot = (int)(baseAt + cornerOffset[ca] - gz * dzS) * 8 + (ca ^ cb);
                            int id = map[slot];
                            if (id >= 0) return id;
                            float fa = val[ca], fb = val[cb];
                            double s = (Iso - fa) / (fb - fa);
                            double vx = x + (ca & 1) + ((cb & 1) - (ca & 1)) * s;
                            double vy = y + (ca >> 1 & 1) + ((cb >> 1 & 1) - (ca >> 1 & 1)) * s;
                            double vz = z + (ca >> 2 & 1) + ((cb >> 2 & 1) - (ca >> 2 & 1)) * s;
                            id = coords.Count;
                            coords.Add((vx, vy, vz));
                            var p = place(vx, vy, vz);
                            positions.Add((float)p.X); positions.Add((float)p.Y); positions.Add((float)p.Z);
                            map[slot] = id;
                            return id;
                        }
                    }
                }
        }
        if (emitted != triangles.Length) throw new InvalidOperationException("triangle count changed while contouring");
        return new TriangleMesh(positions.ToArray(), triangles);

        void Emit(int a, int b, int c, (double X, double Y, double Z) outward)
        {
            var pa = coords[a]; var pb = coords[b]; var pc = coords[c];
            double ux = pb.X - pa.X, uy = pb.Y - pa.Y, uz = pb.Z - pa.Z;
            double vx = pc.X - pa.X, vy = pc.Y - pa.Y, vz = pc.Z - pa.Z;
            double nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
            if (nx * outward.X + ny * outward.Y + nz * outward.Z < 0) (b, c) = (c, b);
            triangles[emitted++] = a; triangles[emitted++] = b; triangles[emitted++] = c;
        }
    }
}
