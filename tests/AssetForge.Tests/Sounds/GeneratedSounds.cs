using AssetForge.Sounds;

namespace AssetForge.Tests.Sounds;

/// <summary>The sound set rendered once per test run (rendering takes a couple of seconds).</summary>
public static class GeneratedSounds
{
    private static readonly Lazy<IReadOnlyList<(string Name, ISoundFamily Family, float[] Samples)>> _clips = new(SoundForge.Render);
    private static readonly Lazy<IReadOnlyList<(string FileName, byte[] Bytes)>> _files = new(SoundForge.Generate);

    public static IReadOnlyList<(string Name, ISoundFamily Family, float[] Samples)> Clips => _clips.Value;

    public static IReadOnlyList<(string FileName, byte[] Bytes)> Files => _files.Value;

    public static string Folder => Path.Combine(RepoPaths.Assets, "Sounds");

    // Jingles may run longer than a hit or a click.
    public static double MaxSeconds(string name) => name.StartsWith("level_", StringComparison.Ordinal) ? 2.5 : 1.5;
}
