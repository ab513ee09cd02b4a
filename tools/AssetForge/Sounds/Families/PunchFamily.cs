namespace AssetForge.Sounds.Families;

/// <summary>"punch_N": a quick jab — a short rising whoosh into a tight thump with a slap on top.</summary>
public sealed class PunchFamily : ISoundFamily
{
    public string Use => "punch and two-step punch arms' strike (`attackSE`): whoosh into a thump";

    public double LoudnessDb => -13;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
        [.. Enumerable.Range(1, 4).Select(v => ($"punch_{v}", Make($"punch_{v}", v)))];

    private static SoundBuffer Make(string name, int v)
    {
        var noise = Noise.For(name);
        double impact = 0.05 + 0.008 * v;
        var b = new SoundBuffer(0.26 + 0.02 * v);
        b.Mix(Layers.Whoosh(noise, impact + 0.01, 600, 2200 + 300 * v, 0.9, 1.4), 0, 0.35);
        b.Mix(Layers.Thump(0.22, 190 - 12 * v, 62 + 4 * v, 0.018, 0.05 + 0.008 * v), impact, 1.0);
        b.Mix(Layers.Burst(noise, 0.08, 1300 + 250 * v, 1.1, 0.018), impact, 0.7);
        // A bit of knuckle plating.
        b.Mix(Tone.Modal(0.1, 620 + 60 * v, [new Mode(1, 1, 0.025), new Mode(2.63, 0.6, 0.015), new Mode(4.1, 0.3, 0.01)]), impact, 0.12);
        return b.Saturate(1.6);
    }
}
