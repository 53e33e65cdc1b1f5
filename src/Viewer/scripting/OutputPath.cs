using System.Runtime.InteropServices;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// Whether a file the viewer is told to write (a screenshot, a state file) can be written, checked
/// before anything runs: its folder, or the nearest one of its folders that exists, must be a folder
/// that can be written into.
/// </summary>
public static partial class OutputPath
{
    /// <summary>Why <paramref name="path"/> cannot be written, or null when it looks writable (the write itself may still fail).</summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a file name";
        }
        if (Directory.Exists(full)) return "it is a folder";
        // The folders that do not exist yet are made at the write; the nearest one that exists must be a folder we may write in.
        var folder = Path.GetDirectoryName(full);
        while (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (File.Exists(folder)) return $"{folder} is a file, not a folder";
            folder = Path.GetDirectoryName(folder);
        }
        if (string.IsNullOrEmpty(folder)) return "none of its folders exists";
        if (!Writable(folder)) return $"the folder {folder} cannot be written";
        if (File.Exists(full) && !Writable(full)) return "the file cannot be written";
        return null;
    }

    private const int WriteOk = 2;

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    private static bool Writable(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        try { return Access(path, WriteOk) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }
}
