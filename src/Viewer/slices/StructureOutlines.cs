using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vantorelle.Viewer.Geometry;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// One structure's surface as the outlines take it: its mesh in its own frame, the transform from that
/// frame to the model frame, and its colour. <paramref name="Vertices"/> and <paramref name="Triangles"/>
/// are the mesh's own arrays (the section index is kept per array, so a changed mesh must bring new ones).
/// </summary>
public sealed record OutlineSource(string Name, Vector3[] Vertices, int[] Triangles, Matrix4x4 ToModel, Color Color);

/// <summary>One piece of an outline: its points as places (u, v) on the displayed picture (0..1 from its left and top) and in patient mm.</summary>
public sealed record OutlineLine(Vector2[] Places, Vector3[] PatientMm, bool Closed);

/// <summary>Where one structure crosses the picture's plane.</summary>
public sealed record StructureOutline(string Name, Color Color, IReadOnlyList<OutlineLine> Lines);

/// <summary>
/// The sections of the structures' surfaces by the plane of a slice picture, exact on the meshes and
/// placed with the series' own geometry (no resampling of the pictures). The section index of each
/// structure is built for each plane direction the first time it is cut that way and kept while the
/// mesh lives; structures are cut in parallel.
/// </summary>
public sealed class StructureOutlines
{
    /// <summary>Slab thickness (mm) of the section indexes: thinner slabs mean fewer triangles looked at per cut.</summary>
    public float SlabMm { get; init; } = 0.5f;

    private readonly ConditionalWeakTable<Vector3[], Dictionary<(int, int, int), MeshSection>> _sections = new();

    /// <summary>
    /// The outlines on the picture of <paramref name="line"/> in view <paramref name="axis"/>, one per
    /// source that crosses the plane, in the sources' order. Empty when the series cannot place points.
    /// </summary>
    public List<StructureOutline> Cut(IReadOnlyList<OutlineSource> sources, SliceGeometry g, int axis, float line)
    {
        var result = new List<StructureOutline>();
        if (g.ViewPlane(axis, line) is not var (normal, d) || !g.TryPlace(axis, Vector3.Zero, out _)) return result;
        var found = new StructureOutline?[sources.Count];
        // The largest surfaces first, one at a time to each worker, so that no big one is left for last.
        var order = Enumerable.Range(0, sources.Count).OrderByDescending(i => sources[i].Triangles.Length).ToArray();
        Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), i => found[i] = CutOne(sources[i], g, axis, normal, d));
        foreach (var o in found)
            if (o is not null) result.Add(o);
        return result;
    }

    /// <summary>Builds the section indexes of every source for the view's plane direction now (for example while the view opens).</summary>
    public void Prepare(IReadOnlyList<OutlineSource> sources, SliceGeometry g, int axis)
    {
        if (g.ViewPlane(axis, 0) is not var (normal, d)) return;
        Parallel.For(0, sources.Count, i => _ = Section(sources[i], LocalPlane(sources[i], normal, d).Normal));
    }

    private StructureOutline? CutOne(OutlineSource s, SliceGeometry g, int axis, Vector3 normal, float d)
    {
        if (s.Triangles.Length < 3) return null;
        var (ln, ld) = LocalPlane(s, normal, d);
        if (!(ln.LengthSquared() > 0)) return null;
        var section = Section(s, ln);
        if (ld < section.MinD || ld > section.MaxD) return null;
        var lines = new List<OutlineLine>();
        foreach (var piece in section.Cut(ld))
        {
            var pts = piece.Points;
            var places = new Vector2[pts.Length];
            var patient = new Vector3[pts.Length];
            bool ok = true;
            for (int k = 0; k < pts.Length && ok; k++)
            {
                var p = SliceGeometry.ModelToPatient(Vector3.Transform(pts[k], s.ToModel));
                patient[k] = p;
                ok = g.TryPlace(axis, p, out places[k]);
            }
            if (ok) lines.Add(new OutlineLine(places, patient, piece.Closed));
        }
        return lines.Count > 0 ? new StructureOutline(s.Name, s.Color, lines) : null;
    }

    /// <summary>
    /// The plane n·x = d of patient space in the source's own frame, as a unit normal and offset: the
    /// patient normal mirrored into the model frame, then carried back through the source's transform.
    /// </summary>
    private static (Vector3 Normal, float D) LocalPlane(OutlineSource s, Vector3 patientNormal, float d)
    {
        var nm = SliceGeometry.PatientToModel(patientNormal);
        // x_model = x_local · A + t, so n·x_model = (A n)·x_local + n·t.
        var nl = Vector3.TransformNormal(nm, Matrix4x4.Transpose(s.ToModel));
        float dl = d - Vector3.Dot(nm, s.ToModel.Translation);
        float len = nl.Length();
        return len > 0 ? (nl / len, dl / len) : (Vector3.Zero, 0);
    }

    private MeshSection Section(OutlineSource s, Vector3 localNormal)
    {
        var key = ((int)MathF.Round(localNormal.X * 1e5f), (int)MathF.Round(localNormal.Y * 1e5f), (int)MathF.Round(localNormal.Z * 1e5f));
        var byNormal = _sections.GetValue(s.Vertices, _ => new Dictionary<(int, int, int), MeshSection>());
        lock (byNormal)
        {
            if (byNormal.TryGetValue(key, out var found)) return found;
        }
        var built = MeshSection.Build(s.Vertices, s.Triangles, localNormal, SlabMm);
        lock (byNormal)
        {
            if (byNormal.TryGetValue(key, out var found)) return found;
            byNormal[key] = built;
            return built;
        }
    }
}
