/*
 * Runs the DICOM show from its options to a process exit code. Run first rejects a screenshot path
 * that cannot be written, then goes headless or opens a window. Both ways get their world from
 * NewWorld, and a script, if given, is stepped once per frame and decides the exit code. Without a
 * script, a windowed run can take one screenshot and quit. The caller's synchronization context is
 * put back at the end of either way.
 */
using Vantorelle.Engine;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>Runs the <c>dicom --show</c> window.</summary>
public static class DicomShowApp
{
    /// <summary>A world of the window's size with the show's scene loading.</summary>
    private static World NewWorld(DicomShowOptions options)
    {
        // The caller owns the returned world and disposes it. The screen size is set before the
        // scene is loaded, and the scene is registered under the index that the load then asks
        // for.
        var world = new World();
        world.Screen.width = options.Width;
        world.Screen.height = options.Height;
        world.Scenes.Register(0, "dicom", _ => DicomShowScene.Build(options.Path));
        world.Scenes.LoadSceneAsync(0);
        return world;
    }

    private static int RunHeadless(DicomShowOptions options, TextWriter log)
    {
        if (options.Script is null)
        {
            log.WriteLine("dicom: a window-less show needs a script");
            return 2;
        }
        var previousContext = SynchronizationContext.Current;
        try
        {
            using var world = NewWorld(options);
            var host = new HeadlessScriptHost(world);
            var ctx = new ScriptContext(world, host, ScriptRegistry.Default, options.ScriptOutput ?? Console.Out, log)
            {
                DefaultTimeout = options.Timeout,
            };
            ScriptRunner script;
            try
            {
                script = new ScriptRunner(options.Script, ctx) { Ready = w => DicomShowScene.Find(w)?.Shown == true };
            }
            catch (ScriptException e)
            {
                log.WriteLine("script: " + e.Message);
                return e.ExitCode;
            }
            // Either side can end the run: the script by finishing, or the host by being given an
            // exit code. If both have one, the script's is returned.
            while (script.ExitCode is null && host.ExitCode is null)
            {
                world.Step(1f / 60f);
                script.Frame();
                Thread.Sleep(1);
            }
            return script.ExitCode ?? host.ExitCode ?? 0;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    public static int Run(DicomShowOptions options, TextWriter? log = null)
    {
        log ??= Console.Error;
        // Checked before any world or window exists, so a bad path fails at once instead of after
        // loading. The check also applies to headless and scripted runs, which take no screenshot
        // from this option.
        if (options.Screenshot is { } path && Scripting.OutputPath.Problem(path) is { } why)
        {
            log.WriteLine($"dicom: --screenshot: cannot write {path}: {why}");
            return ViewerApp.ExitCannotWrite;
        }
        // Decided before the display test, so a headless run works on a machine without a display.
        if (options.Headless)
            return RunHeadless(options, log);
        if (!WindowHost.DisplayAvailable)
        {
            log.WriteLine("dicom: no display (DISPLAY is not set); run under a virtual X display (xvfb-run) or use --png");
            return 1;
        }
        var previousContext = SynchronizationContext.Current;
        try
        {
            using var world = NewWorld(options);
            var host = new WindowHost(world, new WindowOptions
            {
                Title = "Vantorelle DICOM · " + System.IO.Path.GetFileName(options.Path),
                Width = options.Width,
                Height = options.Height,
                MaxFrames = options.MaxFrames,
            })
            {
                ClearColor = new Raylib_cs.Color(13, 14, 17, 255),
            };
            ScriptRunner? script = null;
            if (options.Script is not null)
            {
                var ctx = new ScriptContext(world, new WindowScriptHost(host), ScriptRegistry.Default, options.ScriptOutput ?? Console.Out, log)
                {
                    DefaultTimeout = options.Timeout,
                };
                try
                {
                    script = new ScriptRunner(options.Script, ctx) { Ready = w => DicomShowScene.Find(w)?.Shown == true };
                }
                catch (ScriptException e)
                {
                    log.WriteLine("script: " + e.Message);
                    // A script that cannot be set up ends the run with the exception's own code
                    // before the window loop starts; the world is still disposed and the context
                    // restored.
                    return e.ExitCode;
                }
                world.RenderPass += script.Frame;
            }
            else if (options.Screenshot is { } shot)
            {
                int framesShown = 0;
                bool requested = false;
                world.RenderPass += () =>
                {
                    if (requested || DicomShowScene.Find(world)?.Shown != true || ++framesShown < 5)
                        return;
                    // Set before the request goes out, so passes that follow while the screenshot
                    // is pending do not ask again.
                    requested = true;
                    host.RequestScreenshot(shot, ok =>
                    {
                        log.WriteLine(ok ? $"dicom: screenshot written to {shot}" : $"dicom: could not write {shot}");
                        // A failed write returns the same code as the path check at the top of
                        // Run, so callers see one code for both.
                        host.ExitCode = ok ? 0 : ViewerApp.ExitCannotWrite;
                        host.QuitRequested = true;
                    });
                };
            }
            // Ties the world's disposal to the window's closing. The using declaration disposes it
            // as well on the way out, so Dispose has to accept a repeated call.
            world.GetService<WindowServices>().Closing += world.Dispose;
            // Another window may have come and gone in this process (tests, a host that opens several):
            // GPU copies are made anew in this window's context, and again after it closed.
            Graphics.ResetDeviceObjects();
            int code;
            try
            {
                // Blocks until the window loop ends; the finally block then drops the GPU copies
                // even if the loop throws.
                code = host.Run();
            }
            finally
            {
                Graphics.ResetDeviceObjects();
            }
            return script?.ExitCode ?? code;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}
