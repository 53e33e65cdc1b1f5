/*
 * Feeds CaseRecord.Parse a one-structure record whose opacity is spliced in as raw JSON, so each
 * row decides whether it arrives as a number or a quoted string.
 */
using System.Text;
using System.Text.Json;
using Vantorelle.CaseFormat;

namespace Vantorelle.CaseKit.Tests;

public class RecordNumberTests
{
    private static CaseRecord Record(string opacity) => CaseRecord.Parse(Encoding.UTF8.GetBytes(
        $$"""{"modelInfo":{},"stlFileList":[{"msiStlName":"a.stl","msiStlOpacity":{{opacity}}}]}"""));

    /// <summary>
    /// A double can't hold 1e400: it parses to infinity, quoted or not, while 1.7e308 below still
    /// fits.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("1e400")]
    [InlineData("\"1e400\"")]
    public void NonFiniteOpacityIsADamagedRecord(string opacity) =>
        Assert.ThrowsAny<JsonException>(() => Record(opacity));

    [Theory]
    [InlineData("0.5", 0.5)]
    [InlineData("\"0.25\"", 0.25)]
    [InlineData("1.7e308", 1.7e308)]
    public void FiniteOpacityIsRead(string opacity, double value) =>
        Assert.Equal(value, Record(opacity).StlFileList[0].MsiStlOpacity);
}
