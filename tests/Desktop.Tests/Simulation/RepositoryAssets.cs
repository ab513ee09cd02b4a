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

    /// <summary>Copies the repository's assets into <paramref name="folder"/> (a fixture to damage) and returns it.</summary>
    public static string CopyTo(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return folder;
    }
}
