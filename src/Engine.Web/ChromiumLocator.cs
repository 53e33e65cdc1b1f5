namespace Vantorelle.Engine.Web;

/// <summary>What the application tells the Chromium backend about itself (the engine holds none of it).</summary>
public sealed record ChromiumOptions
{
    /// <summary>Environment variable naming the browser executable, checked before the PATH; empty: none.</summary>
    public string ExecutableVariable { get; init; } = "";
    /// <summary>Ends every message that says the browser is missing or did not start: how to install it, or what else to do.</summary>
    public string InstallHint { get; init; } = "";
    /// <summary>Name of the page binding that takes message navigations (one the page's own scripts will not use).</summary>
    public string BindingName { get; init; } = "__webViewNavigate";
    /// <summary>Prefix of the temporary profile folders (one per run; stale ones are removed).</summary>
    public string ProfilePrefix { get; init; } = "webview-profile-";
}

/// <summary>Finds the Chromium executable: the application's environment variable (when it names one), then the PATH.</summary>
public static class ChromiumLocator
{
    /// <summary>The executable to start, or null with the reason (ending in the application's install hint).</summary>
    public static string? Find(ChromiumOptions options, out string reason)
    {
        var variable = options.ExecutableVariable;
        var configured = variable.Length > 0 ? Environment.GetEnvironmentVariable(variable) : null;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) { reason = ""; return ResolveWrapper(configured); }
            reason = $"{variable} names {configured}, which does not exist. {options.InstallHint}".TrimEnd();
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
        reason = $"Chromium was not found on the PATH. {options.InstallHint}".TrimEnd();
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
