namespace Benchmarks;

/// <summary>The repository's assets folder, found above the benchmark binaries (the one holding the main scene).</summary>
internal static class RepositoryAssets
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "Scenes", "Main.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No assets folder with Scenes/Main.json above " + AppContext.BaseDirectory);
    }
}
