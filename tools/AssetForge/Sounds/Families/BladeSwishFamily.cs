/*
 * Builds four variants of a noise whoosh with a quiet sine mixed on top, the variant number
 * raising both the length and the pitch.
 */
namespace AssetForge.Sounds.Families;

/// <summary>"blade_swish_N": a thin, fast swish that climbs high, with a faint ring of the blade's edge.</summary>
public sealed class BladeSwishFamily : ISoundFamily
{
    public string Use => "scissor arm's strike (`attackSE`) or any blade swing: a bright swish";

    public double LoudnessDb => -15;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 4).Select(v => ($"blade_swish_{v}", Make($"blade_swish_{v}", v)))];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        double len = 0.22 + 0.035 * v;
        var b = Layers.Whoosh(noise, len, 900 + 100 * v, 4200 + 500 * v, 0.45 + 0.05 * v, 3.0);
        double ringHz = 3100 + 350 * v;
        // The sine climbs 4 % over the sound: for v = 1, from 3450 to 3588 Hz in 0.255 s. Its bump
        // is zero at both ends, so it starts and stops without a step.
        var ring = Tone.Sine(len, t => ringHz * (1 + 0.04 * t / len), t => Envelope.Bump(t, 0, len * 0.5, len) * 0.5);
        return b.Mix(ring, 0, 0.08);
    }
}
