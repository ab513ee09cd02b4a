namespace AssetForge.Sounds.Families;

/// <summary>"swing_heavy_N": the low whoosh of a hammer arm coming down, with a faint creak of its joint.</summary>
public sealed class SwingFamily : ISoundFamily
{
    public string Use => "hammer arm's strike (`attackSE`): a heavy, low whoosh";

    public double LoudnessDb => -15;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 3).Select(v => ($"swing_heavy_{v}", Make($"swing_heavy_{v}", v)))];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        double len = 0.34 + 0.04 * v;
        var b = Layers.Whoosh(noise, len, 220 + 30 * v, 900 + 120 * v, 0.62, 1.6);
        // The body of the arm pushing air: a low band under the hiss.
        b.Mix(Layers.Whoosh(noise, len, 90, 260, 0.6, 1.2), 0, 0.8);
        var creak = Tone.Fm(0.12, t => 140 + 40 * v - 200 * t, 2.01, t => 2 * Envelope.Decay(t, 0.05), t => Envelope.AttackDecay(t, 0.025, 0.04));
        return b.Mix(creak, 0.02, 0.12);
    }
}
