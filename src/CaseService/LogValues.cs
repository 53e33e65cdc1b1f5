using System.Globalization;
using System.Text;
using Serilog.Core;
using Serilog.Events;

namespace Vantorelle.CaseService;

/// <summary>
/// What values may look like in the service's log. Text from outside (a user name, a request path,
/// a reason quoting a file) is written with its control characters escaped, so it can never start a
/// line of its own or rewrite one on a terminal, and cut to a bound, so one request cannot fill the
/// console while the files stay capped.
/// </summary>
public static class LogValues
{
    /// <summary>The longest a logged request path is (the rest is counted, not written).</summary>
    public const int MaxPath = 256;

    /// <summary>The longest any other logged text is.</summary>
    public const int MaxText = 2048;

    /// <summary>
    /// <paramref name="s"/> with backslash and every control character (C0, DEL, C1, the Unicode
    /// line and paragraph separators, the bidirectional overrides) written as an escape, cut after
    /// <paramref name="max"/> characters of the original with the number left out.
    /// </summary>
    public static string Escape(string? s, int max = MaxText)
    {
        if (s is null) return "";
        var cut = s.Length > max ? max : s.Length;
        if (cut > 0 && cut < s.Length && char.IsHighSurrogate(s[cut - 1])) cut--;
        var clean = true;
        for (var i = 0; i < cut && clean; i++) clean = !NeedsEscape(s[i]);
        if (clean && cut == s.Length) return s;
        var sb = new StringBuilder(cut + 16);
        for (var i = 0; i < cut; i++)
        {
            var c = s[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else sb.Append(c switch
            {
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        if (cut < s.Length) sb.Append("…(+").Append((s.Length - cut).ToString(CultureInfo.InvariantCulture)).Append(" chars)");
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c == '\\' || char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');

    /// <summary>The Serilog step that escapes and bounds every text value of every event, whatever its sink.</summary>
    internal sealed class Enricher : ILogEventEnricher
    {
        public void Enrich(LogEvent logEvent, ILogEventPropertyFactory propertyFactory)
        {
            List<LogEventProperty>? changed = null;
            foreach (var (name, value) in logEvent.Properties)
                if (Clean(value) is { } clean && !ReferenceEquals(clean, value))
                    (changed ??= []).Add(new LogEventProperty(name, clean));
            foreach (var p in changed ?? []) logEvent.AddOrUpdateProperty(p);
        }

        private static LogEventPropertyValue Clean(LogEventPropertyValue value) => value switch
        {
            ScalarValue { Value: string s } => Escape(s) is var e && ReferenceEquals(e, s) ? value : new ScalarValue(e),
            SequenceValue seq => seq.Elements.Select(Clean).ToList() is var items && items.SequenceEqual(seq.Elements) ? value : new SequenceValue(items),
            StructureValue st => st.Properties.Select(p => new LogEventProperty(p.Name, Clean(p.Value))).ToList() is var props
                                 && props.Select(p => p.Value).SequenceEqual(st.Properties.Select(p => p.Value)) ? value : new StructureValue(props, st.TypeTag),
            DictionaryValue d => d.Elements.Select(kv => new KeyValuePair<ScalarValue, LogEventPropertyValue>(kv.Key, Clean(kv.Value))).ToList() is var els
                                 && els.Select(kv => kv.Value).SequenceEqual(d.Elements.Select(kv => kv.Value)) ? value : new DictionaryValue(els),
            _ => value,
        };
    }
}
