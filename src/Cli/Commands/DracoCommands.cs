using System.CommandLine;

namespace Vantorelle.Cli.Commands;

public static class DracoCommands
{
    public static void Register(RootCommand root)
    {
        _ = root;
    }
}
