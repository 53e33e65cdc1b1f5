/*
 * Writes a record template into a case folder, lets a fresh CaseCatalog find it and checks the
 * record it builds for the viewer. The catalogue turns some values into text or numbers, puts in
 * the case id and file addresses and passes unknown members through. A template it can't use makes
 * Find return null instead of throwing.
 */
using System.Text.Json.Nodes;

namespace Vantorelle.CaseService.Tests;

/// <summary>How the catalogue reads a case folder's record template and what it serves from it.</summary>
public sealed class CaseTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each row, so every one gets its own root,
    /// which Dispose deletes.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vt-template-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private CaseFolder? Write(string template)
    {
        var dir = Path.Combine(_root, "c1");
        Directory.CreateDirectory(dir);
        // The templates name this file, so it has to exist; its content is a single byte.
        File.WriteAllBytes(Path.Combine(dir, "m.drc.enc"), [1]);
        File.WriteAllText(Path.Combine(dir, CaseCatalog.TemplateName), template);
        return new CaseCatalog(_root).Find("c1");
    }

    /// <summary>
    /// The id "old" must give way to the folder name c1, and the name 7 and number 12.50 are JSON
    /// numbers that must come out as text.
    /// </summary>
    private const string Info = """{"mbiId":"old","mbiHospitalName":"H","mbiServiceProjectName":"P","mbiPatientName":7,"mbiHospitalizedNum":12.50,"extra":{"a":[1]}}""";

    [Fact]
    public void ValuesReadAsTextUnknownMembersKeptAndAbsentMembersStayAbsent()
    {
        var folder = Write($$"""{"modelInfo":{{Info}},"stlFileList":[{"msiDrcPath":"m.drc.enc","msiDrcSecretKey":"k","msiStlName":"A.stl","msiStlVolume":3.10,"msiStlOpacity":"0.25","note":true}],"top":"x"}""");
        Assert.NotNull(folder);
        // The text is kept as written: a detour through double would turn 12.50 into 12.5.
        Assert.Equal(("7", "12.50"), (folder.PatientName, folder.HospitalizedNum));
        var record = folder.BuildRecord("http://h");
        Assert.Equal("c1", (string?)record["modelInfo"]!["mbiId"]);
        Assert.Equal("12.50", (string?)record["modelInfo"]!["mbiHospitalizedNum"]);
        Assert.Equal("""{"a":[1]}""", record["modelInfo"]!["extra"]!.ToJsonString());
        Assert.Equal("x", (string?)record["top"]);
        var stl = record["stlFileList"]![0]!.AsObject();
        Assert.Equal("http://h/talvisk/files/c1/m.drc.enc", (string?)stl["msiDrcPath"]);
        Assert.Equal("3.10", (string?)stl["msiStlVolume"]);
        // Conversion runs both ways: the quoted opacity becomes a number, while the unquoted
        // volume above becomes text.
        Assert.Equal(0.25, (double)stl["msiStlOpacity"]!);
        Assert.True((bool)stl["note"]!);
        // The viewer reports a missing member itself: the service neither invents nor drops one.
        Assert.False(stl.ContainsKey("msiStlColor"));
        Assert.False(record.ContainsKey("fileList"));
    }

    /// <summary>
    /// Info stands in for {{I}} before the template is written, so each such row has a good header
    /// and fails on its other part.
    /// </summary>
    [Theory]
    [InlineData("""{"modelInfo":{{I}}}""")]                                               // no structure list
    [InlineData("""{"stlFileList":[]}""")]                                                  // no header
    [InlineData("""{"modelInfo":{{I}},"stlFileList":[5]}""")]                              // an entry that is no object
    [InlineData("""{"modelInfo":{{I}},"stlFileList":{}}""")]                               // a list that is no list
    [InlineData("""{"modelInfo":{{I}},"stlFileList":[{"msiDrcPath":"../m.drc.enc"}]}""")]   // a path out of the folder
    [InlineData("""{"modelInfo":{{I}},"stlFileList":[{"msiDrcPath":"m.drc.enc","msiStlOpacity":"half"}]}""")]
    [InlineData("""{"modelInfo":{{I}},"stlFileList":[],"fileList":[{"mftFilePath":{}}]}""")]
    [InlineData("""[1]""")]
    public void DamagedTemplatesMakeTheCaseUnreadable(string template) =>
        Assert.Null(Write(template.Replace("{{I}}", Info)));
}
