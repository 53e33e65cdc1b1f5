using System.Diagnostics;
using Vantorelle.CaseFormat;

namespace Vantorelle.CaseService;

/// <summary>
/// The deployment with nginx in front: nginx sends the encrypted payload files straight from the
/// cases folder and passes everything else (portal, records, messages) to the case service, which
/// is started with <c>--public-base</c> set to nginx's address so that records point payloads at
/// nginx. <see cref="ServerBlock"/> is the configuration the README describes
/// (<c>./vantorelle service nginx-config</c> prints it); <see cref="Start"/> runs a private nginx
/// with it (tests and the service benchmark).
/// </summary>
public static class NginxDeployment
{
    /// <summary>
    /// A server block: payloads are files of a case folder whose names end in ".enc" (never
    /// case.json, users.json, hidden files or anything outside a case folder); the rest goes to
    /// the service, with the client's address and scheme in X-Forwarded-For/-Proto.
    /// </summary>
    public static string ServerBlock(string casesDir, string listen, string serviceUrl)
    {
        var root = Path.GetFullPath(casesDir).TrimEnd('/');
        return $$"""
            # Vantorelle case service behind nginx: payload files from {{root}}, the rest from {{serviceUrl}}.
            server {
                listen {{listen}};
                client_max_body_size 1m;
                sendfile on;
                tcp_nopush on;

                # An encrypted payload file of a case folder; nothing else under the cases folder is served.
                location ~ "^{{CasePaths.Files}}/([A-Za-z0-9_-]{1,128})/([A-Za-z0-9_-][A-Za-z0-9._-]{0,250}\.enc)$" {
                    alias {{root}}/$1/$2;
                    disable_symlinks if_not_owner from={{root}};
                    default_type application/octet-stream;
                    types { }
                }
                location {{CasePaths.Files}}/ {
                    return 404;
                }

                # Portal, case records and messages.
                location / {
                    proxy_pass {{serviceUrl.TrimEnd('/')}};
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
                    proxy_set_header Host $http_host;
                    proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                    proxy_set_header X-Forwarded-Proto $scheme;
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
