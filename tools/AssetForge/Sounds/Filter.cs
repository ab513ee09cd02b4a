namespace AssetForge.Sounds;

/// <summary>
/// Second-order filters (the usual cookbook biquads) applied in place, with a cutoff that may move over time: the
/// coefficients are recomputed every <see cref="Block"/> samples, which is smooth enough for sweeps and keeps the
/// tool quick.
/// </summary>
public static class Filter
{
    private const int Block = 16;

    public static SoundBuffer Lowpass(SoundBuffer b, Func<double, double> cutoffHz, double q = 0.707) =>
        Run(b, cutoffHz, q, (cos, alpha) => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha));

    public static SoundBuffer Highpass(SoundBuffer b, Func<double, double> cutoffHz, double q = 0.707) =>
        Run(b, cutoffHz, q, (cos, alpha) => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha));

    /// <summary>Band-pass with 0 dB gain at the centre; <paramref name="q"/> is centre over bandwidth.</summary>
    public static SoundBuffer Bandpass(SoundBuffer b, Func<double, double> centreHz, double q) =>
        Run(b, centreHz, q, (cos, alpha) => (alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha));

    /// <summary>Raises (or, with a negative gain, lowers) everything above about <paramref name="cornerHz"/> by <paramref name="gainDb"/>.</summary>
    public static SoundBuffer HighShelf(SoundBuffer b, double cornerHz, double gainDb)
    {
        double a = Math.Pow(10, gainDb / 40), sa = Math.Sqrt(a);
        // Shelf slope 1: the steepest without a bump at the corner.
        return Run(b, _ => cornerHz, 1 / Math.Sqrt(2), (cos, alpha) => (
            a * ((a + 1) + (a - 1) * cos + 2 * sa * alpha),
            -2 * a * ((a - 1) + (a + 1) * cos),
            a * ((a + 1) + (a - 1) * cos - 2 * sa * alpha),
            (a + 1) - (a - 1) * cos + 2 * sa * alpha,
            2 * ((a - 1) - (a + 1) * cos),
            (a + 1) - (a - 1) * cos - 2 * sa * alpha));
    }

    public static SoundBuffer Lowpass(SoundBuffer b, double cutoffHz, double q = 0.707) => Lowpass(b, _ => cutoffHz, q);

    public static SoundBuffer Highpass(SoundBuffer b, double cutoffHz, double q = 0.707) => Highpass(b, _ => cutoffHz, q);

    public static SoundBuffer Bandpass(SoundBuffer b, double centreHz, double q) => Bandpass(b, _ => centreHz, q);

    // Cookbook coefficients (b0, b1, b2, a0, a1, a2) from cos(w) and alpha = sin(w)/(2q).
    private delegate (double B0, double B1, double B2, double A0, double A1, double A2) Design(double cos, double alpha);

    private static SoundBuffer Run(SoundBuffer b, Func<double, double> hz, double q, Design design)
    {
        if (!(q > 0)) throw new ArgumentOutOfRangeException(nameof(q), q, "The filter's Q is more than 0.");
        double b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        var s = b.Samples;
        for (int i = 0; i < s.Length; i++)
        {
            if (i % Block == 0)
            {
                // Keep the cutoff inside the band the sample rate can carry.
                double f = Math.Clamp(hz((double)i / SoundBuffer.SampleRate), 10, SoundBuffer.SampleRate * 0.45);
                double w = 2 * Math.PI * f / SoundBuffer.SampleRate;
                var c = design(Math.Cos(w), Math.Sin(w) / (2 * q));
                b0 = c.B0 / c.A0;
                b1 = c.B1 / c.A0;
                b2 = c.B2 / c.A0;
                a1 = c.A1 / c.A0;
                a2 = c.A2 / c.A0;
            }
            double x = s[i];
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            s[i] = y;
        }
        return b;
    }
}
