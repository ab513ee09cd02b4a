namespace AssetForge.Sounds;

/// <summary>
/// Oscillators that fill a new buffer: sines with a moving pitch, struck resonances, two-operator FM and
/// band-limited harmonic tones. Phase is integrated sample by sample so pitch sweeps stay continuous.
/// </summary>
public static class Tone
{
    private const double TwoPi = 2 * Math.PI;
    private const double Nyquist = SoundBuffer.SampleRate / 2.0;

    /// <summary>A sine whose frequency (Hz) and amplitude are functions of seconds.</summary>
    public static SoundBuffer Sine(double seconds, Func<double, double> hz, Func<double, double> amp, double phase = 0)
    {
        var b = new SoundBuffer(seconds);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SoundBuffer.SampleRate;
            b.Samples[i] = Math.Sin(phase) * amp(t);
            phase += TwoPi * hz(t) / SoundBuffer.SampleRate;
        }
        return b.EndFade();
    }

    /// <summary>
    /// A struck object: every mode rings at <paramref name="fundamental"/> × its ratio and decays on its own.
    /// Modes above the audible band the sample rate carries are left out.
    /// </summary>
    public static SoundBuffer Modal(double seconds, double fundamental, IReadOnlyList<Mode> modes)
    {
        var b = new SoundBuffer(seconds);
        foreach (var m in modes)
        {
            double f = fundamental * m.Ratio;
            if (f >= Nyquist * 0.9) continue;
            double w = TwoPi * f / SoundBuffer.SampleRate;
            double k = Math.Exp(-1.0 / (m.Decay * SoundBuffer.SampleRate));
            double a = m.Amplitude;
            for (int i = 0; i < b.Length; i++)
            {
                b.Samples[i] += a * Math.Sin(w * i);
                a *= k;
            }
        }
        return b.EndFade();
    }

    /// <summary>
    /// Two-operator FM: a sine carrier at <paramref name="hz"/> whose phase a modulator at
    /// <paramref name="ratio"/> × the carrier frequency deflects by <paramref name="index"/> radians.
    /// </summary>
    public static SoundBuffer Fm(double seconds, Func<double, double> hz, double ratio, Func<double, double> index, Func<double, double> amp)
    {
        var b = new SoundBuffer(seconds);
        double pc = 0, pm = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SoundBuffer.SampleRate;
            double f = hz(t);
            b.Samples[i] = Math.Sin(pc + index(t) * Math.Sin(pm)) * amp(t);
            pc += TwoPi * f / SoundBuffer.SampleRate;
            pm += TwoPi * f * ratio / SoundBuffer.SampleRate;
        }
        return b.EndFade();
    }

    /// <summary>
    /// A harmonic tone: partial n has amplitude <paramref name="partial"/>(n) (e.g. 1/n for a saw, odd 1/n for a
    /// square); partials at or above the band the sample rate carries are skipped, so fast sweeps do not alias.
    /// </summary>
    public static SoundBuffer Harmonic(double seconds, Func<double, double> hz, Func<double, double> amp, int partials, Func<int, double> partial)
    {
        var b = new SoundBuffer(seconds);
        var weights = new double[partials + 1];
        for (int n = 1; n <= partials; n++) weights[n] = partial(n);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SoundBuffer.SampleRate;
            double f = hz(t);
            double sum = 0;
            for (int n = 1; n <= partials && n * f < Nyquist * 0.9; n++)
            {
                if (weights[n] != 0) sum += weights[n] * Math.Sin(n * phase);
            }
            b.Samples[i] = sum * amp(t);
            phase += TwoPi * f / SoundBuffer.SampleRate;
            if (phase > TwoPi * 1000) phase -= TwoPi * 1000;
        }
        return b.EndFade();
    }

    /// <summary>Square-ish partial weights: odd harmonics at 1/n.</summary>
    public static double SquarePartial(int n) => n % 2 == 1 ? 1.0 / n : 0;

    /// <summary>Saw partial weights: every harmonic at 1/n.</summary>
    public static double SawPartial(int n) => 1.0 / n;

    /// <summary>Frequency of a MIDI note number (69 is A at 440 Hz).</summary>
    public static double Note(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);
}
