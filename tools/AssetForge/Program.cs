using AssetForge.Vox;

namespace AssetForge;

/// <summary>
/// Command line of the asset generator. <c>vox [--out DIR]</c> writes the robot part models (default
/// <c>assets/Vox</c>, relative to the current directory). Exit codes: 0 done, 1 failed, 2 bad arguments.
/// </summary>
public static class Program
{
    private const string Usage = "usage: AssetForge vox [--out DIR]";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "vox")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string outDir = Path.Combine("assets", "Vox");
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

        try
        {
            var written = VoxForge.WriteAll(outDir);
            Console.WriteLine($"wrote {written.Count} models to {Path.GetFullPath(outDir)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not write models to '{outDir}': {e.Message}");
            return 1;
        }
    }
}
