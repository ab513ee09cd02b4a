namespace AssetForge.Sounds;

/// <summary>
/// A mono signal being built, in double precision at <see cref="SampleRate"/>: generators write into it and
/// layers are mixed in at an offset. Samples are unbounded while building; <see cref="Mastering"/> brings them into
/// range at the end.
/// </summary>
public sealed class SoundBuffer
{
    /// <summary>Frames per second of every generated clip.</summary>
    public const int SampleRate = 44100;

    /// <summary>A silent buffer lasting <paramref name="seconds"/>, rounded to whole samples.</summary>
    public SoundBuffer(double seconds)
    {
        if (!(seconds > 0) || seconds > 10) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A sound lasts more than 0 and at most 10 seconds.");
        Samples = new double[(int)Math.Round(seconds * SampleRate)];
    }

    /// <summary>Wraps existing samples (not copied).</summary>
    public SoundBuffer(double[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Samples = samples;
    }

    public double[] Samples { get; }

    public int Length => Samples.Length;

    /// <summary>Seconds the buffer lasts.</summary>
    public double Seconds => (double)Samples.Length / SampleRate;

    /// <summary>Sample index of <paramref name="seconds"/> from the start.</summary>
    public static int IndexOf(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Adds <paramref name="layer"/> times <paramref name="gain"/> starting <paramref name="at"/> seconds in; what runs past the end is dropped.</summary>
    public SoundBuffer Mix(SoundBuffer layer, double at = 0, double gain = 1)
    {
        int start = IndexOf(at);
        for (int i = 0; i < layer.Length; i++)
        {
            int j = start + i;
            if (j < 0) continue;
            if (j >= Samples.Length) break;
            Samples[j] += layer.Samples[i] * gain;
        }
        return this;
    }

    /// <summary>Multiplies every sample by <paramref name="envelope"/>(seconds).</summary>
    public SoundBuffer Shape(Func<double, double> envelope)
    {
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= envelope((double)i / SampleRate);
        return this;
    }

    /// <summary>
    /// Fades the last <paramref name="seconds"/> to zero (raised cosine). Every generated layer ends this way: a
    /// layer cut off mid-swing clicks, which shows as a broadband stripe across the spectrum.
    /// </summary>
    public SoundBuffer EndFade(double seconds = 0.004)
    {
        int n = Math.Min(Samples.Length, IndexOf(seconds));
        for (int i = 0; i < n; i++) Samples[Samples.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / n);
        return this;
    }

    /// <summary>Soft saturation: tanh(drive·x)/tanh(drive). Adds grit and rounds the loudest peaks.</summary>
    public SoundBuffer Saturate(double drive)
    {
        double norm = Math.Tanh(drive);
        for (int i = 0; i < Samples.Length; i++) Samples[i] = Math.Tanh(drive * Samples[i]) / norm;
        return this;
    }

    /// <summary>Largest absolute sample.</summary>
    public double Peak()
    {
        double peak = 0;
        foreach (double s in Samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }
}
