/*
 * Builds three motor sounds from a filtered saw tone and a noise band that share one pitch curve
 * and one gate, so they glide and fade together.
 */
namespace AssetForge.Sounds.Families;

/// <summary>"servo_whir_N": an electric motor spinning up a joint — a buzzy tone gliding upward with gear ripple.</summary>
public sealed class ServoWhirFamily : ISoundFamily
{
    public string Use => "joint motors moving (an alternative `jointSpringSE`, aim or retract movement)";

    public double LoudnessDb => -20;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 3).Select(v => ($"servo_whir_{v}", Make($"servo_whir_{v}", v)))];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        double len = 0.28 + 0.1 * v;
        double from = 180 + 40 * v, to = 520 + 120 * v;
        // The glide slows as it nears its target and stops about 6 % short of it: for v = 1 it
        // runs from 220 Hz to about 616 of 640 Hz.
        Func<double, double> hz = t => from + (to - from) * (1 - Math.Exp(-t / (len * 0.35)));
        Func<double, double> gate = t => Envelope.Gate(t, 0.03, 0.09, len);
        double ripple = 38 + 9 * v;
        // The ripple only dips the level, between 1 and 0.65, so it never adds to the gate's peak.
        var b = Tone.Harmonic(len, hz, t => gate(t) * (1 - 0.35 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * ripple * t))), 24, Tone.SawPartial);
        Filter.Lowpass(b, t => 1800 + 1600 * t / len, 1.2);
        b.Mix(Filter.Bandpass(noise.White(len), t => hz(t) * 4, 3).Shape(gate), 0, 0.25);
        return b;
    }
}
