using System.Diagnostics;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseKit.Demo;
using Vantorelle.CaseService;

namespace Vantorelle.Cli.Commands;

/// <summary>
/// The local case service a viewer at the default portal uses: one per profile. The viewer that takes
/// the profile's lock file generates the demo cases (once) and starts the service, and holds the lock
/// while its service runs; a viewer started meanwhile finds the lock taken, waits until that service
/// listens and uses it instead of starting its own. The lock is an open file, so it goes with the
/// process that held it, however that process ends.
/// </summary>
public sealed class LocalService : IDisposable
{
    /// <summary>The lock file's name in the profile's data folder.</summary>
    public const string LockFile = "local-service.lock";

    /// <summary>The service this viewer started; null when it uses another viewer's.</summary>
    public CaseServiceHost? Host { get; private set; }
    private FileStream? _lock;

    private LocalService() { }

    /// <summary>The profile's data folder (<c>$XDG_DATA_HOME/vantorelle</c>, by default <c>~/.local/share/vantorelle</c>).</summary>
    public static string ProfileDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "vantorelle");
    }

    /// <summary>Where the demo cases are generated in a profile.</summary>
    public static string DemoCasesDir(string profile) => Path.Combine(profile, "demo-cases");

    /// <summary>What starting a service takes: the cases folder, the portal address, the log.</summary>
    public delegate CaseServiceHost Starter(string casesDir, Uri portal, TextWriter log);

    /// <summary>
    /// A service listening on <paramref name="portal"/>: one that listens already, the one another viewer of
    /// this profile is starting, or one started here (generating the demo cases into the profile first when
    /// <paramref name="cases"/> is null and they are missing). Null (with a line on <paramref name="log"/>)
    /// when none could be had.
    /// </summary>
    public static LocalService? Ensure(Uri portal, string? cases, string profile, TextWriter log, TimeSpan wait,
        Action<string>? generate = null, Starter? start = null)
    {
        generate ??= dir => DemoBuilder.Build(new DemoOptions { OutDir = dir, Size = DemoSize.Full, Count = 3 });
        start ??= StartService;
        var clock = Stopwatch.StartNew();
        bool said = false;
        while (true)
        {
            if (Listening(portal)) return new LocalService();
            if (TryLock(profile) is { } held)
            {
                var local = new LocalService { _lock = held };
                try
                {
                    // Another viewer may have started it just before it let the lock go.
                    if (Listening(portal)) return local;
                    var dir = cases ?? DemoCasesDir(profile);
                    if (cases is null && !File.Exists(Path.Combine(dir, "users.json")))
                    {
                        log.WriteLine($"vantorelle: generating the demo cases into {dir} (once)...");
                        generate(dir);
                        log.WriteLine("vantorelle: demo cases written");
                    }
                    if (!Directory.Exists(dir))
                    {
                        log.WriteLine($"vantorelle: cases folder not found: {dir}");
                        local.Dispose();
                        return null;
                    }
                    local.Host = start(dir, portal, log);
                    return local;
                }
                catch
                {
                    local.Dispose();
                    throw;
                }
            }
            if (!said)
            {
                log.WriteLine($"vantorelle: another viewer of this profile is starting the case service on {portal}; waiting for it");
                said = true;
            }
            if (clock.Elapsed > wait)
            {
                log.WriteLine($"vantorelle: the case service on {portal} did not start within {wait.TotalSeconds:0} s (the lock {Path.Combine(profile, LockFile)} is held by another viewer)");
                return null;
            }
            Thread.Sleep(200);
        }
    }

    /// <summary>The profile's lock, or null when another process holds it.</summary>
    private static FileStream? TryLock(string profile)
    {
        Directory.CreateDirectory(profile);
        try
        {
            return new FileStream(Path.Combine(profile, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public static bool Listening(Uri url)
    {
        try
        {
            using var c = new TcpClient();
            return c.ConnectAsync(url.Host, url.Port).Wait(TimeSpan.FromMilliseconds(500)) && c.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }

    private static CaseServiceHost StartService(string dir, Uri portal, TextWriter log)
    {
        var service = CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = dir,
            Urls = $"http://{portal.Host}:{portal.Port}",
            RequestLog = false,
            ConfigureLogging = l => l.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
        }).GetAwaiter().GetResult();
        var password = Path.Combine(dir, DemoBuilder.PasswordFile);
        log.WriteLine($"vantorelle: case service on {service.PublicBase} serving {dir}" +
            (File.Exists(password) ? $"; portal user \"demo\", password in {password}" : ""));
        return service;
    }

    public void Dispose()
    {
        if (Host is not null) Task.Run(() => Host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Host = null;
        _lock?.Dispose();
        _lock = null;
    }
}
