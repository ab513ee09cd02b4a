/*
 * Builds two long breaking sounds in which boom, noise and grains land together, and the clang and
 * falling debris follow, before one saturation of the whole mix.
 */
namespace AssetForge.Sounds.Families;

/// <summary>"part_break_N": a whole part tearing off — a deep boom, a big crunch, a clang and debris settling.</summary>
public sealed class PartBreakFamily : ISoundFamily
{
    public string Use => "a robot part breaking off, or a robot's head breaking (a kill)";

    public double LoudnessDb => -11;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 2).Select(v => ($"part_break_{v}", Make($"part_break_{v}", v)))];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        var b = new SoundBuffer(1.05 + 0.15 * v);
        b.Mix(Layers.Thump(0.6, 95, 34, 0.06, 0.2), 0, 1.0);
        b.Mix(Filter.Lowpass(noise.White(0.5), t => 3000 * Math.Exp(-t / 0.05) + 250, 0.7).Shape(t => Envelope.AttackDecay(t, 0.002, 0.09)), 0, 0.8);
        b.Mix(Layers.Grains(noise, 0.4, 40, 0.22, 900, 6000), 0.003, 0.9);
        // The ratios 2.756 and 2.77 are nearly equal on purpose: at 390 Hz (v = 1) they lie about
        // 5.5 Hz apart and beat.
        var clang = Tone.Modal(0.7, 330 + 60 * v, [new Mode(1, 1, 0.25), new Mode(2.756, 0.6, 0.15), new Mode(2.77, 0.4, 0.14), new Mode(5.404, 0.35, 0.08)]);
        b.Mix(clang, 0.02, 0.3);
        // Debris starts at 0.3 s and is asked to last 0.8 s, so it ends at 1.1 s, inside even the
        // shorter 1.2 s buffer.
        b.Mix(Layers.Patter(noise, 0.8, 8, 0.0, 1500, 4500), 0.3, 0.35);
        return b.Saturate(1.5);
    }
}
