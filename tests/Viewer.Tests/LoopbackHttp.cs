using System.Net;
using System.Net.Sockets;

namespace Vantorelle.Viewer.Tests;

/// <summary>An HTTP listener on a free loopback port.</summary>
internal static class LoopbackHttp
{
    /// <summary>
    /// Starts a listener on a port the system just handed out. Another process may take that port
    /// between asking and binding (tests run side by side), so a taken port is tried again.
    /// </summary>
    public static HttpListener Start(out string baseUrl)
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                baseUrl = $"http://127.0.0.1:{port}";
                return listener;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }
}
