namespace AssetForge.Tests;

/// <summary>Power spectrum of a windowed stretch of samples (radix-2 FFT), for checks on what a sound is made of.</summary>
public static class Spectrum
{
    /// <summary>Power per bin 1 … n/2 − 1 of the Hann-windowed <paramref name="n"/> samples from <paramref name="start"/> (zero-padded).</summary>
    public static double[] Power(ReadOnlySpan<float> samples, int start, int n)
    {
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = start + i < samples.Length ? samples[start + i] : 0;
            re[i] = s * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        }
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(a * k), wi = Math.Sin(a * k);
                    int p = i + k, q = p + len / 2;
                    double xr = re[q] * wr - im[q] * wi, xi = re[q] * wi + im[q] * wr;
                    re[q] = re[p] - xr;
                    im[q] = im[p] - xi;
                    re[p] += xr;
                    im[p] += xi;
                }
            }
        }
        var power = new double[n / 2 - 1];
        for (int i = 1; i < n / 2; i++) power[i - 1] = re[i] * re[i] + im[i] * im[i];
        return power;
    }

    /// <summary>
    /// Share of the power held by the strongest <paramref name="fraction"/> of the bins: near 1 when a few lines
    /// carry the sound, low for noise, even band-passed noise, which spreads over many bins.
    /// </summary>
    public static double TopShare(double[] power, double fraction)
    {
        var sorted = power.OrderDescending().ToArray();
        int top = Math.Max(1, (int)(sorted.Length * fraction));
        return sorted.Take(top).Sum() / Math.Max(sorted.Sum(), 1e-30);
    }

    /// <summary>Frequency in Hz of bin i of <see cref="Power"/>.</summary>
    public static double BinHz(int i, int n, int sampleRate) => (i + 1) * (double)sampleRate / n;
}
