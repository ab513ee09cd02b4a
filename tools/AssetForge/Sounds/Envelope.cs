namespace AssetForge.Sounds;

/// <summary>Amplitude shapes as functions of seconds from the start of a layer; all return values in [0, 1].</summary>
public static class Envelope
{
    /// <summary>Exponential decay: 1 at 0, 1/e after <paramref name="tau"/> seconds.</summary>
    public static double Decay(double t, double tau) => t < 0 ? 0 : Math.Exp(-t / tau);

    /// <summary>A linear rise over <paramref name="attack"/> seconds, then an exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double AttackDecay(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        return t < attack ? t / attack : Math.Exp(-(t - attack) / tau);
    }

    /// <summary>A smooth bump from 0 at <paramref name="start"/> up to 1 at <paramref name="peak"/> and back to 0 at <paramref name="end"/>.</summary>
    public static double Bump(double t, double start, double peak, double end)
    {
        if (t <= start || t >= end) return 0;
        double x = t < peak ? (t - start) / (peak - start) : (end - t) / (end - peak);
        return x * x * (3 - 2 * x);
    }

    /// <summary>Rises over <paramref name="attack"/>, holds 1, and falls to 0 over the last <paramref name="release"/> seconds before <paramref name="end"/>.</summary>
    public static double Gate(double t, double attack, double release, double end)
    {
        if (t <= 0 || t >= end) return 0;
        if (t < attack) return t / attack;
        if (t > end - release) return (end - t) / release;
        return 1;
    }
}
