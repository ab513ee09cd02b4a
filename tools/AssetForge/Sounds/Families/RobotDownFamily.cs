namespace AssetForge.Sounds.Families;

/// <summary>
/// "robot_down_N": a robot knocked out — a crunch and a boom, then its power dying: a buzzing whine that sinks
/// and sputters out, with sparks crackling.
/// </summary>
public sealed class RobotDownFamily : ISoundFamily
{
    public string Use => "a robot's head breaking: the kill, with the focus zoom";

    public double LoudnessDb => -11;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 2).Select(v => ($"robot_down_{v}", Make($"robot_down_{v}", v)))];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        var b = new SoundBuffer(1.3 + 0.1 * v);
        b.Mix(Layers.Thump(0.7, 110, 30, 0.08, 0.22), 0, 1.0);
        b.Mix(Layers.Grains(noise, 0.3, 30, 0.15, 800, 5000), 0.002, 0.8);

        // The power-down: a saw sinking an octave and a half, stuttering as it fails.
        double len = 1.0 + 0.1 * v, from = 420 + 60 * v;
        double stutter = 11 + 3 * v;
        var whine = Tone.Harmonic(len, t => from * Math.Pow(2, -1.6 * t / len),
            t => Envelope.Gate(t, 0.02, 0.4, len) * (0.6 + 0.4 * Math.Tanh(3 * Math.Sin(2 * Math.PI * stutter * t * (1 + t)))), 18, Tone.SawPartial);
        Filter.Lowpass(whine, t => 3200 * Math.Pow(2, -2 * t / len) + 300, 2.0);
        b.Mix(whine, 0.06, 0.35);

        // Sparks: sparse bright crackles over the whine.
        for (int i = 0; i < 9; i++)
        {
            double at = 0.08 + noise.Range(0, 0.7) * (1 + 0.3 * i / 9.0);
            b.Mix(Layers.Burst(noise, 0.015, noise.Range(4000, 9000), 2.5, 0.002), at, noise.Range(0.15, 0.4));
        }
        return b.Saturate(1.3);
    }
}
