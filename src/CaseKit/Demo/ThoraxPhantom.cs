/*
 * Computes a chest CT from geometric shapes in millimetres, as two arrays with the same index: HU
 * values and tissue labels. Generate draws the patient's variation from the seed, fills the base
 * tissues, stamps tubes and the nodule over them, then blurs and adds noise to the HU values only.
 * Later steps decide by the labels already present what they may overwrite, so their order is part
 * of the result. Coordinates rise towards the patient's left (x), back (y) and head (z).
 * Afterwards the volume is handed out as a whole series, as single slices, or as bare geometry.
 */
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Dicom;

namespace Vantorelle.CaseKit.Demo;

/// <summary>Label values of the synthetic thorax.</summary>
public static class ThoraxLabels
{
    /// <summary>
    /// 0 is left for voxels outside the body. The values must stay without gaps from 1 to Count −
    /// 1, because they index the tables made by Allowed and are listed as ranges for skin and ribs.
    /// </summary>
    public const ushort Body = 1, RightUpper = 2, RightMiddle = 3, RightLower = 4, LeftUpper = 5, LeftLower = 6,
        Lesion = 7, Bone = 8, Myocardium = 9, Aorta = 10, PulmonaryArtery = 11, PulmonaryVein = 12,
        Trachea = 13, Bronchi = 14, HeartBlood = 15;
    /// <summary>
    /// Counts label 0 as well, so it is the highest label plus one. The lung segments start at this
    /// value, so a new tissue label moves their numbers up.
    /// </summary>
    public const int Count = 16;
}

/// <summary>Grid and patient variation of one synthetic thorax.</summary>
public sealed record PhantomSpec(int Size, int Slices, double Pixel, double SliceGap, int Seed)
{
    /// <summary>
    /// The presets cover about the same space, so the same shapes fit each: 512 × 0.7 and 128 × 2.8
    /// are both 358.4 mm across, and the height is 300 mm here against 320 mm in the small grid.
    /// </summary>
    public static PhantomSpec Full(int seed) => new(512, 240, 0.7, 1.25, seed);
    public static PhantomSpec Small(int seed) => new(128, 64, 2.8, 5.0, seed);
    /// <summary>The large case: the full grid at 0.5 mm slices (600 of them).</summary>
    public static PhantomSpec Large(int seed) => new(512, 600, 0.7, 0.5, seed);
}

/// <summary>
/// A deterministic synthetic chest CT with its label volume: body with fat and muscle layers, five
/// lung lobes separated by fissures, heart with contrast-filled chambers, aorta, pulmonary arteries and
/// veins, trachea and bronchi, spine, ribs and sternum, a lobulated nodule, and scanner noise.
/// </summary>
public sealed class ThoraxPhantom
{
    public PhantomSpec Spec { get; }
    /// <summary>Hounsfield units per voxel, index (k × rows + j) × columns + i.</summary>
    public short[] Hu { get; }
    /// <summary>
    /// Uses the same index order as Hu; the blur and the noise leave it unchanged, so labels keep
    /// sharp edges.
    /// </summary>
    public LabelVolume Labels { get; }
    /// <summary>The lobe that holds the nodule and its name.</summary>
    public ushort LesionLobe { get; }
    public string LesionName { get; }

    /// <summary>
    /// _n is both the column and the row count, as slices are square; _nz is the slice count.
    /// </summary>
    private readonly int _n, _nz;
    /// <summary>
    /// Position in millimetres of the centre of voxel (0, 0, 0).
    /// </summary>
    private readonly double _x0, _y0, _z0;
    /// <summary>
    /// Half axes of the body ellipse before it narrows at the shoulders, and the factor applied to
    /// x and y sizes but not to heights.
    /// </summary>
    private readonly double _bodyA, _bodyB, _scale;

    /// <summary>
    /// The draws from rng run in a fixed order: scale, two body axes, nodule site, radius, phase,
    /// heart shift. A new draw placed among them would change the later values for an existing
    /// seed; placed last, it would not.
    /// </summary>
    private ThoraxPhantom(PhantomSpec spec)
    {
        Spec = spec;
        _n = spec.Size;
        _nz = spec.Slices;
        // Centres the grid on x = 0: with 512 pixels of 0.7 mm the first centre lies at −178.85
        // and the last at +178.85.
        _x0 = -(_n - 1) / 2.0 * spec.Pixel;
        // The extra 10 mm moves the grid towards the back, which leaves more room behind the body,
        // where the couch is drawn.
        _y0 = -(_n - 1) / 2.0 * spec.Pixel + 10;
        _z0 = -(_nz - 1) / 2.0 * spec.SliceGap;
        var rng = new Random(spec.Seed);
        // Gives 0.92 to 1.08. The two body axes vary by a further 4 % and 5 % either way, so width
        // and depth are not strictly tied.
        _scale = 0.92 + 0.16 * rng.NextDouble();
        _bodyA = 160 * _scale * (0.96 + 0.08 * rng.NextDouble());
        _bodyB = 108 * _scale * (0.95 + 0.1 * rng.NextDouble());
        Hu = new short[(long)_n * _n * _nz];
        Labels = new LabelVolume(_n, _n, _nz);

        var lesionSites = new (ushort Lobe, string Name, double X, double Y, double Z)[]
        {
            (ThoraxLabels.RightUpper, "右肺上叶病灶", -78, -15, 70),
            (ThoraxLabels.LeftLower, "左肺下叶病灶", 80, 45, -45),
            (ThoraxLabels.RightLower, "右肺下叶病灶", -85, 40, -40),
            (ThoraxLabels.LeftUpper, "左肺上叶病灶", 75, -25, 55),
        };
        var site = lesionSites[rng.Next(lesionSites.Length)];
        LesionLobe = site.Lobe;
        LesionName = site.Name;
        // The site is scaled in x and y like the rest of the anatomy. The mean radius falls
        // between 8 and 14 mm, and the phase turns the bumps on the surface.
        _lesion = (site.X * _scale, site.Y * _scale, site.Z, 8 + 6 * rng.NextDouble(), rng.NextDouble() * Math.PI);
        _heartShift = (rng.NextDouble() - 0.5) * 10;
    }

    private readonly (double X, double Y, double Z, double R, double Phase) _lesion;
    private readonly double _heartShift;

    /// <summary>
    /// FillBase comes first because the stamps test the labels it sets. The nodule follows the
    /// tubes so that it can replace lung vessels and bronchi. The blur precedes the noise, as
    /// averaging nine voxels afterwards would cut the noise to about a third.
    /// </summary>
    public static ThoraxPhantom Generate(PhantomSpec spec)
    {
        var p = new ThoraxPhantom(spec);
        p.FillBase();
        p.StampTubes();
        p.StampLesion();
        p.PartialVolume();
        p.AddNoise();
        return p;
    }

    public double X(int i) => _x0 + i * Spec.Pixel;
    public double Y(int j) => _y0 + j * Spec.Pixel;
    public double Z(int k) => _z0 + k * Spec.SliceGap;

    /// <summary>The phantom as a CT series (stored value = HU + 1024, 12 bits).</summary>
    public CtSeries ToSeries()
    {
        // Holds the whole volume a second time as int arrays, one per slice; StoredSlice gives the
        // same values one slice at a time.
        int plane = _n * _n;
        var stored = new int[_nz][];
        Parallel.For(0, _nz, k =>
        {
            var s = new int[plane];
            for (int i = 0; i < plane; i++) s[i] = Stored(Hu[(long)k * plane + i]);
            stored[k] = s;
        });
        return Series(stored);
    }

    /// <summary>The series' geometry and scaling without samples (every slice empty).</summary>
    public CtSeries Geometry() => Series(Enumerable.Repeat(Array.Empty<int>(), _nz).ToArray());

    /// <summary>The stored values of slice <paramref name="k"/>, as <see cref="ToSeries"/> has them.</summary>
    public void StoredSlice(int k, Span<ushort> into)
    {
        // The target needs room for rows × columns values. The span offset is an int, so the
        // volume must stay below 2³¹ voxels; the large grid has 157,286,400.
        int plane = _n * _n;
        var hu = Hu.AsSpan((int)((long)k * plane), plane);
        for (int i = 0; i < plane; i++) into[i] = (ushort)Stored(hu[i]);
    }

    /// <summary>Row and slice coordinates (<see cref="Y"/>, <see cref="Z"/>) that do not keep the phantom alive.</summary>
    public (Func<int, double> Y, Func<int, double> Z) Axes()
    {
        // The lambdas capture these local copies. Using the fields or Spec in them would capture
        // the phantom itself, and with it the HU array.
        double y0 = _y0, z0 = _z0, pixel = Spec.Pixel, gap = Spec.SliceGap;
        return (j => y0 + j * pixel, k => z0 + k * gap);
    }

    /// <summary>
    /// Shifts HU into 12 bits: −1000 becomes 24, and −1024 and 3071 land on the limits 0 and 4095.
    /// AddNoise clamps to the same range.
    /// </summary>
    private static int Stored(short hu) => Math.Clamp(hu + 1024, 0, 4095);

    /// <summary>
    /// The scaling here must stay the inverse of Stored. Positions are the centres of each slice's
    /// first pixel and rise towards the head; ToArray computes them at once, so no pending query
    /// holds on to the phantom.
    /// </summary>
    private CtSeries Series(int[][] stored) => new()
    {
        Rows = _n, Columns = _n,
        RowCosines = [1, 0, 0], ColumnCosines = [0, 1, 0],
        PixelSpacing = [Spec.Pixel, Spec.Pixel],
        Positions = Enumerable.Range(0, _nz).Select(k => new[] { _x0, _y0, Z(k) }).ToArray(),
        Stored = stored,
        RescaleSlope = 1, RescaleIntercept = -1024,
        WindowCenter = -500, WindowWidth = 1500, HighBit = 11, PatientPosition = "HFS",
    };

    // ---- base tissues, evaluated per voxel ----

    private double BodyScaleAt(double z) => 1 - 0.18 * SmoothStep(95, 150, z);

    /// <summary>
    /// Rises from 0 at a to 1 at b with level ends, and needs a &lt; b. For the shoulders, z =
    /// 122.5 gives t = 0.5 and a result of 0.5, so the body shrinks to 0.91 of its size.
    /// </summary>
    private static double SmoothStep(double a, double b, double x)
    {
        double t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Decides each voxel by tests in rising priority: wall and soft tissue, lung, heart, bone,
    /// where a later hit replaces an earlier one. Each slice writes only its own stretch of both
    /// arrays, so the parallel loop needs no lock.
    /// </summary>
    private void FillBase()
    {
        int plane = _n * _n;
        Parallel.For(0, _nz, k =>
        {
            double z = Z(k);
            double bs = BodyScaleAt(z);
            double a = _bodyA * bs, b = _bodyB * bs;
            for (int j = 0; j < _n; j++)
            {
                double y = Y(j);
                for (int i = 0; i < _n; i++)
                {
                    double x = X(i);
                    long at = (long)k * plane + j * _n + i;
                    // 0 on the body's axis and 1 on the skin.
                    double q = Math.Sqrt(x * x / (a * a) + y * y / (b * b));
                    // No label is written out here, so these voxels stay 0, which later keeps
                    // tubes and nodule from growing out of the skin.
                    if (q >= 1)
                    {
                        // Air, and the scanner couch under the patient.
                        bool couch = y > b + 6 && y < b + 14 && Math.Abs(x) < 190;
                        Hu[at] = (short)(couch ? 180 : -1000);
                        continue;
                    }
                    ushort label = ThoraxLabels.Body;
                    // Approximate depth below the skin in millimetres, exact along the shorter
                    // axis. With b = 108, q = 0.9 gives 10.8 and so fat, q = 0.8 gives 21.6 and so
                    // muscle.
                    double depth = (1 - q) * Math.Min(a, b);
                    double hu = depth < 11 ? -95 : depth < 24 ? 48 : Abdomen(x, y, z);
                    // A result of 0 keeps the soft tissue chosen above. Lung gets denser towards
                    // the back: −885 HU up to y = −60, −860 at y = 20, −835 from y = 100.
                    if (Lobe(x, y, z) is var lobe and > 0) { label = lobe; hu = -860 + 25 * Math.Clamp((y - 20) / 80, -1, 1); }
                    double hx = (x - 18 - _heartShift) / (62 * _scale), hy = (y + 28) / (50 * _scale), hz = (z + 55) / 56;
                    double heart = hx * hx + hy * hy + hz * hz;
                    if (heart < 1)
                    {
                        // The same centre with half axes 11 mm shorter (56 becomes 45 in height);
                        // what lies between the two ellipsoids is the muscle wall.
                        double ix = (x - 18 - _heartShift) / (62 * _scale - 11), iy = (y + 28) / (50 * _scale - 11), iz = (z + 55) / 45;
                        bool chamber = ix * ix + iy * iy + iz * iz < 1;
                        label = chamber ? ThoraxLabels.HeartBlood : ThoraxLabels.Myocardium;
                        hu = chamber ? 230 : 55;
                    }
                    // Tested last so that spine and sternum win over lung and heart.
                    if (IsBone(x, y, z, a, b)) { label = ThoraxLabels.Bone; hu = 650; }
                    Hu[at] = (short)hu;
                    Labels.Labels[at] = label;
                }
            }
        });
    }

    /// <summary>Soft tissue inside the trunk wall: liver under the right dome, spleen and the stomach's air under the left, mediastinal fat above.</summary>
    private double Abdomen(double x, double y, double z)
    {
        // Three ellipsoids tested in turn, and the first hit wins where they overlap.
        double s = _scale;
        double lx = (x + 45 * s) / (95 * s), ly = (y - 5) / (85 * s), lz = (z + 150) / 62;
        if (lx * lx + ly * ly + lz * lz < 1) return 62;
        double px = (x - 95 * s) / (32 * s), py = (y - 45 * s) / (40 * s), pz = (z + 125) / 30;
        if (px * px + py * py + pz * pz < 1) return 48;
        double gx = (x - 55 * s) / (42 * s), gy = (y + 20 * s) / (38 * s), gz = (z + 128) / 26;
        // Fluid fills the part of the stomach more than 5.2 mm below its centre (0.2 × 26) or well
        // towards the back; the rest is air.
        if (gx * gx + gy * gy + gz * gz < 1) return gz < -0.2 || gy > 0.4 ? 25 : -1000;
        return z > -95 ? -70 : 35;
    }

    /// <summary>The lobe at a point, 0 outside the lungs.</summary>
    private ushort Lobe(double x, double y, double z)
    {
        // The lungs fill the rib cage (the body less its wall) except the mediastinum, widest at the
        // heart, and the paravertebral gutters; the apex is rounded, the bases sit on the diaphragm domes.
        const double apex = 128;
        if (z > apex) return 0;
        double bs = BodyScaleAt(z);
        double ca = _bodyA * bs - 24, cb = _bodyB * bs - 20, cy = 4;
        // Narrows the lung outline towards the apex: factor 1 up to z = 73, 0.5 at z = 114.25, 0
        // at z = 128.
        double g = Math.Min(1, Math.Sqrt((apex - z) / 55));
        double ex = x / ca, ey = (y - cy) / cb;
        if (ex * ex + ey * ey >= g * g) return 0;
        // −1 is the patient's right, +1 the left; the sides part at x = 10, not at the midline.
        int side = x < 10 ? -1 : 1;
        double domeX = (x - side * 72 * _scale) / (75 * _scale);
        // Lower limit of the lung, highest above the dome centre at x = ±72 × scale: −76 on the
        // right and −86 on the left for y ≥ 0. It sinks by 1 mm per 4 mm towards the front.
        double floor = -120 + (side < 0 ? 10 : 0) + 34 * Math.Max(0, 1 - domeX * domeX) - 0.25 * Math.Max(0, -y);
        if (z < floor) return 0;
        // Half width of the gap between the lungs, widest near z = −45 and towards the front. At z
        // = −45, y = 0 it is 18 + 34 × 0.5 = 35, so x from −27 to 43 is not lung.
        double halfWidth = 18 + 34 * Math.Exp(-Math.Pow((z + 45) / 48, 2)) * Math.Clamp((40 - y) / 80, 0, 1)
                           + 8 * Math.Clamp((-y - 20) / 60, 0, 1);
        if (Math.Abs(x - 8) < halfWidth) return 0;
        // The same spine centre as in IsBone, 38 mm inside the back; the two must move together,
        // or the lungs would run into the vertebrae.
        double vy = _bodyB * bs - 38;
        if (x * x + (y - vy) * (y - vy) < 34 * 34) return 0;

        // The oblique fissure, a plane that climbs towards the back: on the right it is at z = 6
        // for y = 4 and at z = 51 for y = 54. Lung below it is the lower lobe.
        double oblique = (side < 0 ? 6 : 12) + 0.9 * (y - cy);
        if (z < oblique) return side < 0 ? ThoraxLabels.RightLower : ThoraxLabels.LeftLower;
        if (side > 0) return ThoraxLabels.LeftUpper;
        // Only the right side gets here. At y = −40 the middle lobe spans z from −33.6, the
        // oblique fissure, to 20, the horizontal one.
        return z > 26 + 0.15 * y ? ThoraxLabels.RightUpper : ThoraxLabels.RightMiddle;
    }

    private bool IsBone(double x, double y, double z, double a, double b)
    {
        // Vertebral bodies with discs, and spinous processes.
        double vy = b - 38;
        // Height within a 25 mm repeat, brought into 0 to 25 for negative heights too. z = −3
        // gives 22, which is bone, and z = 2 gives 2, which is disc; each vertebra is thus 21 mm
        // high with a 4 mm gap.
        double disc = ((z + 1000) % 25 + 25) % 25;
        if (disc > 4 && x * x + (y - vy) * (y - vy) < 17 * 17) return true;
        if (disc > 6 && Math.Abs(x) < 5 && y > vy + 18 && y < vy + 36) return true;
        // Sternum: a flat bar behind the front wall, widest at the manubrium, rounded at both ends.
        if (z > -72 && z < 88)
        {
            double t = (z + 72) / 160, half = 11 + 7 * SmoothStep(0.75, 0.95, t);
            // Close to 1 along most of the bar and falling to 0 at both ends, which rounds them: 1
            // at t = 0.5, about 0.75 at t = 0.95.
            double ends = Math.Sqrt(Math.Max(0, 1 - Math.Pow(2 * t - 1, 8)));
            // The tiny addend avoids 0 / 0 at the tips, where the width reaches zero.
            double sx = x / (half * ends + 1e-9), sy = (y + b - 17) / 6.5;
            if (sx * sx + sy * sy < 1) return true;
        }
        return false;
    }

    // ---- tubes: vessels, airways, ribs ----

    private void StampTubes()
    {
        // Stamps in an order that matters, since each tube may replace only the labels in its
        // table. Points are scaled in x and y like the body, so the vessels follow the patient's
        // size.
        double s = _scale;
        (double, double, double) P(double x, double y, double z) => (x * s, y * s, z);
        // Other vessels and bone are missing here, so the aorta, stamped first, is not cut by the
        // arteries or veins that follow.
        var overBody = Allowed(ThoraxLabels.Body, ThoraxLabels.RightUpper, ThoraxLabels.RightMiddle, ThoraxLabels.RightLower,
            ThoraxLabels.LeftUpper, ThoraxLabels.LeftLower, ThoraxLabels.Myocardium, ThoraxLabels.HeartBlood);
        var inLungs = Allowed(ThoraxLabels.Body, ThoraxLabels.RightUpper, ThoraxLabels.RightMiddle, ThoraxLabels.RightLower,
            ThoraxLabels.LeftUpper, ThoraxLabels.LeftLower);

        // Aorta: root, ascending, arch, descending along the spine.
        Tube([P(12, -28, -25), P(14, -32, 40), P(8, -10, 80), P(22, 25, 72), P(26, 48, 35), P(22, 56, -40), P(18, 58, -150)],
            [13, 14, 13, 12, 11, 11, 11], ThoraxLabels.Aorta, 300, overBody);

        // Pulmonary arteries: trunk from the right ventricle, branches into every lobe.
        var pa = ThoraxLabels.PulmonaryArtery;
        Tube([P(-4, -52, -20), P(2, -30, 28), P(4, -12, 38)], [13, 13, 11], pa, 320, overBody);
        Tube([P(4, -12, 38), P(-36, -6, 38), P(-58, -2, 42)], [10, 9, 7], pa, 320, overBody);
        Tube([P(4, -12, 38), P(40, 2, 44), P(60, 6, 46)], [10, 9, 7], pa, 320, overBody);
        // Each branch starts where a wider one ends, so the tree stays connected, and tapers to 70
        // % of its starting radius. The narrower table keeps these branches out of the heart.
        foreach (var (from, to, r) in new[]
        {
            (P(-58, -2, 42), P(-78, -20, 88), 5.0), (P(-58, -2, 42), P(-92, 10, 78), 4.5), (P(-58, -2, 42), P(-88, -38, 12), 4.5),
            (P(-58, -2, 42), P(-76, 20, -10), 6.0), (P(-76, 20, -10), P(-92, 45, -70), 4.5), (P(-76, 20, -10), P(-70, -10, -80), 4.5),
            (P(60, 6, 46), P(80, -18, 90), 5.0), (P(60, 6, 46), P(92, 10, 62), 4.5), (P(60, 6, 46), P(86, -40, 20), 4.5),
            (P(60, 6, 46), P(78, 24, -8), 6.0), (P(78, 24, -8), P(92, 48, -72), 4.5), (P(78, 24, -8), P(74, -8, -82), 4.5),
        })
            Tube([from, to], [r, r * 0.7], pa, 320, inLungs);

        // Pulmonary veins into the left atrium.
        var pv = ThoraxLabels.PulmonaryVein;
        // Veins need the wider table because they run into the heart and must replace its labels
        // at the inner end.
        foreach (var (from, to, r) in new[]
        {
            (P(-80, 5, 40), P(-8, 8, -30), 7.0), (P(-82, 25, -45), P(-8, 10, -38), 7.0),
            (P(82, 12, 35), P(34, 8, -28), 7.0), (P(80, 30, -48), P(34, 10, -36), 7.0),
            (P(-80, 5, 40), P(-95, -15, 70), 4.0), (P(-82, 25, -45), P(-96, 0, -85), 4.0),
            (P(82, 12, 35), P(95, -8, 70), 4.0), (P(80, 30, -48), P(96, 5, -88), 4.0),
        })
            Tube([from, to], [r, r * 0.75], pv, 200, overBody);

        // Trachea, main and lobar bronchi (air lumen in a thin wall).
        var airway = Allowed(ThoraxLabels.Body, ThoraxLabels.RightUpper, ThoraxLabels.RightMiddle, ThoraxLabels.RightLower,
            ThoraxLabels.LeftUpper, ThoraxLabels.LeftLower, ThoraxLabels.Aorta, ThoraxLabels.PulmonaryArtery, ThoraxLabels.PulmonaryVein);
        // Airways may cut through vessels but not through heart or bone. The trachea is not in the
        // table either, so the bronchi stamped after it leave its label whole where they join.
        Tube([P(0, -22, 160), P(0, -14, 90), P(0, -8, 50)], [9.5, 9.5, 9], ThoraxLabels.Trachea, -1000, airway, wall: 2);
        foreach (var (from, to, r) in new[]
        {
            (P(0, -8, 50), P(-34, -4, 36), 7.0), (P(0, -8, 50), P(34, 0, 30), 6.5),
            (P(-34, -4, 36), P(-66, -10, 70), 4.5), (P(-34, -4, 36), P(-62, -22, 12), 4.0), (P(-34, -4, 36), P(-62, 18, -30), 5.0),
            (P(34, 0, 30), P(64, -8, 62), 4.5), (P(34, 0, 30), P(64, 20, -30), 5.0),
        })
            Tube([from, to], [r, r * 0.8], ThoraxLabels.Bronchi, -1000, airway, wall: 1.5);

        // Ribs: twelve pairs sloping down towards the front; drawn last so that bone wins.
        var anything = Allowed(Enumerable.Range(1, ThoraxLabels.Count - 1).Select(v => (ushort)v).ToArray());
        // Rib r starts from height 118 − 21 × r, so from 118 down to −113, and follows the body
        // outline 17 and 15 mm inside the skin.
        for (int r = 0; r < 12; r++)
        {
            double z0 = 118 - r * 21;
            double bs = BodyScaleAt(z0);
            double ra = _bodyA * bs - 17, rb = _bodyB * bs - 15;
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            {
                var pts = new List<(double, double, double)>();
                // The first seven ribs reach furthest round to the front; each later one ends 0.05
                // sooner, down to 0.61 for the last.
                double end = r < 7 ? 0.86 : 0.86 - 0.05 * (r - 6);
                for (int t = 0; t <= 14; t++)
                {
                    // Angle 0 points to the back and π to the front, in 15 points per rib. Height
                    // falls by 32 mm per half turn, which gives the slope.
                    double th = 0.16 * Math.PI + (end - 0.16) * Math.PI * t / 14;
                    pts.Add((side * ra * Math.Sin(th), rb * Math.Cos(th), z0 - 32 * (th / Math.PI)));
                }
                Tube(pts.ToArray(), Enumerable.Repeat(4.8, pts.Count).ToArray(), ThoraxLabels.Bone, 700, anything);
            }
        }
    }

    /// <summary>
    /// Lookup by label value; a label of Count or more, such as a lung segment, would be out of
    /// range.
    /// </summary>
    private static bool[] Allowed(params ushort[] labels)
    {
        var a = new bool[ThoraxLabels.Count];
        foreach (var l in labels) a[l] = true;
        return a;
    }

    /// <summary>Fills the voxels within a polyline tube of varying radius (only over the allowed labels).</summary>
    private void Tube((double X, double Y, double Z)[] pts, double[] radii, ushort label, double hu, bool[] allowed, double wall = 0)
    {
        int plane = _n * _n;
        // Needs one radius per point. Each pair of points makes a piece with round ends, so pieces
        // that share a point join without a gap.
        for (int s = 0; s + 1 < pts.Length; s++)
        {
            var (a, b) = (pts[s], pts[s + 1]);
            double ra = radii[s], rb = radii[s + 1], rmax = Math.Max(ra, rb);
            // The box around the piece is widened by the larger radius, rounded outwards and cut
            // to the grid, so tubes may run past the volume, as the trachea does at z = 160.
            int i0 = Math.Max(0, (int)Math.Floor((Math.Min(a.X, b.X) - rmax - _x0) / Spec.Pixel));
            int i1 = Math.Min(_n - 1, (int)Math.Ceiling((Math.Max(a.X, b.X) + rmax - _x0) / Spec.Pixel));
            int j0 = Math.Max(0, (int)Math.Floor((Math.Min(a.Y, b.Y) - rmax - _y0) / Spec.Pixel));
            int j1 = Math.Min(_n - 1, (int)Math.Ceiling((Math.Max(a.Y, b.Y) + rmax - _y0) / Spec.Pixel));
            int k0 = Math.Max(0, (int)Math.Floor((Math.Min(a.Z, b.Z) - rmax - _z0) / Spec.SliceGap));
            int k1 = Math.Min(_nz - 1, (int)Math.Ceiling((Math.Max(a.Z, b.Z) + rmax - _z0) / Spec.SliceGap));
            double dx = b.X - a.X, dy = b.Y - a.Y, dz = b.Z - a.Z, len2 = dx * dx + dy * dy + dz * dz;
            if (k0 > k1) continue;
            Parallel.For(k0, k1 + 1, k =>
            {
                double z = Z(k);
                for (int j = j0; j <= j1; j++)
                {
                    double y = Y(j);
                    for (int i = i0; i <= i1; i++)
                    {
                        double x = X(i);
                        // Nearest point on the axis as a fraction of its length, held to 0 to 1,
                        // which makes the round ends. A piece of zero length becomes a ball of
                        // radius ra.
                        double t = len2 > 0 ? Math.Clamp(((x - a.X) * dx + (y - a.Y) * dy + (z - a.Z) * dz) / len2, 0, 1) : 0;
                        double ex = x - a.X - t * dx, ey = y - a.Y - t * dy, ez = z - a.Z - t * dz;
                        double r = ra + (rb - ra) * t;
                        double d2 = ex * ex + ey * ey + ez * ez;
                        if (d2 > r * r) continue;
                        long at = (long)k * plane + j * _n + i;
                        ushort current = Labels.Labels[at];
                        // Label 0 is refused whatever the table says. Voxels that already have
                        // this label are written again, so where two pieces overlap the later one
                        // sets the HU value.
                        if (current != label && (current == 0 || !allowed[current])) continue;
                        Labels.Labels[at] = label;
                        // With a wall, only the HU value differs, not the label: radius 9.5 and
                        // wall 2 give air up to 7.5 mm from the axis and 30 HU beyond.
                        Hu[at] = (short)(wall > 0 && d2 > (r - wall) * (r - wall) ? 30 : hu);
                    }
                }
            });
        }
    }

    private void StampLesion()
    {
        var (lx, ly, lz, lr, phase) = _lesion;
        int plane = _n * _n;
        // The bumps reach at most 1.14 times the mean radius, so a box of 1.25 times holds the
        // whole nodule; a larger bump factor needs a larger box.
        double reach = lr * 1.25;
        int k0 = Math.Max(0, (int)((lz - reach - _z0) / Spec.SliceGap)), k1 = Math.Min(_nz - 1, (int)((lz + reach - _z0) / Spec.SliceGap) + 1);
        int i0 = Math.Max(0, (int)((lx - reach - _x0) / Spec.Pixel)), i1 = Math.Min(_n - 1, (int)((lx + reach - _x0) / Spec.Pixel) + 1);
        int j0 = Math.Max(0, (int)((ly - reach - _y0) / Spec.Pixel)), j1 = Math.Min(_n - 1, (int)((ly + reach - _y0) / Spec.Pixel) + 1);
        for (int k = k0; k <= k1; k++)
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    double dx = X(i) - lx, dy = Y(j) - ly, dz = Z(k) - lz;
                    double d = Math.Sqrt(dx * dx + dy * dy + dz * dz);
                    double th = Math.Atan2(dy, dx), ph = d > 0 ? Math.Acos(dz / d) : 0;
                    // The radius varies by up to 14 % with three bumps around the z axis, fading
                    // out at the poles and the equator. A mean radius of 10 gives 8.6 to 11.4 mm;
                    // at the centre, the test on d avoids dividing by zero.
                    double r = lr * (1 + 0.14 * Math.Sin(3 * th + phase) * Math.Sin(2 * ph));
                    if (d > r) continue;
                    long at = (long)k * plane + j * _n + i;
                    ushort current = Labels.Labels[at];
                    // The nodule may replace lung, soft tissue, lung vessels and airways, but
                    // stops at bone, heart, aorta and the skin.
                    if (current is ThoraxLabels.Bone or ThoraxLabels.Myocardium or ThoraxLabels.HeartBlood or ThoraxLabels.Aorta or 0) continue;
                    Labels.Labels[at] = ThoraxLabels.Lesion;
                    Hu[at] = 35;
                }
    }

    // ---- scanner: partial volume and noise ----

    /// <summary>A 3 × 3 in-plane average, the blur of the scanner's point spread at tissue edges.</summary>
    private void PartialVolume()
    {
        int n = _n;
        // Each worker has one scratch slice. The averages must read this untouched copy, because
        // writing back while reading would feed blurred neighbours into the next voxel.
        Parallel.For(0, _nz, () => new short[n * n], (k, _, src) =>
        {
            var dst = Hu.AsSpan(k * n * n, n * n);
            dst.CopyTo(src);
            for (int j = 1; j < n - 1; j++)
                for (int i = 1; i < n - 1; i++)
                {
                    // dj steps through the row before, the same row and the row after. Six voxels
                    // of −1000 and three of 35 sum to −5895 and give −655. The outermost rows and
                    // columns keep their values, as they lack neighbours.
                    int at = j * n + i, sum = 0;
                    for (int dj = -n; dj <= n; dj += n)
                        sum += src[at + dj - 1] + src[at + dj] + src[at + dj + 1];
                    dst[at] = (short)(sum / 9);
                }
            return src;
        }, _ => { });
    }

    private void AddNoise()
    {
        int plane = _n * _n;
        // Noise is computed from seed and voxel index, not from a shared generator, so the result
        // does not depend on how threads divide the slices.
        ulong seed = (ulong)Spec.Seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        Parallel.For(0, _nz, k =>
        {
            for (int p = 0; p < plane; p++)
            {
                long at = (long)k * plane + p;
                ulong h1 = Mix(seed ^ (ulong)at), h2 = Mix(h1 + 0x9E3779B97F4A7C15UL);
                // Turns the top 53 bits of each hash into fractions. The + 1 keeps u1 above 0,
                // where the logarithm would be infinite; the next line makes a normally
                // distributed value from the pair (Box–Muller).
                double u1 = ((h1 >> 11) + 1) * (1.0 / 9007199254740993.0), u2 = (h2 >> 11) * (1.0 / 9007199254740992.0);
                double g = Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
                // Air gets weaker noise than tissue, judged by the value after the blur.
                double sigma = Hu[at] < -900 ? 8 : 14;
                Hu[at] = (short)Math.Clamp(Math.Round(Hu[at] + sigma * g), -1024, 3071);
            }
        });
    }

    /// <summary>
    /// Scrambles 64 bits so that neighbouring voxel indexes give unrelated-looking values. The
    /// products are meant to wrap around, so this must not run in a checked context.
    /// </summary>
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
