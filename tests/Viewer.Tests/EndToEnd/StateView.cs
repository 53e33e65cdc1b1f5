/*
 * Wraps the JSON of one state in small records whose properties look up their value at each read,
 * so nothing is copied or cached. StateView hands a part of the state to the matching view, and
 * the views share its Vec and Text helpers for conversion.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>A script's <c>state</c> object read through typed members instead of string paths (the parts the tests read most).</summary>
internal sealed record StateView(JsonObject Json)
{
    public CameraView Camera => new(Part("camera"));
    public LoadView Load => new(Part("load"));
    public ToolbarView Toolbar => new(Part("toolbar"));
    public MessagesView Messages => new(Part("messages"));
    /// <summary>
    /// Gives null instead of throwing when the state has no mode, unlike the parts above.
    /// </summary>
    public string? Mode => Json["mode"]?["name"]?.GetValue<string>();

    /// <summary>
    /// A missing key, a JSON null and a value that is not an object all end in the same exception,
    /// which names the part.
    /// </summary>
    private JsonObject Part(string key) => Json[key] as JsonObject ?? throw new KeyNotFoundException($"the state has no \"{key}\" part");

    internal static Vector3 Vec(JsonNode? n) => new(n![0]!.GetValue<float>(), n[1]!.GetValue<float>(), n[2]!.GetValue<float>());
    /// <summary>
    /// Passes null through, so callers of optional values can test for it; a value that is not a
    /// string throws.
    /// </summary>
    internal static string? Text(JsonNode? n) => n?.GetValue<string>();
}

internal sealed record CameraView(JsonObject Json)
{
    public Vector3 Position => StateView.Vec(Json["position"]);
    public Vector3 Forward => StateView.Vec(Json["forward"]);
    public Vector3 Up => StateView.Vec(Json["up"]);
    public float DistanceToPivot => Json["distanceToPivot"]!.GetValue<float>();
}

internal sealed record LoadView(JsonObject Json)
{
    /// <summary>
    /// The exclamation mark only quiets the compiler: if the key is missing, null comes back
    /// despite the type.
    /// </summary>
    public string Status => StateView.Text(Json["status"])!;
    public string Model => StateView.Text(Json["model"])!;
    public string SlicesStatus => StateView.Text(Json["slices"]!["status"])!;
    public string ReportStatus => StateView.Text(Json["report"]!["status"])!;
    public string? ErrorBox => StateView.Text(Json["errorBox"]);
    public string? ErrorDetail => StateView.Text(Json["errorDetail"]);
}

internal sealed record ToolbarView(JsonObject Json)
{
    public string? Mode => StateView.Text(Json["mode"]);
    /// <summary>The buttons by object name (e.g. "BaogaoBtn").</summary>
    public IReadOnlyDictionary<string, ButtonView> Buttons =>
        Json["buttons"]!.AsArray().Select(b => new ButtonView((JsonObject)b!)).ToDictionary(b => b.Name);
}

internal sealed record ButtonView(JsonObject Json)
{
    public string Name => StateView.Text(Json["name"])!;
    public bool Ready => Json["ready"]!.GetValue<bool>();
    public bool Pressed => Json["pressed"]!.GetValue<bool>();
    public string? Unavailable => StateView.Text(Json["unavailable"]);
}

internal sealed record MessagesView(JsonObject Json)
{
    public bool Open => Json["open"]!.GetValue<bool>();
    public string Input => StateView.Text(Json["input"])!;
    public string? Status => StateView.Text(Json["status"]);
    public string? Error => StateView.Text(Json["error"]);
    /// <summary>
    /// Keeps the order of the rows in the state; a row without text throws instead of being
    /// skipped.
    /// </summary>
    public IReadOnlyList<string> RowTexts => Json["rows"]!.AsArray().Select(r => r!["text"]!.GetValue<string>()).ToList();
}
