using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Text;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseFormat;
using Vantorelle.CaseService;

namespace Vantorelle.Cli.Fuzz;

/// <summary>
/// The message post as the case service takes it: bodies sent to a service on loopback with a
/// valid token. A refusal is a 4xx answer; a 5xx answer, a dropped connection or a stored message
/// that differs from what was sent is a defect.
/// </summary>
internal sealed class MessageTarget : FuzzTarget
{
    private readonly List<byte[]> _seeds = new();
    private CaseServiceHost? _service;
    private HttpClient? _client;
    private string _url = "";
    private string _token = "";
    public override string Name => "message";
    public override string Description => "message post of the case service: message bodies for the demo case";

    public override void Prepare(string workDir, TextWriter log)
    {
        var demo = DemoSeedCase.Build(workDir, log);
        var options = new CaseServiceOptions
        {
            CasesDir = demo.CasesDir,
            DataDir = Path.Combine(workDir, "data"),
            Urls = "http://127.0.0.1:0",
            RequestLog = false,
            LogToFile = false,
            ConfigureLogging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Critical),
            MessagePostsPerMinute = 0, // every input is judged, none held back
        };
        _service = CaseServiceHost.StartAsync(options).GetAwaiter().GetResult();
        _token = CaseTokens.FromOptions(options).Issue("demo", ["demo-001"], TimeSpan.FromHours(4));
        _url = _service.PublicBase!.TrimEnd('/') + CaseServiceHost.MessageSavePath;
        _client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(30) };
        const string Id = MessageKeys.BusinessId, Text = MessageKeys.Content;
        _seeds.Add(Encoding.UTF8.GetBytes($$"""{"{{Id}}":"demo-001","{{Text}}":"术前评估：右肺上叶结节，建议楔形切除"}"""));
        _seeds.Add(Encoding.UTF8.GetBytes($$"""{"{{Id}}":"demo-001","{{Text}}":"ok","extra":[1,2,{"a":null}]}"""));
        _seeds.Add(Encoding.UTF8.GetBytes($$"""{"{{Text}}":"\u4f60\u597d \"quoted\" \\ back","{{Id}}":"demo-001"}"""));
        log.WriteLine($"fuzz message: {_seeds.Count} seeds, service on {_service.PublicBase}");
    }

    public override byte[] Make(Random rnd)
    {
        var seed = _seeds[rnd.Next(_seeds.Count)];
        return rnd.Next(4) == 0 ? Mutator.Bytes(rnd, seed, _seeds, maxOps: 4) : Mutator.Json(rnd, seed, _seeds);
    }

    public override void Run(object? worker, byte[] input)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _url) { Content = new ByteArrayContent(input) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        HttpResponseMessage response;
        try { response = _client!.Send(request); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { throw new FuzzFailure($"no answer: {e.Message}"); }
        using (response)
        {
            int code = (int)response.StatusCode;
            var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (code >= 500) throw new FuzzFailure($"HTTP {code}: {body}");
            if (code == 200)
            {
                // What was stored is what was sent.
                var sent = JsonNode.Parse(input)!.AsObject();
                var stored = JsonNode.Parse(body)?["data"];
                if (stored?[MessageKeys.Content]?.GetValue<string>() != sent[MessageKeys.Content]!.GetValue<string>()
                    || stored?[MessageKeys.BusinessId]?.GetValue<string>() != sent[MessageKeys.BusinessId]!.GetValue<string>())
                    throw new FuzzFailure($"stored {stored?.ToJsonString()} for {Encoding.UTF8.GetString(input)}");
            }
            else if (code is 400 or 403 or 404 or 413 or 415) throw new FuzzRefused();
            else throw new FuzzFailure($"HTTP {code}: {body}");
        }
    }

    public override TimeSpan TimeBound => TimeSpan.FromSeconds(5);

    public void Stop()
    {
        _client?.Dispose();
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
