using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vantorelle.Engine.Pdf;

namespace Vantorelle.Cli.Commands;

/// <summary>
/// <c>report-render</c>: the child process the viewer draws its report's pages in. It limits its own
/// address space first (the memory a document may take to draw), then serves the document and page
/// requests on its standard input and output (<see cref="PdfPageServer"/>). A page that needs more
/// memory ends this process; the viewer, which also gives each page a time limit, says the report
/// cannot be opened.
/// </summary>
public static partial class ReportRenderCommand
{
    /// <summary>Address space the child may add to what it holds once started, for the document and drawing.</summary>
    public const long DefaultMemoryBytes = 1L << 30;
    /// <summary>The child's managed heap (the page pictures it hands back).</summary>
    public const long ManagedHeapBytes = 768L << 20;
    public static readonly TimeSpan OpenTime = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan PageTime = TimeSpan.FromSeconds(30);

    public static void Register(RootCommand root)
    {
        var memory = new Option<long>("--memory-mb") { Description = "Address space the renderer may add once started, in MiB (default 1024).", DefaultValueFactory = _ => DefaultMemoryBytes >> 20 };
        var cmd = new Command("report-render", "Draw a document's pages for the viewer: the document and page requests on standard input, pictures on standard output (started by the viewer).")
        {
            memory,
        };
        cmd.Hidden = true;
        cmd.SetAction(pr => Serve(pr.GetValue(memory) << 20));
        root.Subcommands.Add(cmd);
    }

    private static int Serve(long memoryBytes)
    {
        // Standard output carries the pictures: nothing else may be written to it.
        Engine.Debug.DefaultSink = null;
        if (!LimitAddressSpace(memoryBytes, out var why)) Console.Error.WriteLine("report-render: " + why);
        using var input = Console.OpenStandardInput();
        using var output = Console.OpenStandardOutput();
        return PdfPageServer.Serve(input, output);
    }

    /// <summary>How the viewer starts the renderer: this program with <c>report-render</c>, its managed heap bounded.</summary>
    public static ProcessStartInfo ChildStart(long memoryBytes = DefaultMemoryBytes)
    {
        // This program as it was started: its own executable, or the dotnet host with its assembly
        // (also when another host, such as a test runner, loaded it).
        var assembly = typeof(ReportRenderCommand).Assembly.Location;
        var self = Environment.ProcessPath ?? "";
        ProcessStartInfo psi;
        if (Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(assembly)) psi = new ProcessStartInfo(self);
        else
        {
            var host = Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
                : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            psi = new ProcessStartInfo(host);
            psi.ArgumentList.Add(assembly);
        }
        psi.ArgumentList.Add("report-render");
        psi.ArgumentList.Add("--memory-mb");
        psi.ArgumentList.Add((memoryBytes >> 20).ToString(CultureInfo.InvariantCulture));
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + ManagedHeapBytes.ToString("x", CultureInfo.InvariantCulture);
        psi.Environment["DOTNET_gcServer"] = "0";
        return psi;
    }

    /// <summary>Opens a document in a renderer of its own, under the default limits.</summary>
    public static IPdfPages Open(byte[] bytes) => PdfChildDocument.Open(ChildStart(), bytes, OpenTime, PageTime);

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current, Max;
    }

    private const int RlimitAs = 9;

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetRLimit(int resource, in RLimit limit);

    /// <summary>Caps this process's address space at what it maps now plus <paramref name="extraBytes"/> (Linux).</summary>
    public static bool LimitAddressSpace(long extraBytes, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            why = "no address-space limit on this system";
            return false;
        }
        long mapped = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmSize:", StringComparison.Ordinal))
                mapped = long.Parse(line.AsSpan(7).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        if (mapped <= 0)
        {
            why = "the mapped size could not be read";
            return false;
        }
        ulong cap = (ulong)(mapped + extraBytes);
        if (SetRLimit(RlimitAs, new RLimit { Current = cap, Max = cap }) != 0)
        {
            why = $"setrlimit failed ({Marshal.GetLastPInvokeError()})";
            return false;
        }
        return true;
    }
}
