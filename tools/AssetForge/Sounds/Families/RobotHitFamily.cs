namespace AssetForge.Sounds.Families;

/// <summary>"robot_hit_N": a strike landing on a robot's hollow shell — thump, hollow metal body and a crack.</summary>
public sealed class RobotHitFamily : ISoundFamily
{
    public string Use => "a strike landing on a robot (`_hitSound`, volume 0.5, pitch 1.1)";

    public double LoudnessDb => -10;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 4).Select(v => ($"robot_hit_{v}", Make($"robot_hit_{v}", v)))];

    // A hollow box rings at these ratios, close together, which sounds like a can rather than a bell.
    private static readonly double[] Shell = [1, 1.58, 2.24, 2.92, 3.51, 4.46];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        var b = new SoundBuffer(0.32 + 0.04 * v);
        b.Mix(Layers.Thump(b.Seconds, 150 - 8 * v, 58, 0.02, 0.06 + 0.01 * v), 0, 0.75);
        double body = 170 + 45 * v + noise.Range(-10, 10);
        var modes = Shell.Select((r, i) => new Mode(r * (1 + noise.Range(-0.01, 0.01)), 1.0 / (1 + 0.4 * i), 0.16 / (1 + 0.3 * i))).ToArray();
        b.Mix(Layers.Strike(noise, b.Seconds, body, modes, 0.2), 0, 0.8);
        // A brighter panel rattling on the frame.
        b.Mix(Tone.Modal(0.2, body * 3.7, [new Mode(1, 1, 0.04), new Mode(1.47, 0.7, 0.03), new Mode(2.09, 0.4, 0.02)]), 0.003, 0.25);
        b.Mix(Layers.Burst(noise, 0.06, 2600 + 300 * v, 1.3, 0.012), 0, 0.6);
        return b.Saturate(1.8);
    }
}
