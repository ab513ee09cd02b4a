namespace Moltgrip.Desktop.Tests.Simulation;

/// <summary>The repository's assets folder, found above the test binaries.</summary>
internal static class RepositoryAssets
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "Scenes", "Main.json");
                if (File.Exists(candidate)) return Path.Combine(dir.FullName, "assets");
            }
            throw new InvalidOperationException("no assets folder with Scenes/Main.json above " + AppContext.BaseDirectory);
        }
    }
}
