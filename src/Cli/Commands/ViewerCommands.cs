using System.CommandLine;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseKit.Demo;
using Vantorelle.CaseService;
using Vantorelle.Viewer;
using Vantorelle.Viewer.Portal;

namespace Vantorelle.Cli.Commands;

/// <summary>The viewer itself: the root command starts at the portal; <c>open</c> opens one case directly.</summary>
public static class ViewerCommands
{
    public static void Register(RootCommand root)
    {
        var frames = new Option<int>("--frames") { Description = "Stop after this many frames (0: run until closed)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window once a case has loaded (with --frames: at the last frame)." };
        var portalUrl = new Option<string?>("--portal-url") { Description = "Portal page to open (default: the local case service's portal, started here with the demo cases when nothing listens on it)." };
        var cases = new Option<string?>("--cases") { Description = "Cases folder for the local case service (default: the demo cases, generated on first use)." };
        var noService = new Option<bool>("--no-service") { Description = "Never start the local case service." };
        root.Options.Add(frames);
        root.Options.Add(screenshot);
        root.Options.Add(portalUrl);
        root.Options.Add(cases);
        root.Options.Add(noService);
        // This action belongs to the root, so it runs when no subcommand is named.
        root.SetAction(pr => RunRoot(pr.GetValue(frames), pr.GetValue(screenshot), pr.GetValue(portalUrl), pr.GetValue(cases), pr.GetValue(noService)));
        root.Subcommands.Add(OpenCommand());
    }

    /// <summary>The main job: the viewer at the portal, with the local case service and demo cases when needed.</summary>
    private static int RunRoot(int frames, string? screenshot, string? portalUrl, string? cases, bool noService)
    {
        if (!TryLoadSettings(null, null, null, out var settings, out var error, portalUrl))
        {
            Console.Error.WriteLine("vantorelle: " + error);
            return 1;
        }
        var url = settings.PortalUrl.Length > 0 ? settings.PortalUrl : PortalSettings.DefaultPortalUrl;
        LocalService? service = null;
        try
        {
            if (!noService && IsDefaultPortal(url) && !LocalService.Listening(new Uri(url)))
            {
                // One service per profile: a viewer started while another generates the demo cases or
                // starts the service waits for that one and uses it.
                service = LocalService.Ensure(new Uri(url), cases, LocalService.ProfileDir(), Console.Error, TimeSpan.FromMinutes(10));
                if (service is null) return 1;
            }
            // This process runs one viewer: it may compact its heap once a case has loaded.
            Vantorelle.Viewer.Model.ModelControll.CompactHeapAfterLoad = true;
            return ViewerApp.Run(new ViewerRunOptions { MaxFrames = frames, Screenshot = screenshot, Settings = settings, PortalUrl = url });
        }
        finally
        {
            service?.Dispose();
        }
    }

    private static bool IsDefaultPortal(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsLoopback && u.AbsolutePath == "/";

    private static Command OpenCommand()
    {
        var baseUrl = new Option<string?>("--base-url") { Description = "Base address of the case service, e.g. http://127.0.0.1:5080." };
        var caseId = new Option<string?>("--case") { Description = "Case id (mbiId) to open." };
        var tokenFile = new Option<string?>("--token-file") { Description = "File holding the access token (a JSON Web Token)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG once loading has completed." };
        var loadingShot = new Option<string?>("--loading-screenshot") { Description = "Write a PNG while loading, after the first structure arrived." };
        var exitAfter = new Option<bool>("--exit-after-load") { Description = "Exit once loading has completed (0), failed (2) or timed out (3)." };
        var timeout = new Option<double>("--timeout") { Description = "Seconds to wait for loading with --exit-after-load, and the default time-out of a script's waits (default 120).", DefaultValueFactory = _ => 120 };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no screenshots)." };
        var size = new Option<string?>("--size") { Description = "Window size WIDTHxHEIGHT (default 1280x900)." };
        var script = new Option<string?>("--script") { Description = "Run a script (a file, or - for standard input) once the case is handed over; see the README's Scripting section." };
        var record = new Option<string?>("--record") { Description = "Write your input (pointer, buttons, wheel, keys, text, window size) to a file as a script that replays it with --script." };
        var transparency = new Option<string?>("--transparency") { Description = "How the model's transparent structures are drawn: sorted (default), peeling or blended (D switches while it runs)." };
        var cmd = new Command("open", "Open one case directly, without the portal (settings file, environment or these options).")
        {
            baseUrl, caseId, tokenFile, screenshot, loadingShot, exitAfter, timeout, headless, size, script, record, transparency,
        };
        cmd.SetAction(pr =>
        {
            if (!TryLoadSettings(pr.GetValue(baseUrl), pr.GetValue(caseId), pr.GetValue(tokenFile), out var settings, out var error, transparency: pr.GetValue(transparency)))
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
            if (!Vantorelle.Viewer.Scripting.ScriptSource.TryOpen(pr.GetValue(script), "vantorelle", Console.In, Console.Error, out var source)) return 1;
            Vantorelle.Viewer.Model.ModelControll.CompactHeapAfterLoad = true;
            return ViewerApp.Run(new ViewerRunOptions
            {
                SkipPortal = true,
                Settings = settings,
                PortalUrl = settings.PortalUrl.Length > 0 ? settings.PortalUrl : PortalSettings.DefaultPortalUrl,
                Script = source,
                Record = pr.GetValue(record),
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

    /// <summary>
    /// Expects exactly two whole numbers around one x, in either case, with at least 320 by 240.
    /// "1600X1000" passes, "1280x200" fails on its height, and "1x2x3" fails because it splits into
    /// three parts.
    /// </summary>
    private static bool TryParseSize(string s, out int w, out int h)
    {
        // Both out values need a value up front, since the chain of conditions can stop before
        // either number is parsed.
        w = h = 0;
        var p = s.Split('x', 'X');
        return p.Length == 2 && int.TryParse(p[0], out w) && int.TryParse(p[1], out h) && w >= 320 && h >= 240;
    }

    private static bool TryLoadSettings(string? baseUrl, string? caseId, string? tokenFile, out ViewerSettings settings, out string error, string? portalUrl = null, string? transparency = null)
    {
        error = "";
        try
        {
            settings = ViewerSettings.Load(baseUrl, caseId, tokenFile, portalUrl: portalUrl, transparency: transparency);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            settings = new ViewerSettings();
            error = e.Message;
            return false;
        }
    }
}
