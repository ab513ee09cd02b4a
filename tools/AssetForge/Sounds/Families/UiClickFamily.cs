/*
 * Builds three very short clicks, each a falling sine blip plus a burst of high-passed noise, with
 * pitch rising by variant.
 */
namespace AssetForge.Sounds.Families;

/// <summary>"ui_click_N": a crisp, tiny button click — a short tick and a high blip.</summary>
public sealed class UiClickFamily : ISoundFamily
{
    public string Use => "button presses (`soundName` of the reward, purchase and press buttons)";

    public double LoudnessDb => -18;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 3).Select(v => ($"ui_click_{v}", Make($"ui_click_{v}", v)))];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        var b = new SoundBuffer(0.06);
        double hz = 1500 + 450 * v;
        // For v = 1 the pitch heads from 1950 down to 1365 Hz, but the 0.007 s decay silences most
        // of that drop.
        b.Mix(Tone.Sine(0.05, t => hz * (1 - 0.3 * t / 0.05), t => Envelope.AttackDecay(t, 0.0005, 0.007)), 0, 1.0);
        b.Mix(Filter.Highpass(noise.White(0.02), 3000).Shape(t => Envelope.Decay(t, 0.0015)), 0, 0.5);
        return b;
    }
}
