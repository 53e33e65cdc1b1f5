using System.CommandLine;

namespace Vantorelle.Cli.Commands;

public static class ViewerCommands
{
    public static void Register(RootCommand root)
    {
        root.SetAction(_ =>
        {
            Console.WriteLine("Vantorelle Viewer");
            return 0;
        });
    }
}
