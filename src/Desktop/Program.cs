/*
 * Sends the simulate and replay verbs to their own commands and treats any other line as a request
 * to play; the branch taken supplies the exit code.
 */
using Moltgrip.Desktop.Commands;

namespace Moltgrip.Desktop;

/// <summary>The <c>moltgrip</c> executable: parses the command line, picks a backend, loads the main scene and runs.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var line = new MoltgripCommandLine();
        var parsed = line.Parse(args);
        if (parsed.Verb == line.Simulate)
            return Simulation.SimulateCommand.Run(line, parsed, Console.Out, Console.Error, interactive: !Console.IsOutputRedirected);
        if (parsed.Verb == line.Replay)
            return Replay.ReplayCommand.Run(line, parsed, Console.Out, Console.Error);
        // Tested before the options are read, so asking for help returns 0 even beside a bad
        // option value.
        if (parsed.HelpRequested)
        {
            line.WriteHelp(line.Root, Console.Out);
            return 0;
        }
        if (!line.Launch.TryRead(parsed.Result, out var options, out string? error))
        {
            Console.Error.WriteLine($"moltgrip: {error}");
            line.WriteHelp(line.Root, Console.Error);
            return 2;
        }
        // Needs the options already read, since --data-dir decides the folder; a headless run
        // skips the lookup and passes null.
        int? savedSamples = options.Headless ? null : SavedRenderSettings.ReadSampleCount(options.ResolveDataDir());
        return GameRunner.Run(options, savedSamples);
    }
}
