using Vantorelle.CaseKit.Cases;

namespace Vantorelle.CaseKit.Demo;

/// <summary>
/// The lung segments of the large demo case: every lobe of the phantom split into its segments (18 in
/// all) as wedges around the lobe's centre in the sagittal plane, each with a label value of its own
/// from <see cref="FirstLabel"/> on.
/// </summary>
public static class LungSegments
{
    public const ushort FirstLabel = ThoraxLabels.Count;

    /// <summary>Lobe label, then the names of its segments in the order of their wedges (superior, anterior, inferior, posterior).</summary>
    private static readonly (ushort Lobe, string[] Names)[] Lobes =
    [
        (ThoraxLabels.RightUpper, ["右肺上叶尖段 S1", "右肺上叶前段 S3", "右肺上叶后段 S2"]),
        (ThoraxLabels.RightMiddle, ["右肺中叶外侧段 S4", "右肺中叶内侧段 S5"]),
        (ThoraxLabels.RightLower, ["右肺下叶背段 S6", "右肺下叶前基底段 S8", "右肺下叶内基底段 S7", "右肺下叶外基底段 S9", "右肺下叶后基底段 S10"]),
        (ThoraxLabels.LeftUpper, ["左肺上叶尖后段 S1+2", "左肺上叶前段 S3", "左肺上叶上舌段 S4", "左肺上叶下舌段 S5"]),
        (ThoraxLabels.LeftLower, ["左肺下叶背段 S6", "左肺下叶前内基底段 S7+8", "左肺下叶外基底段 S9", "左肺下叶后基底段 S10"]),
    ];

    /// <summary>Label value → segment name.</summary>
    public static IReadOnlyDictionary<int, string> Names { get; } = Build().ToDictionary(s => (int)s.Label, s => s.Name);

    /// <summary>The segment labels of one lobe.</summary>
    public static ushort[] Of(ushort lobe) => Build().Where(s => s.Lobe == lobe).Select(s => s.Label).ToArray();

    public static int Count => Names.Count;

    private static IEnumerable<(ushort Lobe, ushort Label, string Name)> Build()
    {
        ushort next = FirstLabel;
        foreach (var (lobe, names) in Lobes)
            foreach (var name in names)
                yield return (lobe, next++, name);
    }

    /// <summary>Relabels every lobe voxel of <paramref name="labels"/> with its segment's label.</summary>
    public static void Split(LabelVolume labels, Func<int, double> y, Func<int, double> z)
    {
        int nx = labels.Columns, ny = labels.Rows, nz = labels.Slices;
        long plane = (long)nx * ny;
        var data = labels.Labels;
        foreach (var (lobe, names) in Lobes)
        {
            // The lobe's centre in (y, z).
            double sy = 0, sz = 0;
            long count = 0;
            for (int k = 0; k < nz; k++)
                for (int j = 0; j < ny; j++)
                {
                    long row = k * plane + (long)j * nx;
                    for (int i = 0; i < nx; i++)
                        if (data[row + i] == lobe) { sy += y(j); sz += z(k); count++; }
                }
            if (count == 0) continue;
            double cy = sy / count, cz = sz / count;
            var segments = Of(lobe);
            int n = segments.Length;
            Parallel.For(0, nz, k =>
            {
                for (int j = 0; j < ny; j++)
                {
                    long row = k * plane + (long)j * nx;
                    // Wedges clockwise from straight up (superior), anterior (−y) next.
                    double angle = Math.Atan2(-(y(j) - cy), z(k) - cz);
                    if (angle < 0) angle += 2 * Math.PI;
                    ushort label = segments[Math.Min(n - 1, (int)(angle / (2 * Math.PI) * n))];
                    for (int i = 0; i < nx; i++)
                        if (data[row + i] == lobe) data[row + i] = label;
                }
            });
        }
    }
}
