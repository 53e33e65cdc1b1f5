using System.CommandLine;
using Vantorelle.Viewer;

namespace Vantorelle.Cli.Commands;

/// <summary>The viewer itself: the root command starts at the portal; <c>open</c> opens one case directly.</summary>
public static class ViewerCommands
{
    public static void Register(RootCommand root)
    {
        var frames = new Option<int>("--frames") { Description = "Stop after this many frames (0: run until closed)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window once the case has loaded (or at the last frame with --frames)." };
        root.Options.Add(frames);
        root.Options.Add(screenshot);
        root.SetAction(pr => RunRoot(pr.GetValue(frames), pr.GetValue(screenshot)));
        root.Subcommands.Add(OpenCommand());
    }

    private static int RunRoot(int frames, string? screenshot)
    {
        if (!TryLoadSettings(null, null, null, out var error))
        {
            Console.Error.WriteLine("vantorelle: " + error);
            return 1;
        }
        return ViewerApp.Run(new ViewerRunOptions { MaxFrames = frames, Screenshot = screenshot });
    }

    private static Command OpenCommand()
    {
        var baseUrl = new Option<string?>("--base-url") { Description = "Base address of the case service, e.g. http://127.0.0.1:5080." };
        var caseId = new Option<string?>("--case") { Description = "Case id (mbiId) to open." };
        var tokenFile = new Option<string?>("--token-file") { Description = "File holding the access token (a JSON Web Token)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG once loading has completed." };
        var loadingShot = new Option<string?>("--loading-screenshot") { Description = "Write a PNG while loading, after the first structure arrived." };
        var exitAfter = new Option<bool>("--exit-after-load") { Description = "Exit once loading has completed (0), failed (2) or timed out (3)." };
        var timeout = new Option<double>("--timeout") { Description = "Seconds to wait for loading with --exit-after-load (default 120).", DefaultValueFactory = _ => 120 };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no screenshots)." };
        var size = new Option<string?>("--size") { Description = "Window size WIDTHxHEIGHT (default 1280x900)." };
        var cmd = new Command("open", "Open one case directly, without the portal (settings file, environment or these options).")
        {
            baseUrl, caseId, tokenFile, screenshot, loadingShot, exitAfter, timeout, headless, size,
        };
        cmd.SetAction(pr =>
        {
            if (!TryLoadSettings(pr.GetValue(baseUrl), pr.GetValue(caseId), pr.GetValue(tokenFile), out var error))
            {
                Console.Error.WriteLine("vantorelle: " + error);
                return 1;
            }
            var (w, h) = (1280, 900);
            if (pr.GetValue(size) is { } s && !TryParseSize(s, out w, out h))
            {
                Console.Error.WriteLine($"vantorelle: --size expects WIDTHxHEIGHT, e.g. 1600x1000 (got \"{s}\")");
                return 1;
            }
            var shot = pr.GetValue(screenshot);
            if (pr.GetValue(headless) && (shot is not null || pr.GetValue(loadingShot) is not null))
            {
                Console.Error.WriteLine("vantorelle: screenshots need a window; drop --headless");
                return 1;
            }
            return ViewerApp.Run(new ViewerRunOptions
            {
                SkipPortal = true,
                Screenshot = shot,
                LoadingScreenshot = pr.GetValue(loadingShot),
                ExitAfterLoad = pr.GetValue(exitAfter),
                LoadTimeout = TimeSpan.FromSeconds(Math.Max(1, pr.GetValue(timeout))),
                Headless = pr.GetValue(headless),
                Width = w,
                Height = h,
            });
        });
        return cmd;
    }

    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var p = s.Split('x', 'X');
        return p.Length == 2 && int.TryParse(p[0], out w) && int.TryParse(p[1], out h) && w >= 320 && h >= 240;
    }

    private static bool TryLoadSettings(string? baseUrl, string? caseId, string? tokenFile, out string error)
    {
        error = "";
        try
        {
            ViewerSettings.Current = ViewerSettings.Load(baseUrl, caseId, tokenFile);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
