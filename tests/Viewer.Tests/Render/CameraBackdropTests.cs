/*
 * Tests the camera picture behind the model: its size in the window, opening and closing the
 * device, and the notice shown when no usable camera exists. Rig installs a camera provider and
 * builds a small canvas with a CameraCtl wired to it; the tests then open the device and step the
 * host. WebCamTexture.Provider is static, so each test that uses Rig saves it first and restores
 * it in a finally block.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Render;

namespace Vantorelle.Viewer.Tests.Render;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps the static provider from
/// being swapped under another test of the collection.
/// </summary>
[Collection(WorldCollection.Name)]
public class CameraBackdropTests
{
    /// <summary>
    /// The scale is the larger of the two side ratios. For 1280x720 in 1600x1000 these are 1.25 and
    /// 1.389, so the height fills and the width becomes 1777.78. At 90 degrees the window's sides
    /// swap first: 2340/1280 = 1.828 beats 1080/720 = 1.5, giving 2340 by 1316.25, measured before
    /// the turn.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1600, 1000, 0, 1777.78f, 1000f)]   // wider picture: height fills, sides cut
    [InlineData(640, 480, 1600, 1000, 0, 1600f, 1200f)]        // 4:3 in a wide window: width fills
    [InlineData(1280, 720, 1080, 2340, 90, 2340f, 1316.25f)]   // turned a quarter: its long side runs down the window
    [InlineData(1280, 720, 1280, 720, 0, 1280f, 720f)]
    public void TheBackdropCoversTheWindowWithoutDistortion(int tw, int th, float sw, float sh, int angle, float w, float h)
    {
        var size = CameraCtl.Fit(tw, th, sw, sh, angle);
        Assert.Equal(w, size.X, 0);
        Assert.Equal(h, size.Y, 0);
        Assert.Equal((float)tw / th, size.X / size.Y, 3);
    }

    /// <summary>
    /// Lists the given devices but opens the test pattern for any name, so a camera that stays
    /// closed was turned down by CameraCtl and not by a failing stream.
    /// </summary>
    private sealed class FakeCameras(params WebCamDevice[] devices) : IWebCamProvider
    {
        private readonly TestPatternWebCamProvider _pattern = new();
        public WebCamDevice[] Devices => devices;
        public IWebCamStream? Open(string deviceName, int w, int h) => _pattern.Open(TestPatternWebCamProvider.DeviceName, w, h);
    }

    /// <summary>
    /// The image starts inactive, and both references are set before the first step, so the
    /// component never runs a frame without them. The caller must restore the provider.
    /// </summary>
    private static CameraCtl Rig(HeadlessHost host, IWebCamProvider provider)
    {
        WebCamTexture.Provider = provider;
        var canvas = DefaultControls.CreateCanvas();
        var img = DefaultControls.CreateRawImage("CameraImage", canvas.transform);
        img.gameObject.SetActive(false);
        var note = DefaultControls.CreateText("CameraNotice", canvas.transform, "");
        var ctl = new GameObject("CameraCtl").AddComponent<CameraCtl>();
        ctl.useCameraImg = img;
        ctl.notice = note;
        host.Step();
        return ctl;
    }

    [Fact]
    public void TheTestPatternOpensFillsAndClosesAgain()
    {
        var saved = WebCamTexture.Provider;
        using var host = new HeadlessHost(frameTime: 0.02f, width: 1600, height: 1000);
        try
        {
            var ctl = Rig(host, new TestPatternWebCamProvider());
            ctl.OpenWebCamDevice();
            host.Step();
            Assert.True(ctl.cameraIsOpen);
            Assert.Equal(TestPatternWebCamProvider.DeviceName, ctl.deviceName);
            Assert.True(ctl.useCameraImg!.gameObject.activeSelf);
            Assert.Equal(1280, ctl.camTexture!.width);
            Assert.Equal(new Vector2(1777.78f, 1000f).X, ctl.useCameraImg.rectTransform.sizeDelta.X, 0);
            ctl.CloseWebCamDevice();
            Assert.False(ctl.cameraIsOpen);
            Assert.False(ctl.useCameraImg.gameObject.activeSelf);
            Assert.False(ctl.camTexture.isPlaying);
            ctl.CloseWebCamDevice(); // closing twice does nothing
        }
        finally { WebCamTexture.Provider = saved; }
    }

    [Fact]
    public void WithOnlyAFrontCameraOrNoneNothingOpensAndANoticeShowsForAWhile()
    {
        var saved = WebCamTexture.Provider;
        // Half-second frames make the wait short: the eight steps below are four seconds, by which
        // time the notice must be gone.
        using var host = new HeadlessHost(frameTime: 0.5f, width: 800, height: 600);
        try
        {
            var ctl = Rig(host, new FakeCameras(new WebCamDevice("front", true)));
            ctl.OpenWebCamDevice();
            host.Step();
            Assert.False(ctl.cameraIsOpen);
            Assert.False(ctl.useCameraImg!.gameObject.activeSelf);
            Assert.True(ctl.NoticeShown);
            Assert.Equal(CameraCtl.NoCameraText, ctl.notice!.text);
            host.Step(8);
            Assert.False(ctl.NoticeShown);
        }
        finally { WebCamTexture.Provider = saved; }
    }
}
