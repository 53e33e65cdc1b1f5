/*
 * Follows a case load from inside the frame loop: Frame is called once per frame, by the headless
 * loop with a null host or from a render pass with the window, and each call moves the watch on by
 * at most one stage. While the load runs it may take the loading picture and checks the time
 * limit; once settled it logs the outcome, waits some frames, takes the final picture and then
 * stops. Screenshot callbacks report back through the fields, which later calls read.
 */
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer;

/// <summary>Watches the load frame by frame, takes the screenshots and decides when and how to stop.</summary>
internal sealed class LoadWatch(ViewerRunOptions options, TextWriter log)
{
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private bool _loadingShot;
    /// <summary>
    /// Becomes 0 on the first settled frame, so a threshold of 20 is met on the 21st.
    /// </summary>
    private int _framesSinceDone = -1;
    private bool _shotRequested;
    private bool _shotWritten;
    private bool _reported;
    private bool _loadingShotFailed;
    private bool _shotFailed;
    public int? ExitCode { get; private set; }
    private bool Watching => options.ExitAfterLoad || options.Screenshot is not null || options.LoadingScreenshot is not null;

    public void Frame(World world, WindowHost? host)
    {
        if (!Watching || ExitCode is not null) return;
        // Restarting on each frame outside the viewer scene keeps time spent in the portal out of
        // the load time and its limit.
        if (world.Scenes.ActiveSceneIndex != VantorelleScenes.Viewer) { _clock.Restart(); return; }
        var state = ViewerApp.Observe(world);
        // A load that settles before a frame sees it loading with a structure done gets no loading
        // picture.
        if (options.LoadingScreenshot is { } loadingPath && !_loadingShot && state == ViewerApp.LoadState.Loading
            && ViewerApp.Model(world)?.Load is { StructuresDone: > 0 } && host is not null)
        {
            _loadingShot = true;
            host.RequestScreenshot(loadingPath, ok =>
            {
                log.WriteLine(ok ? $"vantorelle: loading screenshot written to {loadingPath}" : $"vantorelle: could not write {loadingPath}");
                _loadingShotFailed |= !ok;
            });
        }
        if (state == ViewerApp.LoadState.Loading)
        {
            // Watching a load polls it and its clock once a frame.
            world.Frames.Request();
            if (_clock.Elapsed <= options.LoadTimeout) return;
            if (!_reported)
            {
                _reported = true;
                log.WriteLine($"vantorelle: loading did not complete within {options.LoadTimeout.TotalSeconds:0} s ({ViewerApp.Model(world)?.Load})");
            }
            // Without ExitAfterLoad the watch goes on after the time-out, so a late load still
            // gets its picture.
            if (options.ExitAfterLoad) Stop(host, ViewerApp.ExitLoadTimeout);
            return;
        }
        bool failed = state == ViewerApp.LoadState.Failed;
        if (!_reported)
        {
            _reported = true;
            // Model cannot be null here: Observe answers Loading when there is no load.
            var load = ViewerApp.Model(world)!.Load;
            if (failed)
            {
                // Each failure on a line of its own, then what the clinician was shown.
                foreach (var f in load.Failures) log.WriteLine($"vantorelle: loading failed: {f.Reason}");
                log.WriteLine($"vantorelle: loading failed ({load.Failures.Count} {(load.Failures.Count == 1 ? "failure" : "failures")}; {load.Status}); " +
                    $"the viewer shows \"{load.ErrorText}\"");
            }
            else log.WriteLine($"vantorelle: case loaded in {_clock.Elapsed.TotalSeconds:0.00} s ({load})");
        }
        // Let the indicator disappear and a few frames settle before the picture is taken;
        // the picture of a failed load shows the error box, for diagnosis.
        _framesSinceDone++;
        if (options.Screenshot is { } path && host is not null)
        {
            if (!_shotRequested && _framesSinceDone >= (failed ? 10 : 20))
            {
                _shotRequested = true;
                host.RequestScreenshot(path, ok =>
                {
                    // Set on failure too, since it ends the wait below.
                    _shotWritten = true;
                    log.WriteLine(ok ? $"vantorelle: screenshot{(failed ? " of the failed load" : "")} written to {path}" : $"vantorelle: could not write {path}");
                    // A failed load keeps its own exit code even if its picture cannot be written.
                    _shotFailed = !ok && !failed;
                    // This sets the code without asking the window to quit; RunWorld returns it
                    // once the window has closed.
                    if (_shotFailed && !options.ExitAfterLoad) ExitCode = ViewerApp.ExitCannotWrite;
                });
            }
            if (!_shotWritten)
            {
                world.Frames.Request(); // the settling frames and the picture's
                return;
            }
        }
        if (options.ExitAfterLoad) Stop(host, failed ? ViewerApp.ExitLoadFailed : _shotFailed || _loadingShotFailed ? ViewerApp.ExitCannotWrite : 0);
    }

    private void Stop(WindowHost? host, int code)
    {
        ExitCode = code;
        if (host is not null)
        {
            host.ExitCode = code;
            host.QuitRequested = true;
        }
    }
}
