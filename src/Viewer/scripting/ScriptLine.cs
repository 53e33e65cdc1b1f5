using System.Globalization;
using System.Text;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Scripting;

/// <summary>Ends a script: the message is printed as <c>script: line N: message</c> and the viewer exits with <see cref="ExitCode"/>.</summary>
public sealed class ScriptException(int exitCode, string message) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// One script line split into a command name and its arguments. Arguments are separated by blanks;
/// a double-quoted argument may hold blanks and the escapes <c>\" \\ \n \t</c>. A <c>#</c> that
/// starts a line or follows a blank (outside quotes) starts a comment. <see cref="Rest"/> is the
/// raw text after the command name, for commands that take free text.
/// </summary>
public sealed class ScriptLine
{
    public int Number { get; }
    public string Command { get; }
    public IReadOnlyList<string> Args { get; }
    /// <summary>Everything after the command name and the blank that follows it, untouched.</summary>
    public string Rest { get; }
    public string Text { get; }

    private ScriptLine(int number, string text, string command, IReadOnlyList<string> args, string rest)
    {
        Number = number;
        Text = text;
        Command = command;
        Args = args;
        Rest = rest;
    }

    /// <summary>The line, or null for a blank or comment line.</summary>
    public static ScriptLine? Parse(int number, string text)
    {
        var tokens = Tokenize(number, text);
        if (tokens.Count == 0) return null;
        var trimmed = text.TrimStart();
        var name = tokens[0];
        var rest = trimmed.Length > name.Length ? trimmed[(name.Length + 1)..] : "";
        return new ScriptLine(number, text, name.ToLowerInvariant(), tokens.Skip(1).ToList(), rest);
    }

    private static List<string> Tokenize(int number, string text)
    {
        var tokens = new List<string>();
        var sb = new StringBuilder();
        bool inToken = false, quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"') { quoted = false; continue; }
                if (c == '\\' && i + 1 < text.Length)
                {
                    char n = text[++i];
                    sb.Append(n switch { 'n' => '\n', 't' => '\t', _ => n });
                    continue;
                }
                sb.Append(c);
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                if (inToken) { tokens.Add(sb.ToString()); sb.Clear(); inToken = false; }
                continue;
            }
            if (c == '#' && !inToken) break;
            inToken = true;
            if (c == '"') { quoted = true; continue; }
            sb.Append(c);
        }
        if (quoted) throw new ScriptException(ScriptRunner.ExitBadLine, "unterminated quote");
        if (inToken) tokens.Add(sb.ToString());
        return tokens;
    }

    // ---- argument helpers for command parsers (they throw a bad-line error naming the argument) ----

    public ScriptException Bad(string reason) => new(ScriptRunner.ExitBadLine, reason);

    /// <summary>Requires between <paramref name="min"/> and <paramref name="max"/> arguments; <paramref name="usage"/> is shown otherwise.</summary>
    public void Count(int min, int max, string usage)
    {
        if (Args.Count < min || Args.Count > max) throw Bad($"{Command} expects {usage}");
    }

    public bool Has(int i) => i < Args.Count;

    public double Num(int i, string what)
    {
        if (!Has(i) || !double.TryParse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw Bad($"{what} must be a number (got \"{(Has(i) ? Args[i] : "")}\")");
        return v;
    }

    /// <summary>A number that a float can hold (1e39 is refused here, not turned into infinity).</summary>
    public float Float(int i, string what)
    {
        var v = Num(i, what);
        if (!float.IsFinite((float)v)) throw Bad($"{what} is beyond the range of a float (got \"{Args[i]}\")");
        return (float)v;
    }

    public int Int(int i, string what, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!Has(i) || !int.TryParse(Args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw Bad($"{what} must be a whole number (got \"{(Has(i) ? Args[i] : "")}\")");
        if (v < min || v > max) throw Bad($"{what} must be between {min} and {max} (got {v})");
        return v;
    }

    /// <summary>A mouse button by name (left, right, middle) or number (0, 1, 2); left when absent.</summary>
    public int Button(int i)
    {
        if (!Has(i)) return 0;
        return Args[i].ToLowerInvariant() switch
        {
            "left" or "0" => 0,
            "right" or "1" => 1,
            "middle" or "2" => 2,
            var s => throw Bad($"button must be left, right or middle (got \"{s}\")"),
        };
    }

    public bool IsButton(int i) => Has(i) && Args[i].ToLowerInvariant() is "left" or "right" or "middle" or "0" or "1" or "2";

    /// <summary>WIDTHxHEIGHT.</summary>
    public (int W, int H) Size(int i)
    {
        var p = Has(i) ? Args[i].Split('x', 'X') : [];
        if (p.Length != 2 || !int.TryParse(p[0], out var w) || !int.TryParse(p[1], out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
            throw Bad($"size must be WIDTHxHEIGHT, e.g. 1280x900 (got \"{(Has(i) ? Args[i] : "")}\")");
        return (w, h);
    }

    /// <summary>Seconds as a time span; must be positive.</summary>
    public TimeSpan Seconds(int i, string what)
    {
        var s = Num(i, what);
        if (s < 0) throw Bad($"{what} must not be negative");
        return TimeSpan.FromSeconds(Math.Min(s, 86400));
    }

    /// <summary>A key by name: A–Z, 0–9, F1–F12, enter, escape, space, tab, backspace, delete, arrows, home, end, page-up/down, shift, ctrl, alt, and the punctuation names of <see cref="KeyCode"/>.</summary>
    public static KeyCode? KeyByName(string name)
    {
        var n = name.ToLowerInvariant().Replace("-", "").Replace("_", "");
        KeyCode? alias = n switch
        {
            "enter" or "return" => KeyCode.Return,
            "esc" or "escape" => KeyCode.Escape,
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "pgup" or "pageup" => KeyCode.PageUp,
            "pgdn" or "pagedown" => KeyCode.PageDown,
            "shift" => KeyCode.LeftShift,
            "ctrl" or "control" => KeyCode.LeftControl,
            "alt" => KeyCode.LeftAlt,
            "del" => KeyCode.Delete,
            _ => null,
        };
        if (alias is not null) return alias;
        if (n.Length == 1 && n[0] is >= '0' and <= '9') return KeyCode.Alpha0 + (n[0] - '0');
        foreach (var k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None && string.Equals(k.ToString(), n, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    /// <summary>A key, or keys joined by <c>+</c> (modifiers first, e.g. <c>ctrl+a</c>).</summary>
    public KeyCode[] Keys(int i)
    {
        if (!Has(i)) throw Bad($"{Command} expects a key name");
        var parts = Args[i].Split('+', StringSplitOptions.RemoveEmptyEntries);
        var keys = new KeyCode[parts.Length];
        for (int k = 0; k < parts.Length; k++)
            keys[k] = KeyByName(parts[k]) ?? throw Bad($"unknown key \"{parts[k]}\"");
        if (keys.Length == 0) throw Bad($"{Command} expects a key name");
        return keys;
    }
}
