using AssetForge.Sounds;
using AssetForge.Vox;

namespace AssetForge;

/// <summary>
/// Command line of the asset generator. <c>vox [--out DIR]</c> writes the robot part models (default
/// <c>assets/Vox</c>), <c>sounds [--out DIR]</c> the sound effects (default <c>assets/Sounds</c>), and
/// <c>all [--out ASSETS]</c> both into their folders under the assets folder (default <c>assets</c>); paths are
/// relative to the current directory. Exit codes: 0 done, 1 failed, 2 bad arguments.
/// </summary>
public static class Program
{
    private const string Usage = "usage: AssetForge vox [--out DIR] | sounds [--out DIR] | all [--out ASSETS]";

    public static int Main(string[] args)
    {
        string? command = args.Length > 0 ? args[0] : null;
        if (command is not ("vox" or "sounds" or "all"))
        {
            Console.Error.WriteLine(command == null ? Usage : $"unknown command '{command}'\n{Usage}");
            return 2;
        }

        string? outDir = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else
            {
                Console.Error.WriteLine($"unknown argument '{args[i]}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        string assets = command == "all" ? outDir ?? "assets" : "assets";
        string voxDir = command == "vox" && outDir != null ? outDir : Path.Combine(assets, "Vox");
        string soundDir = command == "sounds" && outDir != null ? outDir : Path.Combine(assets, "Sounds");
        if (command is "vox" or "all" && !Write("model files", voxDir, VoxForge.WriteAll)) return 1;
        if (command is "sounds" or "all" && !Write("sound files", soundDir, SoundForge.WriteAll)) return 1;
        return 0;
    }

    private static bool Write(string what, string dir, Func<string, IReadOnlyList<string>> writeAll)
    {
        try
        {
            var written = writeAll(dir);
            Console.WriteLine($"wrote {written.Count} {what} to {Path.GetFullPath(dir)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not write {what} to '{dir}': {e.Message}");
            return false;
        }
    }
}
