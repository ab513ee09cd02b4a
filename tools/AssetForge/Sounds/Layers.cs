namespace AssetForge.Sounds;

/// <summary>
/// Ready-made layers that several families combine: a body thump, a filtered noise burst, a whoosh, scattered
/// grains and a metal strike. Each returns a new buffer starting at its onset.
/// </summary>
public static class Layers
{
    /// <summary>
    /// A pitched drop, the weight in a hit: a sine gliding from <paramref name="fromHz"/> down to
    /// <paramref name="toHz"/> with time constant <paramref name="glide"/>, fading with <paramref name="decay"/>.
    /// </summary>
    public static SoundBuffer Thump(double seconds, double fromHz, double toHz, double glide, double decay) =>
        Tone.Sine(seconds, t => toHz + (fromHz - toHz) * Math.Exp(-t / glide), t => Envelope.AttackDecay(t, 0.002, decay));

    /// <summary>Band-passed noise that starts at once and decays with <paramref name="decay"/> seconds.</summary>
    public static SoundBuffer Burst(Noise noise, double seconds, double centreHz, double q, double decay) =>
        Filter.Bandpass(noise.White(seconds), centreHz, q).Shape(t => Envelope.AttackDecay(t, 0.0008, decay)).EndFade(seconds / 3);

    /// <summary>
    /// Air moving past something swung: noise through a band-pass whose centre rises from <paramref name="lowHz"/>
    /// to <paramref name="highHz"/> as the swing peaks at <paramref name="peakAt"/> (fraction of the length) and
    /// falls back, loudest at the peak.
    /// </summary>
    public static SoundBuffer Whoosh(Noise noise, double seconds, double lowHz, double highHz, double peakAt, double q)
    {
        double peak = seconds * peakAt;
        Func<double, double> shape = t => Envelope.Bump(t, 0, peak, seconds);
        var b = Filter.Bandpass(noise.White(seconds), t => lowHz + (highHz - lowHz) * shape(t), q);
        // A second pass steepens the band so the swish has a pitch instead of a hiss.
        Filter.Bandpass(b, t => lowHz + (highHz - lowHz) * shape(t), q * 0.7);
        return b.Shape(t => Math.Pow(shape(t), 1.5));
    }

    /// <summary>
    /// A struck piece of metal: the modes ring from <paramref name="fundamental"/>, and a short bright noise
    /// click marks the contact.
    /// </summary>
    public static SoundBuffer Strike(Noise noise, double seconds, double fundamental, IReadOnlyList<Mode> modes, double click = 0.3)
    {
        var b = Tone.Modal(seconds, fundamental, modes);
        b.Mix(Burst(noise, Math.Min(seconds, 0.03), 5000, 1.2, 0.004), 0, click);
        return b;
    }

    /// <summary>
    /// <paramref name="count"/> tiny band-passed noise grains scattered over <paramref name="spread"/> seconds,
    /// denser and louder early: the crunch of material giving way.
    /// </summary>
    public static SoundBuffer Grains(Noise noise, double seconds, int count, double spread, double lowHz, double highHz)
    {
        var b = new SoundBuffer(seconds);
        for (int g = 0; g < count; g++)
        {
            double at = spread * Math.Pow(noise.Next(), 1.8);
            double len = noise.Range(0.003, 0.012);
            double gain = noise.Range(0.4, 1.0) * Math.Exp(-at / (spread * 0.6));
            var grain = Burst(noise, len + 0.01, noise.Range(lowHz, highHz), noise.Range(1.5, 4), len * 0.4);
            b.Mix(grain, at, gain * (noise.Next() < 0.5 ? -1 : 1));
        }
        return b;
    }

    /// <summary>
    /// Small pieces landing and bouncing: each piece ticks at a random pitch and bounces with shrinking gaps and
    /// heights, starting after <paramref name="delay"/> seconds.
    /// </summary>
    public static SoundBuffer Patter(Noise noise, double seconds, int pieces, double delay, double lowHz, double highHz)
    {
        var b = new SoundBuffer(seconds);
        for (int p = 0; p < pieces; p++)
        {
            double at = delay + noise.Range(0, 0.15);
            double gap = noise.Range(0.08, 0.16);
            double gain = noise.Range(0.5, 1.0);
            double pitch = noise.Range(lowHz, highHz);
            while (gain > 0.08 && at < seconds - 0.03)
            {
                var tick = Tone.Modal(0.04, pitch, [new Mode(1, 1, noise.Range(0.006, 0.015)), new Mode(1.73, 0.5, 0.006), new Mode(2.41, 0.3, 0.004)]);
                tick.Mix(Burst(noise, 0.01, pitch * 1.5, 2, 0.002), 0, 0.6);
                b.Mix(tick, at, gain);
                at += gap;
                gap *= noise.Range(0.55, 0.75);
                gain *= noise.Range(0.5, 0.7);
            }
        }
        return b;
    }
}
