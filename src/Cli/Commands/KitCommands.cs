using System.CommandLine;

namespace Vantorelle.Cli.Commands;

public static class KitCommands
{
    public static void Register(RootCommand root)
    {
        _ = root;
    }
}
