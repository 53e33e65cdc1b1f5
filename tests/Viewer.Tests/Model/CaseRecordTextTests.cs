/*
 * Checks how CaseRecordText turns a JSON case record into text and numbers. Strings come back
 * untouched, numbers as decimal text, and a null or absent member raises FormatException. Parsing
 * must refuse an object that repeats a member name, at the top level or nested in an array, and
 * opacity text must give the same number under a culture with a decimal comma.
 */
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Service;

namespace Vantorelle.Viewer.Tests.Model;

public class CaseRecordTextTests
{
    [Fact]
    public void StringsStayAndNumbersBecomeTheirDecimalText()
    {
        var node = JsonNode.Parse("""{"a":"9","b":9,"c":0.25,"d":" x ","e":null}""");
        Assert.Equal("9", CaseRecordText.Text(node, "a"));
        Assert.Equal("9", CaseRecordText.Text(node, "b"));
        Assert.Equal("0.25", CaseRecordText.Text(node, "c"));
        Assert.Equal(" x ", CaseRecordText.Text(node, "d"));
        Assert.Throws<FormatException>(() => CaseRecordText.Text(node, "e"));
        Assert.Throws<FormatException>(() => CaseRecordText.Text(node, "missing"));
    }

    [Theory]
    [InlineData("""{"modelInfo":{},"modelInfo":{}}""")]
    [InlineData("""{"stlFileList":[{"msiDrcPath":"a","msiDrcPath":"b"}]}""")]
    public void AMemberNamedTwiceIsADamagedRecord(string json)
    {
        // Parsed leniently, the first look-up into that object threw an ArgumentException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => CaseRecordText.Parse(json));
    }

    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("1", 1f)]
    [InlineData("0.3", 0.3f)]
    public void OpacityUsesTheDotAsSeparatorWhateverTheCulture(string text, float value)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal separator as a comma, so a culture-dependent parse would
            // not read "0.5" as one half. The finally block puts the saved culture back for
            // whatever runs next.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(value, CaseRecordText.ParseFloat(text));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
