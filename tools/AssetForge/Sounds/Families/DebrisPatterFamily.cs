namespace AssetForge.Sounds.Families;

/// <summary>"debris_patter_N": loose voxel cubes raining onto the floor and bouncing to rest.</summary>
public sealed class DebrisPatterFamily : ISoundFamily
{
    public string Use => "debris cubes landing on the arena floor after a break";

    public double LoudnessDb => -18;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 3).Select(v => ($"debris_patter_{v}", Make($"debris_patter_{v}", v)))];

    private static SoundBuffer Make(string name, int v) =>
        Layers.Patter(Noise.For(name), 0.65 + 0.1 * v, 6 + 3 * v, 0.005, 1800, 5200);
}
