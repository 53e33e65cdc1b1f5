using System.CommandLine;

namespace Vantorelle.Cli.Commands;

public static class ServiceCommands
{
    public static void Register(RootCommand root)
    {
        _ = root;
    }
}
