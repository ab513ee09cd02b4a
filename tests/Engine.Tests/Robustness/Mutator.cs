using System.Text;

namespace Engine.Tests.Robustness;

/// <summary>
/// Seeded mutations of a parser's good inputs: bit flips, byte changes to values parsers trip on, insertions,
/// deletions, duplicated and swapped ranges, truncations, and splices of tokens that JSON and binary readers get
/// wrong (huge numbers, lone surrogate escapes, byte-order marks, invalid UTF-8). The same seed gives the same inputs.
/// </summary>
/// <remarks>
/// The number of cases per parser is <see cref="Iterations"/>: a few thousand in the normal run, more with the
/// environment variable MOLTGRIP_FUZZ_ITERATIONS (for example 1000000 for a long run).
/// </remarks>
public sealed class Mutator(int seed)
{
    /// <summary>Cases per parser: MOLTGRIP_FUZZ_ITERATIONS when set, else <paramref name="normal"/>.</summary>
    public static int Iterations(int normal = 3000) =>
        int.TryParse(Environment.GetEnvironmentVariable("MOLTGRIP_FUZZ_ITERATIONS"), out int n) && n > 0 ? n : normal;

    private static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "null", "true", "false", "0", "-1", "1e999", "-1e999", "2147483648", "-2147483649", "9223372036854775808",
            "1.5", "NaN", "\"\"", "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "{}", "[]", "[[[[[[[[", "{\"\":", "\\", "\"", ",", ":",
            "}", "]", "{", "[", "//", "/*", "\uFEFF",
        }.Select(Encoding.UTF8.GetBytes),
        [0xEF, 0xBB, 0xBF],
        [0xFF],
        [0xC3],
        [0xED, 0xA0, 0x80],
        [0x00],
        [0xFF, 0xFF, 0xFF, 0x7F],
        [0x00, 0x00, 0x00, 0x80],
        [0x00, 0x01, 0x00, 0x00],
        [0x00, 0x00, 0x00, 0x00],
    ];

    private static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'-', (byte)'9'];

    private readonly System.Random random = new(seed);

    /// <summary>One to four mutations of one of <paramref name="seeds"/>.</summary>
    public byte[] Next(IReadOnlyList<byte[]> seeds)
    {
        var data = new List<byte>(seeds[random.Next(seeds.Count)]);
        int count = 1 + random.Next(4);
        for (int i = 0; i < count; i++) Mutate(data);
        return data.ToArray();
    }

    private void Mutate(List<byte> data)
    {
        int at = data.Count == 0 ? 0 : random.Next(data.Count);
        switch (random.Next(9))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = Interesting[random.Next(Interesting.Length)];
                break;
            case 2 when data.Count > 0:
                data[at] = (byte)random.Next(256);
                break;
            case 3:
                data.InsertRange(at, Tokens[random.Next(Tokens.Length)]);
                break;
            case 4 when data.Count > 0:
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                break;
            case 5 when data.Count > 0:
            {
                int length = Math.Min(data.Count - at, 1 + random.Next(64));
                data.InsertRange(random.Next(data.Count + 1), data.GetRange(at, length));
                break;
            }
            case 6 when data.Count > 1:
            {
                int other = random.Next(data.Count);
                (data[at], data[other]) = (data[other], data[at]);
                break;
            }
            case 7 when data.Count > 0:
                data.RemoveRange(at, data.Count - at);
                break;
            default:
                if (data.Count >= 4)
                {
                    // A 32-bit little-endian field set to an extreme: sizes, counts and versions.
                    int field = random.Next(data.Count - 3);
                    int value = random.Next(4) switch { 0 => int.MaxValue, 1 => int.MinValue, 2 => -1, _ => random.Next() };
                    BitConverter.TryWriteBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(data).Slice(field, 4), value);
                }
                break;
        }
    }

    /// <summary>A failure message naming the case so it can be replayed or made a fixed case.</summary>
    public static string Describe(string parser, int seed, int iteration, byte[] input, Exception e) =>
        $"{parser}: seed {seed}, case {iteration}: {e.GetType().Name}: {e.Message}\ninput (base64): {Convert.ToBase64String(input)}\n{e}";
}
