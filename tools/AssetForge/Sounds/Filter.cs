namespace AssetForge.Sounds;

/// <summary>
/// Second-order filters (the usual cookbook biquads) applied in place, with a cutoff that may move over time: the
/// coefficients are recomputed every <see cref="Block"/> samples, which is smooth enough for sweeps and keeps the
/// tool quick.
/// </summary>
public static class Filter
{
    private const int Block = 16;

    public static SoundBuffer Lowpass(SoundBuffer b, Func<double, double> cutoffHz, double q = 0.707) => Run(b, cutoffHz, q, Kind.Low);

    public static SoundBuffer Highpass(SoundBuffer b, Func<double, double> cutoffHz, double q = 0.707) => Run(b, cutoffHz, q, Kind.High);

    /// <summary>Band-pass with 0 dB gain at the centre; <paramref name="q"/> is centre over bandwidth.</summary>
    public static SoundBuffer Bandpass(SoundBuffer b, Func<double, double> centreHz, double q) => Run(b, centreHz, q, Kind.Band);

    public static SoundBuffer Lowpass(SoundBuffer b, double cutoffHz, double q = 0.707) => Lowpass(b, _ => cutoffHz, q);

    public static SoundBuffer Highpass(SoundBuffer b, double cutoffHz, double q = 0.707) => Highpass(b, _ => cutoffHz, q);

    public static SoundBuffer Bandpass(SoundBuffer b, double centreHz, double q) => Bandpass(b, _ => centreHz, q);

    private enum Kind { Low, High, Band }

    private static SoundBuffer Run(SoundBuffer b, Func<double, double> hz, double q, Kind kind)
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
                double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
                double a0 = 1 + alpha;
                (b0, b1, b2) = kind switch
                {
                    Kind.Low => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
                    Kind.High => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
                    _ => (alpha, 0.0, -alpha),
                };
                b0 /= a0;
                b1 /= a0;
                b2 /= a0;
                a1 = -2 * cos / a0;
                a2 = (1 - alpha) / a0;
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
