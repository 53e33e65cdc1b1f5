using System.Security.Cryptography;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// A scratch file only this process can reach: created owner-only (0600) in the temporary folder
/// and unlinked at once on Unix (the open handle keeps it; nothing is left behind, not even after a
/// crash), delete-on-close elsewhere. Holds downloaded bodies and decrypted pixels while the viewer
/// needs them, so that they live in the page cache rather than in the process.
/// </summary>
public static class ScratchFile
{
    private static int _fallbackLogged;

    /// <summary>
    /// Opens a new scratch file in <paramref name="directory"/> (null: the system's temporary folder),
    /// or returns null when none can be made (the caller falls back to memory).
    /// </summary>
    public static FileStream? TryCreate(string? directory, string purpose)
    {
        string dir = directory ?? Path.GetTempPath();
        string path = Path.Combine(dir, $"vantorelle-{Environment.ProcessId}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12))}.tmp");
        try
        {
            if (OperatingSystem.IsWindows())
                return new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.ReadWrite,
                    Share = FileShare.None,
                    Options = FileOptions.DeleteOnClose,
                    BufferSize = 0,
                });
            // CreateNew is O_CREAT | O_EXCL: a name planted beforehand (a link) is refused, not followed.
            var stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
                BufferSize = 0,
            });
            try
            {
                File.Delete(path);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (Interlocked.Exchange(ref _fallbackLogged, 1) == 0)
                Debug.LogWarning($"no scratch file can be made in {dir} ({e.Message}): the {purpose} is held in memory");
            return null;
        }
    }
}
