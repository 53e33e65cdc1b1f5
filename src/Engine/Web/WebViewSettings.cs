namespace Vantorelle.Engine;

/// <summary>
/// Per-world settings of the embedded web view: which backend to run (Chromium by default; tests
/// put their own) and which hosts besides loopback pages may reach.
/// </summary>
public sealed class WebViewSettings
{
    /// <summary>Makes the backend of a web view; null means the headless Chromium backend.</summary>
    public Func<IWebViewBackend>? BackendFactory { get; set; }
    /// <summary>Extra host names or addresses reachable besides loopback and the view's start URL host.</summary>
    public List<string> ExtraAllowedHosts { get; } = new();

    internal IWebViewBackend CreateBackend() => BackendFactory?.Invoke() ?? new ChromiumWebViewBackend();
}

/// <summary>Finds the Chromium executable: the VANTORELLE_CHROMIUM setting, then the PATH.</summary>
public static class ChromiumLocator
{
    public const string EnvironmentVariable = "VANTORELLE_CHROMIUM";
    public const string InstallHint =
        "Chromium is needed for the portal. Install it with `apt-get install chromium` (or set " + EnvironmentVariable +
        " to its path), or open a case directly: ./vantorelle open --base-url <address> --case <id> --token-file <file>";

    /// <summary>The executable to start, or null with the reason.</summary>
    public static string? Find(out string reason)
    {
        var configured = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) { reason = ""; return ResolveWrapper(configured); }
            reason = $"{EnvironmentVariable} names {configured}, which does not exist. {InstallHint}";
            return null;
        }
        foreach (var name in new[] { "chromium", "chromium-browser" })
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) { reason = ""; return ResolveWrapper(candidate); }
            }
        }
        reason = $"Chromium was not found on the PATH. {InstallHint}";
        return null;
    }

    /// <summary>
    /// Debian's "chromium" is a shell launcher that adds its own flags (extensions, profile
    /// locations); the browser binary beside it in /usr/lib is started directly instead.
    /// </summary>
    internal static string ResolveWrapper(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[2];
            if (f.Read(head) == 2 && head[0] == '#' && head[1] == '!')
            {
                foreach (var lib in new[] { "/usr/lib/chromium/chromium", "/usr/lib/chromium-browser/chromium-browser" })
                    if (File.Exists(lib)) return lib;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return path;
    }

    /// <summary>True when the process runs as root (Chromium's sandbox refuses to start then).</summary>
    public static bool RunningAsRoot
    {
        get
        {
            try { return geteuid() == 0; }
            catch (Exception) { return Environment.UserName == "root"; }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();
}
