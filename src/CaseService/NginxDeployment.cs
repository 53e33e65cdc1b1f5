using System.Diagnostics;
using Vantorelle.CaseFormat;

namespace Vantorelle.CaseService;

/// <summary>
/// The deployment with nginx in front: nginx sends the encrypted payload files from the cases
/// folder once the service has checked each request, and passes everything else (portal, records,
/// messages) to the case service, which is started with <c>--public-base</c> set to nginx's address
/// so that records point payloads at nginx. <see cref="ServerBlock"/> is the configuration the README describes
/// (<c>./vantorelle service nginx-config</c> prints it); <see cref="Start"/> runs a private nginx
/// with it (tests and the service benchmark).
/// </summary>
public static class NginxDeployment
{
    /// <summary>The request header by which nginx asks the service to hand a checked payload back (X-Accel-Redirect).</summary>
    public const string AccelHeader = "X-Vantorelle-Accel";

    /// <summary>nginx's internal location of the cases folder; only reachable by the service's X-Accel-Redirect.</summary>
    public const string InternalPrefix = "/_vantorelle_payloads";

    /// <summary>
    /// A server block: every payload request goes to the service first, which checks the address's
    /// grant and that the case lists the file, then answers with X-Accel-Redirect to an internal
    /// location from which nginx sends the file (never through a symbolic link below the cases
    /// folder); the rest goes to the service too. The client's address and scheme travel in
    /// X-Forwarded-For/-Proto, which the service believes only when started with
    /// <c>--trusted-proxy</c> naming nginx's address.
    /// </summary>
    public static string ServerBlock(string casesDir, string listen, string serviceUrl)
    {
        var root = Path.GetFullPath(casesDir).TrimEnd('/');
        var upstream = serviceUrl.TrimEnd('/');
        // Every payload request asks the service first: kept-alive connections to it, not one per request.
        var service = new Uri(upstream);
        var pool = "vantorelle_service_" + new string(listen.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
        var toService = $"""
            proxy_pass {service.Scheme}://{pool}{service.AbsolutePath.TrimEnd('/')};
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
                    proxy_set_header Host $http_host;
                    proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                    proxy_set_header X-Forwarded-Proto $scheme;
            """;
        return $$"""
            # Vantorelle case service behind nginx: payload files from {{root}}, once the service at {{upstream}} has checked them.
            # Start the service with --trusted-proxy <the address nginx connects from> (127.0.0.1 on one machine) and
            # --public-base <nginx's address>, so that it counts sign-ins per client and points payloads at nginx.
            upstream {{pool}} {
                server {{service.Authority}};
                keepalive 64;
            }
            server {
                listen {{listen}};
                client_max_body_size 1m;
                sendfile on;
                tcp_nopush on;

                # A payload: the service checks the grant in its address and that the case lists the file,
                # then hands the sending back here (X-Accel-Redirect to the internal location below).
                location {{CasePaths.Files}}/ {
                    {{toService}}
                    proxy_set_header {{AccelHeader}} "1";
                }
                # The cases folder, only for the service's redirects; no symbolic link below it is followed.
                location {{InternalPrefix}}/ {
                    internal;
                    alias {{root}}/;
                    disable_symlinks on from={{root}};
                    default_type application/octet-stream;
                    types { }
                }

                # Portal, case records and messages.
                location / {
                    {{toService}}
                    proxy_set_header {{AccelHeader}} "";
                }
            }
            """;
    }

    /// <summary>nginx found where Debian installs it, or null.</summary>
    public static string? Find() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Starts a private nginx (own prefix folder, pid, logs and temp folders, in the foreground)
    /// with <paramref name="serverBlock"/>; returns once it listens on <paramref name="port"/>.
    /// As root its workers also run as root, so they can read owner-only case folders.
    /// </summary>
    public static Process Start(string nginx, string prefix, string serverBlock, int port)
    {
        Directory.CreateDirectory(prefix);
        var asRoot = Environment.UserName == "root";
        var conf = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(conf, $$"""
            {{(asRoot ? "user root;" : "")}}
            worker_processes auto;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 8192; }
            http {
                access_log {{prefix}}/access.log;
                keepalive_requests 1000000;
                keepalive_timeout 120s;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
            {{serverBlock}}
            }
            """);
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var p = Vantorelle.Tools.ExternalTool.Start(nginx, ["-p", prefix, "-c", conf], onError: errors.Enqueue);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (p.HasExited) throw new InvalidOperationException($"nginx exited ({p.ExitCode}): {string.Join(" / ", errors)}");
            try
            {
                using var probe = new System.Net.Sockets.TcpClient();
                probe.Connect(System.Net.IPAddress.Loopback, port);
                return p;
            }
            catch (System.Net.Sockets.SocketException)
            {
                Thread.Sleep(50);
            }
        }
        p.Kill(entireProcessTree: true);
        throw new TimeoutException($"nginx did not listen on port {port} within 30 s");
    }

    /// <summary>Stops an nginx started by <see cref="Start"/>.</summary>
    public static void Stop(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}
