
namespace Vantorelle.Viewer;

/// <summary>How one run of the viewer application is set up.</summary>
public sealed class ViewerRunOptions
{
    /// <summary>Open the viewer scene directly (fallback settings) instead of the portal.</summary>
    public bool SkipPortal { get; init; }
    /// <summary>The connection used without the portal (becomes the world's <see cref="ViewerSettings"/>).</summary>
    public ViewerSettings Settings { get; init; } = new();
    /// <summary>The portal page (becomes the world's <see cref="Portal.PortalSettings"/>).</summary>
    public string PortalUrl { get; init; } = Portal.PortalSettings.DefaultPortalUrl;
    /// <summary>Write a PNG once everything the case lists has loaded (or, showing the error box, once loading failed).</summary>
    public string? Screenshot { get; init; }
    /// <summary>Write a PNG while the model is loading (after the first structure arrived).</summary>
    public string? LoadingScreenshot { get; init; }
    /// <summary>Stop once everything the case lists has loaded (exit 0), as soon as anything failed (2), or after the time-out (3).</summary>
    public bool ExitAfterLoad { get; init; }
    /// <summary>Longest wait for loading when <see cref="ExitAfterLoad"/> or a screenshot is asked for.</summary>
    public TimeSpan LoadTimeout { get; init; } = TimeSpan.FromSeconds(120);
    /// <summary>Run without a window (no screenshots).</summary>
    public bool Headless { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 900;
    /// <summary>Stop after this many frames (0: until closed).</summary>
    public int MaxFrames { get; init; }
    /// <summary>A script to run once the case has been handed over (see <see cref="Scripting.ScriptRunner"/>).</summary>
    public Scripting.ScriptSource? Script { get; init; }
    /// <summary>Where a script's results go (default standard output).</summary>
    public TextWriter? ScriptOutput { get; init; }
    /// <summary>Write the person's input as a replayable script to this file (see <see cref="Scripting.ScriptRecorder"/>).</summary>
    public string? Record { get; init; }
}
