namespace AssetForge.Sounds.Families;

/// <summary>"ui_pop_N": a soft bubble pop — a sine flicking upward in pitch — for panels and icons appearing.</summary>
public sealed class UiPopFamily : ISoundFamily
{
    public string Use => "panels, banners and icons popping in; toggles";

    public double LoudnessDb => -17;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 3).Select(v => ($"ui_pop_{v}", Make(v)))];

    private static SoundBuffer Make(int v)
    {
        double from = 260 + 60 * v, to = 850 + 200 * v;
        var b = Tone.Sine(0.12, t => from + (to - from) * (1 - Math.Exp(-t / 0.018)), t => Envelope.AttackDecay(t, 0.003, 0.035));
        b.Mix(Tone.Sine(0.12, t => 2 * (from + (to - from) * (1 - Math.Exp(-t / 0.018))), t => Envelope.AttackDecay(t, 0.002, 0.015)), 0, 0.2);
        return b;
    }
}
