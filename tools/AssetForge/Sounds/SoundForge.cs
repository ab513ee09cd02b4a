using AssetForge.Sounds.Families;
using Engine;

namespace AssetForge.Sounds;

/// <summary>
/// Writes every sound effect as "{name}.wav": 44.1 kHz, 16-bit, mono. The output depends only on the families'
/// code, so a rerun rewrites byte-identical files.
/// </summary>
public static class SoundForge
{
    /// <summary>One builder per sound family, in the order the README lists them.</summary>
    public static IReadOnlyList<ISoundFamily> Families { get; } =
    [
        new SwingFamily(),
        new PunchFamily(),
        new BladeSwishFamily(),
        new ScissorSnipFamily(),
        new HammerThudFamily(),
        new MetalClangFamily(),
        new JointSpringFamily(),
        new ServoWhirFamily(),
        new RobotHitFamily(),
        new VoxelCrunchFamily(),
        new DebrisPatterFamily(),
        new PartBreakFamily(),
        new ShieldBlockFamily(),
        new UiClickFamily(),
        new UiPopFamily(),
        new CoinFamily(),
        new LevelCompleteFamily(),
        new LevelFailedFamily(),
    ];

    /// <summary>Every clip, mastered, with the family it came from, in a fixed order.</summary>
    public static IReadOnlyList<(string Name, ISoundFamily Family, float[] Samples)> Render()
    {
        var clips = new List<(string, ISoundFamily, float[])>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var family in Families)
        {
            foreach (var (name, sound) in family.Build())
            {
                if (!names.Add(name)) throw new InvalidOperationException($"two sounds are named '{name}'");
                clips.Add((name, family, Mastering.Master(name, sound, family.LoudnessDb)));
            }
        }
        return clips;
    }

    /// <summary>The bytes of every file, by file name, in a fixed order.</summary>
    public static IReadOnlyList<(string FileName, byte[] Bytes)> Generate() =>
        Render().Select(c => ($"{c.Name}.wav", WavWriter.ToBytes(c.Samples, 1, SoundBuffer.SampleRate))).ToList();

    /// <summary>Writes all files into <paramref name="outDir"/> (created if missing) and returns their paths.</summary>
    public static IReadOnlyList<string> WriteAll(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var paths = new List<string>();
        foreach (var (name, bytes) in Generate())
        {
            string path = Path.Combine(outDir, name);
            File.WriteAllBytes(path, bytes);
            paths.Add(path);
        }
        return paths;
    }
}
