using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vantorelle.Viewer.Measure;

/// <summary>
/// The measurements list as a CSV table (UTF-8 with a byte order mark, so spreadsheet programs read the
/// Chinese text; RFC 4180 quoting): one row per finished measurement, in the list's order, with its kind,
/// value, unit, label, the structures its points lie on and the points in patient mm.
/// </summary>
public static class MeasurementCsv
{
    public static readonly string[] Header = ["kind", "value", "unit", "label", "structures", "points_patient_mm"];

    /// <summary>
    /// The rows of the table (without the header) for the measurements of <paramref name="tool"/> as the
    /// list shows them; <paramref name="toPatient"/> turns a measured point (world) into patient mm.
    /// </summary>
    public static List<string[]> Rows(MeasureTool tool, Func<Vector3, Vector3> toPatient)
    {
        var rows = new List<string[]>();
        foreach (var m in tool.Measurements)
        {
            if (m.Kind is not { } kind || m.lv1.Count < kind.Points) continue;
            if (m.type == MeasureTool.Note && !m.kept) continue;
            rows.Add(Row(kind.Name, m.Value, kind.Unit, m.LabelText, m.structures, m.lv1.Select(toPatient)));
        }
        return rows;
    }

    /// <summary>One row: the value with four decimals (empty when there is none), points as "x y z" joined by "; ".</summary>
    public static string[] Row(string kind, double value, string? unit, string? label, IEnumerable<string> structures, IEnumerable<Vector3> patientMm)
    {
        var inv = CultureInfo.InvariantCulture;
        return
        [
            kind,
            double.IsFinite(value) ? value.ToString("0.####", inv) : "",
            unit ?? "",
            label ?? "",
            string.Join("、", structures.Where(s => s.Length > 0).Distinct()),
            string.Join("; ", patientMm.Select(p => string.Format(inv, "{0:0.###} {1:0.###} {2:0.###}", p.X, p.Y, p.Z))),
        ];
    }

    /// <summary>The whole table as text: the header, then the rows.</summary>
    public static string Text(IEnumerable<string[]> rows)
    {
        var sb = new StringBuilder();
        foreach (var r in rows.Prepend(Header)) sb.Append(string.Join(',', r.Select((c, i) => Cell(c, text: i is 3 or 4)))).Append("\r\n");
        return sb.ToString();
    }

    /// <summary>Writes the table to <paramref name="path"/>.</summary>
    public static void Write(string path, IEnumerable<string[]> rows) =>
        File.WriteAllText(path, Text(rows), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

    /// <summary>
    /// A cell, quoted when it holds a comma, quote or line break. Free text (labels, names) that a
    /// spreadsheet would take for a formula gets a leading apostrophe, so opening the file runs nothing.
    /// </summary>
    public static string Cell(string value, bool text = false)
    {
        if (text && value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r') value = "'" + value;
        return value.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }

    /// <summary>Reads a table written by <see cref="Text"/> back into rows (the header included).</summary>
    public static List<string[]> Parse(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        int i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        for (; i < text.Length; i++)
        {
            char ch = text[i];
            if (quoted)
            {
                if (ch == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else cell.Append(ch);
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { row.Add(cell.ToString()); cell.Clear(); }
            else if (ch == '\n' || ch == '\r')
            {
                if (ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                row.Add(cell.ToString()); cell.Clear();
                rows.Add(row.ToArray()); row.Clear();
            }
            else cell.Append(ch);
        }
        if (cell.Length > 0 || row.Count > 0) { row.Add(cell.ToString()); rows.Add(row.ToArray()); }
        return rows;
    }
}
