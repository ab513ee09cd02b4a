/*
 * Builds three snips from two strikes on the same blade modes, the second coming gap seconds
 * later, higher and louder, with a noise scrape leading into it.
 */
namespace AssetForge.Sounds.Families;

/// <summary>"scissor_snip_N": two blades sliding and closing — a scrape and two bright metal clicks, the second harder.</summary>
public sealed class ScissorSnipFamily : ISoundFamily
{
    public string Use => "scissor arm closing (`attackSE` of a scissor, or layered with a swish)";

    public double LoudnessDb => -15;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 3).Select(v => ($"scissor_snip_{v}", Make($"scissor_snip_{v}", v)))];

    private static readonly Mode[] Blade = [new(1, 1, 0.03), new(1.52, 0.7, 0.025), new(2.37, 0.5, 0.018), new(3.11, 0.3, 0.012)];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        double gap = 0.045 + 0.012 * v;
        var b = new SoundBuffer(0.16 + gap);
        // The scrape swells until 70 % of the gap and fades just past the second strike: for v = 1
        // the gap is 0.057 s, the peak falls near 0.044 s in the mix and the end at 0.071 s.
        var scrape = Filter.Bandpass(noise.White(gap + 0.01), t => 4500 + 9000 * t, 3).Shape(t => Envelope.Bump(t, 0, gap * 0.7, gap + 0.01));
        b.Mix(scrape, 0.004, 0.35);
        b.Mix(Layers.Strike(noise, 0.08, 2300 + 200 * v, Blade, 0.5), 0, 0.55);
        b.Mix(Layers.Strike(noise, 0.12, 2700 + 250 * v, Blade, 0.8), gap, 1.0);
        return b;
    }
}
