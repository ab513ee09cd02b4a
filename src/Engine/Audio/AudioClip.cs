namespace Engine;

/// <summary>
/// A sound held whole in memory: interleaved samples in [-1, 1] with a channel count and a sample rate. Clips load
/// from ".wav" files of the resource store (see <see cref="WavReader"/>) or are made in code. Like every asset a
/// clip is shared and never copied; its samples must not change once a source plays it.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Makes a clip from interleaved samples (frame by frame, one sample per channel).</summary>
    /// <exception cref="ArgumentException">The channel count or sample rate is not positive, or the samples do not fill whole frames.</exception>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "An audio clip has at least one channel.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate is more than 0 Hz.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Interleaved samples, nominally in [-1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>Samples per frame (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Frames per second of real time at pitch 1.</summary>
    public int SampleRate { get; }

    /// <summary>Number of frames (samples per channel).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => (float)LengthAsDouble;

    /// <summary><see cref="Length"/> without rounding to float, for the playback timeline.</summary>
    public double LengthAsDouble => (double)Frames / SampleRate;

    /// <summary>A clip of silence lasting <paramref name="seconds"/> (rounded to whole frames).</summary>
    public static AudioClip Silent(string name, double seconds, int channels = 1, int sampleRate = 44100)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clip lasts 0 seconds or more.");
        long frames = (long)Math.Round(seconds * sampleRate);
        return new AudioClip(name, new float[checked((int)(frames * channels))], channels, sampleRate);
    }
}
