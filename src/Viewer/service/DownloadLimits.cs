namespace Vantorelle.Viewer.Service;

/// <summary>
/// Largest body accepted for each kind of download, in bytes after any content decoding. Each is
/// far above what a real case holds (a case record of a few hundred structures is tens of kilobytes,
/// a structure's Draco mesh a few megabytes, a 50-page report tens of megabytes, a thin-slice
/// 512 × 512 series of 4,000 slices one gigabyte), so only a broken or hostile server reaches them.
/// The loaders copy these into their own fields, which a scene or a test may lower.
/// </summary>
public static class DownloadLimits
{
    public const long MiB = 1 << 20;
    public const long Record = 16 * MiB;
    public const long Structure = 256 * MiB;
    public const long Report = 256 * MiB;
    public const long SliceBundle = 1024 * MiB;
}
