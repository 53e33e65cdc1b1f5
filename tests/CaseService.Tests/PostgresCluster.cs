using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vantorelle.Tools;

namespace Vantorelle.CaseService.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster in a temporary folder, started by the tests themselves with
/// Debian's initdb and postgres (as the "postgres" user when the tests run as root, which PostgreSQL
/// refuses). <see cref="Unavailable"/> says why when it cannot start; the tests then skip with it.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private string? _bin, _root, _asUser;
    private Process? _server;

    public string? Unavailable { get; private set; }
    public int Port { get; private set; }
    public string DataDir => Path.Combine(_root!, "data");

    /// <summary>A fresh database of this cluster, as the service's --database address.</summary>
    public string NewDatabase()
    {
        var name = "t" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new Npgsql.NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username=vantorelle;Database=postgres;Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name};";
            cmd.ExecuteNonQuery();
        }
        return $"postgres://vantorelle@127.0.0.1:{Port}/{name}";
    }

    public Task InitializeAsync()
    {
        try
        {
            _bin = FindBin();
            if (_bin is null)
            {
                Unavailable = "PostgreSQL is not installed (Debian package postgresql: initdb and pg_ctl not found)";
                return Task.CompletedTask;
            }
            if (Environment.UserName == "root")
            {
                // Under /tmp, which the postgres user can reach whatever TMPDIR says.
                _root = Directory.CreateDirectory(Path.Combine("/tmp", "vt-pg-" + Guid.NewGuid().ToString("N")[..12])).FullName;
                _asUser = "postgres";
                Run("chown", "postgres", _root);
            }
            else _root = Directory.CreateTempSubdirectory("vt-pg-").FullName;
            Run(Tool("initdb"), "-D", DataDir, "-A", "trust", "-U", "vantorelle", "-E", "UTF8", "--no-locale", "--no-sync");
            Port = FreePort();
            Start();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or TimeoutException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            Unavailable = $"a PostgreSQL cluster could not be started: {e.Message}";
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Starts the server as a child of this process (through runuser when root), so that the
    /// killed server is reaped here and its PID is not left behind as a zombie that looks alive.
    /// Returns once it accepts connections.
    /// </summary>
    public void Start()
    {
        var postgres = Tool("postgres");
        var args = new List<string>();
        if (_asUser is not null) args.AddRange(["-u", _asUser, "--", postgres]);
        args.AddRange(["-D", DataDir, "-p", Port.ToString(), "-c", "listen_addresses=127.0.0.1", "-k", _root!, "-c", "fsync=on", "-c", "max_connections=200"]);
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var server = ExternalTool.Start(_asUser is not null ? "runuser" : postgres, args, new ToolOptions { WorkingDirectory = "/", Environment = C }, onError: log.Enqueue);
        _server = server;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (server.HasExited) throw new InvalidOperationException("postgres exited: " + string.Join(" / ", log.TakeLast(5)));
            try
            {
                using var c = new Npgsql.NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username=vantorelle;Database=postgres;Pooling=false;Timeout=2");
                c.Open();
                return;
            }
            catch (Npgsql.NpgsqlException) { Thread.Sleep(100); }
        }
        throw new InvalidOperationException("postgres did not accept connections within 60 s: " + string.Join(" / ", log.TakeLast(5)));
    }

    /// <summary>Kills the server and all its processes with SIGKILL, as a crash would, and waits until they are gone.</summary>
    public void KillHard()
    {
        var pid = int.Parse(File.ReadLines(Path.Combine(DataDir, "postmaster.pid")).First().Trim());
        var all = new List<int> { pid };
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var p)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var ppid = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
                if (ppid == pid) all.Add(p);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { }
        }
        foreach (var p in all)
        {
            try { Process.GetProcessById(p).Kill(); } catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
        // The postmaster is reaped by its parent here; its children, orphaned, by whoever adopts them.
        _server?.WaitForExit(30_000);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (all.Skip(1).Any(p => Directory.Exists($"/proc/{p}") && !File.ReadAllText($"/proc/{p}/stat").Contains(") Z ")) && DateTime.UtcNow < deadline)
            Thread.Sleep(50);
    }

    public Task DisposeAsync()
    {
        if (_root is null) return Task.CompletedTask;
        if (_server is { HasExited: false })
        {
            try { Run(Tool("pg_ctl"), "-D", DataDir, "-m", "immediate", "-w", "stop"); } catch (InvalidOperationException) { }
            _server.WaitForExit(30_000);
        }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return Task.CompletedTask;
    }

    private string Tool(string name) => Path.Combine(_bin!, name);

    private static string? FindBin()
    {
        var root = "/usr/lib/postgresql";
        if (Directory.Exists(root))
        {
            var best = Directory.GetDirectories(root)
                .Select(d => (Dir: d, Version: int.TryParse(Path.GetFileName(d), out var v) ? v : -1))
                .Where(x => File.Exists(Path.Combine(x.Dir, "bin", "initdb")) && File.Exists(Path.Combine(x.Dir, "bin", "pg_ctl")))
                .OrderByDescending(x => x.Version)
                .FirstOrDefault();
            if (best.Dir is not null) return Path.Combine(best.Dir, "bin");
        }
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
        return onPath;
    }

    private static readonly Dictionary<string, string> C = new() { ["LC_ALL"] = "C" };

    private void Run(string file, params string[] args)
    {
        var asUser = _asUser is not null && file != "chown";
        ExternalTool.RunChecked(asUser ? "runuser" : file, asUser ? ["-u", _asUser!, "--", file, .. args] : args,
            new ToolOptions { WorkingDirectory = "/", Environment = C, Timeout = TimeSpan.FromMinutes(2) });
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL cluster";
}
