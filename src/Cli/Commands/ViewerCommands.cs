using System.CommandLine;
using Vantorelle.Engine;

namespace Vantorelle.Cli.Commands;

public static class ViewerCommands
{
    public static void Register(RootCommand root)
    {
        var frames = new Option<int>("--frames") { Description = "Stop after this many frames (0: run until closed)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window before stopping." };
        root.Options.Add(frames);
        root.Options.Add(screenshot);
        root.SetAction(pr => RunWindow(pr.GetValue(frames), pr.GetValue(screenshot)));
    }

    private static int RunWindow(int frames, string? screenshot)
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("vantorelle: no display (DISPLAY is not set); run ./run.sh, which starts a virtual X display");
            return 1;
        }
        using var world = new World();
        world.Scenes.Register(0, "empty", _ => { });
        world.Scenes.LoadScene(0);
        var host = new WindowHost(world, new WindowOptions { Title = "Vantorelle Viewer", MaxFrames = frames });
        if (!string.IsNullOrEmpty(screenshot) && frames > 0)
        {
            int n = 0;
            world.RenderPass += () =>
            {
                if (++n == frames - 1) host.RequestScreenshot(screenshot);
            };
        }
        return host.Run();
    }
}
