using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantorelle.Cli.Fuzz;

/// <summary>
/// Mutations of seed inputs: byte-level edits (flips, interesting values, inserts, deletes,
/// duplicated and spliced ranges, truncation) and JSON-aware edits (values of other kinds, out of
/// range numbers, removed, repeated or renamed members, deep nesting, long texts). Every mutation
/// is drawn from the given random source, so an input is reproduced by its seed and index.
/// </summary>
internal static class Mutator
{
    private static readonly long[] Interesting =
    [
        0, 1, -1, 2, 7, 8, 15, 16, 31, 32, 63, 64, 127, 128, 255, 256, 511, 512, 1023, 1024, 4095, 4096,
        32767, 32768, 65535, 65536, int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue, long.MinValue,
        0x7FFFFFFE, 0x40000000, 0x10000000,
    ];

    /// <summary>One to <paramref name="maxOps"/> byte-level edits of <paramref name="seed"/> (never longer than <paramref name="maxLength"/>).</summary>
    public static byte[] Bytes(Random rnd, byte[] seed, IReadOnlyList<byte[]> others, int maxOps = 6, int maxLength = 8 << 20)
    {
        var d = new List<byte>(seed);
        int ops = 1 + rnd.Next(maxOps);
        for (int k = 0; k < ops; k++)
        {
            if (d.Count == 0) { d.Add((byte)rnd.Next(256)); continue; }
            int pos = rnd.Next(d.Count);
            switch (rnd.Next(11))
            {
                case 0: d[pos] ^= (byte)(1 << rnd.Next(8)); break;
                case 1: d[pos] = (byte)rnd.Next(256); break;
                case 2: WriteInteresting(rnd, d, pos); break;
                case 3:
                    {
                        int n = 1 + rnd.Next(Math.Min(64, d.Count - pos));
                        d.RemoveRange(pos, n);
                        break;
                    }
                case 4:
                    {
                        int n = 1 + rnd.Next(32);
                        var ins = new byte[n];
                        rnd.NextBytes(ins);
                        d.InsertRange(pos, ins);
                        break;
                    }
                case 5:
                    {
                        // A copy of a range of the input elsewhere in it.
                        int n = 1 + rnd.Next(Math.Min(256, d.Count - pos));
                        var chunk = d.GetRange(pos, n);
                        d.InsertRange(rnd.Next(d.Count), chunk);
                        break;
                    }
                case 6:
                    d.RemoveRange(pos, d.Count - pos); // truncation
                    break;
                case 7:
                    {
                        // A range of another seed over this one.
                        var other = others[rnd.Next(others.Count)];
                        if (other.Length == 0) break;
                        int from = rnd.Next(other.Length);
                        int n = 1 + rnd.Next(Math.Min(512, other.Length - from));
                        for (int i = 0; i < n && pos + i < d.Count; i++) d[pos + i] = other[from + i];
                        break;
                    }
                case 8:
                    {
                        // A run of one byte value.
                        int n = 1 + rnd.Next(Math.Min(128, d.Count - pos));
                        byte v = rnd.Next(3) switch { 0 => 0, 1 => 0xFF, _ => (byte)rnd.Next(256) };
                        for (int i = 0; i < n; i++) d[pos + i] = v;
                        break;
                    }
                case 9:
                    for (int i = 0; i < 8; i++) d[rnd.Next(d.Count)] ^= (byte)(1 << rnd.Next(8));
                    break;
                default:
                    d[pos] = (byte)(d[pos] + rnd.Next(-16, 17));
                    break;
            }
            if (d.Count > maxLength) d.RemoveRange(maxLength, d.Count - maxLength);
        }
        return d.ToArray();
    }

    private static void WriteInteresting(Random rnd, List<byte> d, int pos)
    {
        long v = Interesting[rnd.Next(Interesting.Length)];
        int width = rnd.Next(4) switch { 0 => 1, 1 => 2, 2 => 4, _ => 8 };
        bool big = rnd.Next(2) == 0;
        for (int i = 0; i < width && pos + i < d.Count; i++)
        {
            int shift = 8 * (big ? width - 1 - i : i);
            d[pos + i] = (byte)(v >> shift);
        }
    }

    /// <summary>A JSON-aware mutation of a JSON text (falling back to byte edits when it does not parse).</summary>
    public static byte[] Json(Random rnd, byte[] seed, IReadOnlyList<byte[]> others)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(seed); }
        catch (JsonException) { return Bytes(rnd, seed, others); }
        if (root is null) return Bytes(rnd, seed, others);
        int ops = 1 + rnd.Next(3);
        for (int k = 0; k < ops && root is not null; k++) root = MutateNode(rnd, root);
        var text = ExpandDeep(root?.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null");
        // Some edits only exist in text: a member named twice, bad escapes, a cut.
        switch (rnd.Next(12))
        {
            case 0: text = DuplicateMember(rnd, text); break;
            case 1: text = text.Insert(rnd.Next(text.Length + 1), rnd.Next(3) switch { 0 => "\\ud800", 1 => "\\u", _ => "\\x" }); break;
            case 2: return Bytes(rnd, Encoding.UTF8.GetBytes(text), others, maxOps: 3);
            case 3: text = text[..rnd.Next(text.Length + 1)]; break;
        }
        return Encoding.UTF8.GetBytes(text);
    }

    private static string DuplicateMember(Random rnd, string text)
    {
        int open = text.IndexOf('{', rnd.Next(Math.Max(1, text.Length)));
        if (open < 0) open = text.IndexOf('{');
        if (open < 0) return text;
        int colon = text.IndexOf(':', open);
        if (colon < 0) return text;
        var name = text[(open + 1)..colon];
        return text.Insert(open + 1, name + ":0,");
    }

    private static JsonNode? MutateNode(Random rnd, JsonNode root)
    {
        var all = new List<JsonNode>();
        Collect(root, all, 0);
        var target = all[rnd.Next(all.Count)];
        var replacement = rnd.Next(10) < 7 ? Value(rnd, target) : null;
        var parent = target.Parent;
        if (parent is null) return replacement ?? root;
        switch (parent)
        {
            case JsonObject o:
                {
                    var name = o.First(kv => ReferenceEquals(kv.Value, target)).Key;
                    switch (rnd.Next(6))
                    {
                        case 0: o.Remove(name); break;
                        case 1:
                            o.Remove(name);
                            o[name + (rnd.Next(2) == 0 ? "x" : "")] = replacement;
                            break;
                        default:
                            o[name] = replacement;
                            break;
                    }
                    break;
                }
            case JsonArray a:
                {
                    int i = a.IndexOf(target);
                    switch (rnd.Next(5))
                    {
                        case 0: a.RemoveAt(i); break;
                        case 1:
                            for (int n = rnd.Next(1, 50); n > 0; n--) a.Insert(i, target.DeepClone());
                            break;
                        default:
                            a[i] = replacement;
                            break;
                    }
                    break;
                }
        }
        return root;
    }

    private static void Collect(JsonNode node, List<JsonNode> all, int depth)
    {
        all.Add(node);
        if (depth > 64 || all.Count > 20000) return;
        if (node is JsonObject o)
            foreach (var (_, v) in o) { if (v is not null) Collect(v, all, depth + 1); }
        else if (node is JsonArray a)
            foreach (var v in a) { if (v is not null) Collect(v, all, depth + 1); }
    }

    private static JsonNode? Value(Random rnd, JsonNode like) => rnd.Next(22) switch
    {
        0 => null,
        1 => JsonValue.Create(true),
        2 => JsonValue.Create(""),
        3 => JsonValue.Create("abc"),
        4 => JsonValue.Create(-1),
        5 => JsonValue.Create(0),
        6 => JsonValue.Create(1e308),
        7 => JsonValue.Create(-1e308),
        8 => JsonValue.Create(2147483648L),
        9 => JsonValue.Create("1e309"),
        10 => JsonValue.Create("NaN"),
        11 => JsonValue.Create(new string('x', rnd.Next(2) == 0 ? 70_000 : 300)),
        12 => JsonValue.Create(rnd.Next(2) == 0 ? DeepMarker + "40" : DeepMarker + "2000"),
        13 => new JsonArray(Enumerable.Range(0, rnd.Next(2) == 0 ? 10 : 20_000).Select(_ => (JsonNode?)new JsonObject()).ToArray()),
        14 => new JsonObject(),
        15 => JsonValue.Create(rnd.Next(-100000, 100000)),
        16 => JsonValue.Create(rnd.NextDouble() * 1000 - 500),
        17 => JsonValue.Create("0.5.5"),
        18 => JsonValue.Create("255 0"),
        19 => JsonValue.Create("\u0000\uffff"),
        20 => like is JsonValue v && v.TryGetValue<string>(out var s) ? JsonValue.Create(s + s) : JsonValue.Create(1),
        _ => like.DeepClone(),
    };

    /// <summary>Stands for nested arrays in the tree (a writer refuses nesting past 64 levels); expanded in the text.</summary>
    private const string DeepMarker = "\u00a7deep";

    private static string ExpandDeep(string text)
    {
        foreach (var depth in new[] { 40, 2000 })
        {
            var marker = "\"" + DeepMarker + depth + "\"";
            if (text.Contains(marker, StringComparison.Ordinal))
                text = text.Replace(marker, new string('[', depth) + new string(']', depth), StringComparison.Ordinal);
        }
        return text;
    }
}
