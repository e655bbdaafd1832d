/*
 * Registers the tool's subcommands on one root command and lets the parser pick the one named in
 * the arguments, whose action's result becomes the exit code.
 */
using System.CommandLine;

namespace VoxTool;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// Runs one command line against the given streams; each command lives in its own file.
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Inspects and converts .vox building models.");
        root.Subcommands.Add(InfoCommand.Create());
        root.Subcommands.Add(MeshCommand.Create());
        root.Subcommands.Add(Generate.GenerateCommand.Create());
        root.Subcommands.Add(FragmentsCommand.Create());
        root.Subcommands.Add(IslandsCommand.Create());
        root.Subcommands.Add(StrengthCommand.Create());
        // Actions such as mesh take both writers back from this configuration, so a caller passing
        // its own captures their text without redirecting Console.
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
