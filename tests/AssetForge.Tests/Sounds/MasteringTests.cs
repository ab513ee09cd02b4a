/*
 * Feeds synthetic tones and constant buffers to Mastering.Master and checks the level, length and
 * edges of the result. One case is held by the peak ceiling, one reaches its loudness target, and
 * the last must throw with the sound's name and the reason.
 */
using AssetForge.Sounds;

namespace AssetForge.Tests.Sounds;

public class MasteringTests
{
    [Fact]
    public void A_sound_far_over_full_scale_comes_out_under_the_ceiling_and_faded()
    {
        // A sine's RMS lies about 3 dB under its peak, so a 0 dB target is out of reach below full
        // scale and the ceiling decides the level.
        var raw = Tone.Sine(0.3, _ => 220, _ => 5.0);
        var mastered = Mastering.Master("loud", raw, loudnessDb: 0);
        Assert.InRange(mastered.Max(Math.Abs), Mastering.PeakCeiling - 0.01, Mastering.PeakCeiling);
        Assert.Equal(0f, mastered[0]);
        Assert.True(Math.Abs(mastered[^1]) < 1e-3);
        Assert.True(mastered.Length >= SoundBuffer.IndexOf(0.29));
    }

    [Fact]
    public void A_quiet_sound_is_raised_to_the_loudness_and_its_silent_tail_is_cut()
    {
        // A 0.1 s tone in a 1 s buffer leaves 0.9 s of silence to trim.
        var raw = new SoundBuffer(1.0).Mix(Tone.Sine(0.1, _ => 440, _ => 0.001));
        var mastered = Mastering.Master("quiet", raw, loudnessDb: -20);
        double rmsDb = Mastering.LoudnessDb(mastered.Select(s => (double)s).ToArray());
        Assert.InRange(rmsDb, -20.1, -19.9);
        // The tail goes where the signal (and the rumble filter's brief ringing) ends, plus the fade-out; not the
        // second of silence behind it.
        Assert.InRange(mastered.Length, SoundBuffer.IndexOf(0.09), SoundBuffer.IndexOf(0.11 + Mastering.FadeOut));
    }

    [Theory]
    [InlineData(0.0, "is silent")]
    [InlineData(double.NaN, "not a finite number")]
    [InlineData(double.PositiveInfinity, "not a finite number")]
    public void Silent_or_broken_sounds_are_refused_by_name(double value, string why)
    {
        var raw = new SoundBuffer(0.1);
        Array.Fill(raw.Samples, value);
        var e = Assert.Throws<InvalidOperationException>(() => Mastering.Master("robot_hit_9", raw, -12));
        Assert.Contains("robot_hit_9", e.Message);
        Assert.Contains(why, e.Message);
    }
}
