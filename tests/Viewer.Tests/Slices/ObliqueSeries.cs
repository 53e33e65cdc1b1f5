using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Dicom;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>
/// A generated oblique, non-square CT series as real files have them: tilted row and column
/// directions, 0.8 mm columns × 0.9 mm rows, Image Positions rounded to 0.1 mm (so the steps vary),
/// and a ball in the middle packed as the case's one structure. Voxel places are computed here with
/// the DICOM formula, independently of the viewer.
/// </summary>
internal static class ObliqueSeries
{
    public const string CaseId = "e2e-oblique";
    public const int Rows = 48, Cols = 64, Count = 30;
    public const double RowSpacing = 0.9, ColSpacing = 0.8, NominalStep = 2.45;
    public static readonly double[] RowCos = Round(Unit([0.96, 0.28, 0.0]));
    public static readonly double[] ColCos = Round(Orthogonal([-0.27, 0.93, 0.25], RowCos));
    public static readonly double[] Normal = Cross(RowCos, ColCos);
    public static readonly double[] Origin = [-20.3, -35.7, 60.2];
    /// <summary>Image Position of every slice, rounded to 0.1 mm.</summary>
    public static readonly double[][] Positions = Enumerable.Range(0, Count)
        .Select(k => new[] { Math.Round(Origin[0] + k * NominalStep * Normal[0], 1), Math.Round(Origin[1] + k * NominalStep * Normal[1], 1), Math.Round(Origin[2] + k * NominalStep * Normal[2], 1) })
        .ToArray();
    /// <summary>The ball's centre: the middle of the volume.</summary>
    public static double[] BallCentre => ToPatient((Rows - 1) / 2.0, (Cols - 1) / 2.0, (Count - 1) / 2.0);
    public const double BallRadius = 12;

    public static CtSeries Series()
    {
        var stored = new int[Count][];
        var centre = BallCentre;
        for (int k = 0; k < Count; k++)
        {
            stored[k] = new int[Rows * Cols];
            for (int i = 0; i < Rows; i++)
                for (int j = 0; j < Cols; j++)
                {
                    var p = ToPatient(i, j, k);
                    double r = Math.Sqrt(Sq(p[0] - centre[0]) + Sq(p[1] - centre[1]) + Sq(p[2] - centre[2]));
                    // A ball of 200 HU in tissue of 40 HU with a gradient across the columns, air at the edges.
                    int hu = r <= BallRadius ? 200 : j is < 4 or >= Cols - 4 ? -1000 : 40 + 2 * (j - Cols / 2);
                    stored[k][i * Cols + j] = hu + 1024;
                }
        }
        return new CtSeries
        {
            Rows = Rows, Columns = Cols, RowCosines = RowCos, ColumnCosines = ColCos, PixelSpacing = [RowSpacing, ColSpacing],
            Positions = Positions, Stored = stored, RescaleSlope = 1, RescaleIntercept = -1024, WindowCenter = 40, WindowWidth = 400,
        };
    }

    /// <summary>Packs the series with the ball as a structure into <paramref name="casesDir"/>/<see cref="CaseId"/>.</summary>
    public static void Pack(string casesDir)
    {
        var series = Series();
        var labels = new LabelVolume(Cols, Rows, Count);
        var centre = BallCentre;
        for (int k = 0; k < Count; k++)
            for (int i = 0; i < Rows; i++)
                for (int j = 0; j < Cols; j++)
                {
                    var p = ToPatient(i, j, k);
                    if (Sq(p[0] - centre[0]) + Sq(p[1] - centre[1]) + Sq(p[2] - centre[2]) <= BallRadius * BallRadius) labels[j, i, k] = 1;
                }
        CasePacker.Pack(new PackOptions
        {
            Header = new CaseHeader(CaseId, "测试医院", "斜位序列", "测试", "T0001"),
            Series = series,
            Labels = labels,
            Structures = [new StructureInput { Name = "球", Color = "250 200 60", Opacity = 1, Labels = [1] }],
            Replace = true,
            MeshCellMm = 1.0,
            GenerateReport = true,
        }, casesDir);
    }

    /// <summary>Patient position of voxel (row i, column j) of slice k; between slices on the line joining their positions.</summary>
    public static double[] ToPatient(double i, double j, double k)
    {
        int k0 = Math.Clamp((int)Math.Floor(k), 0, Count - 2);
        double f = k - k0;
        var p = new double[3];
        for (int a = 0; a < 3; a++)
            p[a] = Positions[k0][a] + f * (Positions[k0 + 1][a] - Positions[k0][a]) + j * ColSpacing * RowCos[a] + i * RowSpacing * ColCos[a];
        return p;
    }

    /// <summary>Voxel (row i, column j, slice k, fractional) of a patient point: the inverse of <see cref="ToPatient"/>.</summary>
    public static (double I, double J, double K) ToVoxel(double[] p)
    {
        double Along(double[] q) => Dot(Sub(q, Positions[0]), Normal);
        double d = Along(p);
        int k0 = 0;
        while (k0 < Count - 2 && Along(Positions[k0 + 1]) <= d) k0++;
        double d0 = Along(Positions[k0]), d1 = Along(Positions[k0 + 1]);
        double k = k0 + (d - d0) / (d1 - d0);
        var slice = new double[3];
        for (int a = 0; a < 3; a++) slice[a] = Positions[k0][a] + (k - k0) * (Positions[k0 + 1][a] - Positions[k0][a]);
        var rel = Sub(p, slice);
        return (Dot(rel, ColCos) / RowSpacing, Dot(rel, RowCos) / ColSpacing, k);
    }

    /// <summary>Distance along the normal from slice 0 to fractional slice k, and the mean slice distance.</summary>
    public static double AlongAt(double k) => Dot(Sub(ToPatient(0, 0, k), Positions[0]), Normal);

    public static double MeanStep => Dot(Sub(Positions[^1], Positions[0]), Normal) / (Count - 1);

    private static double Sq(double v) => v * v;
    private static double Dot(double[] a, double[] b) => a[0] * b[0] + a[1] * b[1] + a[2] * b[2];
    private static double[] Sub(double[] a, double[] b) => [a[0] - b[0], a[1] - b[1], a[2] - b[2]];
    private static double[] Cross(double[] a, double[] b) => [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]];
    private static double[] Unit(double[] v) { double l = Math.Sqrt(Dot(v, v)); return [v[0] / l, v[1] / l, v[2] / l]; }
    private static double[] Orthogonal(double[] v, double[] to) { double d = Dot(v, to); return Unit([v[0] - d * to[0], v[1] - d * to[1], v[2] - d * to[2]]); }
    private static double[] Round(double[] v) => [Math.Round(v[0], 6), Math.Round(v[1], 6), Math.Round(v[2], 6)];
}
