namespace Vantorelle.Engine;

/// <summary>A camera device as the platform lists it.</summary>
public readonly struct WebCamDevice(string name, bool isFrontFacing)
{
    public string name { get; } = name;
    public bool isFrontFacing { get; } = isFrontFacing;
}

/// <summary>A running camera stream: the latest frame, its size and how it must be turned to stand upright.</summary>
public interface IWebCamStream : IDisposable
{
    int Width { get; }
    int Height { get; }
    /// <summary>Clockwise rotation, in degrees, that the picture needs to appear upright.</summary>
    int RotationAngle { get; }
    /// <summary>Bumped whenever a new frame arrived.</summary>
    int FrameNumber { get; }
    /// <summary>Copies the latest frame (RGBA, row 0 at the bottom, Width x Height) into <paramref name="into"/>.</summary>
    void CopyFrame(Color32[] into);
}

/// <summary>Where camera devices come from. The desktop default has none; tests and platforms plug their own in.</summary>
public interface IWebCamProvider
{
    WebCamDevice[] Devices { get; }
    IWebCamStream? Open(string deviceName, int requestedWidth, int requestedHeight);
}

/// <summary>
/// The live picture of a camera device as a texture. Frames are copied into a CPU texture when the
/// texture is drawn (or <see cref="Update"/> is called), so it can be shown like any other texture.
/// Until the stream delivers a frame the texture is 16 x 16.
/// </summary>
public sealed class WebCamTexture : Texture
{
    private sealed class NoCameras : IWebCamProvider
    {
        public WebCamDevice[] Devices => [];
        public IWebCamStream? Open(string deviceName, int requestedWidth, int requestedHeight) => null;
    }

    private IWebCamStream? _stream;
    private int _copiedFrame = -1;
    private readonly int _requestedWidth, _requestedHeight;

    /// <summary>The platform's cameras; replace it to provide devices.</summary>
    public static IWebCamProvider Provider
    {
        get => _provider;
        set
        {
            _provider = value;
            ProviderChosen = true;
        }
    }

    private static IWebCamProvider _provider = new NoCameras();

    /// <summary>True once a provider was set (by the application or a test).</summary>
    public static bool ProviderChosen { get; private set; }
    public static WebCamDevice[] devices => Provider.Devices;

    public WebCamTexture() : this(Provider.Devices.FirstOrDefault().name ?? "") { }
    public WebCamTexture(string deviceName, int requestedWidth = 1280, int requestedHeight = 720)
    {
        this.deviceName = deviceName;
        _requestedWidth = requestedWidth;
        _requestedHeight = requestedHeight;
    }

    public string deviceName { get; set; }
    public bool isPlaying => _stream is not null;
    public int videoRotationAngle => _stream?.RotationAngle ?? 0;
    /// <summary>The CPU copy of the latest frame.</summary>
    public Texture2D Frame { get; private set; } = new(16, 16);
    public override int width => Frame.width;
    public override int height => Frame.height;
    public bool didUpdateThisFrame { get; private set; }

    public void Play()
    {
        if (_stream is not null) return;
        _stream = Provider.Open(deviceName, _requestedWidth, _requestedHeight);
        if (_stream is null) Debug.LogWarning($"Camera \"{deviceName}\" could not be opened");
    }

    public void Stop()
    {
        _stream?.Dispose();
        _stream = null;
        _copiedFrame = -1;
    }

    /// <summary>Takes the stream's latest frame into <see cref="Frame"/> if a new one arrived.</summary>
    public void Update()
    {
        didUpdateThisFrame = false;
        var s = _stream;
        if (s is null || s.FrameNumber == _copiedFrame || s.Width <= 0 || s.Height <= 0) return;
        if (Frame.width != s.Width || Frame.height != s.Height) Frame.Reinitialize(s.Width, s.Height);
        Frame.filterMode = filterMode;
        Frame.wrapMode = wrapMode;
        s.CopyFrame(Frame.Pixels);
        Frame.Apply();
        _copiedFrame = s.FrameNumber;
        didUpdateThisFrame = true;
    }
}
