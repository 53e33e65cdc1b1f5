/*
 * Exercises the engine's WebRequest against a loopback HTTP server whose raw bytes each test
 * scripts, so that status codes, silence, cut-off bodies and refused ports can be produced at
 * will. The server accepts and answers on pool tasks, while the tests expect the request's visible
 * state to move only as the HeadlessHost is stepped. A test therefore starts a server and a host,
 * sends, steps until isDone and only then reads the result, body and error. Dispose ends the
 * server's accept loop and its waiting connections through one cancellation token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantorelle.Engine;
using WebRequest = Vantorelle.Engine.WebRequest;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>A tiny loopback HTTP server whose answer per request is scripted by the test.</summary>
internal sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide; Base
    /// reads the chosen port back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Each constructor sets either _answer or _stream. AcceptLoop tests _stream first, which is
    /// why it may use _answer without a null check afterwards.
    /// </summary>
    private readonly Func<string, byte[]?>? _answer;
    private readonly Func<string, Stream, CancellationToken, Task>? _stream;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connection tasks add to this list while holding a lock on the list itself; code reading it
    /// while connections may still arrive needs the same lock.
    /// </summary>
    public List<string> Requests { get; } = new();

    private readonly bool _holdOpen;

    /// <summary>
    /// <paramref name="answer"/> gets the request head and returns the raw response (null: never answer);
    /// with <paramref name="holdOpen"/> the connection stays open after the answer was written (a body that stalls).
    /// </summary>
    public ScriptedServer(Func<string, byte[]?> answer, bool holdOpen = false)
    {
        _answer = answer;
        _holdOpen = holdOpen;
        // Listening begins before the constructor returns, so Base already has its real port and a
        // client can connect even if AcceptLoop has not yet been scheduled.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary><paramref name="stream"/> gets the request head and writes the raw response itself (for bodies that never end).</summary>
    public ScriptedServer(Func<string, Stream, CancellationToken, Task> stream)
    {
        _stream = stream;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Base => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// A claimedLength above the body's size makes a truncated response: 10 bytes with
    /// claimedLength 100 announce 100, and the client sees the connection close after 10.
    /// </summary>
    public static byte[] Response(int status, byte[] body, int? claimedLength = null) =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {claimedLength ?? body.Length}\r\nConnection: close\r\n\r\n"), .. body];

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener surfaces here as an exception, which
            // ends the loop quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Each connection gets its own task, so one that is held open or never answered does
            // not keep the next from being accepted.
            _ = Task.Run(async () =>
            {
                using var c = client;
                var s = c.GetStream();
                var buf = new byte[8192];
                var head = new StringBuilder();
                // The head may arrive in several reads. Searching the whole text gathered so far
                // also finds a blank line split across two of them; a read of 0 means the client
                // closed first.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    int n = await s.ReadAsync(buf);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                lock (Requests) Requests.Add(head.ToString());
                if (_stream is not null)
                {
                    // A scripted stream normally ends because the client hung up or the server was
                    // disposed, and both show up as one of these exceptions.
                    try { await _stream(head.ToString(), s, _stop.Token); }
                    catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
                    return;
                }
                var resp = _answer!(head.ToString());
                // A null answer keeps the connection open without sending a byte until Dispose, so
                // the client's own time-out has to end the request.
                if (resp is null) { try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch { } return; }
                await s.WriteAsync(resp);
                // Without holdOpen the task ends here and disposes the client, which closes the
                // connection as the response header announced.
                if (_holdOpen) { try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch { } }
            });
        }
    }

    public void Dispose()
    {
        // Cancelling releases the accept call and the connections parked in an infinite delay,
        // which would otherwise keep waiting.
        _stop.Cancel();
        _listener.Stop();
    }
}

public class WebRequestTests
{
    /// <summary>
    /// Sends a GET and steps the host until it has finished, successfully or not. The setup
    /// callback runs after the timeout is set and before sending, so it can add headers or override
    /// the timeout. The 60 s bound is far above the timeouts passed in, so a request that never
    /// finishes fails here.
    /// </summary>
    private static WebRequest Send(HeadlessHost host, string url, int timeout, Action<WebRequest>? setup = null)
    {
        var r = WebRequest.Get(url);
        r.timeout = timeout;
        setup?.Invoke(r);
        r.SendWebRequest();
        Assert.True(host.StepUntilRealTime(() => r.isDone, TimeSpan.FromSeconds(60)));
        return r;
    }

    [Fact]
    public void DeliversStatusBodyAndHeadersOnTheMainThread()
    {
        // The 200 answer depends on the header, so the success below also proves that
        // SetRequestHeader reached the wire.
        using var server = new ScriptedServer(head => head.Contains("Authorization: Bearer abc")
            ? ScriptedServer.Response(200, Encoding.UTF8.GetBytes("{\"ok\":\"好\"}"))
            : ScriptedServer.Response(401, Encoding.UTF8.GetBytes("no")));
        using var host = new HeadlessHost();
        var r = WebRequest.Get(server.Base + "/x?mbiId=a b");
        r.SetRequestHeader("Authorization", "Bearer abc");
        int? completedOn = null;
        var op = r.SendWebRequest();
        op.completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Nothing changes between frames, however long the transfer has been finished.
        Thread.Sleep(300);
        Assert.False(r.isDone);
        Assert.True(host.StepUntilRealTime(() => r.isDone, TimeSpan.FromSeconds(60)));
        // The completed callback must already have run when isDone is seen, and on the world's
        // main thread rather than a transfer thread.
        Assert.Equal(host.World.MainThreadId, completedOn);
        Assert.Equal((200L, WebRequestResult.Success, true), (r.responseCode, r.result, r.downloadHandler.isDone));
        Assert.Equal("{\"ok\":\"好\"}", r.downloadHandler.text);

        var denied = Send(host, server.Base + "/x", 5);
        // An HTTP error status still counts as a finished download: the body is readable and
        // isNetworkError stays false, unlike the failures without a response in the next test.
        Assert.Equal((401L, WebRequestResult.ProtocolError, true, "no"), (denied.responseCode, denied.result, denied.downloadHandler.isDone, denied.downloadHandler.text));
        Assert.False(denied.isNetworkError);
    }

    [Fact]
    public void TimeOutAndRefusedConnectionAreNetworkErrorsWithoutBody()
    {
        using var silent = new ScriptedServer(_ => null);
        using var host = new HeadlessHost();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var slow = Send(host, silent.Base + "/slow", 1);
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 30); // a 1 s time-out; room for a loaded test machine
        Assert.Equal((0L, WebRequestResult.ConnectionError, false), (slow.responseCode, slow.result, slow.downloadHandler.isDone));
        Assert.Equal("Request timeout", slow.error);
        Assert.True(slow.isNetworkError);

        // Binding a listener and stopping it again yields a port number on which nothing is
        // listening, so the connection is refused.
        var port = new TcpListener(IPAddress.Loopback, 0);
        port.Start();
        var closedPort = ((IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        var refused = Send(host, $"http://127.0.0.1:{closedPort}/x", 5);
        Assert.Equal((WebRequestResult.ConnectionError, false), (refused.result, refused.downloadHandler.isDone));

        // An address that cannot be parsed must end as a finished request with a network error,
        // not as an exception out of SendWebRequest.
        var bad = Send(host, "not an address", 5);
        Assert.True(bad.isNetworkError);
    }

    [Fact]
    public void ATruncatedBodyIsNotDone()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Response(200, new byte[10], claimedLength: 100));
        using var host = new HeadlessHost();
        var r = Send(host, server.Base + "/cut", 5);
        // Only success is ruled out; which kind of failure a short body gives is left open.
        Assert.NotEqual(WebRequestResult.Success, r.result);
        Assert.False(r.downloadHandler.isDone);
    }

    [Fact]
    public void ARoutineWaitsForTheRequest()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Response(200, [1, 2, 3]));
        using var host = new HeadlessHost();
        var go = new GameObject("runner");
        var runner = go.AddComponent<Runner>();
        long code = -1;
        runner.StartCoroutine(Routine());
        Assert.True(host.StepUntilRealTime(() => code >= 0, TimeSpan.FromSeconds(60)));
        Assert.Equal(200, code);

        System.Collections.IEnumerator Routine()
        {
            using var r = WebRequest.Get(server.Base + "/bytes");
            r.timeout = 5;
            yield return r.SendWebRequest();
            Assert.Equal(new byte[] { 1, 2, 3 }, r.downloadHandler.data);
            // Set last, so a code of 0 or more shows that the routine resumed after its yield and
            // passed the body check; until then it stays -1 and the test keeps stepping.
            code = r.responseCode;
        }
    }

    /// <summary>
    /// Empty because it only serves as the component on which StartCoroutine can be called.
    /// </summary>
    private sealed class Runner : MonoBehaviour { }
}
