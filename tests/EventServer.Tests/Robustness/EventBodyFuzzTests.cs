/*
 * Turns each seed number into one damaged body: Mutate draws everything from a Random made with
 * that number, so both tests get the same bytes for it. The first test calls EventValidator
 * directly and checks the result, the memory used and the text that would be stored. The second
 * posts the first tenth of the same seeds to a live server and compares its answers with the
 * events stored. Iterations sets the count for both, and Show prints a failing body.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace EventServer.Tests.Robustness;

/// <summary>
/// Seeded mutations of the bodies the kit posts, fed to the body parser and, for a sample, to the live endpoint.
/// The normal run makes a few thousand; set MOLTGRIP_FUZZ_ITERATIONS for a longer hunt (the seed is printed in each
/// failure, so a find can be replayed).
/// </summary>
public sealed class EventBodyFuzzTests
{
    public const string IterationsVariable = "MOLTGRIP_FUZZ_ITERATIONS";

    /// <summary>
    /// Mutate picks from this list by index, so adding, removing or reordering entries changes the
    /// body that a seed number gives, and a seed noted from an earlier failure no longer replays
    /// it. The same holds for Tokens.
    /// </summary>
    private static readonly string[] Seeds =
    [
        Json.Body("7f3c1a52-6f0e-4c1e-9d3b-2a6f4d9e8b71", "Moltgrip", "session_start"),
        Json.Body("7f3c1a52-6f0e-4c1e-9d3b-2a6f4d9e8b71", "Moltgrip_b", "LevelEnd", """{"level_name":"L3","index":3}"""),
        Json.Body("u", "Moltgrip", "install_referrer",
            """{"installReferrer":"utm_source=x","gaid":null,"screenWidth":1080,"screenDensity":2.75,"locale":"ja_JP"}"""),
        """{"userId":"u","applicationName":"a","eventName":"e","parameters":null,"extra":[1,{"b":true}]}""",
    ];

    // Pieces that reach the parser's corners: string escapes that cannot be text, bytes that are not UTF-8,
    // structure, numbers at the edge and deep nesting.
    private static readonly byte[][] Tokens =
    [
        "\\ud800"u8.ToArray(), "\\udfff\\ud800"u8.ToArray(), "\\u0000"u8.ToArray(), "\\\""u8.ToArray(), "\\"u8.ToArray(),
        [0x80], [0xC0, 0xAF], [0xE2, 0x82], [0xFF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80],
        "\""u8.ToArray(), "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "]"u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(),
        "null"u8.ToArray(), "true"u8.ToArray(), "1e999"u8.ToArray(), "-0"u8.ToArray(), "\"level_name\":"u8.ToArray(),
        Encoding.UTF8.GetBytes(new string('[', 40)), Encoding.UTF8.GetBytes(new string('{', 3)), "😀"u8.ToArray(),
    ];

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", " 20" and "1,000" do not parse; they fall
    /// back to the normal count, as 0 and an unset variable do.
    /// </summary>
    private static int Iterations(int normal) =>
        int.TryParse(Environment.GetEnvironmentVariable(IterationsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : normal;

    [Fact]
    public void MutatedBodiesAreAcceptedOrRefusedWithAReasonAndNeverThrow()
    {
        var options = new EventServerOptions { ApiKey = LoopbackEventServer.ApiKey };
        var validator = new EventValidator(options);
        var at = DateTimeOffset.UnixEpoch;
        int iterations = Iterations(5000), accepted = 0;
        for (int seed = 0; seed < iterations; seed++)
        {
            var body = Mutate(seed);
            // Counts this thread's allocations only, so tests running in parallel on other threads
            // do not disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            IncomingEvent? incoming;
            string? error;
            try
            {
                incoming = validator.Validate(body, at, out error);
            }
            catch (Exception e)
            {
                Assert.Fail($"seed {seed}: {e}\nbody: {Show(body)}");
                // Assert.Fail throws, so this is not reached; it is needed because incoming and
                // error have no value when the catch is entered.
                return;
            }
            // Read before the assertions, whose messages allocate too. The limit for a body of 200
            // bytes is 65536 + 3200 = 68736 bytes.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The parsed document, the strings it yields and the error text: a small multiple of the body.
            Assert.True(allocated <= 64 * 1024 + 16L * body.Length, $"seed {seed}: {allocated} bytes allocated for a body of {body.Length}");
            if (incoming == null)
            {
                // Null from Validate means refused and must come with a reason; an accepted body
                // must leave error null.
                Assert.False(string.IsNullOrWhiteSpace(error), $"seed {seed}: refused without a reason");
                continue;
            }
            accepted++;
            Assert.Null(error);
            foreach (var name in new[] { incoming.UserId, incoming.ApplicationName, incoming.EventName })
                Assert.InRange(name.Length, 1, options.MaxNameLength);
            Assert.True(incoming.Parameters is null or { Length: > 0 }, $"seed {seed}: empty parameters kept");
            // What is stored must be text that the database and every later reader can take.
            foreach (var text in new[] { incoming.UserId, incoming.ApplicationName, incoming.EventName, incoming.Parameters, incoming.LevelName })
                if (text != null) Assert.True(text.IsNormalized(NormalizationForm.FormC) || IsWellFormed(text), $"seed {seed}: ill-formed text stored");
        }
        // The mutations must leave some bodies valid, or the accepting paths go untested.
        Assert.InRange(accepted, 1, iterations - 1);
    }

    [Fact]
    public async Task TheEndpointAnswersMutatedBodiesWith200Or400Only()
    {
        await using var server = await LoopbackEventServer.StartAsync();
        // 5000 gives 500 requests. Max keeps at least one when the variable is below 10, where the
        // division gives 0.
        int iterations = Math.Max(1, Iterations(5000) / 10);
        var statuses = new Dictionary<HttpStatusCode, int>();
        for (int seed = 0; seed < iterations; seed++)
        {
            var body = Mutate(seed);
            // Sent as raw bytes: going through a string would replace the invalid UTF-8 that the
            // mutations put in.
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new("application/json");
            var status = (await server.Client.PostAsync("/send-event", content)).StatusCode;
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"seed {seed}: {(int)status} for {Show(body)}");
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
        }
        // Each 200 stands for one stored event and each 400 for none, so the count shows a refused
        // body that was stored or an accepted one that was lost.
        Assert.Equal(statuses.GetValueOrDefault(HttpStatusCode.OK), (await server.AllEventsAsync()).Count);
    }

    /// <summary>One of the seed bodies with one to four seeded mutations.</summary>
    private static byte[] Mutate(int seed)
    {
        // The order of the draws below is part of what a seed means: one more call to random
        // shifts all that follow.
        var random = new Random(seed);
        var body = new List<byte>(Encoding.UTF8.GetBytes(Seeds[random.Next(Seeds.Length)]));
        // The upper bound of Next is excluded, so this gives 1 to 4.
        int mutations = random.Next(1, 5);
        for (int m = 0; m < mutations; m++)
        {
            // May equal body.Count, which is a valid place to insert; the cases that need an
            // existing byte clamp it to the last one.
            int at = random.Next(body.Count + 1);
            // A draw of 5 goes to default, and so do 0, 2 and 3 when an earlier mutation has
            // emptied the body, which then gets a token.
            switch (random.Next(6))
            {
                case 0 when body.Count > 0:
                    // Flips a single bit of one byte.
                    body[Math.Min(at, body.Count - 1)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    body.Insert(at, (byte)random.Next(256));
                    break;
                case 2 when body.Count > 0:
                    int start = Math.Min(at, body.Count - 1);
                    // Removes 1 to 11 bytes, fewer near the end: from position 95 of 100, a draw
                    // of 11 removes 5.
                    body.RemoveRange(start, Math.Min(body.Count - start, random.Next(1, 12)));
                    break;
                case 3 when body.Count > 0:
                    int from = random.Next(body.Count);
                    // GetRange copies the 1 to 23 bytes first, so inserting them into the same
                    // list is sound.
                    body.InsertRange(at, body.GetRange(from, Math.Min(body.Count - from, random.Next(1, 24))));
                    break;
                case 4:
                    // Cuts the body off at this point: 0 leaves it empty, and body.Count leaves it
                    // unchanged.
                    body.RemoveRange(at, body.Count - at);
                    break;
                default:
                    body.InsertRange(at, Tokens[random.Next(Tokens.Length)]);
                    break;
            }
        }
        return body.ToArray();
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // Steps over the low half of a proper pair, which the next round would otherwise take
            // for a lone surrogate. A low half before its high half fails at once.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Hex, since the bytes need not be text; at most the first 400 bytes are shown.
    /// </summary>
    private static string Show(byte[] body) => Convert.ToHexString(body.AsSpan(0, Math.Min(body.Length, 400)));
}
