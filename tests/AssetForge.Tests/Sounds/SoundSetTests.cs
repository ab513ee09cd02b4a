/*
 * Checks the whole generated sound set: that it is repeatable, agrees with the committed files,
 * loads through the engine, and holds to its limits on level, edges, variety and spectrum. The
 * tests read the clips and files that GeneratedSounds renders once and shares, so none may modify
 * those arrays. The spectral tests choose a stretch of a clip, pass it to Spectrum.Power and judge
 * how the power is spread over the bins.
 */
using AssetForge.Sounds;
using Engine;

namespace AssetForge.Tests.Sounds;

public class SoundSetTests
{
    [Fact]
    public void Generation_is_byte_identical_between_runs_and_matches_the_committed_assets_to_within_rounding()
    {
        var first = GeneratedSounds.Files;
        // Calls the generator directly: GeneratedSounds.Files would return the cached list again
        // and the comparison would prove nothing.
        var second = SoundForge.Generate();
        Assert.Equal(first.Select(f => f.FileName), second.Select(f => f.FileName));
        for (int i = 0; i < first.Count; i++) Assert.True(first[i].Bytes.AsSpan().SequenceEqual(second[i].Bytes), $"{first[i].FileName} differs between two runs");

        // The folder must hold exactly the generated names, so a leftover file fails just as a
        // missing one does. Both sides are sorted because directory order is not guaranteed.
        var committed = Directory.GetFiles(GeneratedSounds.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(first.Select(f => f.FileName).Order(StringComparer.Ordinal), committed);
        foreach (var (name, bytes) in first) AssertSameSound(name, bytes, File.ReadAllBytes(Path.Combine(GeneratedSounds.Folder, name)));
    }

    /// <summary>
    /// The maths library's sine and exponential may round differently on another processor, moving a 16-bit sample by a
    /// step; anything beyond that means the committed file is stale.
    /// </summary>
    private static void AssertSameSound(string name, byte[] generated, byte[] committed)
    {
        // Files other than WAV hold no rounded samples, so they get no tolerance and must match
        // byte for byte.
        if (!name.EndsWith(".wav", StringComparison.Ordinal))
        {
            Assert.True(generated.AsSpan().SequenceEqual(committed), $"{name} is stale: rerun AssetForge sounds");
            return;
        }
        Assert.True(generated.Length == committed.Length, $"{name} is stale (length differs): rerun AssetForge sounds");
        const int header = 44;
        Assert.True(generated.AsSpan(0, header).SequenceEqual(committed.AsSpan(0, header)), $"{name} is stale (header differs): rerun AssetForge sounds");
        for (int i = header; i + 1 < generated.Length; i += 2)
        {
            // Joins two little-endian bytes into a signed sample: FF FF is 65535, which the cast
            // to short turns into -1. Without the cast, -1 and 0 would seem 65535 steps apart.
            int a = (short)(generated[i] | generated[i + 1] << 8);
            int b = (short)(committed[i] | committed[i + 1] << 8);
            // A difference of 2 steps passes and 3 fails. The message converts the byte offset to
            // a sample index: offset 48 is sample (48 - 44) / 2 = 2.
            if (Math.Abs(a - b) > 2) Assert.Fail($"{name} is stale (sample {(i - header) / 2} is {b}, generated {a}): rerun AssetForge sounds");
        }
    }

    [Fact]
    public void Every_clip_loads_through_the_resource_store_as_mono_44k_with_its_generated_length()
    {
        // The host carries the assets root for the static Resources.Load calls below, so it has to
        // stay alive through the loop.
        using var host = new EngineHost(new HeadlessBackend(64, 64), new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = RepoPaths.Assets });
        foreach (var (name, _, samples) in GeneratedSounds.Clips)
        {
            var clip = Resources.Load<AudioClip>($"Sounds/{name}");
            Assert.True(clip != null, $"Sounds/{name} does not load as an audio clip");
            Assert.Equal((1, 44100, samples.Length), (clip.Channels, clip.SampleRate, clip.Frames));
            Assert.InRange(clip.Length, 0.05, GeneratedSounds.MaxSeconds(name));
            // The frame count and the single channel were asserted above, so one index serves both
            // arrays.
            for (int i = 0; i < samples.Length; i++)
            {
                // 16 bits keep the mastered sample to within one step.
                if (Math.Abs(clip.Samples[i] - samples[i]) > 2.0 / 32767) Assert.Fail($"{name}: sample {i} is {clip.Samples[i]} on disk but {samples[i]} generated");
            }
        }
    }

    [Fact]
    public void No_clip_clips_and_each_starts_and_ends_at_silence()
    {
        foreach (var (name, _, samples) in GeneratedSounds.Clips)
        {
            float peak = samples.Max(Math.Abs);
            Assert.True(peak <= Mastering.PeakCeiling + 1e-6, $"{name}: peak {peak} is over the ceiling");
            // A peak of 0.1 is -20 dBFS.
            Assert.True(peak > 0.1, $"{name}: peak {peak} is too quiet to have been levelled");
            Assert.True(Math.Abs(samples[0]) < 1e-3 && Math.Abs(samples[^1]) < 1e-3, $"{name} starts at {samples[0]} and ends at {samples[^1]}: it would click");
        }
    }

    [Fact]
    public void Each_clip_reaches_its_family_loudness_unless_the_peak_ceiling_holds_it_and_families_stay_within_a_12_dB_band()
    {
        foreach (var (name, family, samples) in GeneratedSounds.Clips)
        {
            double loudDb = Mastering.LoudnessDb(samples.Select(s => (double)s).ToArray());
            double peak = samples.Max(Math.Abs);
            // Levelling may stop at either limit, so one match is enough: a clip with sharp peaks
            // can meet the ceiling while its RMS is still under the family's target.
            bool atLoudness = Math.Abs(loudDb - family.LoudnessDb) < 0.1;
            bool atCeiling = Math.Abs(peak - Mastering.PeakCeiling) < 1e-4;
            Assert.True(atLoudness || atCeiling, $"{name}: loudness {loudDb:0.0} dBFS (target {family.LoudnessDb}) with peak {peak:0.000}: the levelling hit neither limit");
            // This range also binds clips held by the ceiling, which may miss their family's
            // target by any amount above.
            Assert.InRange(loudDb, -22, -8);
        }
    }

    [Fact]
    public void Variants_of_a_family_differ_from_each_other()
    {
        foreach (var family in GeneratedSounds.Clips.GroupBy(c => c.Family))
        {
            var clips = family.ToList();
            for (int i = 0; i < clips.Count; i++)
            {
                // Starting at i + 1 compares each pair once: three variants give 0-1, 0-2 and 1-2.
                for (int j = i + 1; j < clips.Count; j++)
                {
                    Assert.False(clips[i].Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{clips[i].Name} and {clips[j].Name} are the same sound");
                }
            }
        }
    }

    // Where the power of the loudest stretch sits: tones and struck metal keep it in a few lines (the strongest 2%
    // of the bins hold nearly all of it), whooshes spread it over a band. A tone turning into hiss (a broken
    // oscillator, a filter blowing up) or a whoosh losing its noise moves it across the line.
    [Theory]
    [InlineData("metal_clang_", true)]
    [InlineData("shield_block_", true)]
    [InlineData("reward_coin_", true)]
    [InlineData("level_complete", true)]
    [InlineData("level_failed", true)]
    [InlineData("blade_swish_", false)]
    [InlineData("swing_heavy_", false)]
    public void Tonal_sounds_keep_their_power_in_a_few_lines_and_whooshes_do_not(string prefix, bool tonal)
    {
        const int n = 4096;
        var matching = GeneratedSounds.Clips.Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(matching);
        foreach (var (name, _, samples) in matching)
        {
            // 4096 samples give 2047 bins, so the strongest 2% are 40 bins (40.94 cut to a whole
            // number).
            double share = Spectrum.TopShare(Spectrum.Power(samples, LoudestStart(samples, n), n), 0.02);
            // The two limits leave a gap on purpose in the check: a share between 0.75 and 0.95
            // fails for either kind.
            if (tonal) Assert.True(share > 0.95, $"{name}: the strongest 2% of the spectrum hold {share:0.000} of the power, expected clear tones");
            else Assert.True(share < 0.75, $"{name}: the strongest 2% of the spectrum hold {share:0.000} of the power, expected a noise band");
        }
    }

    [Fact]
    public void Struck_metal_rings_at_inharmonic_partials_over_its_fundamental()
    {
        // The strongest lines of a clang are not whole multiples of the lowest one: that is what makes it metal, not a note.
        const int n = 8192;
        var (_, _, samples) = GeneratedSounds.Clips.Single(c => c.Name == "metal_clang_1");
        // Starts 20 ms in, past the onset, and covers 8192 samples (about 186 ms), which makes a
        // bin about 5.4 Hz wide.
        var power = Spectrum.Power(samples, SoundBuffer.IndexOf(0.02), n);
        // Finds local maxima, takes the four strongest and puts them in order of frequency. The
        // range leaves out both end bins so that i - 1 and i + 1 exist, and pairing > with >=
        // counts a top of two equal bins once.
        var peaks = Enumerable.Range(1, power.Length - 2)
            .Where(i => power[i] > power[i - 1] && power[i] >= power[i + 1])
            .OrderByDescending(i => power[i]).Take(4).Select(i => Spectrum.BinHz(i, n, SoundBuffer.SampleRate)).Order().ToArray();
        double lowest = peaks[0];
        // Measures how far each ratio lies from a whole number. Over a lowest line of 400 Hz, 1100
        // Hz gives 2.75, which is 0.25 off and counts; 1210 Hz gives 3.025 and does not.
        int inharmonic = peaks.Skip(1).Count(f => Math.Abs(f / lowest - Math.Round(f / lowest)) > 0.1);
        Assert.True(inharmonic >= 2, $"partials at {string.Join(", ", peaks.Select(p => p.ToString("0")))} Hz are (nearly) harmonic");
    }

    /// <summary>
    /// Finds the start of the n-sample window with the most energy in one pass: each step adds the
    /// square that enters and subtracts the one that leaves. Only full windows compete, the first
    /// at i = n - 1 with start 0, and a tie keeps the earlier one. A clip no longer than n starts
    /// at 0, and Spectrum.Power pads it with zeros.
    /// </summary>
    private static int LoudestStart(float[] samples, int n)
    {
        if (samples.Length <= n) return 0;
        double sum = 0, best = -1;
        int bestStart = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            sum += samples[i] * samples[i];
            if (i >= n) sum -= samples[i - n] * samples[i - n];
            if (i >= n - 1 && sum > best)
            {
                best = sum;
                bestStart = i - n + 1;
            }
        }
        return bestStart;
    }
}
