using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Vantorelle.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No response: connection refused, DNS failure, time-out, aborted.</summary>
    ConnectionError,
    /// <summary>A response arrived with a status outside 200..299; its body is in the download handler.</summary>
    ProtocolError,
    /// <summary>The response arrived but its body could not be read completely.</summary>
    DataProcessingError,
}

/// <summary>Holds the body of a response. <see cref="isDone"/> is true once a complete body was received (of any status).</summary>
public sealed class DownloadHandler
{
    private byte[]? _data;

    public bool isDone { get; internal set; }
    /// <summary>The body; null when it was written to the request's body stream instead.</summary>
    public byte[]? data => _data;
    /// <summary>Bytes of the complete body (also when it went to the request's body stream).</summary>
    public long length { get; private set; }
    public string text => _data is null ? "" : Encoding.UTF8.GetString(_data);
    internal void Complete(byte[]? body, long bodyLength)
    {
        _data = body;
        length = bodyLength;
        isDone = true;
    }
}

/// <summary>Progress of a sent request; yield it from a routine to wait until the request has ended.</summary>
public sealed class WebRequestAsyncOperation : ISignalingYieldInstruction
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;
    public WebRequest webRequest { get; }
    public bool isDone => webRequest.isDone;
    public bool KeepWaiting => !webRequest.isDone;
    public event Action<WebRequestAsyncOperation>? completed;
    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>
/// An HTTP request in the engine's style: build it, set headers and a time-out in seconds, send it
/// and wait for it in a routine. The transfer runs on the thread pool; its outcome is applied on the
/// main thread at the start of a frame, so every field read by scene code changes only between
/// frames. A time-out or a connection failure ends in <see cref="WebRequestResult.ConnectionError"/>
/// with response code 0; any HTTP status delivers its body to the download handler.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private WebRequestAsyncOperation? _operation;
    private byte[]? _body;
    private string? _contentType;

    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";

    public string url { get; }
    public string method { get; }
    /// <summary>Seconds until the request is given up; 0 waits without limit.</summary>
    public int timeout { get; set; }
    /// <summary>
    /// Largest body accepted, in bytes, counted after any content decoding (so a compressed body is
    /// bounded by what it expands to); 0 accepts any size. A longer body, or a declared length above
    /// it, ends the request as <see cref="WebRequestResult.DataProcessingError"/> without a body, as
    /// soon as the bound is passed.
    /// </summary>
    public long maxBytes { get; set; }
    /// <summary>
    /// When set before sending, a successful (2xx) response's body is written to this stream as it
    /// arrives instead of being held in memory (<see cref="DownloadHandler.data"/> stays null); the
    /// stream stays the caller's. Bodies of other statuses are held as usual (they are small).
    /// A body that breaks off leaves what arrived in the stream.
    /// </summary>
    public Stream? bodyStream { get; set; }
    public long responseCode { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public string? error { get; private set; }
    public bool isDone { get; private set; }
    public bool isNetworkError => result == WebRequestResult.ConnectionError;
    public DownloadHandler downloadHandler { get; } = new();
    /// <summary>Bytes of the body received so far (any thread may read it; informational).</summary>
    public long downloadedBytes => Interlocked.Read(ref _downloaded);
    private long _downloaded;
    private Dictionary<string, string>? _responseHeaders;

    public WebRequest(string url, string method)
    {
        this.url = url;
        this.method = method;
    }

    public static WebRequest Get(string url) => new(url, kHttpVerbGET);

    /// <summary>A POST whose body is <paramref name="body"/> encoded as UTF-8 with the given content type.</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        var r = new WebRequest(url, kHttpVerbPOST) { _body = Encoding.UTF8.GetBytes(body), _contentType = contentType };
        return r;
    }

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, kHttpVerbPOST) { _body = body, _contentType = contentType };

    public void SetRequestHeader(string name, string value)
    {
        if (_operation is not null) throw new InvalidOperationException("Headers cannot be changed after the request was sent");
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers.Add(new(name, value));
    }

    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer; the returned operation is done once the request has ended.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_operation is not null) throw new InvalidOperationException("A request can be sent only once");
        _operation = new WebRequestAsyncOperation(this);
        var context = World.CurrentOrNull?.SyncContext;
        Uri? uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(context, new Outcome(WebRequestResult.ConnectionError, 0, $"Cannot resolve destination host (bad address)", null, null));
            return _operation;
        }
        var timeoutSeconds = timeout;
        var limit = maxBytes;
        var sink = bodyStream;
        _ = Task.Run(() => TransferAsync(uri, timeoutSeconds, limit, sink)).ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result : new Outcome(WebRequestResult.ConnectionError, 0, t.Exception?.GetBaseException().Message ?? "aborted", null, null);
            Finish(context, outcome);
        }, TaskScheduler.Default);
        return _operation;
    }

    /// <summary>Cancels a running request; it ends as a connection error with the text "Request aborted".</summary>
    public void Abort()
    {
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
    }

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[]? Body, Dictionary<string, string>? Headers, long Length = -1);

    private async Task<Outcome> TransferAsync(Uri uri, int timeoutSeconds, long limit, Stream? sink)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        if (timeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        using var msg = new HttpRequestMessage(new HttpMethod(method), uri);
        if (_body is not null)
        {
            msg.Content = new ByteArrayContent(_body);
            if (_contentType is not null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (!msg.Headers.TryAddWithoutValidation(name, value))
                msg.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        HttpResponseMessage response;
        try
        {
            response = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout", null, null);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, e.Message, null, null);
        }
        using (response)
        {
            var code = (long)(int)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            byte[]? body = null;
            long length;
            var ok = code is >= 200 and < 300;
            try
            {
                if (ok && sink is not null) length = await ReadBodyAsync(response, limit, sink, cts.Token).ConfigureAwait(false);
                else
                {
                    var ms = response.Content.Headers.ContentLength is long n and > 0 and < int.MaxValue && response.Content.Headers.ContentEncoding.Count == 0
                        ? new MemoryStream((int)n) : new MemoryStream();
                    length = await ReadBodyAsync(response, limit, ms, cts.Token).ConfigureAwait(false);
                    body = ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
                }
            }
            catch (OperationCanceledException)
            {
                return new Outcome(WebRequestResult.ConnectionError, code, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout", null, headers);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
            {
                return new Outcome(WebRequestResult.DataProcessingError, code, e.Message, null, headers);
            }
            return new Outcome(ok ? WebRequestResult.Success : WebRequestResult.ProtocolError, code,
                ok ? null : $"HTTP/1.1 {code} {response.ReasonPhrase}", body, headers, length);
        }
    }

    /// <summary>Copies the body into <paramref name="sink"/> within the bound; returns its length.</summary>
    private async Task<long> ReadBodyAsync(HttpResponseMessage response, long limit, Stream sink, CancellationToken ct)
    {
        // Content-Length is the size on the wire; with a content coding the body can expand past it,
        // so the bound is applied to the decoded bytes as they arrive as well.
        var length = response.Content.Headers.ContentLength;
        bool coded = response.Content.Headers.ContentEncoding.Count > 0;
        if (limit > 0 && length > limit)
            throw new InvalidDataException($"body of {length} bytes exceeds the limit of {limit} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (limit > 0 && total + n > limit)
                throw new InvalidDataException($"body exceeds the limit of {limit} bytes");
            await sink.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
            total += n;
            Interlocked.Add(ref _downloaded, n);
        }
        if (length is { } expected && !coded && total != expected)
            throw new IOException($"body ended after {total} of {expected} bytes");
        // A stream that writes on its own (a file) has all of the body once this returns.
        await sink.FlushAsync(ct).ConfigureAwait(false);
        return total;
    }

    private void Finish(SynchronizationContext? context, Outcome outcome)
    {
        void Apply()
        {
            if (isDone) return;
            responseCode = outcome.Code;
            error = outcome.Error;
            _responseHeaders = outcome.Headers;
            if (outcome.Body is not null || outcome.Length >= 0) downloadHandler.Complete(outcome.Body, outcome.Length);
            result = outcome.Result;
            isDone = true;
            _cancel.Dispose();
            _operation!.RaiseCompleted();
        }
        if (context is null) Apply();
        else context.Post(_ => Apply(), null);
    }
}
