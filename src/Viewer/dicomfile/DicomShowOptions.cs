using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>How one run of <c>dicom --show</c> is set up.</summary>
public sealed class DicomShowOptions
{
    public required string Path { get; init; }
    public string? Screenshot { get; init; }
    public ScriptSource? Script { get; init; }
    public int Width { get; init; } = 1000;
    public int Height { get; init; } = 900;
    public int MaxFrames { get; init; }
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>Where a script's results go (default standard output).</summary>
    public TextWriter? ScriptOutput { get; init; }
    /// <summary>Run without a window (a script drives it; no screenshots).</summary>
    public bool Headless { get; init; }
}
