namespace AssetForge.Sounds.Families;

/// <summary>
/// "level_complete": a short victory jingle — a rising major arpeggio on a bell tone into a held chord with sparkles
/// on top, about two seconds.
/// </summary>
public sealed class LevelCompleteFamily : ISoundFamily
{
    public string Use => "level won: the banner appears";

    public double LoudnessDb => -14;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() => [("level_complete", Make())];

    private static SoundBuffer Make()
    {
        var noise = Noise.For("level_complete");
        var b = new SoundBuffer(2.2);
        // C major: C5 E5 G5 then C6, landing on a C–E–G–C chord.
        int[] run = [72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++) b.Mix(Bell(Tone.Note(run[i]), 0.35, 0.12), 0.11 * i, 0.8);
        double chordAt = 0.5;
        foreach (int n in new[] { 60, 67, 72, 76, 79, 84 }) b.Mix(Bell(Tone.Note(n), 1.65, 0.55), chordAt, n < 70 ? 0.45 : 0.4);
        b.Mix(Lead(Tone.Note(84), 1.1), chordAt, 0.35);
        for (int i = 0; i < 7; i++)
        {
            double at = chordAt + 0.08 + i * 0.11 + noise.Range(0, 0.03);
            b.Mix(Bell(Tone.Note(96 + (i % 3) * 4 - (i / 3) * 5), 0.3, 0.07), at, 0.22 * Math.Pow(0.8, i));
        }
        return b;
    }

    private static SoundBuffer Bell(double hz, double seconds, double tau) =>
        Tone.Fm(seconds, _ => hz, 2.0, t => 2.2 * Envelope.Decay(t, tau * 0.5) + 0.4, t => Envelope.AttackDecay(t, 0.004, tau));

    private static SoundBuffer Lead(double hz, double seconds)
    {
        var b = Tone.Harmonic(seconds, t => hz * (1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.3)),
            t => Envelope.Gate(t, 0.02, 0.6, seconds), 9, Tone.SquarePartial);
        return Filter.Lowpass(b, 3500);
    }
}
