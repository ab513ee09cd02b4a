using System.CommandLine;
using System.CommandLine.Help;
using Moltgrip.Desktop.Replay;
using Moltgrip.Desktop.Simulation;

namespace Moltgrip.Desktop.Commands;

/// <summary>
/// The executable's command line: <c>moltgrip</c> with its options, and its verbs <c>simulate</c> and
/// <c>replay</c>, each with the options its table declares. One help layout serves all three.
/// </summary>
public sealed class MoltgripCommandLine
{
    public MoltgripCommandLine()
    {
        Root = new RootCommand("Moltgrip: drag to move your robot, release to strike.") { HelpName = "moltgrip" };
        foreach (var version in Root.Options.OfType<VersionOption>().ToList()) Root.Options.Remove(version);
        Root.Directives.Clear();
        Launch.AddTo(Root);
        // Program dispatches on the parsed verb; an action only tells the parser that the verb runs on its own.
        Root.SetAction(static _ => { });

        Simulate = new Command("simulate", "play levels headless with the scripted player and print per level the win rate, the median seconds to a win and the voxels destroyed");
        SimulateTable.AddTo(Simulate);
        Simulate.SetAction(static _ => { });
        Root.Subcommands.Add(Simulate);

        Replay = new Command("replay", "play a replay file back in the window or headless, and check it against its recording");
        ReplayTable.AddTo(Replay);
        Replay.SetAction(static _ => { });
        Root.Subcommands.Add(Replay);
    }

    public RootCommand Root { get; }

    public Command Simulate { get; }

    public Command Replay { get; }

    public OptionTable<LaunchOptions> Launch { get; } = LaunchOptions.Declare();

    public OptionTable<SimulateOptions> SimulateTable { get; } = SimulateOptions.Declare();

    public OptionTable<ReplayOptions> ReplayTable { get; } = ReplayOptions.Declare();

    /// <summary>Parses a whole command line (the verb, if any, first).</summary>
    public ParsedLine Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args);
        return new ParsedLine(result, result.CommandResult.Command, result.Action is HelpAction);
    }

    /// <summary>The words a message of <paramref name="verb"/> starts with: "moltgrip" or "moltgrip simulate".</summary>
    public string NameOf(Command verb) => verb == Root ? "moltgrip" : "moltgrip " + verb.Name;

    /// <summary>Writes the help of <paramref name="verb"/>: usage, arguments, options (and the verbs, for moltgrip).</summary>
    public void WriteHelp(Command verb, TextWriter writer)
    {
        string[] line = verb == Root ? ["--help"] : [verb.Name, "--help"];
        Root.Parse(line).Invoke(new InvocationConfiguration { Output = writer, Error = writer });
    }
}

/// <summary>A parsed command line: the parse, the verb it names (the root for plain <c>moltgrip</c>) and whether help was asked for.</summary>
public readonly record struct ParsedLine(ParseResult Result, Command Verb, bool HelpRequested);
