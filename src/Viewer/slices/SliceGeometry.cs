using System.Numerics;
using Vantorelle.Viewer.Geometry;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The series geometry behind the slice view and its link to the model: picture sizes per
/// orientation, the slider ↔ slice rule, where each picture lies in patient space, and the two
/// mappings between a model point and a place on the picture.
/// </summary>
/// <remarks>
/// Orientations: 2 native slices of the series, 0 a reformat at a fixed pixel column (sagittal for
/// a transverse series), 1 a reformat at a fixed pixel row (coronal). Pixel positions (px, py) are
/// column and row on the plane of store entry 0, pixel centres at whole numbers; the depth t counts
/// store entries along the series, entry e at t = e and at its own Image Position (between two
/// entries on the line joining them). A place on the picture is (u, v), 0..1 from the left and from
/// the top of the picture as displayed (the image controls are turned so that the display follows
/// the radiological convention; the pictures themselves keep the store layout):
/// <list type="bullet">
/// <item>native: u = (px + ½) / cols, v = (py + ½) / rows;</item>
/// <item>column reformat at column k: u = (py + ½) / rows, v = ((n − ½) s − a(t)) / (n s);</item>
/// <item>row reformat at row i = rows − 1 − k: u = (px + ½) / cols, v as for the column reformat;</item>
/// </list>
/// where a(t) is the distance along the stack from entry 0 (mm) and s the mean slice distance: a
/// reformat is linear in millimetres, the last entry at the top, each entry's row where the entry
/// really lies. Both mappings use rows for rows and columns for columns, so they are exact inverses
/// of each other for any slice size; model → slice rounds only the slice shown to the nearest one.
/// </remarks>
public sealed class SliceGeometry
{
    public int Rows { get; }
    public int Cols { get; }
    /// <summary>Number of store entries.</summary>
    public int Count { get; }
    /// <summary>
    /// x: spacing between rows, y: spacing between columns, z: the mean slice distance along the
    /// normal, (last − first) / (n − 1), from the slices' own positions (mm).
    /// </summary>
    public Vector3 PixSpace { get; }
    public ImagePlaneHelper Plane { get; }
    /// <summary>The mean patient offset from one store entry to the next: (last − first) / (n − 1).</summary>
    public Vector3 Step { get; }
    /// <summary>Mean step measured along the slice normal (signed); 0 when every slice lies in one plane.</summary>
    public float StepAlongNormal { get; }
    /// <summary>Each store entry's own Image Position minus that of entry 0 (patient mm).</summary>
    public IReadOnlyList<Vector3> Offsets => _offsets;
    private readonly Vector3[] _offsets;
    /// <summary>Distance of each entry from entry 0 along the stack (mm, rising with the entry; made non-decreasing).</summary>
    private readonly float[] _along;
    private readonly float _stackSign;
    private readonly Vector3 _rowDir, _colDir, _normal;
    /// <summary>Entry 0's Image Position and the cosines as the plane helper takes them (not normalised).</summary>
    private readonly Vector3 _origin, _rowCos, _colCos;

    /// <param name="rowSpacing">Pixel Spacing value 0: the distance between rows.</param>
    /// <param name="colSpacing">Pixel Spacing value 1: the distance between columns.</param>
    /// <param name="offsets">Image Position of every store entry minus that of entry 0, in store order (at least one).</param>
    public SliceGeometry(int rows, int cols, float rowSpacing, float colSpacing, ImagePlaneHelper plane, IReadOnlyList<Vector3> offsets)
    {
        if (offsets.Count == 0) throw new ArgumentException("a series needs at least one slice", nameof(offsets));
        Rows = rows;
        Cols = cols;
        Count = offsets.Count;
        Plane = plane;
        _offsets = offsets.ToArray();
        _rowDir = Unit(plane.ImageRowOrientationPatientVector);
        _colDir = Unit(plane.ImageColumnOrientationPatientVector);
        CanConvert = plane.IsValid;
        _normal = CanConvert ? Unit(plane.ImageNormalPatient) : Vector3.Zero;
        var o = plane.ImagePositionPatientVector;
        _origin = new Vector3(o.X, o.Y, o.Z);
        var rc = plane.ImageRowOrientationPatientVector;
        var cc = plane.ImageColumnOrientationPatientVector;
        _rowCos = new Vector3(rc.X, rc.Y, rc.Z);
        _colCos = new Vector3(cc.X, cc.Y, cc.Z);
        int n = Count;
        Step = n > 1 ? (_offsets[n - 1] - _offsets[0]) / (n - 1) : Vector3.Zero;
        StepAlongNormal = Vector3.Dot(Step, _normal);
        _stackSign = StepAlongNormal < 0 ? -1 : 1;
        _along = new float[n];
        for (int e = 0; e < n; e++)
        {
            float a = _stackSign * Vector3.Dot(_offsets[e], _normal);
            // A series whose slices step back somewhere keeps its order; the depth scale stays monotonic.
            _along[e] = e > 0 ? MathF.Max(a, _along[e - 1]) : a;
        }
        PixSpace = new Vector3(rowSpacing, colSpacing, MathF.Abs(StepAlongNormal));
    }

    /// <summary>A series of evenly spaced slices: entry e at e × <paramref name="step"/>.</summary>
    public static SliceGeometry Even(int rows, int cols, int count, float rowSpacing, float colSpacing, ImagePlaneHelper plane, Vector3 step) =>
        new(rows, cols, rowSpacing, colSpacing, plane, Enumerable.Range(0, count).Select(e => e * step).ToArray());

    private static Vector3 Unit(Vector3D v)
    {
        var w = new Vector3(v.X, v.Y, v.Z);
        float l = w.Length();
        return l > 0 ? w / l : Vector3.Zero;
    }

    // ---- depth along the series ----

    /// <summary>
    /// Patient offset from entry 0 at fractional entry <paramref name="t"/>: each entry at its own
    /// position, between two entries on the line joining them, beyond the ends by the mean step.
    /// </summary>
    public Vector3 OffsetAt(float t)
    {
        int n = Count;
        if (n == 1) return _offsets[0];
        if (t <= 0) return _offsets[0] + t * Step;
        if (t >= n - 1) return _offsets[n - 1] + (t - (n - 1)) * Step;
        int e = (int)t;
        float f = t - e;
        return f == 0 ? _offsets[e] : Vector3.Lerp(_offsets[e], _offsets[e + 1], f);
    }

    /// <summary>Distance (mm) along the stack from entry 0 to fractional entry <paramref name="t"/>.</summary>
    public float AlongAt(float t)
    {
        int n = Count;
        float s = PixSpace.Z;
        if (n == 1) return t * s;
        if (t <= 0) return t * s;
        if (t >= n - 1) return _along[n - 1] + (t - (n - 1)) * s;
        int e = (int)t;
        float f = t - e;
        return _along[e] + f * (_along[e + 1] - _along[e]);
    }

    /// <summary>The fractional entry at distance <paramref name="along"/> (mm) along the stack; the inverse of <see cref="AlongAt"/>.</summary>
    public float EntryAt(float along)
    {
        int n = Count;
        float s = PixSpace.Z;
        if (!(s > 0)) return 0;
        if (along <= 0) return along / s;
        if (along >= _along[n - 1]) return n - 1 + (along - _along[n - 1]) / s;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_along[mid] <= along) lo = mid; else hi = mid;
        }
        float gap = _along[hi] - _along[lo];
        return gap > 0 ? lo + (along - _along[lo]) / gap : lo;
    }

    /// <summary>
    /// Place v (0 top … 1 bottom) on a reformat of fractional entry <paramref name="t"/>: the
    /// picture spans the series' real extent plus half a mean slice distance beyond each end,
    /// the last entry at the top.
    /// </summary>
    public float ReformatV(float t)
    {
        float s = PixSpace.Z;
        if (!(s > 0)) return 0.5f;
        return ((Count - 0.5f) * s - AlongAt(t)) / (Count * s);
    }

    /// <summary>The fractional entry at place v of a reformat (the inverse of <see cref="ReformatV"/>).</summary>
    public float ReformatEntry(float v) => EntryAt((Count - 0.5f - v * Count) * PixSpace.Z);

    /// <summary>
    /// The store entry drawn in each row of a reformat <paramref name="height"/> rows high, top row
    /// first: the entry nearest to the row's centre.
    /// </summary>
    public int[] ReformatRows(int height)
    {
        var rows = new int[Math.Max(0, height)];
        for (int y = 0; y < rows.Length; y++)
            rows[y] = Math.Clamp((int)MathF.Round(ReformatEntry((y + 0.5f) / height)), 0, Count - 1);
        return rows;
    }

    /// <summary>True when the plane helper can convert (orientation and in-plane spacing present).</summary>
    public bool CanConvert { get; }

    /// <summary>
    /// Height of a reformat: n × slice distance / in-plane spacing, the ratio in single precision,
    /// the quotient rounded in double precision with ties to even. 0 when the distance or the
    /// spacing is 0 (or the result is not a usable size).
    /// </summary>
    public static int ReformatHeight(int count, float inPlane, float sliceDistance)
    {
        if (!(sliceDistance > 0) || !(inPlane > 0) || count <= 0) return 0;
        float ratio = inPlane / sliceDistance;
        double h = Math.Round(count / (double)ratio, MidpointRounding.ToEven);
        return h is >= 1 and <= 16384 ? (int)h : 0;
    }

    public int SagittalHeight => ReformatHeight(Count, PixSpace.X, PixSpace.Z);
    public int CoronalHeight => ReformatHeight(Count, PixSpace.Y, PixSpace.Z);

    /// <summary>Whether the orientation can be shown: native always, reformats only with a usable height.</summary>
    public bool CanShow(int axis) => axis switch
    {
        0 => SagittalHeight > 0,
        1 => CoronalHeight > 0,
        _ => true,
    };

    /// <summary>The picture's texture size (width × height) in the store layout.</summary>
    public (int Width, int Height) TextureSize(int axis) => axis switch
    {
        0 => (Rows, SagittalHeight),
        1 => (Cols, CoronalHeight),
        _ => (Rows, Cols),
    };

    /// <summary>The picture's size as displayed (width × height, in picture pixels).</summary>
    public (int Width, int Height) DisplaySize(int axis) => axis switch
    {
        0 => (Rows, SagittalHeight),
        1 => (Cols, CoronalHeight),
        _ => (Cols, Rows),
    };

    /// <summary>
    /// The picture's size in patient millimetres as displayed (width × height): native columns ×
    /// column spacing by rows × row spacing; a reformat's width by the series' extent, n × the mean
    /// slice distance. The layout draws this shape, so one screen pixel covers the same millimetres
    /// across and down.
    /// </summary>
    public (float Width, float Height) DisplayMm(int axis) => axis switch
    {
        0 => (Rows * PixSpace.X, Count * PixSpace.Z),
        1 => (Cols * PixSpace.Y, Count * PixSpace.Z),
        _ => (Cols * PixSpace.Y, Rows * PixSpace.X),
    };

    /// <summary>Height over width of the displayed picture in millimetres (0 when it has no size).</summary>
    public float DisplayAspect(int axis)
    {
        var (w, h) = DisplayMm(axis);
        return w > 0 && h > 0 ? h / w : 0;
    }

    /// <summary>Number of slider positions: columns, rows or store entries.</summary>
    public int LineCount(int axis) => axis switch { 0 => Cols, 1 => Rows, _ => Count };

    /// <summary>The slice (or line) a slider value selects: ⌊s × count⌋, the last for s = 1.</summary>
    public static int IndexFor(float s, int count)
    {
        if (count <= 0) return 0;
        int k = (int)(s * count);
        return Math.Clamp(k, 0, count - 1);
    }

    /// <summary>The slider value that selects an index: the middle of its range.</summary>
    public static float ValueFor(int index, int count) => count <= 0 ? 0 : (index + 0.5f) / count;

    // ---- places in patient space ----

    /// <summary>A point of the model frame as patient millimetres (the model is the patient mirrored in x).</summary>
    public static Vector3 ModelToPatient(Vector3 m) => new(-m.X, m.Y, m.Z);
    /// <summary>A point in patient millimetres as a point of the model frame.</summary>
    public static Vector3 PatientToModel(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>Patient position of pixel (px, py) at depth t; null when the plane cannot convert.</summary>
    public Vector3? PixelToPatient(float px, float py, float t)
    {
        var p = Plane.ConvertToPatient(new PointF(px, py));
        if (p is null) return null;
        return new Vector3(p.X, p.Y, p.Z) + OffsetAt(t);
    }

    /// <summary>Pixel position and depth of a patient point; null when the plane cannot convert.</summary>
    public (float Px, float Py, float? T)? PatientToPixel(Vector3 patient)
    {
        if (!CanConvert) return null;
        var origin = Plane.ImagePositionPatientVector;
        var rel = patient - new Vector3(origin.X, origin.Y, origin.Z);
        // The depth picks the slices the point lies between; their own positions place it in-plane.
        float? t = StepAlongNormal != 0 ? EntryAt(_stackSign * Vector3.Dot(rel, _normal)) : null;
        var q = patient - (t is { } e ? OffsetAt(e) : Vector3.Zero);
        var mm = Plane.ConvertToImagePlane(new Vector3D(q.X, q.Y, q.Z));
        var pix = mm is null ? null : Plane.ConvertToImage(new PointF(mm.X, mm.Y));
        if (pix is not { } px) return null;
        return (px.X, px.Y, t);
    }

    // ---- patient mm ↔ picture, per view (pure; no rounding) ----

    /// <summary>
    /// Where a patient point lies for the view <paramref name="axis"/>: its place (u, v) on the
    /// picture as displayed and its line — the fractional slice (native), column (column reformat) or
    /// row line (row reformat) whose picture holds it. Null when the plane cannot convert or, for a
    /// reformat or the native depth, without a slice distance.
    /// </summary>
    public PicturePoint? PatientToPicture(int axis, Vector3 patient)
    {
        if (PatientToPixel(patient) is not var (px, py, t) || t is not { } d) return null;
        return axis switch
        {
            0 => new PicturePoint((py + 0.5f) / Rows, ReformatV(d), px),
            1 => new PicturePoint((px + 0.5f) / Cols, ReformatV(d), Rows - 1 - py),
            2 => new PicturePoint((px + 0.5f) / Cols, (py + 0.5f) / Rows, d),
            _ => null,
        };
    }

    /// <summary>The patient point at place (u, v) of the picture of fractional line <paramref name="line"/> (the inverse of <see cref="PatientToPicture"/>).</summary>
    public Vector3? PictureToPatient(int axis, float line, float u, float v) => axis switch
    {
        0 => PixelToPatient(line, u * Rows - 0.5f, ReformatEntry(v)),
        1 => PixelToPatient(u * Cols - 0.5f, Rows - 1 - line, ReformatEntry(v)),
        2 => PixelToPatient(u * Cols - 0.5f, v * Rows - 0.5f, line),
        _ => null,
    };

    /// <summary>
    /// <see cref="PatientToPicture"/> without the line and without allocating, for many points at a time:
    /// the place (u, v) of a patient point on the picture of view <paramref name="axis"/>.
    /// </summary>
    public bool TryPlace(int axis, Vector3 patient, out Vector2 uv)
    {
        uv = default;
        if (!CanConvert || StepAlongNormal == 0 || axis is < 0 or > 2) return false;
        float t = EntryAt(_stackSign * Vector3.Dot(patient - _origin, _normal));
        var q = patient - OffsetAt(t) - _origin;
        float px = Vector3.Dot(q, _rowCos) / PixSpace.Y, py = Vector3.Dot(q, _colCos) / PixSpace.X;
        uv = axis switch
        {
            0 => new Vector2((py + 0.5f) / Rows, ReformatV(t)),
            1 => new Vector2((px + 0.5f) / Cols, ReformatV(t)),
            _ => new Vector2((px + 0.5f) / Cols, (py + 0.5f) / Rows),
        };
        return true;
    }

    /// <summary>
    /// The plane in patient space that the picture of <paramref name="line"/> shows: unit normal n and
    /// n·x = d. Native slices lie in their own plane; a column (row) reformat is the plane through its
    /// column (row) of entry 0 spanned by the image's other direction and the mean step between slices.
    /// Null when the plane cannot convert or the directions give no plane.
    /// </summary>
    public (Vector3 Normal, float D)? ViewPlane(int axis, float line)
    {
        var stack = Step.LengthSquared() > 0 ? Vector3.Normalize(Step) : _normal;
        var (n, p) = axis switch
        {
            0 => (Vector3.Cross(_colDir, stack), PixelToPatient(line, 0, 0)),
            1 => (Vector3.Cross(_rowDir, stack), PixelToPatient(0, Rows - 1 - line, 0)),
            2 => (_normal, PixelToPatient(0, 0, line)),
            _ => (Vector3.Zero, null),
        };
        if (p is not { } q || !(n.LengthSquared() > 1e-12f)) return null;
        n = Vector3.Normalize(n);
        return (n, Vector3.Dot(n, q));
    }

    /// <summary>
    /// Model → slice: the index to show for the orientation and the place (u, v) on its picture.
    /// Without a slice distance the depth is unknown and <paramref name="currentIndex"/> stays.
    /// </summary>
    public SlicePlace? ToSlice(Vector3 model, int axis, int currentIndex)
    {
        if (PatientToPixel(ModelToPatient(model)) is not var (px, py, t)) return null;
        int index;
        float u, v;
        float depthV = t is { } d ? ReformatV(d) : 0.5f;
        switch (axis)
        {
            case 0:
                index = Math.Clamp((int)MathF.Round(px), 0, Cols - 1);
                u = (py + 0.5f) / Rows;
                v = depthV;
                break;
            case 1:
                index = Rows - 1 - Math.Clamp((int)MathF.Round(py), 0, Rows - 1);
                u = (px + 0.5f) / Cols;
                v = depthV;
                break;
            default:
                index = t is { } e ? Math.Clamp((int)MathF.Round(e), 0, Count - 1) : Math.Clamp(currentIndex, 0, Count - 1);
                u = (px + 0.5f) / Cols;
                v = (py + 0.5f) / Rows;
                break;
        }
        int lines = LineCount(axis);
        return new SlicePlace(index, ValueFor(index, lines), u, v);
    }

    /// <summary>Slice → model: the model point at place (u, v) of the picture showing <paramref name="index"/>.</summary>
    public Vector3? ToModel(int axis, int index, float u, float v) =>
        PictureToPatient(axis, index, u, v) is { } p ? PatientToModel(p) : null;

    /// <summary>
    /// Where the picture showing <paramref name="index"/> lies along its axis, in model units: the
    /// model z of the slice (native), model y of the row, model x of the column — taken at the
    /// middle of the picture, so a tilted series is cut where its middle is.
    /// </summary>
    public float? PlanePosition(int axis, int index)
    {
        float midCol = (Cols - 1) / 2f, midRow = (Rows - 1) / 2f, midT = (Count - 1) / 2f;
        Vector3? p = axis switch
        {
            0 => PixelToPatient(index, midRow, midT),
            1 => PixelToPatient(midCol, Rows - 1 - index, midT),
            2 => PixelToPatient(midCol, midRow, index),
            _ => null,
        };
        if (p is not { } q) return null;
        var m = PatientToModel(q);
        return axis switch { 0 => m.X, 1 => m.Y, _ => m.Z };
    }

    /// <summary>
    /// The patient coordinate that the picture showing <paramref name="index"/> fixes: the
    /// coordinate letter ('X', 'Y' or 'Z') nearest to the picture's normal and its value (mm) at
    /// the picture's middle. Native transverse slices give their z, column reformats x, row reformats y.
    /// </summary>
    public (char Coordinate, float Millimetres)? SlicePosition(int axis, int index)
    {
        float midCol = (Cols - 1) / 2f, midRow = (Rows - 1) / 2f, midT = (Count - 1) / 2f;
        var (p, normal) = axis switch
        {
            0 => (PixelToPatient(index, midRow, midT), _rowDir),
            1 => (PixelToPatient(midCol, Rows - 1 - index, midT), _colDir),
            _ => (PixelToPatient(midCol, midRow, index), _normal),
        };
        if (p is not { } q) return null;
        float ax = MathF.Abs(normal.X), ay = MathF.Abs(normal.Y), az = MathF.Abs(normal.Z);
        if (ax >= ay && ax >= az) return ('X', q.X);
        if (ay >= az) return ('Y', q.Y);
        return ('Z', q.Z);
    }

    /// <summary>Patient directions of the displayed picture's rightward and downward axes.</summary>
    public (Vector3 Right, Vector3 Down) DisplayAxes(int axis)
    {
        var stack = Step.LengthSquared() > 0 ? Vector3.Normalize(Step) : _normal;
        return axis switch
        {
            0 => (_colDir, -stack),
            1 => (_rowDir, -stack),
            _ => (_rowDir, _colDir),
        };
    }

    /// <summary>The four edge letters (left, right, top, bottom) of the displayed picture.</summary>
    public (string Left, string Right, string Top, string Bottom) EdgeLetters(int axis)
    {
        var (r, d) = DisplayAxes(axis);
        return (Letters(-r), Letters(r), Letters(-d), Letters(d));
    }

    /// <summary>
    /// Patient direction letters (R/L, A/P, S/I) of a direction: the strongest component first,
    /// then any other at least half as strong (an oblique direction reads e.g. "LA").
    /// </summary>
    public static string Letters(Vector3 dir)
    {
        var parts = new (float Mag, char Letter)[]
        {
            (MathF.Abs(dir.X), dir.X > 0 ? 'L' : 'R'),
            (MathF.Abs(dir.Y), dir.Y > 0 ? 'P' : 'A'),
            (MathF.Abs(dir.Z), dir.Z > 0 ? 'S' : 'I'),
        };
        float max = parts.Max(p => p.Mag);
        if (!(max > 0)) return "";
        return new string(parts.Where(p => p.Mag >= 0.5f * max).OrderByDescending(p => p.Mag).Take(2).Select(p => p.Letter).ToArray());
    }

    /// <summary>
    /// Layout rule: the picture fills the panel height when that fits beside the slider, else the
    /// width left of the slider. Returns the displayed size in canvas units.
    /// </summary>
    public static (float Width, float Height) Fit(float aspect, float screenWidth, float panelHeight, float sliderWidth)
    {
        if (!(aspect > 0) || float.IsInfinity(aspect)) return (0, 0);
        if (screenWidth > panelHeight / aspect + sliderWidth) return (panelHeight / aspect, panelHeight);
        float w = MathF.Max(0, screenWidth - sliderWidth);
        return (w, aspect * w);
    }
}

/// <summary>A patient point seen in one view: (u, v) on the displayed picture (0..1 from its left and top) and the fractional line whose picture holds it.</summary>
public readonly record struct PicturePoint(float U, float V, float Line);

/// <summary>A place on the slice view: the index shown, the slider value that selects it, and (u, v) on the picture.</summary>
public readonly record struct SlicePlace(int Index, float SliderValue, float U, float V);
