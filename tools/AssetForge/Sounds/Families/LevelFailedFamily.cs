namespace AssetForge.Sounds.Families;

/// <summary>
/// "level_failed": a deflating sting — three falling notes and a low held one that sags in pitch and wobbles out.
/// </summary>
public sealed class LevelFailedFamily : ISoundFamily
{
    public string Use => "level lost: the failed text appears";

    public double LoudnessDb => -15;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() => [("level_failed", Make())];

    private static SoundBuffer Make()
    {
        var b = new SoundBuffer(1.6);
        // G4, F#4, F4, then a long E4 that droops.
        int[] fall = [67, 66, 65];
        for (int i = 0; i < fall.Length; i++) b.Mix(Note(Tone.Note(fall[i]), 0.22, 0), 0.2 * i, 0.9);
        b.Mix(Note(Tone.Note(64), 0.95, 1), 0.6, 1.0);
        b.Mix(Note(Tone.Note(52), 0.95, 1), 0.6, 0.5);
        return b;
    }

    private static SoundBuffer Note(double hz, double seconds, double droop)
    {
        Func<double, double> pitch = t => hz * (1 - droop * 0.06 * Math.Max(0, t - 0.35) / (seconds - 0.35))
            * (1 + droop * 0.02 * Math.Sin(2 * Math.PI * 6 * t) * Math.Min(1, t / 0.4));
        var b = Tone.Harmonic(seconds, pitch, t => Envelope.Gate(t, 0.01, droop > 0 ? 0.45 : 0.06, seconds), 15, Tone.SquarePartial);
        // A closing low-pass makes the long note sound like it is running out of air.
        return Filter.Lowpass(b, t => 2600 - droop * 1800 * Math.Min(1, t / seconds), 1.5);
    }
}
