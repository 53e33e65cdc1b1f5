/*
 * Checks that DICOM window and rescale values too large for a float still give valid JSON. A file
 * is built in memory, loaded by DicomReader, listed by WriteJson and parsed again.
 */
using System.Text.Json;
using Vantorelle.Cli.Commands;
using Vantorelle.Viewer.DicomFile;
using B = Vantorelle.Viewer.Tests.DicomFile.DicomFileBuilder;

namespace Vantorelle.Cli.Tests;

public class DicomJsonTests
{
    [Theory]
    [InlineData("-1e308", "1e308", "1", "1")]
    [InlineData("40", "400", "-1e308", "1e39")]
    public void ValuesBeyondSinglePrecisionStillListAsJson(string center, string width, string intercept, string slope)
    {
        // Single precision ends near 3.4e38, so 1e308 and 1e39 both become infinity there, which
        // JSON numbers cannot express.
        byte[] file = new B().Image(1, 1).Str(0x0028, 0x1050, "DS", center).Str(0x0028, 0x1051, "DS", width)
            .Str(0x0028, 0x1052, "DS", intercept).Str(0x0028, 0x1053, "DS", slope).PixelData(new byte[2]).Build();
        var reader = new DicomReader { Log = null };
        reader.Load("x.dcm", file);
        Assert.True(reader.readAndShow());
        var output = new MemoryStream();
        DicomCommands.WriteJson(reader, output);
        using var doc = JsonDocument.Parse(output.ToArray());
        var image = doc.RootElement.GetProperty("image");
        Assert.Equal(JsonValueKind.Number, image.GetProperty("windowCenter").ValueKind);
        // The tag listing must keep the text as the file had it.
        Assert.EndsWith(":" + center, doc.RootElement.GetProperty("tags").GetProperty("0028,1050").GetString());
    }
}
