/*
 * Renders an empty world at 320 × 200 with a red clear colour, then checks the read-back image's
 * size and two pixels, each 10 in from opposite corners.
 */
namespace Vantorelle.Engine.Tests.Rendering;

[Collection(GraphicsWindowCollection.Name)]
public class TestWindowTests
{
    [SkippableFact]
    public void WindowRendersAFrameAndReadsItBack()
    {
        GraphicsTestWindow.RequireDisplay();
        using var host = new HeadlessHost();
        var img = GraphicsTestWindow.Render(host.World, 320, 200, clear: new Color(1, 0, 0, 1));
        Assert.Equal(320, img.Width);
        Assert.Equal(200, img.Height);
        Assert.True(img.IsNear(10, 10, Color.red), $"got {img.GetPixel(10, 10)}");
        Assert.True(img.IsNear(310, 190, Color.red));
    }
}
