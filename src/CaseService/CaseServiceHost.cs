using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseFormat;
using Serilog;
using ILogger = Microsoft.Extensions.Logging.ILogger;
using Vantorelle.CaseService.Endpoints;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService;

/// <summary>
/// A running case service: portal page, case records, payload files and messages over HTTP.
/// This class starts and stops it; the routes live in the endpoint groups (<c>Endpoints/</c>).
/// </summary>
public sealed class CaseServiceHost : IAsyncDisposable
{
    public const string RecordPath = CasePaths.Record;
    public const string MessageSavePath = CasePaths.MessageSave;
    public const string MessageListPath = CasePaths.MessageList;
    public const string FilesPath = CasePaths.Files;
    public const string SessionCookie = PortalEndpoints.SessionCookie;
    internal const string LogCategory = "Vantorelle.CaseService";

    private readonly WebApplication _app;
    private readonly CaseServiceOptions _options;
    private readonly PublicAddress _address;
    private readonly CaseTokens _tokens;
    private readonly ILogger _log;

    private CaseServiceHost(WebApplication app, CaseServiceOptions options)
    {
        _app = app;
        _options = options;
        _address = app.Services.GetRequiredService<PublicAddress>();
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        // Resolved now, so that a bad signing key or data folder fails the start, not the first request.
        _tokens = app.Services.GetRequiredService<CaseTokens>();
        _ = app.Services.GetRequiredService<IMessageStore>();
    }

    /// <summary>Addresses the service listens on, e.g. http://127.0.0.1:41234.</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = [];

    /// <summary>The first bound address.</summary>
    public Uri BaseAddress => new(Addresses[0]);

    /// <summary>The base address written into case records and hand-overs (no trailing slash); null until known from a request when bound to a wildcard address.</summary>
    public string? PublicBase => _address.Base;

    public string CasesDir => Path.GetFullPath(_options.CasesDir);
    public string DataDir => _options.ResolvedDataDir;
    public string MessageDatabase => _app.Services.GetRequiredService<IMessageStore>().Location;

    /// <summary>Starts the service and returns once it listens.</summary>
    public static async Task<CaseServiceHost> StartAsync(CaseServiceOptions options, CancellationToken ct = default)
    {
        if (!Directory.Exists(options.CasesDir)) throw new DirectoryNotFoundException($"cases folder not found: {options.CasesDir}");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(options.Urls);
        // Request handlers run on the socket threads (no hop to the thread pool for every flush).
        // Nothing may block there: payload files are read asynchronously (a read that misses the
        // page cache waits on the thread pool, not on the socket thread), and the few handlers that
        // block (password hashing, the message database) move their work to the thread pool.
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Room for two payload chunks per connection, so that reading the next one overlaps
            // sending the last; with the cap on payload responses at once (PayloadSlots) this
            // bounds what the service buffers for clients that ask and never read.
            k.Limits.MaxResponseBufferSize = 2 * PipeFileBody.ChunkBytes;
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            // Payload files go from the page cache to the socket (sendfile), not through the service's memory.
            k.ConfigureEndpointDefaults(listen => listen.Use(SendFileOutput.Use));
        });
        ConfigureLogging(builder.Logging, options);
        AddServices(builder.Services, options);

        var app = builder.Build();
        CaseServiceHost host;
        try
        {
            host = new CaseServiceHost(app, options);
            MapRoutes(app, options);
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        host.Addresses = addresses
            .OrderBy(a => a.Contains("127.0.0.1", StringComparison.Ordinal) ? 0 : 1)
            .Select(a => a.TrimEnd('/'))
            .ToList();
        host._address.Bound = host.Addresses.Select(PublicAddress.Concrete).FirstOrDefault(b => b is not null);
        host._log.LogInformation("Case service listening on {Addresses}; cases in {Cases}; public base {Base}; messages in {Database}",
            string.Join(", ", host.Addresses), host.CasesDir, host.PublicBase ?? "(from each request's host)", host.MessageDatabase);
        return host;
    }

    /// <summary>
    /// Serilog: the console (unless the caller configures its own providers) and rolling files of
    /// bounded size and number. Request lines carry the path only; no query string, header, token
    /// or key is ever written.
    /// </summary>
    private static void ConfigureLogging(ILoggingBuilder logging, CaseServiceOptions options)
    {
        const string template = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} {Level:u3} {SourceContext}: {Message:lj}{NewLine}{Exception}";
        logging.ClearProviders();
        // Serilog's provider takes every level from the framework and filters by itself, so the
        // framework's own request lines (which show query strings) are held back here as well.
        // Every value is escaped and bounded on its way to any sink (see LogValues).
        var serilog = new Serilog.LoggerConfiguration().MinimumLevel.Information()
            .Enrich.With(new LogValues.Enricher())
            .MinimumLevel.Override("Microsoft.AspNetCore", Serilog.Events.LogEventLevel.Warning)
            .MinimumLevel.Override("Microsoft.Hosting.Lifetime", Serilog.Events.LogEventLevel.Warning)
            .MinimumLevel.Override("Microsoft.Extensions.Hosting.Internal.Host", Serilog.Events.LogEventLevel.Fatal);
        var any = false;
        if (options.ConfigureLogging is { } configure) configure(logging);
        else
        {
            serilog = serilog.WriteTo.Console(outputTemplate: template, formatProvider: System.Globalization.CultureInfo.InvariantCulture);
            any = true;
        }
        if (options.LogToFile)
        {
            var dir = options.ResolvedLogDir;
            OwnerOnly.CreateDirectory(dir);
            serilog = serilog.WriteTo.File(Path.Combine(dir, "service-.log"), outputTemplate: template,
                formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                rollingInterval: Serilog.RollingInterval.Day, rollOnFileSizeLimit: true,
                fileSizeLimitBytes: options.LogFileBytes, retainedFileCountLimit: Math.Max(1, options.LogFiles));
            any = true;
        }
        if (any) logging.AddSerilog(serilog.CreateLogger(), dispose: true);
        // Framework request logs would repeat our own request lines (and show query strings).
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        // A failed start (e.g. address in use) is thrown to the caller, which reports it in one line.
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
    }

    private static void AddServices(IServiceCollection services, CaseServiceOptions options)
    {
        static ILogger Log(IServiceProvider sp) => sp.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        services.AddSingleton(options);
        services.AddSingleton(new PublicAddress(options.PublicBase));
        services.AddSingleton(sp => new CaseCatalog(options.CasesDir, Log(sp)));
        services.AddSingleton(sp => new PortalUsers(options.CasesDir, Log(sp), options.MaxConcurrentSignIns, options.Time));
        services.AddSingleton<IMessageStore>(_ => PostgresMessageStore.IsAddress(options.Database)
            ? PostgresMessageStore.Open(options.Database!)
            : !string.IsNullOrWhiteSpace(options.Database)
                ? throw new ArgumentException($"--database takes postgres://user@host[:port]/database; without it messages are kept in SQLite in the data folder")
                : new MessageStore(options.ResolvedDataDir));
        services.AddSingleton(sp => CaseTokens.FromOptions(options, Log(sp)));
        services.AddSingleton<TokenCheck>();
        services.AddSingleton(sp => new PayloadGrants(sp.GetRequiredService<CaseTokens>(), sp.GetRequiredService<PortalUsers>(),
            sp.GetRequiredService<IMessageStore>(), options.Time));
        services.AddSingleton(new PayloadSlots(options.MaxPayloadSends, options.PayloadSendWait));
        services.AddSingleton<SignInForms>();
        services.AddSingleton(new SignInThrottle(options.Time));
    }

    private static void MapRoutes(WebApplication app, CaseServiceOptions options)
    {
        var guard = new RequestGuard(app.Services.GetRequiredService<ILoggerFactory>(), options.RequestLog);
        app.Use(guard.InvokeAsync);
        // Behind nginx (or another proxy named in TrustedProxies): the client's address and scheme
        // from X-Forwarded-For/-Proto, so sign-in limits count clients, not the proxy. Only those
        // proxies are believed, loopback included: any local program could otherwise name itself
        // a new client with every sign-in.
        // (With no proxy named the step is left out: an empty list would believe every address.)
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.MapPortal();
        app.MapRecords();
        app.MapMessages();
        app.MapPayloads();
    }

    /// <summary>A bearer token for <paramref name="user"/> opening <paramref name="caseIds"/>, signed with this service's key.</summary>
    public string IssueToken(string user, IEnumerable<string> caseIds, TimeSpan lifetime) => _tokens.Issue(user, caseIds, lifetime);

    /// <summary>One of the service's parts (tests look inside).</summary>
    internal T GetService<T>() where T : notnull => _app.Services.GetRequiredService<T>();

    /// <summary>Completes when the service stops (Ctrl+C, or <paramref name="ct"/>).</summary>
    public async Task WaitForShutdownAsync(CancellationToken ct = default)
    {
        // Cancelling the token is an ordinary way to end the wait, so it completes normally
        // instead of throwing.
        try { await _app.WaitForShutdownAsync(ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        // Open keep-alive connections (a browser's, say) get a short grace period, then are cut.
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        // StopAsync may throw when the grace period runs out; the finally block releases the
        // application even then.
        try { await _app.StopAsync(grace.Token).ConfigureAwait(false); }
        finally { await _app.DisposeAsync().ConfigureAwait(false); }
    }
}
