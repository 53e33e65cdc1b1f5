namespace Vantorelle.CaseKit.Dicom;

/// <summary>
/// A CT series on one regular slice grid, slices ordered by their position along the slice normal
/// (ascending). Samples are kept as the files' stored values; <see cref="RescaleSlope"/> and
/// <see cref="RescaleIntercept"/> map them to Hounsfield units.
/// </summary>
public sealed class CtSeries
{
    public required int Rows { get; init; }
    public required int Columns { get; init; }
    /// <summary>Direction of increasing column index (first three values of Image Orientation).</summary>
    public required double[] RowCosines { get; init; }
    /// <summary>Direction of increasing row index (last three values of Image Orientation).</summary>
    public required double[] ColumnCosines { get; init; }
    /// <summary>Pixel Spacing as written in the files: spacing between rows, then between columns (mm).</summary>
    public required double[] PixelSpacing { get; init; }
    /// <summary>Image Position (Patient) of every slice, in slice order.</summary>
    public required double[][] Positions { get; init; }
    /// <summary>Stored values of every slice, row by row (index row × Columns + column).</summary>
    public required int[][] Stored { get; init; }
    public required double RescaleSlope { get; init; }
    public required double RescaleIntercept { get; init; }
    public double WindowCenter { get; init; } = 40;
    public double WindowWidth { get; init; } = 400;
    public int HighBit { get; init; } = 11;
    public string PatientPosition { get; init; } = "HFS";
    /// <summary>The file each slice came from (empty for generated series).</summary>
    public string[] SourceFiles { get; init; } = [];
    /// <summary>Modality (0008,0060) of the series, e.g. "CT" or "MR"; rescaled values are Hounsfield units only for CT.</summary>
    public string Modality { get; init; } = "CT";
    /// <summary>What reading the folder noticed: files skipped, files decompressed first, slices out of order.</summary>
    public IReadOnlyList<string> Notes { get; init; } = [];

    /// <summary>Whether the rescaled values are Hounsfield units.</summary>
    public bool IsCt => Modality == "CT";

    public int SliceCount => Positions.Length;

    public double[] Normal => Cross(RowCosines, ColumnCosines);

    /// <summary>Patient position (mm) of fractional voxel coordinates: column i, row j, slice k.</summary>
    public (double X, double Y, double Z) ToPatient(double i, double j, double k)
    {
        int k0 = Math.Clamp((int)Math.Floor(k), 0, SliceCount - 1);
        int k1 = Math.Min(k0 + 1, SliceCount - 1);
        double t = k - k0;
        double[] p0 = Positions[k0];
        double[] p1 = Positions[k1];
        if (k1 == k0 && SliceCount > 1)
        {
            // Beyond the last slice: extrapolate with the last spacing.
            p0 = Positions[SliceCount - 2];
            p1 = Positions[SliceCount - 1];
            t = k - (SliceCount - 2);
        }
        double colStep = PixelSpacing[1], rowStep = PixelSpacing[0];
        double x = p0[0] + (p1[0] - p0[0]) * t + i * colStep * RowCosines[0] + j * rowStep * ColumnCosines[0];
        double y = p0[1] + (p1[1] - p0[1]) * t + i * colStep * RowCosines[1] + j * rowStep * ColumnCosines[1];
        double z = p0[2] + (p1[2] - p0[2]) * t + i * colStep * RowCosines[2] + j * rowStep * ColumnCosines[2];
        return (x, y, z);
    }

    /// <summary>Volume of one voxel in mm³ (mean slice spacing).</summary>
    public double VoxelVolume
    {
        get
        {
            double[] n = Normal;
            double span = SliceCount > 1 ? Dot(Sub(Positions[^1], Positions[0]), n) / (SliceCount - 1) : 1;
            return Math.Abs(span) * PixelSpacing[0] * PixelSpacing[1];
        }
    }

    internal static double[] Cross(double[] a, double[] b) =>
        [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]];

    internal static double Dot(double[] a, double[] b) => a[0] * b[0] + a[1] * b[1] + a[2] * b[2];

    internal static double[] Sub(double[] a, double[] b) => [a[0] - b[0], a[1] - b[1], a[2] - b[2]];
}
