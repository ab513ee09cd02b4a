/*
 * Builds two pickup sounds from lists of note numbers, one note starting every step seconds and
 * the last one ringing on.
 */
namespace AssetForge.Sounds.Families;

/// <summary>"reward_coin_N": a bright pickup — two (or three) quick rising notes on a bell-like square tone.</summary>
public sealed class CoinFamily : ISoundFamily
{
    public string Use => "a reward or coin collected; a purchase granted";

    public double LoudnessDb => -16;

    public IReadOnlyList<(string Name, SoundBuffer Sound)> Build() =>
    [
        ("reward_coin_1", Make([83, 88], 0.075)),
        ("reward_coin_2", Make([79, 84, 91], 0.06)),
    ];

    private static SoundBuffer Make(int[] notes, double step)
    {
        double last = step * (notes.Length - 1);
        // The tail covers the last note's 0.48 s: three notes at a step of 0.06 put the last start
        // at 0.12 s and the buffer's end at 0.62 s.
        var b = new SoundBuffer(last + 0.5);
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = Tone.Note(notes[i]);
            bool final = i == notes.Length - 1;
            double len = final ? 0.48 : step + 0.02;
            double tau = final ? 0.14 : 0.05;
            // The gate closes over the last 0.01 s because the decay alone would leave a step: at
            // a step of 0.075 a short note is still near 0.16 when it ends at 0.095 s.
            var note = Tone.Harmonic(len, _ => hz, t => Envelope.AttackDecay(t, 0.003, tau) * Envelope.Gate(t, 0.0001, 0.01, len), 9, Tone.SquarePartial);
            // Filtering works in place, and comes before the FM layer is mixed in so that layer
            // keeps its highs.
            Filter.Lowpass(note, 6500);
            note.Mix(Tone.Fm(len, _ => hz * 2, 3.5, t => 0.8 * Envelope.Decay(t, 0.04), t => Envelope.AttackDecay(t, 0.001, tau * 0.8)), 0, 0.3);
            b.Mix(note, step * i, final ? 1.0 : 0.8);
        }
        return b;
    }
}
