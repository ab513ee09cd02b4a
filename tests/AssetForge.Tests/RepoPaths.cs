namespace AssetForge.Tests;

/// <summary>Finds the checkout the tests run from, so they can compare generated content with the committed files.</summary>
public static class RepoPaths
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moltgrip.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException($"no Moltgrip.slnx above {AppContext.BaseDirectory}");
    }

    public static string Assets => Path.Combine(Root(), "assets");
}
