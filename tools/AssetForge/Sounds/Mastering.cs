namespace AssetForge.Sounds;

/// <summary>
/// Turns a raw built sound into a game clip: removes rumble below hearing, trims the inaudible tail, fades both
/// ends so the clip starts and stops without a click, and sets the level — the loudness (see
/// <see cref="LoudnessDb"/>) to the family's, never letting the peak pass <see cref="PeakCeiling"/> (about
/// −1 dBFS), so nothing clips.
/// </summary>
public static class Mastering
{
    /// <summary>Largest sample magnitude after mastering.</summary>
    public const double PeakCeiling = 0.891;

    /// <summary>Seconds of the fade-in (short, to keep the attack sharp).</summary>
    public const double FadeIn = 0.0015;

    /// <summary>Seconds of the fade-out at the end of the clip.</summary>
    public const double FadeOut = 0.012;

    /// <summary>Length of the window the loudness is measured over, seconds.</summary>
    public const double LoudnessWindow = 0.05;

    // The tail is cut where the signal stays below this fraction of the peak (−60 dB).
    private const double TailThreshold = 0.001;

    /// <summary>The mastered samples as floats for the WAVE writer.</summary>
    /// <exception cref="InvalidOperationException">The sound is silent or not finite; <paramref name="name"/> names it.</exception>
    public static float[] Master(string name, SoundBuffer raw, double loudnessDb)
    {
        var s = (double[])raw.Samples.Clone();
        foreach (double v in s)
        {
            if (!double.IsFinite(v)) throw new InvalidOperationException($"sound '{name}' has a sample that is not a finite number");
        }
        Filter.Highpass(new SoundBuffer(s), 30, 0.6);
        double peak = new SoundBuffer(s).Peak();
        if (peak < 1e-9) throw new InvalidOperationException($"sound '{name}' is silent");

        int end = s.Length;
        while (end > 1 && Math.Abs(s[end - 1]) < peak * TailThreshold) end--;
        int fadeOut = SoundBuffer.IndexOf(FadeOut);
        end = Math.Min(s.Length, end + fadeOut);
        Array.Resize(ref s, end);

        int fadeIn = SoundBuffer.IndexOf(FadeIn);
        for (int i = 0; i < fadeIn && i < s.Length; i++) s[i] *= RaisedCosine((double)i / fadeIn);
        for (int i = 0; i < fadeOut && i < s.Length; i++) s[s.Length - 1 - i] *= RaisedCosine((double)i / fadeOut);

        peak = new SoundBuffer(s).Peak();
        double gain = Math.Min(PeakCeiling / peak, Math.Pow(10, (loudnessDb - LoudnessDb(s)) / 20));
        var result = new float[s.Length];
        for (int i = 0; i < s.Length; i++) result[i] = (float)(s[i] * gain);
        return result;
    }

    /// <summary>
    /// How loud a clip sounds, in dBFS: the RMS of its loudest <see cref="LoudnessWindow"/> after a hearing weight —
    /// lows under about 100 Hz count less (small speakers barely carry them and the ear is dull there) and
    /// everything above about 1.7 kHz counts 4 dB more. Without it a deep thump would be levelled as loud as a
    /// bright clank and sound much quieter.
    /// </summary>
    public static double LoudnessDb(ReadOnlySpan<double> samples)
    {
        var weighted = new SoundBuffer(samples.ToArray());
        Filter.Highpass(weighted, 100, 0.5);
        Filter.HighShelf(weighted, 1700, 4);
        return 20 * Math.Log10(Math.Max(LoudestWindowRms(weighted.Samples), 1e-12));
    }

    /// <summary>RMS of the loudest <see cref="LoudnessWindow"/> stretch (the whole clip when it is shorter).</summary>
    public static double LoudestWindowRms(ReadOnlySpan<double> s)
    {
        int window = Math.Min(s.Length, SoundBuffer.IndexOf(LoudnessWindow));
        double sum = 0;
        for (int i = 0; i < window; i++) sum += s[i] * s[i];
        double best = sum;
        for (int i = window; i < s.Length; i++)
        {
            sum += s[i] * s[i] - s[i - window] * s[i - window];
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(best, 0) / window);
    }

    private static double RaisedCosine(double x) => 0.5 - 0.5 * Math.Cos(Math.PI * x);
}
