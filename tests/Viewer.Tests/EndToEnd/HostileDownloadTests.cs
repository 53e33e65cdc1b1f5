/*
 * Checks that downloads stop at a byte limit when a server sends far more than it should, and that
 * the user is told. Bombs holds three kinds of oversized answer, picked by name, which a local
 * ScriptedServer sends. The first test runs a bare WebRequest against each; the second starts each
 * kind of case download with lowered limits and waits for the error box. Requests and coroutines
 * advance only while the headless host is stepped, so each wait goes through StepUntilRealTime.
 */
using System.IO.Compression;
using System.Text;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Tests.Model;
using Vantorelle.Viewer.Tests.Slices;
using WebRequest = Vantorelle.Engine.WebRequest;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>Answers that would fill the machine's memory if the body were taken as it comes.</summary>
internal static class Bombs
{
    /// <summary>
    /// 1 MiB. The coded gzip body is smaller than this and only its decoded 32 MiB exceed it, so
    /// that case passes only if the limit counts decoded bytes.
    /// </summary>
    public const int Limit = 1 << 20;

    /// <summary>Declares a body of 10 GB and sends a little of it.</summary>
    public static async Task Declared(Stream s, CancellationToken ct)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10000000000\r\n\r\n"), ct);
        await s.WriteAsync(new byte[4096], ct);
        // Holds the connection open after 4 KiB, so the received bytes never reach the limit; the
        // client has to give up on the declared length or it would wait until its timeout.
        await Task.Delay(Timeout.Infinite, ct);
    }

    /// <summary>A chunked body that never ends.</summary>
    public static async Task Endless(Stream s, CancellationToken ct)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"), ct);
        // A chunk is its size in hex, the data and a line end: 0x10000 is 64 KiB, so the 17th
        // chunk goes past the limit. The loop ends only when a write fails or the token is
        // cancelled.
        var chunk = Encoding.ASCII.GetBytes("10000\r\n").Concat(new byte[0x10000]).Concat("\r\n"u8.ToArray()).ToArray();
        while (true) await s.WriteAsync(chunk, ct);
    }

    /// <summary>32 MiB of spaces, gzip-coded: about 140 KiB on the wire.</summary>
    public static readonly Lazy<byte[]> GzipBody = new(() =>
    {
        var ms = new MemoryStream();
        // The GZipStream has to be disposed before ToArray, because closing it writes the last
        // block and the trailer.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
        {
            var spaces = Enumerable.Repeat((byte)' ', 1 << 20).ToArray();
            for (int i = 0; i < 32; i++) gz.Write(spaces);
        }
        return ms.ToArray();
    });

    public static async Task Gzip(Stream s, CancellationToken ct)
    {
        var body = GzipBody.Value;
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), ct);
        await s.WriteAsync(body, ct);
    }

    public static Func<Stream, CancellationToken, Task> Named(string name) => name switch
    {
        "declared" => Declared,
        "endless" => Endless,
        "gzip" => Gzip,
        _ => throw new ArgumentException(name),
    };
}

public class HostileDownloadTests
{
    public static TheoryData<string> BombNames => new() { "declared", "endless", "gzip" };

    [Theory]
    [MemberData(nameof(BombNames))]
    public void ARequestStopsAtItsBound(string bomb)
    {
        var finished = new TaskCompletionSource();
        var send = Bombs.Named(bomb);
        using var server = new ScriptedServer(async (_, s, ct) =>
        {
            // The finally marks the sender as finished however it ends, which lets the endless
            // case see that its connection was closed.
            try { await send(s, ct); }
            finally { finished.TrySetResult(); }
        });
        using var host = new HeadlessHost();
        var r = WebRequest.Get(server.Base + "/x");
        r.timeout = 20;
        r.maxBytes = Bombs.Limit;
        r.SendWebRequest();
        // The wait is longer than the request's own 20 seconds, so a request that merely timed out
        // ends too and is caught by the result check below.
        Assert.True(host.StepUntilRealTime(() => r.isDone, TimeSpan.FromSeconds(60)));
        // Status 200 with an unfinished handler shows that the headers were accepted and the body
        // was what failed.
        Assert.Equal((WebRequestResult.DataProcessingError, false, 200L), (r.result, r.downloadHandler.isDone, r.responseCode));
        Assert.Contains("limit", r.error);
        Assert.InRange(r.downloadedBytes, 0, Bombs.Limit);
        // The connection was dropped: a server still writing finds it closed.
        if (bomb == "endless") Assert.True(host.StepUntilRealTime(() => finished.Task.IsCompleted, TimeSpan.FromSeconds(60)));

        // Without a bound the same coded body is decoded in full.
        if (bomb == "gzip")
        {
            // maxBytes is not set here. Receiving all 32 MiB shows that the body is valid and that
            // the limit, not a decoding error, ended the first request.
            var all = WebRequest.Get(server.Base + "/x");
            all.timeout = 20;
            all.SendWebRequest();
            Assert.True(host.StepUntilRealTime(() => all.isDone, TimeSpan.FromSeconds(60)));
            Assert.Equal(32 << 20, all.downloadHandler.data!.Length);
        }
    }

    public static TheoryData<string, string> KindsAndBombs()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "record", "structure", "report", "bundle" })
            foreach (var bomb in new[] { "declared", "endless", "gzip" })
                data.Add(kind, bomb);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndBombs))]
    public void EveryDownloadOfACaseIsBoundedAndFailsVisibly(string kind, string bomb)
    {
        using var server = new ScriptedServer((_, s, ct) => Bombs.Named(bomb)(s, ct));
        using var rig = new SceneRig();
        var model = rig.Model;
        var box = ErrorMsgBox.Instance!;
        var slices = GameObject.Find("Manager")!.GetComponent<DICOMCtl>()!;
        // All four limits are lowered, whichever download is tested, as the case's own limits
        // might let the gzip body through.
        model.MaxRecordBytes = model.MaxStructureBytes = model.MaxReportBytes = slices.MaxBundleBytes = Bombs.Limit;
        var url = server.Base + "/payload";
        switch (kind)
        {
            case "record":
                // GetData takes the server's base address from the model, while the other three
                // are given the payload address directly.
                model.baseUrl = server.Base;
                model.StartCoroutine(model.GetData("Bearer t", "c1"));
                break;
            case "structure":
                model.StartCoroutine(model.DownLoadModel(url, BundleFixture.KeyText, "liver", "1", "200 100 50", 1f));
                break;
            case "report":
                model.StartCoroutine(model.DownLoadPDF(url, BundleFixture.KeyText));
                break;
            case "bundle":
                slices.LoadDicom(url, BundleFixture.KeyText);
                break;
        }
        Assert.True(rig.Host.StepUntilRealTime(() => box.msgpnl!.activeSelf, TimeSpan.FromSeconds(60)));
        Assert.Equal(ModelControll.LoadFailedText, box.msg!.text);
        Assert.True(model.Load.Failed);
        // The reason must name the limit; a failed decryption or parse would also show the error
        // box.
        Assert.Contains("limit", model.Load.FailureReason);
    }
}
