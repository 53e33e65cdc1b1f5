using System.Text.Json.Nodes;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>
/// "‹ 病例列表" on a case opened directly goes to the portal of the case's own service, or says there is none.
/// On its own: its portal's browser must not start beside the other tests' browsers.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class CaseListReturnTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public CaseListReturnTests(CaseFixture cases) => _cases = cases;

    private static ScriptTests.Result Run(CaseFixture cases, string baseUrl, string portalUrl, string script)
    {
        var output = new StringWriter();
        var log = new StringWriter();
        int code = ViewerApp.Run(new ViewerRunOptions
        {
            SkipPortal = true,
            Settings = new ViewerSettings { BaseUrl = baseUrl, CaseId = CaseFixture.Good, AccessToken = cases.Token(CaseFixture.Good) },
            PortalUrl = portalUrl,
            Headless = true,
            Script = Vantorelle.Viewer.Scripting.ScriptSource.FromLines("test", script.Split('\n')),
            ScriptOutput = output,
            LoadTimeout = TimeSpan.FromSeconds(30),
        }, log);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new ScriptTests.Result(code, lines.Select(l => (JsonObject)JsonNode.Parse(l)!).ToList(), log.ToString());
    }

    [Fact]
    public void TheCaseListIsTheCaseServicesOwnPortalNotTheDefault()
    {
        var r = Run(_cases, _cases.BaseUrl, "http://127.0.0.1:9/", """
            wait-until loaded
            click-object "‹ 病例列表"
            wait-until portal 10
            wait-until portal-ready 30
            state - scene portal
            """);
        Assert.True(r.Code == 0, r.Log);
        var s = r.State(0);
        Assert.Equal("portal", s["scene"]!["name"]!.GetValue<string>());
        Assert.Equal(_cases.BaseUrl + "/", s["portal"]!["page"]!.GetValue<string>());
    }

    [Fact]
    public async Task AServiceWithoutAPortalPageIsSaidSoInsteadOfShowingAnErrorPage()
    {
        // The record comes through a service that has no portal page ("/" is 404); its payloads from the case service.
        var record = await _cases.RecordAsync(CaseFixture.Good);
        using var bare = new ScriptedServer(head => head.StartsWith("GET / ", StringComparison.Ordinal)
            ? ScriptedServer.Response(404, "no such page"u8.ToArray())
            : ScriptedServer.Response(200, System.Text.Encoding.UTF8.GetBytes(record.ToJsonString())));
        var r = Run(_cases, bare.Base, _cases.BaseUrl + "/", """
            wait-until loaded
            click-object "‹ 病例列表"
            wait-shown msgpnl 10
            state - scene load
            """);
        Assert.True(r.Code == 0, r.Log);
        var s = r.State(0);
        Assert.Equal("viewer", s["scene"]!["name"]!.GetValue<string>());
        Assert.Equal("没有可返回的病例列表", s["load"]!["errorBox"]!.GetValue<string>());
        Assert.Contains(bare.Base, s["load"]!["errorDetail"]!.GetValue<string>());
        // A notice, not a failure of the load.
        Assert.Equal("completed", s["load"]!["status"]!.GetValue<string>());
        Assert.False(s["load"]!["retryOffered"]!.GetValue<bool>());
    }
}
