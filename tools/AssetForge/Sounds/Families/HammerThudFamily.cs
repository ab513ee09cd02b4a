/*
 * Builds four heavy impacts by stacking a falling thump, darkening noise, a modal knock and quiet
 * grains in one buffer, then saturating the sum.
 */
namespace AssetForge.Sounds.Families;

/// <summary>"hammer_thud_N": a heavy head landing — a deep pitched drop, a dull knock of thick metal and a dusty tail.</summary>
public sealed class HammerThudFamily : ISoundFamily
{
    public string Use => "hammer landing on a robot (`_hitSound` of big robots, or layered with a swing)";

    public double LoudnessDb => -12;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 4).Select(v => ($"hammer_thud_{v}", Make($"hammer_thud_{v}", v)))];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        var b = new SoundBuffer(0.45 + 0.04 * v);
        b.Mix(Layers.Thump(b.Seconds, 120 - 6 * v, 42 + 2 * v, 0.04, 0.11 + 0.015 * v), 0, 1.0);
        // The cutoff starts at 1580 Hz and sinks towards 180 Hz, passing about 695 Hz at 0.03 s,
        // so the noise opens as a smack and turns dull while it fades.
        b.Mix(Filter.Lowpass(noise.White(0.25), t => 1400 * Math.Exp(-t / 0.03) + 180, 0.8).Shape(t => Envelope.AttackDecay(t, 0.001, 0.05)), 0, 0.9);
        var knock = Tone.Modal(0.25, 170 + 25 * v, [new Mode(1, 1, 0.07), new Mode(2.31, 0.6, 0.05), new Mode(3.93, 0.35, 0.03), new Mode(5.7, 0.2, 0.02)]);
        b.Mix(knock, 0.001, 0.35);
        b.Mix(Layers.Grains(noise, 0.3, 10, 0.18, 500, 2500), 0.01, 0.25);
        // Saturation comes last so it shapes the layers together; applied per layer, it would not
        // respond to their sum.
        return b.Saturate(2.0);
    }
}
