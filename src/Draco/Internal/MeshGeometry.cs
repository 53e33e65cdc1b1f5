/*
 * Builds the float vertex attributes of an indexed triangle mesh: unit normals, tangents with a
 * handedness sign, and a cut of wider tuples down to two components. ComputeNormals and
 * ComputeTangents share one pattern: walk the index list in threes, add each face's contribution
 * to its three vertices, then finish each vertex on its own. ComputeTangents takes normals as
 * input, so they must exist before it is called. Nothing is kept between calls and the input
 * arrays are only read.
 */
namespace Vantorelle.Draco.Internal;

internal static class MeshGeometry
{
    /// <summary>
    /// Needs comps of at least 2, since it reads offsets 0 and 1 of each tuple. The integer
    /// division drops a trailing partial tuple: 7 floats with comps 3 give two pairs, from offsets
    /// 0, 1 and 3, 4.
    /// </summary>
    public static float[] FirstTwo(float[] data, int comps)
    {
        int n = data.Length / comps;
        var r = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            r[2 * i] = data[i * comps];
            r[2 * i + 1] = data[i * comps + 1];
        }
        return r;
    }

    /// <summary>Area-weighted vertex normals (faces counter-clockwise when seen from outside).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float[] ComputeNormals(float[] pos, int[] indices, int numPoints)
    {
        var n = new float[numPoints * 3];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            // Indices are scaled to float offsets once here, so a, b and c point straight at the x
            // component in both pos and n.
            int a = indices[i] * 3, b = indices[i + 1] * 3, c = indices[i + 2] * 3;
            float ux = pos[b] - pos[a], uy = pos[b + 1] - pos[a + 1], uz = pos[b + 2] - pos[a + 2];
            float vx = pos[c] - pos[a], vy = pos[c + 1] - pos[a + 1], vz = pos[c + 2] - pos[a + 2];
            // The cross product is left unnormalised because its length is twice the triangle's
            // area, which makes large faces weigh more in the sum.
            float nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
            foreach (int k in (ReadOnlySpan<int>)[a, b, c])
            {
                n[k] += nx;
                n[k + 1] += ny;
                n[k + 2] += nz;
            }
        }
        for (int i = 0; i < n.Length; i += 3)
        {
            float len = MathF.Sqrt(n[i] * n[i] + n[i + 1] * n[i + 1] + n[i + 2] * n[i + 2]);
            // A vertex with no faces, or whose faces cancel out, keeps a zero normal instead of
            // becoming NaN.
            if (len > 0)
            {
                n[i] /= len;
                n[i + 1] /= len;
                n[i + 2] /= len;
            }
        }
        return n;
    }

    /// <summary>Per-vertex tangents (xyz + handedness w) from uv gradients, orthogonalised against the normal.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float[] ComputeTangents(float[] pos, float[] nrm, float[] uv, int[] indices, int numPoints)
    {
        var tan = new float[numPoints * 3];
        var bit = new float[numPoints * 3];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
            float e1x = pos[ib * 3] - pos[ia * 3], e1y = pos[ib * 3 + 1] - pos[ia * 3 + 1], e1z = pos[ib * 3 + 2] - pos[ia * 3 + 2];
            float e2x = pos[ic * 3] - pos[ia * 3], e2y = pos[ic * 3 + 1] - pos[ia * 3 + 1], e2z = pos[ic * 3 + 2] - pos[ia * 3 + 2];
            float du1 = uv[ib * 2] - uv[ia * 2], dv1 = uv[ib * 2 + 1] - uv[ia * 2 + 1];
            float du2 = uv[ic * 2] - uv[ia * 2], dv2 = uv[ic * 2 + 1] - uv[ia * 2 + 1];
            // Twice the signed area of the triangle in uv space. When it is near zero the uv edges
            // give no direction, and the division below would blow up, so the face adds nothing.
            float det = du1 * dv2 - du2 * dv1;
            if (MathF.Abs(det) < 1e-20f) continue;
            float r = 1f / det;
            float tx = (e1x * dv2 - e2x * dv1) * r, ty = (e1y * dv2 - e2y * dv1) * r, tz = (e1z * dv2 - e2z * dv1) * r;
            float bx = (e2x * du1 - e1x * du2) * r, by = (e2y * du1 - e1y * du2) * r, bz = (e2z * du1 - e1z * du2) * r;
            foreach (int k in (ReadOnlySpan<int>)[ia, ib, ic])
            {
                tan[k * 3] += tx;
                tan[k * 3 + 1] += ty;
                tan[k * 3 + 2] += tz;
                bit[k * 3] += bx;
                bit[k * 3 + 1] += by;
                bit[k * 3 + 2] += bz;
            }
        }
        var result = new float[numPoints * 4];
        for (int v = 0; v < numPoints; v++)
        {
            float nx = nrm[v * 3], ny = nrm[v * 3 + 1], nz = nrm[v * 3 + 2];
            float tx = tan[v * 3], ty = tan[v * 3 + 1], tz = tan[v * 3 + 2];
            // Removes the part of the tangent that lies along the normal. This works only if nrm
            // holds unit vectors.
            float d = nx * tx + ny * ty + nz * tz;
            tx -= nx * d;
            ty -= ny * d;
            tz -= nz * d;
            float len = MathF.Sqrt(tx * tx + ty * ty + tz * tz);
            if (len > 1e-20f)
            {
                tx /= len;
                ty /= len;
                tz /= len;
            }
            else
            {
                // With no usable uv gradient the x axis stands in, so the output tangent still has
                // length 1.
                tx = 1;
                ty = 0;
                tz = 0;
            }
            float cx = ny * tz - nz * ty, cy = nz * tx - nx * tz, cz = nx * ty - ny * tx;
            // The sign tells whether cross(normal, tangent) points against the summed bitangent,
            // as it does with mirrored uvs. A dot product of exactly 0 gives +1.
            float w = cx * bit[v * 3] + cy * bit[v * 3 + 1] + cz * bit[v * 3 + 2] < 0 ? -1f : 1f;
            result[v * 4] = tx;
            result[v * 4 + 1] = ty;
            result[v * 4 + 2] = tz;
            result[v * 4 + 3] = w;
        }
        return result;
    }
}
