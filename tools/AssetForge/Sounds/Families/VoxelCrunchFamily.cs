namespace AssetForge.Sounds.Families;

/// <summary>
/// "voxel_crunch_N": voxels breaking out of a body — a crack and a burst of gritty grains. Short and bright because
/// a hit plays up to three at once at pitch 0.9–1.2.
/// </summary>
public sealed class VoxelCrunchFamily : ISoundFamily
{
    public string Use => "voxels knocked out by a hit (`_hitBlockSound`, up to 3 per hit, pitch 0.9–1.2)";

    public double LoudnessDb => -14;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 4).Select(v => ($"voxel_crunch_{v}", Make($"voxel_crunch_{v}", v)))];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        var b = new SoundBuffer(0.13 + 0.015 * v);
        b.Mix(Layers.Thump(0.06, 260 + 20 * v, 95, 0.008, 0.015), 0, 0.7);
        b.Mix(Layers.Burst(noise, 0.04, 1800 + 200 * v, 0.9, 0.006), 0, 0.8);
        b.Mix(Layers.Grains(noise, b.Seconds, 7 + 2 * v, 0.08 + 0.01 * v, 1200, 6500), 0.002, 1.0);
        return b.Saturate(1.2);
    }
}
