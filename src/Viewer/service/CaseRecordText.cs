using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantorelle.Viewer.Service;

/// <summary>
/// Reading values of a case record: every value is taken as text — a JSON string unchanged, a
/// JSON number as its decimal text (other kinds as their JSON text). A missing key or a JSON null
/// where a text is read is an error, which ends the reading routine.
/// </summary>
public static class CaseRecordText
{
    private static readonly JsonDocumentOptions RecordJson = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Parses a record. A member named twice in one object is refused (a JsonException) rather than
    /// left for the first look-up of that object to fail on.
    /// </summary>
    public static JsonNode? Parse(string json) => JsonNode.Parse(json, documentOptions: RecordJson);

    public static string Text(JsonNode? parent, string key)
    {
        if (parent is not JsonObject obj) throw new FormatException($"case record: expected an object holding \"{key}\"");
        if (!obj.TryGetPropertyValue(key, out var node) || node is null)
            throw new FormatException($"case record: \"{key}\" is missing or null");
        return AsText(node);
    }

    public static string AsText(JsonNode node) => node switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number => v.ToJsonString(),
        _ => node.ToJsonString(),
    };

    public static JsonArray Array(JsonNode? parent, string key)
    {
        if (parent is not JsonObject obj || !obj.TryGetPropertyValue(key, out var node) || node is null)
            throw new FormatException($"case record: \"{key}\" is missing");
        return node as JsonArray ?? throw new FormatException($"case record: \"{key}\" is not a list");
    }

    public static JsonObject Object(JsonNode? parent, string key)
    {
        if (parent is not JsonObject obj || !obj.TryGetPropertyValue(key, out var node) || node is null)
            throw new FormatException($"case record: \"{key}\" is missing");
        return node as JsonObject ?? throw new FormatException($"case record: \"{key}\" is not an object");
    }

    /// <summary>
    /// Parses an opacity text as a decimal number with "." as separator. "NaN", "Infinity" and numbers
    /// beyond the range of a float (1e400) are refused as damaged (a FormatException), as is text
    /// that is no number.
    /// </summary>
    public static float ParseFloat(string text)
    {
        float v = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(v)) throw new FormatException($"case record: \"{Cut(text)}\" is not a finite number");
        return v;
    }

    private static string Cut(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>The structure name: the file name up to its first "." (all of it without a dot).</summary>
    public static string StructureName(string stlFileName)
    {
        int dot = stlFileName.IndexOf('.');
        return dot < 0 ? stlFileName : stlFileName[..dot];
    }
}
