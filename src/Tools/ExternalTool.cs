using System.ComponentModel;
using System.Diagnostics;

namespace Vantorelle.Tools;

/// <summary>How a tool is run: time limit, working folder, extra environment, and what to say when it is missing.</summary>
public sealed record ToolOptions
{
    /// <summary>After this long the tool (with its children) is killed and <see cref="TimeoutException"/> raised; null waits for ever.</summary>
    public TimeSpan? Timeout { get; init; }
    public string? WorkingDirectory { get; init; }
    public IReadOnlyDictionary<string, string>? Environment { get; init; }
    /// <summary>Added to the "not found" message, e.g. "install the Debian package \"draco\"".</summary>
    public string? InstallHint { get; init; }
}

/// <summary>What a finished tool left: exit code, both output streams and the wall time from start to exit.</summary>
public sealed record ToolResult(string Tool, IReadOnlyList<string> Arguments, int ExitCode, string StdOut, string StdErr, TimeSpan Elapsed)
{
    public bool Succeeded => ExitCode == 0;

    /// <summary>The command for messages (arguments quoted where needed; never run through a shell).</summary>
    public string CommandLine => ExternalTool.Describe(Tool, Arguments);

    /// <summary>This result, or <see cref="ToolFailedException"/> when the exit code is not 0.</summary>
    public ToolResult EnsureSuccess() => Succeeded ? this : throw new ToolFailedException(this);
}

/// <summary>The tool could not be started (not installed, not executable).</summary>
public sealed class ToolNotFoundException(string tool, string message, Exception inner) : InvalidOperationException(message, inner)
{
    public string Tool { get; } = tool;
}

/// <summary>The tool ran and ended with an exit code other than 0; the message carries its output.</summary>
public sealed class ToolFailedException(ToolResult result)
    : InvalidOperationException($"{result.CommandLine} failed with exit code {result.ExitCode}: {$"{result.StdErr.Trim()} {result.StdOut.Trim()}".Trim()}")
{
    public ToolResult Result { get; } = result;
}

/// <summary>
/// Runs external programs (reference encoders and decoders, peers of the benchmarks, test tools).
/// Arguments are always passed as a list straight to the program, never through a shell, so a
/// file name with spaces or quotes stays one argument and nothing in it is interpreted.
/// </summary>
public static class ExternalTool
{
    /// <summary>
    /// Runs <paramref name="tool"/> (a path, or a name looked up on PATH) to its end, capturing both
    /// output streams. Throws <see cref="ToolNotFoundException"/> when it cannot be started and
    /// <see cref="TimeoutException"/> when it outlives <see cref="ToolOptions.Timeout"/>; a non-zero
    /// exit code is returned, not thrown (see <see cref="ToolResult.EnsureSuccess"/>).
    /// </summary>
    public static ToolResult Run(string tool, IEnumerable<string> arguments, ToolOptions? options = null)
    {
        var args = arguments.ToArray();
        var psi = StartInfo(tool, args, options);
        var clock = Stopwatch.StartNew();
        using var p = StartProcess(psi, tool, options);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (options?.Timeout is { } limit)
        {
            if (!p.WaitForExit(limit))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit();
                throw new TimeoutException($"{Describe(tool, args)} did not finish within {limit.TotalSeconds:0.#} s");
            }
        }
        p.WaitForExit();
        clock.Stop();
        return new ToolResult(tool, args, p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult(), clock.Elapsed);
    }

    /// <summary><see cref="Run"/>, then <see cref="ToolResult.EnsureSuccess"/>.</summary>
    public static ToolResult RunChecked(string tool, IEnumerable<string> arguments, ToolOptions? options = null) =>
        Run(tool, arguments, options).EnsureSuccess();

    /// <summary>
    /// Starts a long-running program (a server) and returns it; each line it writes goes to
    /// <paramref name="onOutput"/> / <paramref name="onError"/> (dropped when null), so its pipes never fill.
    /// The caller owns the process: kill and dispose it when done.
    /// </summary>
    public static Process Start(string tool, IEnumerable<string> arguments, ToolOptions? options = null,
        Action<string>? onOutput = null, Action<string>? onError = null)
    {
        var psi = StartInfo(tool, arguments.ToArray(), options);
        var p = StartProcess(psi, tool, options);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) onOutput?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) onError?.Invoke(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The full path of an executable file called <paramref name="name"/> on PATH, or null.</summary>
    public static string? FindOnPath(string name) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A readable form of a command for messages.</summary>
    public static string Describe(string tool, IEnumerable<string> arguments) =>
        string.Join(' ', new[] { tool }.Concat(arguments).Select(Quote));

    private static string Quote(string a) =>
        a.Length > 0 && !a.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'' or '\\') ? a : "'" + a.Replace("'", "'\\''") + "'";

    private static ProcessStartInfo StartInfo(string tool, string[] args, ToolOptions? options)
    {
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (options?.WorkingDirectory is { } wd) psi.WorkingDirectory = wd;
        if (options?.Environment is { } env)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    private static Process StartProcess(ProcessStartInfo psi, string tool, ToolOptions? options)
    {
        try
        {
            return Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        }
        catch (Win32Exception e)
        {
            var hint = options?.InstallHint is { } h ? $"; {h}" : "";
            throw new ToolNotFoundException(tool, $"{tool} cannot be started ({e.Message}){hint}", e);
        }
    }
}
