/*
 * Exercises posting and listing events over HTTP: what is accepted and how it reads back, which
 * keys, bodies, content types and queries are refused, and with what message. xUnit makes a new
 * instance of the class for each test case and awaits InitializeAsync before it and DisposeAsync
 * after it, so a case has its own server and its own new database. That is why a test can ask for
 * an empty listing or an exact count. Tests that refuse a post check the status and then read the
 * events back with the right key, to show that nothing was stored.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace EventServer.Tests.Contract;

/// <summary>POST /send-event and GET /events, on every store.</summary>
public abstract class SendEventTests(TestStore store) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs, so the tests use it without a null check.
    /// </summary>
    private LoopbackEventServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackEventServer.StartAsync(settings: await store.NewDatabaseAsync());

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Posts five events, reads them back whole, then through single filters, a time range and
    /// small pages.
    /// </summary>
    [Fact]
    public async Task AcceptedEventsComeBackInOrderWithTheirFieldsAndFilters()
    {
        // One second earlier than now, and one second later in the check below, leaves room for
        // small differences between clocks and for rounding of stored times.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        // The fourth user id is a piece of SQL, to be stored and matched as plain text. The last
        // body has a member the server does not know, which must not get it refused.
        string[] bodies =
        [
            Json.Body("u1", "Moltgrip", "first_open"),
            Json.Body("u1", "Moltgrip", "session_start"),
            Json.Body("u2", "Moltgrip_b", "level_start", """{"level_name":"L1"}"""),
            Json.Body("x' OR '1'='1", "Moltgrip", "session_start"),
            """{"userId":"u2","applicationName":"Moltgrip_b","eventName":"engagement","extra":true}""",
        ];
        var ids = new List<long>();
        // The posts go one after another, so the ids must come back in the order of the bodies and
        // ids[n] belongs to bodies[n].
        foreach (var body in bodies)
        {
            var response = await server.Client.PostAsync(body);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            ids.Add((await response.Content.ReadFromJsonAsync<AcceptedEvent>())!.Id);
        }

        var all = await server.AllEventsAsync();
        Assert.Equal(ids, all.Select(e => e.Id));
        Assert.Equal(["first_open", "session_start", "level_start", "session_start", "engagement"], all.Select(e => e.EventName));
        Assert.Null(all[0].Parameters); // an empty parameters string means none
        Assert.Equal("""{"level_name":"L1"}""", all[2].Parameters);
        Assert.Equal("Moltgrip_b", all[2].ApplicationName);
        Assert.All(all, e => Assert.InRange(e.ReceivedAt, before, DateTimeOffset.UtcNow.AddSeconds(1)));

        Assert.Equal(["first_open", "session_start"], (await server.AllEventsAsync("userId=u1")).Select(e => e.EventName));
        // Exactly one event may match. Were the value spliced into the query text, its OR would be
        // true for every row and all five would come back.
        Assert.Equal([ids[3]], (await server.AllEventsAsync("userId=" + Uri.EscapeDataString("x' OR '1'='1"))).Select(e => e.Id));
        Assert.Equal([ids[1], ids[3]], (await server.AllEventsAsync("eventName=session_start")).Select(e => e.Id));
        Assert.Equal([ids[2], ids[4]], (await server.AllEventsAsync("applicationName=Moltgrip_b")).Select(e => e.Id));
        // The round-trip format ends in an offset such as +00:00, and an unescaped plus sign in a
        // query string would be read as a space.
        var future = Uri.EscapeDataString(DateTimeOffset.UtcNow.AddHours(1).ToString("O"));
        Assert.Empty(await server.AllEventsAsync("from=" + future));
        // Both bounds at once keep all five events, which shows that "to" is applied as an upper
        // bound: with the same time as "from", the list above was empty.
        Assert.Equal(5, (await server.AllEventsAsync("to=" + future + "&from=" + Uri.EscapeDataString(before.ToString("O")))).Count);

        // Paging: two at a time, each page starting after the last id of the one before.
        var paged = await server.AllEventsAsync(pageSize: 2);
        // Five events in pages of two make pages of 2, 2 and 1. An event repeated or skipped at a
        // page border would break the equality.
        Assert.Equal(ids, paged.Select(e => e.Id));
    }

    /// <summary>
    /// The last two are the right key with one character more and with one less, so a comparison
    /// that stops at the shorter length would let them in.
    /// </summary>
    public static TheoryData<string?> WrongKeys => new() { null, "", "wrong", LoopbackEventServer.ApiKey + "x", LoopbackEventServer.ApiKey[..^1] };

    [Theory]
    [MemberData(nameof(WrongKeys))]
    public async Task AMissingOrWrongKeyIs401AndStoresNothing(string? key)
    {
        using var client = server.NewClient(key);
        var response = await client.PostAsync(Json.Body("u", "a", "e"));
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/events")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/stats")).StatusCode);
        // Asked through the server's own client, which has the right key, since the one under test
        // cannot list events.
        Assert.Empty(await server.AllEventsAsync());
    }

    /// <summary>
    /// A repeated header is refused as a whole. Accepting the request because one of its values
    /// fits would make the other one pass unnoticed.
    /// </summary>
    [Fact]
    public async Task TwoKeyHeadersAre401EvenWhenOneIsRight()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/send-event") { Content = Json.Content(Json.Body("u", "a", "e")) };
        // Puts both values on the request itself. The client below is made with no key, so these
        // two are all that the server gets.
        request.Headers.TryAddWithoutValidation("x-api-key", [LoopbackEventServer.ApiKey, "other"]);
        using var client = server.NewClient(null);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(request)).StatusCode);
        Assert.Empty(await server.AllEventsAsync());
    }

    [Fact]
    public async Task HealthNeedsNoKey()
    {
        using var client = server.NewClient(null);
        var response = await client.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Pairs of a body and a part of the message it must get. A row is wrong in one way only, so
    /// the message shows which check refused it. In the length row for the parameters, 8200 letters
    /// and two quotes make 8202 characters of valid JSON. The row with a raw NUL inside the
    /// parameters expects the NUL message, not "not valid JSON", although JSON forbids the raw
    /// character, so that check has to come first.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "{\"userId\":", "not valid JSON" },
        { "", "not valid JSON" },
        { "[1,2]", "must be a JSON object" },
        { "\"text\"", "must be a JSON object" },
        { """{"applicationName":"a","eventName":"e"}""", "'userId' is missing" },
        { """{"userId":"u","eventName":"e"}""", "'applicationName' is missing" },
        { """{"userId":"u","applicationName":"a"}""", "'eventName' is missing" },
        { """{"userId":7,"applicationName":"a","eventName":"e"}""", "'userId' must be a string" },
        { """{"userId":"u","applicationName":null,"eventName":"e"}""", "'applicationName' must be a string" },
        { """{"userId":"u","applicationName":"a","eventName":""}""", "'eventName' is empty" },
        { Json.Body(new string('u', 129), "a", "e"), "'userId' is 129 characters long" },
        { Json.Body("u", "a", new string('e', 200)), "'eventName' is 200 characters long" },
        { Json.Body("u", "a", "e", "{oops"), "'parameters' is not valid JSON" },
        { Json.Body("u", "a", "e", "level_name=L1"), "'parameters' is not valid JSON" },
        { """{"userId":"u","applicationName":"a","eventName":"e","parameters":{"level_name":"L1"}}""", "'parameters' must be a string" },
        { Json.Body("u", "a", "e", "\"" + new string('p', 8200) + "\""), "'parameters' is 8202 characters long" },
        // The NUL character: one such event in a batch must not fail the others' commit.
        { Json.Body("u\0", "a", "e"), "'userId' holds the NUL character" },
        { Json.Body("u", "a", "e", "\"\0\""), "'parameters' holds the NUL character" },
        { Json.Body("u", "a", "e", "{\"level_name\":\"L\\u0000\"}"), "'parameters.level_name' holds the NUL character" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task ABadBodyIs400WithItsReasonAndStoresNothing(string body, string reason)
    {
        var response = await server.Client.PostAsync(body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var error = await response.Content.ReadFromJsonAsync<ErrorResponse>();
        // Only a part of the message is compared, so the text around it may change without
        // breaking the rows.
        Assert.Contains(reason, error!.Error);
        Assert.Empty(await server.AllEventsAsync());
    }

    public static TheoryData<string, string> Untranscodable => new()
    {
        // A lone surrogate escape in each string field, and in the level name inside the parameters.
        { "{\"userId\":\"u\\ud800\",\"applicationName\":\"a\",\"eventName\":\"e\"}", "'userId' is not valid text" },
        { "{\"userId\":\"u\",\"applicationName\":\"\\udfff\",\"eventName\":\"e\"}", "'applicationName' is not valid text" },
        { "{\"userId\":\"u\",\"applicationName\":\"a\",\"eventName\":\"e\\ud83d\"}", "'eventName' is not valid text" },
        { "{\"userId\":\"u\",\"applicationName\":\"a\",\"eventName\":\"e\",\"parameters\":\"\\ud800\"}", "'parameters' is not valid text" },
        { Json.Body("u", "a", "e", "{\"level_name\":\"L\\ud800\"}"), "'parameters.level_name' is not valid text" },
        // Member names are read to find the fields, in the body and in the parameters.
        { "{\"u\\udfff\":1,\"userId\":\"u\",\"applicationName\":\"a\",\"eventName\":\"e\"}", "a member name of the body is not valid text" },
        { Json.Body("u", "a", "e", "{\"\\ud800\":1}"), "a member name in 'parameters' is not valid text" },
        // Bytes that are not UTF-8 (a stray continuation byte, an overlong form, a cut sequence), written as \xNN.
        { "{\"userId\":\"u\\x80\",\"applicationName\":\"a\",\"eventName\":\"e\"}", "'userId'" },
        { "{\"userId\":\"u\",\"applicationName\":\"\\xC0\\xAF\",\"eventName\":\"e\"}", "'applicationName'" },
        { "{\"userId\":\"u\",\"applicationName\":\"a\",\"eventName\":\"\\xE2\\x82\"}", "'eventName'" },
        { "{\"userId\":\"u\",\"applicationName\":\"a\",\"eventName\":\"e\",\"parameters\":\"\\xFF\"}", "'parameters'" },
    };

    [Theory]
    [MemberData(nameof(Untranscodable))]
    public async Task TextThatIsNotUnicodeIs400NamingTheFieldAndStoresNothing(string body, string reason)
    {
        // The body goes through RawJson because a .NET string cannot carry bytes that are not
        // UTF-8.
        var response = await server.Client.PostAsync("/send-event", RawJson(body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var error = (await response.Content.ReadFromJsonAsync<ErrorResponse>())!.Error;
        Assert.Contains(reason, error);
        // Lines of a .NET stack trace start with " at ", so this keeps exception details out of
        // the answer.
        Assert.DoesNotContain(" at ", error);
        Assert.Empty(await server.AllEventsAsync());
    }

    /// <summary>
    /// The type must match as a whole and without regard to case: "application/jsonx" is refused,
    /// "Application/JSON" is read. Another charset than UTF-8 is refused even with the right type.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json; charset=iso-8859-1", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/jsonx", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json", HttpStatusCode.OK)]
    [InlineData("Application/JSON; charset=UTF-8", HttpStatusCode.OK)]
    public async Task OnlyABodyDeclaredAsJsonIsRead(string? contentType, HttpStatusCode expected)
    {
        // ByteArrayContent sets no Content-Type of its own, so the null row really sends a body
        // without one.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Json.Body("u", "a", "e")));
        // Added without validation, so that the header goes out with the spelling given in the
        // row.
        if (contentType != null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var response = await server.Client.PostAsync("/send-event", content);
        Assert.Equal(expected, response.StatusCode);
        if (expected != HttpStatusCode.OK) Assert.Contains("application/json", (await response.Content.ReadFromJsonAsync<ErrorResponse>())!.Error);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, (await server.AllEventsAsync()).Count);
    }

    /// <summary>The body's characters as bytes, with each "\xNN" written as that one byte.</summary>
    private static ByteArrayContent RawJson(string body)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < body.Length; i++)
        {
            if (body[i] == '\\' && i + 3 < body.Length && body[i + 1] == 'x')
            {
                // For \x80 the two characters "80" are read as hexadecimal and give the one byte
                // 0x80. The step of 3 and the loop's own increment then pass over all four
                // characters. Digits that are not hexadecimal throw.
                bytes.Add(Convert.ToByte(body.Substring(i + 2, 2), 16));
                i += 3;
            }
            else
            {
                // Characters are encoded one at a time, so a surrogate pair written out in the
                // body would be broken into two replacement characters. Such text has to be given
                // as escapes.
                bytes.AddRange(Encoding.UTF8.GetBytes(body[i].ToString()));
            }
        }
        var content = new ByteArrayContent(bytes.ToArray());
        // Without a JSON content type the answer would be 415, before the text of the body
        // mattered.
        content.Headers.ContentType = new("application/json");
        return content;
    }

    /// <summary>
    /// With a Content-Length the server is told the size before the body comes. Without one it can
    /// find out only by reading, so the limit is tested both ways.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnOversizedBodyIs413AndStoresNothing(bool withLength)
    {
        // Valid in every other way, so only the size can refuse it.
        var body = Json.Body("u", "a", "e", "\"" + new string('p', 16 * 1024) + "\"");
        HttpContent content = withLength
            ? Json.Content(body)
            : new StreamContent(new NoLengthStream(Encoding.UTF8.GetBytes(body)));
        // Set for both kinds of content, since StreamContent has no type of its own and would be
        // refused with 415 instead of 413.
        content.Headers.ContentType = new("application/json");
        var response = await server.Client.PostAsync("/send-event", content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(await server.AllEventsAsync());
    }

    [Fact]
    public async Task ABodyWhoseChunkedFramingIsBrokenIs400SayingSoAndStoresNothing()
    {
        // Raw bytes: no client library sends a chunk size that is not hexadecimal.
        var body = Json.Body("u", "a", "e");
        // "zz" stands where the hexadecimal size of the first chunk belongs. "Connection: close"
        // makes the server end the connection after its answer, which is what lets the read to the
        // end below finish.
        var request = "POST /send-event HTTP/1.1\r\nHost: 127.0.0.1\r\nx-api-key: " + LoopbackEventServer.ApiKey
            + "\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nzz\r\n" + body + "\r\n0\r\n\r\n";
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        // If the server kept the connection open, the read would wait forever; after 30 seconds it
        // is cancelled and the test fails.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var answer = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync(timeout.Token);

        Assert.StartsWith("HTTP/1.1 400 ", answer);
        // The raw response is searched as text, headers included, so the check does not depend on
        // how the answer's own body is framed.
        Assert.Contains("\"error\":\"the body could not be read: ", answer);
        Assert.Empty(await server.AllEventsAsync());
    }

    /// <summary>
    /// Covers values out of range, values that do not parse and filters given twice. A repeated
    /// filter is refused rather than one of its values being picked silently.
    /// </summary>
    [Theory]
    [InlineData("limit=0", "'limit'")]
    [InlineData("limit=1001", "'limit'")]
    [InlineData("limit=ten", "'limit'")]
    [InlineData("afterId=-1", "'afterId'")]
    [InlineData("from=yesterday", "'from'")]
    [InlineData("to=2026-13-40", "'to'")]
    [InlineData("userId=a&userId=b", "'userId' may be given once (it is given 2 times)")]
    [InlineData("eventName=first_open&eventName=session_start", "'eventName' may be given once")]
    public async Task ABadQueryIs400WithItsReason(string query, string reason)
    {
        // Sent with the right key, so that a 400 comes from the query and is not hidden by a 401.
        var response = await server.Client.GetAsync("/events?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, (await response.Content.ReadFromJsonAsync<ErrorResponse>())!.Error);
    }

    /// <summary>A stream that hides its length, so the client sends the body chunked.</summary>
    private sealed class NoLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent works out a length only for a stream that can seek. With none to send,
        /// HttpClient uses chunked transfer over HTTP/1.1, while reading the data works as in the
        /// base class.
        /// </summary>
        public override bool CanSeek => false;
    }
}
