namespace AssetForge.Sounds.Families;

/// <summary>
/// "joint_spring_N": a coil spring twanged as a joint snaps to its stop — a wobbling boing with a metallic FM edge.
/// Short, because the game plays it three times 0.02 s apart, at pitch 0.6–0.8.
/// </summary>
public sealed class JointSpringFamily : ISoundFamily
{
    public string Use => "joint spring after a strike (`jointSpringSE`, played three times, pitch 0.6–0.8)";

    public double LoudnessDb => -17;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 3).Select(v => ($"joint_spring_{v}", Make(v)))];

    private static SoundBuffer Make(int v)
    {
        double len = 0.3 + 0.05 * v;
        double baseHz = 240 + 45 * v;
        double rate = 16 + 4 * v;
        // The wobble of the coil: pitch swings around the base and settles.
        Func<double, double> hz = t => baseHz * (1 + 0.35 * Math.Sin(2 * Math.PI * rate * t) * Envelope.Decay(t, 0.09)) * (1 + 0.25 * Envelope.Decay(t, 0.02));
        var b = Tone.Fm(len, hz, 1.41, t => 2.5 * Envelope.Decay(t, 0.05) + 0.3, t => Envelope.AttackDecay(t, 0.002, 0.1 + 0.015 * v));
        b.Mix(Tone.Sine(len, t => hz(t) * 0.5, t => Envelope.AttackDecay(t, 0.002, 0.07)), 0, 0.6);
        return b;
    }
}
