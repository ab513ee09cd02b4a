using Engine;

namespace Moltgrip.Desktop;

/// <summary>The <c>moltgrip</c> executable: parses the command line, picks a backend, loads the main scene and runs.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "simulate")
            return Simulation.SimulateCommand.Run(args[1..], Console.Out, Console.Error, interactive: !Console.IsOutputRedirected);
        if (!LaunchOptions.TryParse(args, out var options, out string? error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        int? savedSamples = options.Headless ? null : SavedRenderSettings.ReadSampleCount(options.ResolveDataDir());
        return GameRunner.Run(options, savedSamples);
    }
}
