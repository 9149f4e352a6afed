using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using TwinKeeps.Commands;
using TwinKeeps.Game;
using TwinKeeps.Game.Content;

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
        KeepErrorsBesideHelp(root);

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
        catch (ContentException e)
        {
            // a data file the game cannot use: one line naming file, entry and field, as for any bad input
            errors.WriteLine("twinkeeps: content: " + e.Message);
            return GameLauncher.UsageError;
        }
        catch (Exception e)
        {
            errors.WriteLine("twinkeeps: the game stopped on an error: " + e.Message);
            errors.WriteLine(e.ToString());
            return 1;
        }
    }

    // --help and --version normally hide every other mistake on the line ("--help --bogus" would print
    // the help and succeed); here the mistake is reported and the run exits with the usage error.
    private static void KeepErrorsBesideHelp(Command command)
    {
        foreach (var option in command.Options)
            if (option is HelpOption or VersionOption && option.Action is SynchronousCommandLineAction inner and not StrictAction)
                option.Action = new StrictAction(inner);
        foreach (var sub in command.Subcommands) KeepErrorsBesideHelp(sub);
    }

    private sealed class StrictAction(SynchronousCommandLineAction inner) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => false;

        public override bool Terminating => inner.Terminating;

        public override int Invoke(ParseResult parseResult) => inner.Invoke(parseResult);
    }
}
