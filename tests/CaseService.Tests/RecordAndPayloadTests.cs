/*
 * Exercises the case service over HTTP: the case record, the payload files it points to, and who
 * may fetch either. Most tests follow the viewer's path: issue a token from the fixture's host,
 * read the record with it, then fetch payloads by the addresses found there, whose grant query
 * replaces the Authorization header. Host, cases folder and captured log come from one
 * ServiceFixture shared by these tests. The grant expiry test instead builds the grant checker
 * itself, on a clock it can move.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantorelle.CaseService.Tests;

/// <summary>
/// xUnit makes a new instance for each test case but shares the one fixture among them. Tests that
/// need a broken or altered case therefore write one under a name of its own (LINKED, BROKEN) and
/// leave CaseA and CaseB as the others expect them.
/// </summary>
public sealed class RecordAndPayloadTests(ServiceFixture f) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The id goes into the query unescaped, so a test can send "..%2Fcases" exactly as written, or
    /// an empty mbiId.
    /// </summary>
    private static string RecordUrl(string id) => CaseServiceHost.RecordPath + "?mbiId=" + id;

    [Fact]
    public async Task RecordHasViewerFormatWithAbsolutePayloadAddressesThatDownload()
    {
        var token = f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5));
        using var res = await f.Http.SendAsync(f.Get(RecordUrl(TestCases.CaseA), token));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("application/json", res.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", res.Content.Headers.ContentType?.CharSet);

        // Parsing the raw bytes reads them as UTF-8 whatever the header says, so the Chinese names
        // below check the encoding really sent.
        var record = JsonNode.Parse(await res.Content.ReadAsByteArrayAsync())!.AsObject();
        var info = record["modelInfo"]!.AsObject();
        Assert.Equal(TestCases.CaseA, (string?)info["mbiId"]);
        Assert.Equal("张三", (string?)info["mbiPatientName"]);
        Assert.Equal("第一人民医院", (string?)info["mbiHospitalName"]);
        Assert.Equal("肺段切除规划", (string?)info["mbiServiceProjectName"]);
        Assert.Equal("ZY-0001", (string?)info["mbiHospitalizedNum"]);

        var stl = record["stlFileList"]!.AsArray();
        Assert.Equal(2, stl.Count);
        var baseUrl = f.Host.PublicBase!;
        // Order counts here: entry i must name file i and carry its bytes, so entry 1 has to point
        // to 0001.drc.enc and download as MeshBytes(CaseA, 1).
        for (var i = 0; i < stl.Count; i++)
        {
            var e = stl[i]!.AsObject();
            foreach (var key in new[] { "msiDrcPath", "msiDrcSecretKey", "msiStlName", "msiStlVolume", "msiStlColor" })
                Assert.Equal(JsonValueKind.String, e[key]!.GetValueKind());
            // Opacity alone is a JSON number in a mesh entry; volume and colour are strings like
            // the paths, and a change of JSON type would break the format checked here.
            Assert.Equal(JsonValueKind.Number, e["msiStlOpacity"]!.GetValueKind());
            var url = (string)e["msiDrcPath"]!;
            Assert.StartsWith($"{baseUrl}/talvisk/files/{TestCases.CaseA}/{i:0000}.drc.enc?grant=", url);
            // Payloads are fetched without Authorization, by the address as the record gives it, and match their digest.
            var bytes = await f.Http.GetByteArrayAsync(url);
            Assert.Equal(TestCases.MeshBytes(TestCases.CaseA, i), bytes);
            // The digest is taken over the bytes as downloaded and compared as lowercase hex; the
            // same digest in capitals would fail.
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), (string?)e["msiDrcSha256"]);
        }
        // 0.5 and 0.75 have exact binary forms, so plain equality needs no tolerance.
        Assert.Equal(0.5, (double)stl[0]!["msiStlOpacity"]!);
        Assert.Equal(0.75, (double)stl[1]!["msiStlOpacity"]!);

        var files = record["fileList"]!.AsArray();
        // A file type sent as the number 9 would become "not a string" and fail, so this checks
        // the JSON type as well as the values and their order.
        Assert.Equal(["9", "8"], files.Select(x => x!["mftFileType"]!.GetValueKind() == JsonValueKind.String ? (string)x["mftFileType"]! : "not a string"));
        Assert.All(files, x => Assert.StartsWith(baseUrl + "/talvisk/files/", (string)x!["mftFilePath"]!));
        Assert.Equal(new byte[] { 9, 8, 7 }, await f.Http.GetByteArrayAsync((string)files[1]!["mftFilePath"]!));
    }

    [Fact]
    public async Task ConfiguredPublicBaseIsUsedForPayloadAddresses()
    {
        // The configured base ends in a slash and has a path of its own. The address expected
        // below keeps that path and has a single slash before "talvisk".
        await using var host = await CaseServiceHost.StartAsync(f.Options(publicBase: "https://cases.example.org/base/"));
        // Requests still go to the address the host listens on. The public base only shows up in
        // the text of the record, so nothing is downloaded from it.
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var token = host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5));
        var record = JsonNode.Parse(await (await http.SendAsync(f.Get(RecordUrl(TestCases.CaseA), token))).Content.ReadAsStringAsync())!;
        Assert.StartsWith($"https://cases.example.org/base/talvisk/files/{TestCases.CaseA}/0000.drc.enc?grant=", (string?)record["stlFileList"]![0]!["msiDrcPath"]);
    }

    /// <summary>
    /// Each value is one way to present, or fail to present, a token; the switch in the test below
    /// turns it into the token text.
    /// </summary>
    public enum TokenKind { None, Garbage, WrongKey, Expired, WrongAudience, PaddedSignature, NonCanonicalSignature, UnknownUser, Valid }

    /// <summary>
    /// The bad tokens all ask for CaseA, which a good token may read, so the 401 can only come from
    /// the token. The valid token names CaseA alone: an existing case outside it gives 403, an id
    /// with no case gives 404 although the token does not list it either, and an empty id gives
    /// 400.
    /// </summary>
    [Theory]
    [InlineData(TokenKind.None, TestCases.CaseA, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Garbage, TestCases.CaseA, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.WrongKey, TestCases.CaseA, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Expired, TestCases.CaseA, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.WrongAudience, TestCases.CaseA, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.PaddedSignature, TestCases.CaseA, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.NonCanonicalSignature, TestCases.CaseA, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.UnknownUser, TestCases.CaseA, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Valid, TestCases.CaseB, HttpStatusCode.Forbidden)]
    [InlineData(TokenKind.Valid, "NO-SUCH-CASE", HttpStatusCode.NotFound)]
    [InlineData(TokenKind.Valid, "..%2Fcases", HttpStatusCode.NotFound)]
    [InlineData(TokenKind.Valid, "", HttpStatusCode.BadRequest)]
    [InlineData(TokenKind.Valid, TestCases.CaseA, HttpStatusCode.OK)]
    public async Task AccessMatrixForRecordAndMessageList(TokenKind kind, string caseId, HttpStatusCode expected)
    {
        // The padded and respelt tokens start from one that would be accepted, so only their
        // spelling can cause the refusal. The expired one gets a negative lifetime, which puts its
        // end five minutes in the past.
        var token = kind switch
        {
            TokenKind.None => null,
            TokenKind.Garbage => "not.a.jwt",
            TokenKind.WrongKey => new CaseTokens(new byte[32]).Issue(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5)),
            TokenKind.Expired => f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(-5)),
            TokenKind.WrongAudience => ForeignAudienceToken(),
            TokenKind.PaddedSignature => f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5)) + "=",
            TokenKind.NonCanonicalSignature => OtherSpelling(f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5))),
            TokenKind.UnknownUser => f.Host.IssueToken("not-a-portal-user", [TestCases.CaseA], TimeSpan.FromMinutes(5)),
            _ => f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5)),
        };
        // The record and the message list must apply the same access rules, so one expected status
        // serves both.
        foreach (var path in new[] { RecordUrl(caseId), CaseServiceHost.MessageListPath + "?mbiId=" + caseId })
        {
            using var res = await f.Http.SendAsync(f.Get(path, token));
            Assert.Equal(expected, res.StatusCode);
            if (expected == HttpStatusCode.Unauthorized) Assert.StartsWith("Bearer", res.Headers.WwwAuthenticate.ToString());
        }
    }

    /// <summary>The same signature bytes spelt differently: the last character's two unused bits set.</summary>
    private static string OtherSpelling(string token)
    {
        // The base64url characters in order of value, so a character's index is the six bits it
        // stands for.
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var last = alphabet.IndexOf(token[^1]);
        Assert.Equal(43, token.Split('.')[2].Length); // 32 bytes: the last character carries 4 bits and 2 unused ones
        // 43 characters carry 258 bits for a signature of 256, and an encoder leaves the two spare
        // bits zero. Flipping them turns 'A' (0) into 'D' (3) or 'E' (4) into 'H' (7), while a
        // lenient decoder would still get the same 32 bytes.
        return token[..^1] + alphabet[last ^ 0b11];
    }

    /// <summary>Signed with the service's own key but for another audience.</summary>
    private string ForeignAudienceToken()
    {
        // This has to be the key the running host checks with. With any other, the 401 would come
        // from the signature and the audience would go untested.
        var key = SigningKey.Resolve(null, f.Cases.DataDir);
        var handler = new Microsoft.IdentityModel.JsonWebTokens.JsonWebTokenHandler();
        return handler.CreateToken(new Microsoft.IdentityModel.Tokens.SecurityTokenDescriptor
        {
            Issuer = CaseTokens.Issuer,
            Audience = "someone-else",
            Expires = DateTime.UtcNow.AddMinutes(5),
            Claims = new Dictionary<string, object> { ["sub"] = TestCases.UserA, [CaseTokens.CasesClaim] = new[] { TestCases.CaseA } },
            SigningCredentials = new(new Microsoft.IdentityModel.Tokens.SymmetricSecurityKey(key), "HS256"),
        });
    }

    /// <summary>
    /// The address carries a grant, so it cannot be a constant; it is read from a fresh record at
    /// each call.
    /// </summary>
    private async Task<string> Bundle() => (await f.PayloadUrls(TestCases.CaseA))[TestCases.BundleName];

    /// <summary>
    /// Range ends are inclusive, so length is last - first + 1: bytes=0-0 is one byte, and
    /// 1048000-2097999 is 1,050,000. The form "-10" asks for the last ten bytes, and "3145700-" for
    /// everything from that offset on.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-199", 100, 100)]
    [InlineData("bytes=-10", TestCases.BundleSize - 10, 10)]
    [InlineData("bytes=3145700-", 3145700, TestCases.BundleSize - 3145700)]
    [InlineData("bytes=0-0", 0, 1)]
    [InlineData("bytes=1048000-2097999", 1048000, 1050000)] // across the sender's chunk boundaries
    public async Task RangeRequestsReturnExactSlices(string range, int from, int length)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, await Bundle());
        // Added without validation so that the header goes out as the text in the test data.
        req.Headers.TryAddWithoutValidation("Range", range);
        using var res = await f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, res.StatusCode);
        Assert.Equal(length, res.Content.Headers.ContentLength);
        // Content-Range also names the last byte inclusively: from 100 with length 100 must read
        // 100-199, followed by the full size.
        Assert.Equal(new ContentRangeHeaderValue(from, from + length - 1, TestCases.BundleSize), res.Content.Headers.ContentRange);
        Assert.Equal(f.Cases.Bundle.AsSpan(from, length).ToArray(), await res.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task WholePayloadHasLengthEtagAndHonoursConditionalRequests()
    {
        var BundleUrl = await Bundle();
        using var full = await f.Http.GetAsync(BundleUrl);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(TestCases.BundleSize, full.Content.Headers.ContentLength);
        Assert.Equal("bytes", string.Join(",", full.Headers.AcceptRanges));
        Assert.Equal(f.Cases.Bundle, await full.Content.ReadAsByteArrayAsync());
        var etag = full.Headers.ETag!;
        // If-Range needs a strong comparison, so a weak tag here would make the resumed download
        // below impossible.
        Assert.False(etag.IsWeak);

        var again = new HttpRequestMessage(HttpMethod.Get, BundleUrl);
        again.Headers.IfNoneMatch.Add(etag);
        using (var res = await f.Http.SendAsync(again)) Assert.Equal(HttpStatusCode.NotModified, res.StatusCode);

        // A range with a stale If-Range gives the whole file, a current one the range.
        foreach (var (tag, status) in new[] { ("\"stale\"", HttpStatusCode.OK), (etag.Tag, HttpStatusCode.PartialContent) })
        {
            var r = new HttpRequestMessage(HttpMethod.Get, BundleUrl);
            r.Headers.TryAddWithoutValidation("Range", "bytes=0-9");
            r.Headers.TryAddWithoutValidation("If-Range", tag);
            using var res = await f.Http.SendAsync(r);
            Assert.Equal(status, res.StatusCode);
        }

        // The range starts five bytes past the end, so no byte of it can be satisfied and the
        // answer must be 416, not an empty or whole file.
        var beyond = new HttpRequestMessage(HttpMethod.Get, BundleUrl);
        beyond.Headers.TryAddWithoutValidation("Range", $"bytes={TestCases.BundleSize + 5}-");
        using (var res = await f.Http.SendAsync(beyond)) Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, res.StatusCode);

        // HEAD must announce the same length as GET, so that a client can size a download before
        // starting it.
        using var head = await f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, BundleUrl));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(TestCases.BundleSize, head.Content.Headers.ContentLength);
    }

    /// <summary>
    /// These paths try files the template does not list, encoded slashes and dots that would climb
    /// out of the folder, an unknown case, and a listed file that is absent. Each must look the
    /// same from outside: 404.
    /// </summary>
    [Theory]
    [InlineData("/talvisk/files/CASE-001/unlisted.bin")]       // present in the folder, not in the template
    [InlineData("/talvisk/files/CASE-001/case.json")]
    [InlineData("/talvisk/files/CASE-001/..%2Fusers.json")]
    [InlineData("/talvisk/files/CASE-001/%2E%2E")]
    [InlineData("/talvisk/files/..%2F..%2Fetc/passwd")]
    [InlineData("/talvisk/files/NO-CASE/0000.drc.enc")]
    [InlineData("/talvisk/files/case_002/0009.zip.enc")]        // listed by the template but missing on disk
    public async Task OnlyFilesListedByTheTemplateAreServed(string path)
    {
        // Even with a genuine grant of the case (of another of its files).
        var grant = new Uri((await f.PayloadUrls(TestCases.CaseA))["0000.drc.enc"]).Query;
        // The grant belongs to 0000.drc.enc. A listed file answers 403 to another file's grant, so
        // the 404 here also shows that being listed is settled before the grant is judged.
        using var res = await f.Http.GetAsync(path + grant);
        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
    }

    /// <summary>
    /// The ways a grant can be absent or wrong, next to the one that is right.
    /// </summary>
    public enum GrantKind { None, Empty, OfAnotherFile, OfAnotherCase, Tampered, Valid }

    [Theory]
    [InlineData(GrantKind.None, HttpStatusCode.Forbidden)]
    [InlineData(GrantKind.Empty, HttpStatusCode.Forbidden)]
    [InlineData(GrantKind.OfAnotherFile, HttpStatusCode.Forbidden)]
    [InlineData(GrantKind.OfAnotherCase, HttpStatusCode.Forbidden)]
    [InlineData(GrantKind.Tampered, HttpStatusCode.Forbidden)]
    [InlineData(GrantKind.Valid, HttpStatusCode.OK)]
    public async Task APayloadIsSentOnlyByTheAddressItsRecordGave(GrantKind kind, HttpStatusCode expected)
    {
        // Maps each file name to the full address the record gave for it, grant included.
        var urls = await f.PayloadUrls(TestCases.CaseA);
        var target = urls["0000.drc.enc"];
        var bare = target.Split('?')[0];
        // Every kind keeps the path of 0000.drc.enc and varies only the grant. CaseB's grant has
        // to be obtained with UserB's token. Tampering replaces the third character from the end
        // by 'A', or by 'B' where it is 'A' already, so the text is sure to differ.
        var url = kind switch
        {
            GrantKind.None => bare,
            GrantKind.Empty => bare + "?grant=",
            GrantKind.OfAnotherFile => bare + new Uri(urls["0001.drc.enc"]).Query,
            GrantKind.OfAnotherCase => bare + new Uri((await f.PayloadUrls(TestCases.CaseB, f.Host.IssueToken(TestCases.UserB, [TestCases.CaseB], TimeSpan.FromMinutes(5))))[TestCases.BundleName]).Query,
            GrantKind.Tampered => target[..^3] + (target[^3] == 'A' ? 'B' : 'A') + target[^2..],
            _ => target,
        };
        using var res = await f.Http.GetAsync(url);
        Assert.Equal(expected, res.StatusCode);
        // A granted request must give the mesh's own bytes; a refused one must still have a JSON
        // body with a non-empty msg.
        if (expected == HttpStatusCode.OK) Assert.Equal(TestCases.MeshBytes(TestCases.CaseA, 0), await res.Content.ReadAsByteArrayAsync());
        else Assert.False(string.IsNullOrEmpty((string?)JsonNode.Parse(await res.Content.ReadAsStringAsync())!["msg"]));
    }

    [Fact]
    public async Task AGrantEndsWithItsTokenAndWithItsUser()
    {
        var clock = new TestClock();
        // Tokens and grants get the same clock, so moving it ages both and the test need not wait.
        var grants = new Http.PayloadGrants(new CaseTokens(new byte[32], clock), new PortalUsers(f.Cases.CasesDir), new MessageStore(f.Cases.DataDir), clock);
        // The identity ends ten minutes after the clock's time at the moment of the call, and the
        // grant issued from it must end with it.
        TokenIdentity Who(string user) => new(user, new HashSet<string> { TestCases.CaseA }, clock.Now + TimeSpan.FromMinutes(10));
        var grant = grants.Issue(Who(TestCases.UserA), TestCases.CaseA, "0000.drc.enc");
        // Null means no refusal, that is, the grant is accepted.
        Assert.Null(await grants.RefusalAsync(grant, TestCases.CaseA, "0000.drc.enc", default));
        // This grant is still in time and names the right file; only its user is unknown to the
        // portal, so the 403 can come from nothing else.
        Assert.Equal(403, (await grants.RefusalAsync(grants.Issue(Who("not-a-portal-user"), TestCases.CaseA, "0000.drc.enc"), TestCases.CaseA, "0000.drc.enc", default))?.Status);
        // Eleven minutes is past the ten the identity had, so the grant accepted above must now be
        // refused.
        clock.Now += TimeSpan.FromMinutes(11);
        Assert.Contains("expired", (await grants.RefusalAsync(grant, TestCases.CaseA, "0000.drc.enc", default))?.Reason);
    }

    [SkippableFact]
    public async Task AListedPayloadThatLinksOutOfTheCasesFolderIsNotServed()
    {
        // Creating a symbolic link on Windows needs a special privilege, so the test is skipped
        // there.
        Skip.If(OperatingSystem.IsWindows(), "symbolic links");
        // Two meshes are written so that 0001.drc.enc, left alone, can show that the case itself
        // is served.
        f.Cases.WriteCase("LINKED", "x", "x", "x", "x", meshes: 2, withReport: false);
        var dir = Path.Combine(f.Cases.CasesDir, "LINKED");
        // The file has to go first, since a link cannot be created over an existing path. The
        // link's target exists, so a 404 cannot come from a dangling link.
        File.Delete(Path.Combine(dir, "0000.drc.enc"));
        File.CreateSymbolicLink(Path.Combine(dir, "0000.drc.enc"), Path.Combine(f.Cases.CasesDir, PortalUsers.FileName));
        var urls = await f.PayloadUrls("LINKED");
        using (var res = await f.Http.GetAsync(urls["0000.drc.enc"])) Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        using (var res = await f.Http.GetAsync(urls["0001.drc.enc"])) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // A missing file would give 404 as well; the log line shows that this one was refused for
        // where it leads.
        Assert.Contains(f.Log.Lines, l => l.Contains("leads outside the case's folder", StringComparison.Ordinal));
    }

    [Fact]
    public async Task DamagedTemplateIsAServerErrorAndRepairedTemplateIsPickedUp()
    {
        var dir = Path.Combine(f.Cases.CasesDir, "BROKEN");
        Directory.CreateDirectory(dir);
        var template = Path.Combine(dir, "case.json");
        // The listed path climbs out of the case's folder. The record must fail as a whole with
        // 500 rather than hand out an address for it.
        await File.WriteAllTextAsync(template, """{"modelInfo":{},"stlFileList":[{"msiDrcPath":"../../users.json"}]}""");
        var token = f.Host.IssueToken(TestCases.UserA, ["BROKEN"], TimeSpan.FromMinutes(5));
        using (var res = await f.Http.SendAsync(f.Get(RecordUrl("BROKEN"), token)))
            Assert.Equal(HttpStatusCode.InternalServerError, res.StatusCode);

        await File.WriteAllTextAsync(template, """{"modelInfo":{"mbiPatientName":"ok"},"stlFileList":[]}""");
        // Both writes can fall within one tick of the file system's clock. Moving the time five
        // seconds ahead makes the repaired template differ from the damaged one by its timestamp.
        File.SetLastWriteTimeUtc(template, DateTime.UtcNow.AddSeconds(5));
        using (var res = await f.Http.SendAsync(f.Get(RecordUrl("BROKEN"), token)))
        {
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.Equal("ok", (string?)JsonNode.Parse(await res.Content.ReadAsStringAsync())!["modelInfo"]!["mbiPatientName"]);
        }
    }

    [Fact]
    public async Task RequestLogHasMethodPathStatusButNeverTokens()
    {
        var token = f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5));
        // One allowed and one forbidden request, so that both outcomes have a line to look for.
        using (await f.Http.SendAsync(f.Get(RecordUrl(TestCases.CaseA), token))) { }
        using (await f.Http.SendAsync(f.Get(RecordUrl(TestCases.CaseB), token))) { }
        // The client can have its answer before the service has written the log line, hence the
        // short wait.
        await Task.Delay(50);
        var log = f.Log.All;
        // The status must follow the path directly, so a query string logged between them would
        // fail this.
        Assert.Contains($"GET {CaseServiceHost.RecordPath} 200", log);
        Assert.Contains($"GET {CaseServiceHost.RecordPath} 403", log);
        Assert.DoesNotContain(token, log);
        // The signature is looked for by itself as well, since a log that cut or split the token
        // could leak it and still pass the check above.
        Assert.DoesNotContain(token.Split('.')[2], log);
        Assert.DoesNotContain("Bearer ", log);
        Assert.DoesNotContain(Convert.ToBase64String(SigningKey.Resolve(null, f.Cases.DataDir)), log);
    }
}
