using System.Security.Cryptography;
using Vantorelle.CaseFormat;
using Vantorelle.Engine;
using Vantorelle.Viewer.Portal;
using Vantorelle.Viewer.Service;
using K = Vantorelle.CaseFormat.CaseRecordKeys;

namespace Vantorelle.Viewer.Model;

/// <summary>A payload that does not match the digest its record entry gives (damaged, truncated or replaced).</summary>
public sealed class PayloadDamagedException(string message) : Exception(message);

/// <summary>
/// The failure bookkeeping of a case load: what failed, of which kind, and what the clinician is told.
/// A failed structure, bundle or report fails only itself; the error box is shown once the load has
/// settled (everything loaded or failed), with one sentence per kind of trouble and a way to try again.
/// </summary>
public partial class ModelControll
{
    /// <summary>Structures that failed since the record was read; they count towards completion like assembled ones.</summary>
    public int failedmodelcount;

    private bool _failureShown;

    /// <summary>Raised when the clinician asks to load the case again (the viewer scene is then rebuilt).</summary>
    public event Action? RetryRequested;

    // ---- classification ----

    /// <summary>Why a case-record request brought no usable record.</summary>
    private static LoadFailure RecordFailure(WebRequest request) => request switch
    {
        { responseCode: 401 or 403 } => new(LoadPart.Record, LoadFailureKind.Refused,
            $"case record: HTTP {request.responseCode}: the access token was refused or has expired; open the case again from the portal"),
        { responseCode: 404 } => new(LoadPart.Record, LoadFailureKind.NotFound, "case record: HTTP 404: the case service does not know this case"),
        { responseCode: 0, error: "Request timeout" } => new(LoadPart.Record, LoadFailureKind.Unreachable,
            $"case record: no answer within {RecordTimeoutSeconds} s (time-out)"),
        { responseCode: 0 } => new(LoadPart.Record, LoadFailureKind.Unreachable, $"case record: no answer from the case service ({request.error})"),
        { result: WebRequestResult.ConnectionError } => new(LoadPart.Record, LoadFailureKind.Unreachable,
            $"case record: the record did not arrive within {RecordTimeoutSeconds} s (time-out)"),
        { result: WebRequestResult.DataProcessingError } => new(LoadPart.Record, LoadFailureKind.Unreachable,
            $"case record: the record arrived incomplete ({request.error})"),
        _ => new(LoadPart.Record, LoadFailureKind.ServiceError, $"case record: HTTP {request.responseCode}", Detail: $"HTTP {request.responseCode}"),
    };

    /// <summary>
    /// Why a payload download brought nothing to decrypt, or null when its body arrived whole with
    /// HTTP 200. The failure's part is filled in by the caller.
    /// </summary>
    internal static LoadFailure? PayloadProblem(WebRequest request, string what)
    {
        if (request.result == WebRequestResult.Success && request.responseCode == 200 && request.downloadHandler.isDone) return null;
        return request switch
        {
            { result: WebRequestResult.ConnectionError } => new(LoadPart.Other, LoadFailureKind.Unreachable, $"{what}: download failed ({request.error})"),
            { result: WebRequestResult.DataProcessingError, error: { } e } when e.Contains("exceeds the limit", StringComparison.Ordinal) =>
                new(LoadPart.Other, LoadFailureKind.Damaged, $"{what}: {e}"),
            { result: WebRequestResult.DataProcessingError } => new(LoadPart.Other, LoadFailureKind.Unreachable, $"{what}: download broke off ({request.error})"),
            { responseCode: 404 or 410 } => new(LoadPart.Other, LoadFailureKind.Missing, $"{what}: HTTP {request.responseCode}: no file at the address the case record gives"),
            { responseCode: 401 or 403 } => new(LoadPart.Other, LoadFailureKind.Refused, $"{what}: HTTP {request.responseCode}"),
            _ => new(LoadPart.Other, LoadFailureKind.ServiceError, $"{what}: HTTP {request.responseCode}", Detail: $"HTTP {request.responseCode}"),
        };
    }

    /// <summary>
    /// Refuses a payload that differs from the digest its entry gives, before anything is decrypted;
    /// a payload whose entry gives none passes (the record's reading logged that it goes unchecked).
    /// </summary>
    internal static void CheckPayload(byte[] body, string? sha256, string what) =>
        Refuse(PayloadDigest.Check(body, sha256), body.Length, what);

    /// <summary>As <see cref="CheckPayload(byte[], string?, string)"/>, for a body whose SHA-256 was taken as it streamed to disk.</summary>
    internal static void CheckPayload(byte[] bodySha256, long length, string? sha256, string what) =>
        Refuse(PayloadDigest.CheckHash(bodySha256, sha256), length, what);

    private static void Refuse(DigestCheck check, long length, string what)
    {
        switch (check)
        {
            case DigestCheck.Differs:
                throw new PayloadDamagedException($"the payload ({length} bytes) does not match its SHA-256 in the case record: damaged in storage or on the way; refused");
            case DigestCheck.Malformed:
                throw new PayloadDamagedException($"the case record's SHA-256 for the {what} is malformed");
        }
    }

    private static void LogUncheckedPayloads(List<StructureEntry> structures, List<FileEntry> files)
    {
        var unchecked_ = structures.Where(s => s.Sha256 is null).Select(s => s.Name)
            .Concat(files.Where(f => f.Sha256 is null).Select(f => f.Type == CaseFile.SliceBundle ? "slice bundle" : "report")).ToList();
        if (unchecked_.Count == 0) return;
        Debug.Log($"case record: {unchecked_.Count} of {structures.Count + files.Count} payloads carry no SHA-256 (\"{K.MsiDrcSha256}\", \"{K.MftSha256}\") " +
            $"and are decrypted unchecked: {string.Join(", ", unchecked_.Take(8))}{(unchecked_.Count > 8 ? ", …" : "")}");
    }

    internal static string Describe(Exception ex) => ex switch
    {
        PayloadDamagedException d => d.Message,
        CryptographicException c => $"decryption failed ({c.Message})",
        _ => $"{ex.GetType().Name}: {ex.Message}",
    };

    // ---- failing one part ----

    private void FailStructureEntry(DamagedEntry d)
    {
        var name = d.Name ?? $"第 {d.Index + 1} 个结构";
        FailStructure(name, "", new LoadFailure(LoadPart.Model, LoadFailureKind.Damaged, $"structure entry {d.Index + 1} ({d.Name ?? "no name"}): {d.Reason}", name), d.Index);
    }

    private void FailFileEntry(DamagedEntry d)
    {
        var part = d.Type == CaseFile.Report ? LoadPart.Report : LoadPart.Slices;
        FailLoad(new LoadFailure(part, LoadFailureKind.Damaged, $"file entry {d.Index + 1}: {d.Reason}"));
    }

    /// <summary>
    /// One structure failed: it counts towards completion at once, and its row, marked as not loaded,
    /// takes its record place (<paramref name="order"/>) in the list.
    /// </summary>
    private void FailStructure(string name, string volume, LoadFailure failure, int order, bool inTurn = false)
    {
        failedmodelcount++;
        FailLoad(failure with { Order = order });
        // Already in its turn (it failed while being assembled): the row takes its place at once.
        _assembly.Ready(inTurn ? -1 : order, () => modelpnlctl?.AddMissingRow(name, volume, failure.ShortReason));
    }

    /// <summary>The one failure path of loading: logs why and records the failed part; the box follows once the load has settled.</summary>
    internal void FailLoad(LoadFailure failure)
    {
        Debug.LogError(failure.Reason);
        Load.Fail(failure, LoadFailedText);
        Failed?.Invoke(failure.Reason);
    }

    internal void FailLoad(LoadPart part, string reason) =>
        FailLoad(new LoadFailure(part, part == LoadPart.Record ? LoadFailureKind.ServiceError : LoadFailureKind.Damaged, reason));

    private void OnErrorShown(string text)
    {
        bool before = Load.Failed;
        Load.ErrorShown(text);
        if (!before && Load.Failed) Failed?.Invoke(Load.FailureReason ?? text);
    }

    private void OnBundleFailed(LoadFailure failure) => FailLoad(failure);

    /// <summary>
    /// Once the load has settled with failures: the box with what failed and what to do. A failure
    /// before any record was read (a load started on its own) is shown at once.
    /// </summary>
    private void OnLoadChanged(CaseLoadState load)
    {
        if (_failureShown || !load.Failed || load.FailedPart == LoadPart.Other) return;
        if (!load.Settled && load.StructuresTotal >= 0) return;
        _failureShown = true;
        Debug.Log($"load settled with {load.Failures.Count} {(load.Failures.Count == 1 ? "failure" : "failures")} ({load.Status}); the error box names them");
        var box = ErrorMsgBox.Instance;
        if (box is null) return;
        box.ShowFailure(LoadFailedText, LoadFailureText.Sentence(load.Failures), Retry);
        box.Closed += OnFailureBoxClosed;
    }

    private void OnFailureBoxClosed()
    {
        if (ErrorMsgBox.Instance is { } box) box.Closed -= OnFailureBoxClosed;
        LoadNotice.Instance?.Show(LoadNotice.TextFor(Load));
    }

    /// <summary>What a control that needs <paramref name="part"/> says when that part failed; null while it has not.</summary>
    public string? Unavailable(LoadPart part) =>
        Load.FailuresOf(part).ToList() is { Count: > 0 } f ? LoadFailureText.Sentence(f)
        : Load.FailedPart == LoadPart.Record ? LoadFailureText.Sentence(Load.FailuresOf(LoadPart.Record).ToList()) : null;

    /// <summary>
    /// Loads the case again: the viewer scene is rebuilt with the same connection (handed back to the
    /// portal's scene data when the case came from the portal, else the fallback settings stay).
    /// </summary>
    public void Retry()
    {
        Debug.Log($"case {MidID}: loading again");
        RetryRequested?.Invoke();
        var world = gameObject.World ?? World.Current;
        var portal = UniConnect.ins;
        if (portal is not null && portal && portal.gameObject.World == world)
        {
            portal.ClearSceneData();
            portal.WriteSceneData("token", Token.StartsWith("Bearer ", StringComparison.Ordinal) ? Token["Bearer ".Length..] : Token);
            portal.WriteSceneData("mbiId", MidID);
            portal.WriteSceneData("baseUrl", baseUrl);
        }
        world.Scenes.LoadSceneAsync(world.Scenes.ActiveSceneIndex);
    }
}
