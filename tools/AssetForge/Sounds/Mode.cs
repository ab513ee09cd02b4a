namespace AssetForge.Sounds;

/// <summary>
/// One resonance of a struck object: a frequency as a multiple of the fundamental, a starting amplitude and an
/// exponential decay time in seconds. Metal sounds metallic because its modes are not whole multiples.
/// </summary>
public readonly record struct Mode(double Ratio, double Amplitude, double Decay);
