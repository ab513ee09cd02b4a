/*
 * Builds four ringing strikes from a table of frequency ratios, each ratio giving two modes, with
 * a short thump under the attack.
 */
namespace AssetForge.Sounds.Families;

/// <summary>"metal_clang_N": a bar of steel struck hard — inharmonic partials, slightly detuned in pairs so they shimmer.</summary>
public sealed class MetalClangFamily : ISoundFamily
{
    public string Use => "metal striking metal: strikes landing on armour, parts colliding";

    public double LoudnessDb => -13;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 4).Select(v => ($"metal_clang_{v}", Make($"metal_clang_{v}", v)))];

    // Ratios of a free bar's bending modes.
    private static readonly double[] Bar = [1, 2.756, 5.404, 8.933, 13.34];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        double fundamental = 280 + 95 * v + noise.Range(-15, 15);
        double ring = 0.35 + 0.05 * v;
        var modes = new List<Mode>();
        for (int i = 0; i < Bar.Length; i++)
        {
            // Higher modes are weaker and die sooner: for v = 1, ring is 0.40, so the first mode
            // gets amplitude 1 and decay 0.40, the fifth about 0.33 and 0.095.
            double decay = ring / (1 + 0.8 * i);
            double amp = 1.0 / (1 + 0.5 * i);
            modes.Add(new Mode(Bar[i], amp, decay));
            // The twin sits 0.2 to 0.6 % higher, so the pair beats at the difference: 0.75 to 2.25
            // Hz for a 375 Hz fundamental, and proportionally faster for the upper ratios.
            modes.Add(new Mode(Bar[i] * (1 + noise.Range(0.002, 0.006)), amp * 0.6, decay * 0.9));
        }
        var b = new SoundBuffer(ring * 2.2);
        b.Mix(Layers.Strike(noise, b.Seconds, fundamental, modes, 0.6), 0, 1);
        b.Mix(Layers.Thump(0.15, 220, 110, 0.01, 0.025), 0, 0.5);
        return b;
    }
}
