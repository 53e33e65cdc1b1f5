/*
 * Builds the command tree and, before any command can run, sets the default opener of the PDF
 * view; the arguments are then parsed once and the chosen command is invoked, its result becoming
 * the exit code of the process.
 */
using System.CommandLine;
using Vantorelle.Cli.Bench;
using Vantorelle.Cli.Commands;

namespace Vantorelle.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Vantorelle Viewer: a surgical-planning case viewer and its tools.");
        ViewerCommands.Register(root);
        DicomCommands.Register(root);
        DracoCommands.Register(root);
        ServiceCommands.Register(root);
        KitCommands.Register(root);
        FuzzCommands.Register(root);
        ReportRenderCommand.Register(root);
        // The viewer draws report pages in a child process of this program, under its limits.
        Engine.Pdf.PdfView.DefaultOpener = ReportRenderCommand.Open;
        root.Subcommands.Add(BenchCommand.Create());
        return root.Parse(args).Invoke();
    }
}
