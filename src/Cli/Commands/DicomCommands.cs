using System.CommandLine;

namespace Vantorelle.Cli.Commands;

public static class DicomCommands
{
    public static void Register(RootCommand root)
    {
        _ = root;
    }
}
