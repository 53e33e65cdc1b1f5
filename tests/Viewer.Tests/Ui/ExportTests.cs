/*
 * Checks the export of measurements at two levels. The first two classes call the path, file name
 * and CSV helpers directly with made-up input. The last one runs viewer scripts on the oblique
 * case: a shared script prefix places one distance measurement, each test appends its own way of
 * exporting, and the written CSV is parsed back with the same parser the CSV tests cover. These
 * runs have no window, so a CSV without a picture is the expected outcome.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Tests.EndToEnd;
using Vantorelle.Viewer.Ui;
using O = Vantorelle.Viewer.Tests.Slices.ObliqueSeries;

namespace Vantorelle.Viewer.Tests.Ui;

public class ExportFolderTests
{
    [Theory]
    // user-dirs.dirs content (null: no file), XDG_PICTURES_DIR in the environment, expected (~ = home)
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", null, "~/Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/pics\"", null, "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null, "~/Pictures")]        // set to home itself: not set
    [InlineData("XDG_PICTURES_DIR=relative", "/env/pics", "/env/pics")]    // not the file's form: the environment's
    [InlineData(null, null, "~/Pictures")]
    public void PicturesFolderAsTheDesktopNamesIt(string? userDirs, string? env, string expected)
    {
        // A fresh home for each case, so the real user's folders never decide the result; the
        // finally below removes it.
        var home = Directory.CreateTempSubdirectory("vt-home").FullName;
        try
        {
            if (userDirs is not null)
            {
                Directory.CreateDirectory(Path.Combine(home, ".config"));
                File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), userDirs.Replace("\\n", "\n"));
            }
            // Resolve reads variables through the function it is given, so a dictionary stands in
            // for the process environment and nothing global has to be restored.
            var vars = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_PICTURES_DIR"] = env };
            Assert.Equal(expected.Replace("~", home), ExportFolder.Resolve(k => vars.GetValueOrDefault(k)));
            // The override is set while the earlier sources are still in place, which shows that
            // it wins over both the file and XDG_PICTURES_DIR.
            vars[ExportFolder.OverrideVariable] = "/tmp/forced";
            Assert.Equal("/tmp/forced", ExportFolder.Resolve(k => vars.GetValueOrDefault(k)));
        }
        finally { Directory.Delete(home, true); }
    }

    /// <summary>
    /// Each unsafe character becomes one underscore, so "../../" gives six and the later slash a
    /// seventh, and no path separator survives. Hyphens stay, and an empty id becomes "case".
    /// </summary>
    [Theory]
    [InlineData("demo-001", "vantorelle-demo-001-20270102-093045")]
    [InlineData("../../etc/x", "vantorelle-______etc_x-20270102-093045")]
    [InlineData("", "vantorelle-case-20270102-093045")]
    public void FileNamesKeepTheCaseIdToSafeCharacters(string id, string expected) =>
        Assert.Equal(expected, ExportFolder.BaseName(id, new DateTime(2027, 1, 2, 9, 30, 45)));
}

public class MeasurementCsvTests
{
    [Fact]
    public void CellsWithSeparatorsQuotesBreaksAndFormulasComeBackAsWritten()
    {
        // The rows cover a repeated structure name, which is written once, a NaN value and a null
        // unit, which become empty cells, and a label with quotes, a comma and a line break.
        var rows = new List<string[]>
        {
            MeasurementCsv.Row("distance", 97.61234, "mm", "97.6 mm", ["肝", "肝", "门静脉"], [new Vector3(-1.5f, 2, 3), new Vector3(4, 5, 6.25f)]),
            MeasurementCsv.Row("note", double.NaN, null, "see \"A\", then\nB", ["肺"], [new Vector3(0, 0, 0)]),
            MeasurementCsv.Row("note", double.NaN, null, "=HYPERLINK(\"x\")", [""], [new Vector3(1, 1, 1)]),
        };
        var back = MeasurementCsv.Parse(MeasurementCsv.Text(rows));
        Assert.Equal(MeasurementCsv.Header, back[0]);
        Assert.Equal(["distance", "97.6123", "mm", "97.6 mm", "肝、门静脉", "-1.5 2 3; 4 5 6.25"], back[1]);
        Assert.Equal(["note", "", "", "see \"A\", then\nB", "肺", "0 0 0"], back[2]);
        // A note a spreadsheet would run as a formula is written as text.
        Assert.Equal("'=HYPERLINK(\"x\")", back[3][3]);
        // The header and three rows: the line break inside the quoted label must not start a row
        // of its own.
        Assert.Equal(4, back.Count);
    }
}

/// <summary>
/// Export driven by scripts on the oblique case without a window: the CSV and the state (the picture of the
/// window is checked by the window script test, the one test that opens a window in this process).
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ExportScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public ExportScriptTests(CaseFixture cases) => _cases = cases;

    /// <summary>
    /// Each project line supplies the $x and $y that the click after it uses, so the order matters.
    /// The two clicks make the single distance both tests expect.
    /// </summary>
    private const string Measure = """
        resize 1280x800
        wait-until loaded
        click-object GongjuBtn
        project -4.3 -17.5 99.9
        click $x $y
        project 5.6 -17.5 99.9
        click $x $y
        frames 3
        click-object LiandongBtn
        frames 3
        """;

    [Fact]
    public void CtrlSWritesTheMeasurementsAsTheStateShowsThemAndSaysWhyThereIsNoPictureWithoutAWindow()
    {
        // The pictures folder comes from the environment: this collection runs alone.
        var dir = Path.Combine(_cases.Root, "export-" + Guid.NewGuid().ToString("N"));
        // The variable belongs to the whole process, so its old value is kept and put back even
        // when the run throws.
        var before = Environment.GetEnvironmentVariable(ExportFolder.OverrideVariable);
        Environment.SetEnvironmentVariable(ExportFolder.OverrideVariable, dir);
        ScriptTests.Result r;
        try
        {
            // The blank line that opens this literal is needed: Measure has no newline at its end,
            // and without it "frames 3" and "key ctrl+s" would run together.
            r = ScriptTests.Run(_cases, O.CaseId, Measure + """

                key ctrl+s
                frames 2
                state - export measure
                """);
        }
        finally { Environment.SetEnvironmentVariable(ExportFolder.OverrideVariable, before); }
        // By the shortcut, a missing picture is only a notice and the script still succeeds; the
        // export command in the next test fails instead.
        Assert.True(r.Code == 0, r.Log);
        var s = r.State(0);
        var last = s["export"]!["last"]!;
        Assert.Null(last["png"]);
        Assert.Contains("没有窗口", s["export"]!["notice"]!.GetValue<string>());
        var csv = last["csv"]!.GetValue<string>();
        Assert.Equal(dir, Path.GetDirectoryName(csv));
        Assert.StartsWith("vantorelle-" + O.CaseId + "-", Path.GetFileName(csv));

        // The table's rows are the measurements of the state: kind, value, unit, label, structures, points in patient mm.
        var table = MeasurementCsv.Parse(File.ReadAllText(csv));
        var measured = s["measure"]!["measurements"]!.AsArray();
        Assert.Equal(measured.Count + 1, table.Count);
        var d = measured.Single()!;
        var row = table[1];
        Assert.Equal("distance", row[0]);
        // Compared to three decimals because the CSV holds a rounded number.
        Assert.Equal(d["value"]!.GetValue<double>(), double.Parse(row[1], System.Globalization.CultureInfo.InvariantCulture), 3);
        // The range leaves out its end: cells 2, 3 and 4 are unit, label and structures.
        Assert.Equal(["mm", d["label"]!.GetValue<string>(), "球"], row[2..5]);
        var pts = row[5].Split("; ").Select(p => p.Split(' ').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToArray();
        var want = d["pointsPatientMm"]!.AsArray();
        for (int k = 0; k < 2; k++)
            for (int c = 0; c < 3; c++) Assert.Equal(want[k]![c]!.GetValue<float>(), pts[k][c], 2);
        // The state's row is an object, and its values must come in the CSV's column order to
        // match.
        Assert.Equal(row, last["rows"]![0]!.AsObject().Select(kv => kv.Value!.GetValue<string>()).ToArray());
    }

    [Fact]
    public void WithoutAWindowTheTableIsStillWrittenAndTheExportSaysWhyThereIsNoPicture()
    {
        var dir = Path.Combine(_cases.Root, "export-" + Guid.NewGuid().ToString("N"));
        var r = ScriptTests.Run(_cases, O.CaseId, Measure + $"""

            export {dir}
            """);
        // The command reports failure, yet the table must already be in the folder.
        Assert.NotEqual(0, r.Code);
        Assert.Contains("没有窗口", r.Log);
        var csv = Assert.Single(Directory.GetFiles(dir));
        Assert.EndsWith(".csv", csv);
        Assert.Equal(2, MeasurementCsv.Parse(File.ReadAllText(csv)).Count);
    }
}
