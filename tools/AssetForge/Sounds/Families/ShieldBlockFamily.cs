namespace AssetForge.Sounds.Families;

/// <summary>"shield_block_N": a strike glancing off a shield — a hard knock and a plate ringing on with a shimmer.</summary>
public sealed class ShieldBlockFamily : ISoundFamily
{
    public string Use => "a strike stopped by a shield (`_hitBlockSound` of `ReceiveBlock`, or a blocker's own cue)";

    public double LoudnessDb => -12;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 3).Select(v => ($"shield_block_{v}", Make($"shield_block_{v}", v)))];

    // Ratios of a clamped round plate's first modes.
    private static readonly double[] Plate = [1, 1.59, 2.14, 2.30, 2.65, 2.92, 3.16, 3.50];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        double fundamental = 380 + 80 * v;
        double ring = 0.42 + 0.06 * v;
        var modes = new List<Mode>();
        for (int i = 0; i < Plate.Length; i++)
        {
            double amp = (i % 3 == 0 ? 1.0 : 0.65) / (1 + 0.25 * i);
            modes.Add(new Mode(Plate[i], amp, ring / (1 + 0.35 * i)));
            // Its twin a few hertz off beats against it, the wobble of a ringing plate.
            modes.Add(new Mode(Plate[i] + noise.Range(2, 6) / fundamental, amp * 0.7, ring / (1 + 0.35 * i)));
        }
        // Higher, shorter modes give the clank its bite over the ring.
        foreach (double r in new[] { 4.61, 5.93, 7.34, 9.12 }) modes.Add(new Mode(r, 0.3, ring * 0.18));
        var b = new SoundBuffer(ring * 2.4);
        b.Mix(Layers.Strike(noise, b.Seconds, fundamental, modes, 0.9), 0, 1.0);
        b.Mix(Layers.Thump(0.12, 240, 120, 0.01, 0.03), 0, 0.7);
        b.Mix(Layers.Burst(noise, 0.05, 3500, 0.8, 0.006), 0, 0.8);
        return b;
    }
}
