/*
 * Checks that a playing camera texture takes its size and pixels from a stream, first by calling
 * Update directly, then by drawing it on a quad. FakeCameras stands in as the static provider and
 * keeps the stream it opened last, so a test can change the colour and frame number behind the
 * texture's back. Each test installs its provider before playing, and Dispose puts the saved one
 * back.
 */
using System.Numerics;

namespace Vantorelle.Engine.Tests.Rendering;

[Collection(GraphicsWindowCollection.Name)]
public class WebCamTextureTests : IDisposable
{
    /// <summary>
    /// Provider is static and outlives a test. xUnit makes a new instance per test, so this reads
    /// the value before the test body replaces it; without the restore, the empty device list
    /// expected below would depend on test order.
    /// </summary>
    private readonly IWebCamProvider _saved = WebCamTexture.Provider;
    private readonly HeadlessHost _host = new(width: 320, height: 240);

    public void Dispose()
    {
        WebCamTexture.Provider = _saved;
        _host.Dispose();
    }

    private sealed class FakeStream(int w, int h, Color32 colour) : IWebCamStream
    {
        public Color32 Colour = colour;
        public int Width => w;
        public int Height => h;
        public int RotationAngle => 90;
        /// <summary>
        /// A frame counts as new when this number changes: the first Update sees 1 and reports a
        /// frame, the second sees 1 again and does not.
        /// </summary>
        public int FrameNumber { get; set; } = 1;
        public bool Disposed;
        public void CopyFrame(Color32[] into) => Array.Fill(into, Colour);
        public void Dispose() => Disposed = true;
    }

    private sealed class FakeCameras : IWebCamProvider
    {
        public FakeStream? Last;
        public WebCamDevice[] Devices => [new("front", true), new("back", false)];
        /// <summary>
        /// The requested size is ignored: "back" yields an 8 × 4 stream, also stored in Last, and
        /// other names yield null and leave Last as it was.
        /// </summary>
        public IWebCamStream? Open(string deviceName, int requestedWidth, int requestedHeight) =>
            deviceName == "back" ? Last = new FakeStream(8, 4, new Color32(0, 0, 255, 255)) : null;
    }

    [Fact]
    public void FramesOfThePlayingStreamReachTheTexture()
    {
        Assert.Empty(WebCamTexture.devices); // the desktop has no cameras by default
        var cams = new FakeCameras();
        WebCamTexture.Provider = cams;
        var back = WebCamTexture.devices.First(d => !d.isFrontFacing);
        var tex = new WebCamTexture(back.name);
        Assert.False(tex.isPlaying);
        // Before the first frame the width is 16; the stream's own 8 × 4 shows only after Update.
        Assert.Equal(16, tex.width);
        tex.Play();
        Assert.True(tex.isPlaying);
        Assert.Equal(90, tex.videoRotationAngle);
        tex.Update();
        Assert.True(tex.didUpdateThisFrame);
        Assert.Equal((8, 4), (tex.width, tex.height));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.Frame.GetPixel32(3, 2));
        tex.Update();
        Assert.False(tex.didUpdateThisFrame); // no new frame

        tex.Stop();
        Assert.False(tex.isPlaying);
        Assert.True(cams.Last!.Disposed);
        // A front camera of this provider cannot be opened: playing does nothing.
        var front = new WebCamTexture("front");
        front.Play();
        Assert.False(front.isPlaying);
    }

    [SkippableFact]
    public void FramesOfThePlayingStreamReachTheScreen()
    {
        GraphicsTestWindow.RequireDisplay();
        var cams = new FakeCameras();
        WebCamTexture.Provider = cams;
        var tex = new WebCamTexture("back");
        tex.Play();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        quad.transform.localScale = new Vector3(3, 3, 1);
        quad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { mainTexture = tex };
        var img = GraphicsTestWindow.Render(_host.World, 320, 240);
        Assert.True(img.IsNear(160, 120, Color.blue), $"first frame {img.GetPixel(160, 120)}");
        cams.Last!.Colour = new Color32(255, 0, 0, 255);
        // The colour is set before the number goes up, so the frame announced as new already holds
        // red.
        cams.Last.FrameNumber++;
        img = GraphicsTestWindow.Render(_host.World, 320, 240);
        Assert.True(img.IsNear(160, 120, Color.red), $"next frame {img.GetPixel(160, 120)}");
        tex.Stop();
    }
}
