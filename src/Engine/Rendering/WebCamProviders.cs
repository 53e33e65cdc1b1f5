using FlashCap;

namespace Vantorelle.Engine;

/// <summary>The camera providers the desktop knows, chosen by a setting.</summary>
public static class WebCamProviders
{
    /// <summary>
    /// The provider for a setting value: "test-pattern" (a generated moving picture, for demos,
    /// screenshots and tests), "none" (no cameras), anything else or empty: the system's video
    /// devices (V4L2 on Linux).
    /// </summary>
    public static IWebCamProvider FromSetting(string? setting) => (setting ?? "").Trim().ToLowerInvariant() switch
    {
        "test-pattern" or "testpattern" or "test" => new TestPatternWebCamProvider(),
        "none" or "off" => new NoWebCamProvider(),
        _ => new SystemWebCamProvider(),
    };
}

/// <summary>No camera devices at all.</summary>
public sealed class NoWebCamProvider : IWebCamProvider
{
    public WebCamDevice[] Devices => [];
    public IWebCamStream? Open(string deviceName, int requestedWidth, int requestedHeight) => null;
}

/// <summary>
/// One back-facing device, "Test pattern", that streams a generated picture (colour bars, a grid and
/// a moving bar) at the requested size and about 15 frames per second.
/// </summary>
public sealed class TestPatternWebCamProvider : IWebCamProvider
{
    public const string DeviceName = "Test pattern";
    public WebCamDevice[] Devices => [new(DeviceName, false)];

    public IWebCamStream? Open(string deviceName, int requestedWidth, int requestedHeight) =>
        deviceName == DeviceName ? new Stream(Math.Clamp(requestedWidth, 16, 4096), Math.Clamp(requestedHeight, 16, 4096)) : null;

    private sealed class Stream : IWebCamStream
    {
        private readonly Timer _timer;
        private int _frame;
        public Stream(int w, int h)
        {
            Width = w;
            Height = h;
            _frame = 1;
            _timer = new Timer(_ => Interlocked.Increment(ref _frame), null, 66, 66);
        }

        public int Width { get; }
        public int Height { get; }
        public int RotationAngle => 0;
        public int FrameNumber => Volatile.Read(ref _frame);

        public void CopyFrame(Color32[] into) => Fill(into, Width, Height, FrameNumber);

        public void Dispose() => _timer.Dispose();
    }

    private static readonly Color32[] Bars =
    [
        new(192, 192, 192, 255), new(192, 192, 0, 255), new(0, 192, 192, 255), new(0, 192, 0, 255),
        new(192, 0, 192, 255), new(192, 0, 0, 255), new(0, 0, 192, 255),
    ];

    /// <summary>The picture of frame <paramref name="frame"/> (row 0 at the bottom).</summary>
    public static void Fill(Color32[] into, int w, int h, int frame)
    {
        int moving = frame * 8 % Math.Max(1, w);
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            bool topHalf = y >= h / 3;
            for (int x = 0; x < w; x++)
            {
                Color32 c;
                if (topHalf) c = Bars[x * Bars.Length / w];
                else
                {
                    byte g = (byte)(x * 255 / Math.Max(1, w - 1));
                    c = new Color32(g, g, g, 255);
                }
                if (x % 80 == 0 || y % 80 == 0) c = new Color32(32, 32, 32, 255);
                if (Math.Abs(x - moving) < 6) c = new Color32(255, 255, 255, 255);
                into[row + x] = c;
            }
        }
    }
}

/// <summary>
/// The system's video capture devices through FlashCap (V4L2 on Linux). Desktop devices do not say
/// which way they face, so every device counts as back-facing. Frames (MJPEG or YUV converted to
/// RGB) are decoded on the capture thread; only the newest frame is kept.
/// </summary>
public sealed class SystemWebCamProvider : IWebCamProvider
{
    private CaptureDeviceDescriptor[]? _descriptors;

    private CaptureDeviceDescriptor[] Descriptors
    {
        get
        {
            if (_descriptors is not null) return _descriptors;
            try
            {
                _descriptors = new CaptureDevices().EnumerateDescriptors().Where(d => d.Characteristics.Length > 0).ToArray();
            }
            catch (Exception e)
            {
                Debug.LogWarning("Camera devices could not be listed: " + e.Message);
                _descriptors = [];
            }
            return _descriptors;
        }
    }

    public WebCamDevice[] Devices => Descriptors.Select(d => new WebCamDevice(d.Name, false)).ToArray();

    public IWebCamStream? Open(string deviceName, int requestedWidth, int requestedHeight)
    {
        var d = Descriptors.FirstOrDefault(x => x.Name == deviceName);
        if (d is null) return null;
        // The characteristic closest to the requested size, preferring formats that decode cheaply.
        var ch = d.Characteristics
            .Where(c => c.PixelFormat != PixelFormats.Unknown)
            .OrderBy(c => Math.Abs(c.Width - requestedWidth) + Math.Abs(c.Height - requestedHeight))
            .FirstOrDefault();
        if (ch is null) return null;
        try
        {
            var s = new Stream();
            s.Device = d.OpenAsync(ch, TranscodeFormats.Auto, s.OnFrame).GetAwaiter().GetResult();
            s.Device.StartAsync().GetAwaiter().GetResult();
            return s;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Camera \"{deviceName}\" could not be opened: {e.Message}");
            return null;
        }
    }

    private sealed class Stream : IWebCamStream
    {
        public CaptureDevice? Device;
        private readonly object _lock = new();
        private byte[]? _rgba;
        private int _w, _h, _frame;

        public int Width { get { lock (_lock) return _w; } }
        public int Height { get { lock (_lock) return _h; } }
        public int RotationAngle => 0;
        public int FrameNumber => Volatile.Read(ref _frame);

        public void OnFrame(PixelBufferScope scope)
        {
            try
            {
                var img = StbImageSharp.ImageResult.FromMemory(scope.Buffer.CopyImage(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                lock (_lock)
                {
                    _rgba = img.Data;
                    _w = img.Width;
                    _h = img.Height;
                }
                Interlocked.Increment(ref _frame);
            }
            catch (Exception)
            {
                // A damaged frame is skipped; the next one replaces it.
            }
        }

        public void CopyFrame(Color32[] into)
        {
            lock (_lock)
            {
                if (_rgba is null) return;
                // Decoded pictures run top row first; textures here run bottom row first.
                for (int y = 0; y < _h; y++)
                {
                    int src = (_h - 1 - y) * _w * 4, dst = y * _w;
                    for (int x = 0; x < _w && dst + x < into.Length; x++, src += 4)
                        into[dst + x] = new Color32(_rgba[src], _rgba[src + 1], _rgba[src + 2], _rgba[src + 3]);
                }
            }
        }

        public void Dispose()
        {
            try
            {
                Device?.StopAsync().GetAwaiter().GetResult();
                Device?.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogWarning("Camera did not stop cleanly: " + e.Message);
            }
        }
    }
}
