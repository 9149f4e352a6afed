using System.CommandLine;
using TwinKeeps.Commands;
using TwinKeeps.Game;

namespace TwinKeeps;

/// <summary>The executable: reads the command line and hands the run to the chosen command.</summary>
internal static class Program
{
    /// <summary>
    /// Subcommands besides playing the game. To add one, write a file under Commands/ with a
    /// static Create() returning the command (with its action set) and list it here.
    /// </summary>
    private static readonly Func<Command>[] Subcommands =
    [
        StoreSoakCommand.Create,
        SimulateCommand.Create,
    ];

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses and runs a command line; returns the exit code.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var root = PlayCommand.Create();
        foreach (var make in Subcommands) root.Subcommands.Add(make());

        var config = new ParserConfiguration { ResponseFileTokenReplacer = null };
        var parsed = root.Parse(args, config);
        if (parsed.Errors.Count > 0)
        {
            errors.WriteLine("twinkeeps: " + parsed.Errors[0].Message + " (try --help)");
            return GameLauncher.UsageError;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            errors.WriteLine("twinkeeps: the game stopped on an error: " + e.Message);
            errors.WriteLine(e.ToString());
            return 1;
        }
    }
}
