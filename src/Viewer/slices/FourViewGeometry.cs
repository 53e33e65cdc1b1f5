using System.Numerics;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The pure geometry of the four-view layout: which slice orientation shows the transverse, coronal and
/// sagittal plane, where the target point's crosshair stands on each picture, and where the planes of the
/// other two views cross it (their reference lines). Places are (u, v) on the displayed picture, 0..1 from
/// its left and top, as <see cref="SliceGeometry.PatientToPicture"/> gives them.
/// </summary>
/// <remarks>
/// The three pictures cut the series along its own grid: the native slice keeps the slice t and spans
/// column and row, a column reformat keeps the column and spans row and t, a row reformat keeps the row and
/// spans column and t. So a view's plane crosses another view's picture along one of that picture's axes: a
/// reference line is always vertical or horizontal on the picture, also for an oblique series.
/// </remarks>
public static class FourViewGeometry
{
    /// <summary>The views in the grid's reading order (top left, top right, bottom left); the model takes the fourth place.</summary>
    public static readonly string[] ViewNames = ["transverse", "coronal", "sagittal"];

    /// <summary>
    /// The orientation (0 column reformat, 1 row reformat, 2 native) of the transverse, coronal and sagittal
    /// view: each orientation goes where its picture's normal points most (z transverse, y coronal, x
    /// sagittal). A series too oblique to tell the three apart keeps native, row and column reformat in turn.
    /// </summary>
    public static int[] Assign(SliceGeometry g)
    {
        var byCoordinate = new int[] { -1, -1, -1 };
        for (int axis = 0; axis < 3; axis++)
        {
            if (g.ViewPlane(axis, 0) is not var (n, _)) return [2, 1, 0];
            float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
            int c = ax >= ay && ax >= az ? 0 : ay >= az ? 1 : 2;
            if (byCoordinate[c] >= 0) return [2, 1, 0];
            byCoordinate[c] = axis;
        }
        return [byCoordinate[2], byCoordinate[1], byCoordinate[0]];
    }

    /// <summary>The line (slice, column or row line) of view <paramref name="axis"/> nearest to a patient point, within the series; null when the point cannot be placed.</summary>
    public static int? LineAt(SliceGeometry g, int axis, Vector3 patient)
    {
        if (g.PatientToPicture(axis, patient) is not { } p || !float.IsFinite(p.Line)) return null;
        return Math.Clamp((int)MathF.Round(p.Line), 0, g.LineCount(axis) - 1);
    }

    /// <summary>Whether a reference line runs down the picture (fixed u) rather than across it (fixed v).</summary>
    public static bool Vertical(int axis, int other) => (axis, other) is (2, 0) or (0, 1) or (1, 0);

    /// <summary>
    /// Where the plane of view <paramref name="other"/> at line <paramref name="otherLine"/> crosses the
    /// picture of view <paramref name="axis"/> at <paramref name="line"/>: the fixed place (u for a vertical
    /// line, v for a horizontal one). Null for the same view or when the series cannot place points.
    /// </summary>
    public static float? ReferencePlace(SliceGeometry g, int axis, int line, int other, int otherLine)
    {
        if (axis == other || axis is < 0 or > 2 || other is < 0 or > 2) return null;
        // The picture's centre moved along the other view's depth to its line: still on this picture (the
        // two views share the third grid direction), and on the other view's plane.
        if (g.PictureToPatient(axis, line, 0.5f, 0.5f) is not { } centre) return null;
        if (g.PatientToPicture(other, centre) is not { } there) return null;
        if (g.PictureToPatient(other, otherLine, there.U, there.V) is not { } onOther) return null;
        if (g.PatientToPicture(axis, onOther) is not { } back) return null;
        return Vertical(axis, other) ? back.U : back.V;
    }
}
