namespace AssetForge.Sounds;

/// <summary>
/// Builds the variants of one kind of sound (e.g. every metal clang). Families are pure: the same family yields the
/// same samples every time (noise comes from <see cref="Noise.For"/> seeded by the clip name), which keeps the
/// generated files byte-identical between runs.
/// </summary>
public interface ISoundFamily
{
    /// <summary>What the family is for, one line, for the README.</summary>
    string Use { get; }

    /// <summary>
    /// Loudness the family is mastered to: the loudest 50 ms stretch is brought to this RMS level in dBFS unless
    /// the peak ceiling stops it first. Families differ on purpose (a click is quieter than a hammer).
    /// </summary>
    double LoudnessDb { get; }

    /// <summary>The raw variants, not yet faded or normalised; <see cref="Mastering"/> does that.</summary>
    IReadOnlyList<(string Name, SoundBuffer Sound)> Build();
}
