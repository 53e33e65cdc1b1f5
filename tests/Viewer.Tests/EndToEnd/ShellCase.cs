/*
 * Builds a synthetic case with known geometry, so that tests can work out where a tap should land.
 * Build fills a CT volume by testing voxel centres against three nested boxes, writes the same
 * boxes as STL meshes through Box, and passes both to CasePacker. Volume and meshes share the box
 * constants, so changing a box moves both together.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Dicom;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>
/// A generated case of three boxes in patient millimetres: a faint outer shell (15 %), inside it a
/// half-see-through cover (45 %) and an opaque core. From the viewer's first view (from the front,
/// anterior) a tap on the core's front face must land on that face, not on the shell or the cover.
/// </summary>
internal static class ShellCase
{
    public const string Id = "e2e-shell";
    public const string ShellName = "外壳", CoverName = "包膜", CoreName = "核心";

    /// <summary>
    /// The boxes must stay nested, core within cover within shell, because the voxel values are
    /// chosen on that assumption.
    /// </summary>
    public static readonly (Vector3 Min, Vector3 Max) Shell = (new(-90, -90, -70), new(90, 90, 70));
    public static readonly (Vector3 Min, Vector3 Max) Cover = (new(-50, -45, -40), new(50, 45, 40));
    public static readonly (Vector3 Min, Vector3 Max) Core = (new(-25, -30, -15), new(35, 30, 25));

    /// <summary>The core's front face (toward the viewer) lies at this patient y.</summary>
    public static float CoreFrontY => Core.Min.Y;

    /// <summary>
    /// The mesh files go to workDir, which is created if missing, and the packed case goes to
    /// casesDir.
    /// </summary>
    public static void Build(string casesDir, string workDir)
    {
        Directory.CreateDirectory(workDir);
        const int n = 48, slices = 30;
        const double step = 5, sliceStep = 6;
        // Centres the grid on the origin: x0 is -47 × 5 / 2 = -117.5 and z0 is -29 × 6 / 2 = -87,
        // so the shell fits inside with air around it. x0 serves for y too, as the slices are
        // square.
        double x0 = -(n - 1) * step / 2, z0 = -(slices - 1) * sliceStep / 2;
        var stored = new int[slices][];
        for (int k = 0; k < slices; k++)
        {
            stored[k] = new int[n * n];
            double z = z0 + k * sliceStep;
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    var p = new Vector3((float)(x0 + i * step), (float)(x0 + j * step), (float)z);
                    // Tested from the inside out: a point in the core also lies in the cover and
                    // the shell, so the innermost box has to win.
                    int hu = Inside(Core, p) ? 120 : Inside(Cover, p) ? 60 : Inside(Shell, p) ? 20 : -1000;
                    // Shifted by 1024 to undo the rescale intercept below: 120 is stored as 1144
                    // and air as 24. Rows follow one another, so j selects the row and i the
                    // column.
                    stored[k][j * n + i] = hu + 1024;
                }
        }
        var series = new CtSeries
        {
            Rows = n, Columns = n,
            RowCosines = [1, 0, 0], ColumnCosines = [0, 1, 0],
            PixelSpacing = [step, step],
            Positions = Enumerable.Range(0, slices).Select(k => new[] { x0, x0, z0 + k * sliceStep }).ToArray(),
            Stored = stored,
            RescaleSlope = 1, RescaleIntercept = -1024,
        };
        CasePacker.Pack(new PackOptions
        {
            Header = new CaseHeader(Id, "医院", "外壳病例", "患者", "ZY9"),
            Series = series,
            Structures =
            [
                new StructureInput { Name = ShellName, Color = "235 190 160", Opacity = 0.15, MeshFile = Box(workDir, "shell", Shell) },
                new StructureInput { Name = CoverName, Color = "120 160 240", Opacity = 0.45, MeshFile = Box(workDir, "cover", Cover) },
                new StructureInput { Name = CoreName, Color = "250 220 40", Opacity = 1, MeshFile = Box(workDir, "core", Core) },
            ],
            GenerateReport = false,
        }, casesDir);
    }

    /// <summary>
    /// Bounds are inclusive, so a voxel centre lying exactly on a face belongs to the box.
    /// </summary>
    private static bool Inside((Vector3 Min, Vector3 Max) b, Vector3 p) =>
        p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y && p.Z >= b.Min.Z && p.Z <= b.Max.Z;

    /// <summary>A closed box as an STL file, faces wound outward.</summary>
    private static string Box(string dir, string name, (Vector3 Min, Vector3 Max) b)
    {
        var sb = new StringBuilder("solid b\n");
        // Corners as 0 or 1 per axis, where 0 picks the box's minimum and 1 its maximum.
        int[][] c = [[0, 0, 0], [1, 0, 0], [1, 1, 0], [0, 1, 0], [0, 0, 1], [1, 0, 1], [1, 1, 1], [0, 1, 1]];
        // Twelve triangles, two per face, as corner indices. Their order sets the outward side: 0,
        // 2, 1 on the bottom face points towards negative z. The facet normals are written as
        // zero, so this order alone carries the orientation.
        int[] f = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7];
        for (int t = 0; t < f.Length; t += 3)
        {
            sb.Append(" facet normal 0 0 0\n  outer loop\n");
            for (int v = 0; v < 3; v++)
            {
                var q = c[f[t + v]];
                float x = q[0] == 0 ? b.Min.X : b.Max.X, y = q[1] == 0 ? b.Min.Y : b.Max.Y, z = q[2] == 0 ? b.Min.Z : b.Max.Z;
                // The invariant culture keeps a decimal point in the numbers whatever the
                // machine's language.
                sb.Append(CultureInfo.InvariantCulture, $"   vertex {x} {y} {z}\n");
            }
            sb.Append("  endloop\n endfacet\n");
        }
        sb.Append("endsolid b\n");
        string path = Path.Combine(dir, name + ".stl");
        File.WriteAllText(path, sb.ToString());
        return path;
    }
}
