/*
 * Plays one fixed list of requests against a freshly started test cloud and compares the answers
 * with a recorded text. Steps yields the requests in order, RunAsync sends each over HTTP or the
 * live connection and renders request and answer as a block headed by the step's name, and the
 * test joins the blocks, normalizes what varies between runs and compares block by block. All
 * steps share one cloud and one manual clock, so later answers depend on the documents and times
 * left by earlier ones. Inserting, removing or moving a step can therefore change the answers of
 * others.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using PairMint.Cloud.Client.Database;
using PairMint.Cloud.Client.Http;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;
using PairMint.Platform.Wire;

namespace PairMint.Cloud.Tests.Server;

/// <summary>
/// The document API's answers, byte for byte, to the requests the game's client and the operator's tools send:
/// reads, write batches of every operation and value kind over HTTP and the live channel, queries with filters,
/// orders and pages, and the refusal of each malformed part. WireTranscript.txt beside this file holds the answers
/// as the cloud gave them when it was recorded; an answer that differs by one byte (a field's name or order, a
/// number's or a time-stamp's form, an escape, a status, an error's wording) fails here. Recording it again is a
/// deliberate change of the wire: PAIRMINT_RECORD_WIRE=1 writes the file from the cloud's current answers.
/// </summary>
public sealed class WireTranscriptTests
{
    /// <summary>
    /// The manual clock begins here and moves one second before each step, so the first request is
    /// made at 08:00:01 and server time-stamps repeat from run to run.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The 4560 ticks of 100 nanoseconds add 456 microseconds to the 123 milliseconds, giving
    /// 09:30:15.123456. All six decimals are in use, so a loss of precision on the way shows in the
    /// transcript.
    /// </summary>
    private static readonly Timestamp Stamp = new(new DateTimeOffset(2026, 12, 24, 9, 30, 15, 123, TimeSpan.Zero).AddTicks(4560));

    /// <summary>One request: over HTTP (GET or POST with a body), or "LIVE" for a live write message's fields.</summary>
    public sealed record Step(string Name, string Method, string Path, string? Body = null, string ContentType = "application/json");

    /// <summary>Every kind of value a document holds, encoded as the client encodes a write.</summary>
    private static Dictionary<string, object?> EveryKind() => new()
    {
        ["name"] = "Orvane ünï ✓ <b>&amp;</b> \"quoted\" \\ / \t tab",
        ["count"] = 42L,
        ["negative"] = -7L,
        ["largest"] = long.MaxValue,
        ["real"] = 1.5,
        ["tenth"] = 0.1,
        ["huge"] = 1e20,
        ["tiny"] = 1.5e-9,
        ["whole real"] = 3.0,
        ["on"] = true,
        ["off"] = false,
        ["nothing"] = null,
        ["when"] = Stamp,
        ["stampedAt"] = FieldValue.ServerTimestamp,
        ["$price"] = 5L,
        ["nested"] = new Dictionary<string, object?>
        {
            ["deeper"] = new Dictionary<string, object?> { ["at"] = Stamp, ["list"] = new List<object?> { 1L, 2.5, "three", null } },
            ["$$dollars"] = "kept",
        },
        ["list"] = new List<object?> { new Dictionary<string, object?> { ["a"] = 1L }, new List<object?> { true, false }, Stamp },
        ["empty map"] = new Dictionary<string, object?>(),
        ["empty list"] = new List<object?>(),
        ["emoji 🎴"] = "🃏",
    };

    /// <summary>
    /// Builds the body of a write request with the client's own encoder, so the transcript covers
    /// what the client really sends. HTTP and live steps share it.
    /// </summary>
    private static string Writes(string? key, params WriteOp[] writes)
    {
        string array = WriteOp.ToJson(writes);
        return CloudHttp.Utf8(CloudHttp.WriteJson(w =>
        {
            w.WriteStartObject();
            if (key != null)
            {
                // With a key, the protocol's own helper writes the fields; without one, the branch
                // below writes only the array and the body has no key field at all. A key that is
                // present but null is a separate step.
                LiveProtocol.WriteWriteFields(w, key, array);
            }
            else
            {
                w.WritePropertyName(LiveProtocol.Fields.Writes);
                // The array is JSON text already. Writing it raw keeps the encoder's output
                // unchanged, where writing it as a string would quote and escape it.
                w.WriteRawValue(array);
            }
            w.WriteEndObject();
        }));
    }

    private static string Query(QueryShape shape) => CloudHttp.Utf8(CloudHttp.WriteJson(shape.Write));

    private static Step Write(string name, string? key, params WriteOp[] writes) => new(name, "POST", "v1/write", Writes(key, writes));

    private static Step Post(string name, string path, string body) => new(name, "POST", path, body);

    private static Step Get(string name, string path) => new(name, "GET", path);

    /// <summary>
    /// Named once because the test recognizes this step by its name in order to pick the cursor out
    /// of its answer.
    /// </summary>
    private const string PagedQuery = "query filtered and ordered, a page of one";

    /// <summary>
    /// The order is part of the test: writes come first, then the reads and queries that show what
    /// they left behind. Names become the headings of the transcript, so renaming a step also means
    /// recording again.
    /// </summary>
    public static IEnumerable<Step> Steps()
    {
        // Writes as the client sends them, each operation and value kind.
        yield return Write("set of every value kind", "wire-k1", WriteOp.Set("wire/every", EveryKind()));
        // Sends the same key and body as the step before, one second later on the clock. Since the
        // body asks for a server time-stamp, a write carried out a second time would carry a later
        // time.
        yield return Write("the same key again answers the first results", "wire-k1", WriteOp.Set("wire/every", EveryKind()));
        // Adds to a whole number and to a real one: count goes from 42 to 45 and real from 1.5 to
        // 1.75. The later read of wire/every shows the outcome.
        yield return Write("update with an increment of each kind and a nested field", "wire-k2",
            WriteOp.Update("wire/every", new Dictionary<string, object?>
            {
                ["count"] = FieldValue.Increment(3),
                ["real"] = FieldValue.Increment(0.25),
                ["nested"] = new Dictionary<string, object?> { ["replaced"] = true },
                ["stampedAt"] = FieldValue.ServerTimestamp,
            }));
        // Writes within the batch build on each other: wire/gone is set and then deleted, and
        // wire/b is set with score 10 and then updated to 15. The queries below rely on what
        // remains: b red 15, c blue 30, d red 20.
        yield return Write("a batch of set, create, delete and update", null,
            WriteOp.Set("wire/b", new Dictionary<string, object?> { ["score"] = 10L, ["team"] = "red", ["at"] = Stamp }),
            WriteOp.Set("wire/c", new Dictionary<string, object?> { ["score"] = 30L, ["team"] = "blue", ["at"] = Stamp }),
            WriteOp.Set("wire/d", new Dictionary<string, object?> { ["score"] = 20L, ["team"] = "red", ["at"] = Stamp }),
            WriteOp.Set("wire/gone", new Dictionary<string, object?> { ["x"] = 1L }),
            WriteOp.Delete("wire/gone"),
            WriteOp.Update("wire/b", new Dictionary<string, object?> { ["score"] = 15L }));
        yield return Post("create", "v1/write", """{"writes":[{"op":"create","path":"wire/created","data":{"v":1}}]}""");
        // Needs the step before it, which made the document. The different value, 2 in place of 1,
        // would give away an overwrite.
        yield return Post("create of a document that exists", "v1/write", """{"writes":[{"op":"create","path":"wire/created","data":{"v":2}}]}""");
        // No step may create wire/missing, because the live update further down counts on its
        // absence too.
        yield return Write("update of a missing document", null, WriteOp.Update("wire/missing", new Dictionary<string, object?> { ["v"] = 1L }));
        // The cloud draws the id of this document, so it differs in each run; Normalize replaces
        // it. The collection is kept apart from wire so that the random id cannot affect the order
        // of that collection's queries.
        yield return Write("add to a collection", null, WriteOp.Add("wireadded", new Dictionary<string, object?> { ["v"] = 1L }));
        yield return Write("delete of a missing document", null, WriteOp.Delete("wire/never"));
        yield return Post("a null key is no key", "v1/write", """{"idempotencyKey":null,"writes":[{"op":"delete","path":"wire/never"}]}""");
        yield return Post("unknown fields are ignored", "v1/write",
            """{"extra":1,"writes":[{"op":"set","path":"wire/extra","data":{"v":1},"note":"x"}],"more":{"a":[1]}}""");
        // Data of 5 would be refused for a set, as a refused step below shows; here it accompanies
        // an operation that has no use for data.
        yield return Post("delete ignores data", "v1/write", """{"writes":[{"op":"delete","path":"wire/extra","data":5}]}""");
        // The body is valid JSON, so the content type is the only thing out of the ordinary.
        yield return new("a body that is not JSON by its type", "POST", "v1/write", """{"writes":[{"op":"delete","path":"wire/x"}]}""", "text/plain");
        // Two requests with different dates, so the list has something left over when it is asked
        // for a page of one. They must be written before the three list steps.
        yield return Write("two cash-out requests for the operator's list", null,
            WriteOp.Set("cashouts/wire1", new Dictionary<string, object?> { ["date"] = Stamp, ["userId"] = "u1" }),
            WriteOp.Set("cashouts/wire2", new Dictionary<string, object?> { ["date"] = new Timestamp(Start), ["userId"] = "u2" }));
        yield return Get("the operator's cash-out list, a page of one", "v1/admin/cashouts?limit=1");
        yield return Get("the operator's cash-out list, all", "v1/admin/cashouts");
        yield return Get("the operator's cash-out list, a limit of 0", "v1/admin/cashouts?limit=0");

        // Live writes: the client's own way in, answered with the same results and refusals.
        yield return new("live set", "LIVE", "", Writes("wire-live-1", WriteOp.Set("wire/live", new Dictionary<string, object?> { ["v"] = 1L, ["when"] = Stamp })));
        // Repeats over the live channel what an earlier step asked over HTTP, so the transcript
        // holds both forms of the same refusal. The path argument is empty because live steps do
        // not use it.
        yield return new("live update of a missing document", "LIVE", "", Writes("wire-live-2",
            WriteOp.Update("wire/missing", new Dictionary<string, object?> { ["v"] = 1L })));
        yield return new("live unknown operation", "LIVE", "", """{"writes":[{"op":"merge","path":"wire/x","data":{}}]}""");
        yield return new("live writes not an array", "LIVE", "", """{"writes":5}""");
        yield return new("live data not an object", "LIVE", "", """{"writes":[{"op":"set","path":"wire/x","data":[1]}]}""");

        // Refused write requests: one fault each.
        foreach (var (name, body) in RefusedWrites)
        {
            // These bodies go out before the reads and queries, so a write that was stored in
            // spite of its fault would also show up in the later listing of wire.
            yield return Post(name, "v1/write", body);
        }

        // Reads.
        yield return Get("read of every value kind", "v1/docs/wire/every");
        yield return Get("read of a batch's document", "v1/docs/wire/b");
        // The batch above both created and deleted this document, so it did exist for a moment,
        // unlike wire/missing.
        yield return Get("read of a deleted document", "v1/docs/wire/gone");
        // The answer contains the cloud's own address, which changes from run to run and is
        // replaced by {base} before the comparison.
        yield return Get("read of a seeded game with the cloud's address filled in", "v1/docs/games/orvane");
        yield return Get("read of the settings", "v1/docs/settings/" + SettingsDocument.DefaultId);
        // A path with one segment names a collection and one with two names a document, so this
        // asks the document route for something that is not a document.
        yield return Get("read of a collection path", "v1/docs/wire");
        yield return Get("read with a percent escape", "v1/docs/wire%2Fevery");
        yield return Get("read of a bad path", "v1/docs/wire/a..b/c");

        // Queries as the client sends them.
        yield return Post("query of a collection", "v1/query", Query(new QueryShape("wire")));
        yield return Post("query of the games", "v1/query", Query(new QueryShape("games")));
        // Matches wire/b and wire/d, while the blue wire/c stays out.
        yield return Post("query with a text filter", "v1/query", Query(new QueryShape("wire") { WhereField = "team", WhereValue = "red" }));
        // Only wire/c has a score of 30.
        yield return Post("query with a number filter", "v1/query", Query(new QueryShape("wire") { WhereField = "score", WhereValue = 30L }));
        // Matches b, c and d, which share this time in their field at. The documents wire/every
        // and wire/live hold the same time under another name, when.
        yield return Post("query with a time-stamp filter", "v1/query", Query(new QueryShape("wire") { WhereField = "at", WhereValue = Stamp }));
        // Only wire/every has this field, stored as null; the other documents lack it. The answer
        // thus records how a stored null and an absent field are told apart.
        yield return Post("query with a null filter", "v1/query", Query(new QueryShape("wire") { WhereField = "nothing", WhereValue = null }));
        yield return Post("query ordered descending", "v1/query", Query(new QueryShape("wire") { OrderField = "score", Descending = true }));
        yield return Post("query ordered ascending, a page of two", "v1/query", Query(new QueryShape("wire") { OrderField = "score", Limit = 2 }));
        // Of the red documents, d with 20 comes before b with 15, so this page holds d and its
        // cursor leads to b. The test asks for that second page after the last step.
        yield return Post(PagedQuery, "v1/query",
            Query(new QueryShape("wire") { WhereField = "team", WhereValue = "red", OrderField = "score", Descending = true, Limit = 1 }));
        yield return Post("query of an added document", "v1/query", Query(new QueryShape("wireadded")));
        yield return Post("query of an empty collection", "v1/query", Query(new QueryShape("nothing")));
        // Three segments name a collection again, this one below the document wire/every. No step
        // writes to it.
        yield return Post("query naming a subcollection", "v1/query", Query(new QueryShape("wire/every/sub")));
        // Leaves out the direction, so the transcript records what applies when only the field is
        // given.
        yield return Post("query with only the field of an order", "v1/query", """{"collection":"wire","orderBy":{"field":"score"},"limit":1}""");
        // Sends the optional parts as explicit nulls, for comparison with the first query, which
        // is built from the collection name alone.
        yield return Post("query with null optional parts", "v1/query", """{"collection":"wire","where":null,"orderBy":null,"limit":null,"after":null}""");

        foreach (var (name, body) in RefusedQueries)
        {
            yield return Post(name, "v1/query", body);
        }
    }

    /// <summary>
    /// Each row is a step name and a raw body, written by hand because the client's encoder is not
    /// meant to produce such requests. Two bodies are computed to exceed a size: a key of 201
    /// characters and a batch of 501 writes. In the row about the second write, the first is well
    /// formed, so the answer shows how a batch with one bad member is treated.
    /// </summary>
    private static readonly (string Name, string Body)[] RefusedWrites =
    [
        ("not JSON", """{"writes":["""),
        ("an array for a body", "[]"),
        ("no writes", "{}"),
        ("writes null", """{"writes":null}"""),
        ("writes an object", """{"writes":{}}"""),
        ("writes empty", """{"writes":[]}"""),
        ("a write that is not an object", """{"writes":[5]}"""),
        ("a null write", """{"writes":[null]}"""),
        ("a write without op", """{"writes":[{"path":"wire/x","data":{}}]}"""),
        ("an op that is not a text", """{"writes":[{"op":5,"path":"wire/x","data":{}}]}"""),
        ("a null op", """{"writes":[{"op":null,"path":"wire/x","data":{}}]}"""),
        ("a write without path", """{"writes":[{"op":"set","data":{}}]}"""),
        ("a path that is not a text", """{"writes":[{"op":"set","path":["wire","x"],"data":{}}]}"""),
        ("an unknown operation", """{"writes":[{"op":"merge","path":"wire/x","data":{}}]}"""),
        ("an operation in capitals", """{"writes":[{"op":"SET","path":"wire/x","data":{}}]}"""),
        ("a long unknown operation", """{"writes":[{"op":"mergemergemergemergemergemergemergemergemerge","path":"wire/x","data":{}}]}"""),
        ("a path with dots", """{"writes":[{"op":"set","path":"wire/../x","data":{}}]}"""),
        ("a path with an empty segment", """{"writes":[{"op":"set","path":"wire//x","data":{}}]}"""),
        ("an empty path", """{"writes":[{"op":"set","path":"","data":{}}]}"""),
        ("set of a collection", """{"writes":[{"op":"set","path":"wire","data":{}}]}"""),
        ("add to a document", """{"writes":[{"op":"add","path":"wire/x","data":{}}]}"""),
        ("delete of a collection", """{"writes":[{"op":"delete","path":"wire"}]}"""),
        ("set without data", """{"writes":[{"op":"set","path":"wire/x"}]}"""),
        ("data null", """{"writes":[{"op":"set","path":"wire/x","data":null}]}"""),
        ("data a number", """{"writes":[{"op":"set","path":"wire/x","data":5}]}"""),
        ("data a tagged value", """{"writes":[{"op":"set","path":"wire/x","data":{"$timestamp":"2026-12-23T08:00:00.000000Z"}}]}"""),
        ("an update without fields", """{"writes":[{"op":"update","path":"wire/x","data":{}}]}"""),
        ("an empty field name", """{"writes":[{"op":"set","path":"wire/x","data":{"":1}}]}"""),
        ("a field name with one dollar", """{"writes":[{"op":"set","path":"wire/x","data":{"$x":1}}]}"""),
        ("a field twice", """{"writes":[{"op":"set","path":"wire/x","data":{"a":1,"a":2}}]}"""),
        ("a bad time-stamp", """{"writes":[{"op":"set","path":"wire/x","data":{"t":{"$timestamp":"yesterday"}}}]}"""),
        ("an unknown tag", """{"writes":[{"op":"set","path":"wire/x","data":{"t":{"$date":1}}}]}"""),
        ("an increment in a list", """{"writes":[{"op":"set","path":"wire/x","data":{"t":[{"$increment":1}]}}]}"""),
        ("an integer out of range", """{"writes":[{"op":"set","path":"wire/x","data":{"n":99999999999999999999}}]}"""),
        ("the second write refused", """{"writes":[{"op":"set","path":"wire/x","data":{"v":1}},{"op":"bogus","path":"wire/y","data":{}}]}"""),
        ("a key that is a number", """{"idempotencyKey":5,"writes":[{"op":"delete","path":"wire/x"}]}"""),
        ("an empty key", """{"idempotencyKey":"","writes":[{"op":"delete","path":"wire/x"}]}"""),
        ("a key with a space", """{"idempotencyKey":"a b","writes":[{"op":"delete","path":"wire/x"}]}"""),
        ("a key too long", $$"""{"idempotencyKey":"{{new string('k', 201)}}","writes":[{"op":"delete","path":"wire/x"}]}"""),
        ("a key with a bad write", """{"idempotencyKey":"wire-bad","writes":[{"op":"set","path":"wire/x"}]}"""),
        ("writes named in capitals", """{"Writes":[{"op":"delete","path":"wire/x"}]}"""),
        ("op named in capitals", """{"writes":[{"OP":"set","path":"wire/x","data":{"v":1}}]}"""),
        ("data named in capitals", """{"writes":[{"op":"set","path":"wire/x","Data":{"v":1}}]}"""),
        ("too many writes", "{\"writes\":[" + string.Join(",", Enumerable.Repeat("""{"op":"delete","path":"wire/x"}""", 501)) + "]}"),
    ];

    /// <summary>
    /// Same form as the refused writes: a step name and a raw body. A null part and a missing one
    /// are different cases here, since the nulls for optional parts are sent by a step of their
    /// own.
    /// </summary>
    private static readonly (string Name, string Body)[] RefusedQueries =
    [
        ("a query without collection", """{}"""),
        ("a query with its names in capitals", """{"Collection":"wire","Limit":1,"OrderBy":{"Field":"score","Direction":"desc"}}"""),
        ("a query of a document", """{"collection":"wire/every"}"""),
        ("a query of a bad path", """{"collection":"wire//x"}"""),
        ("a query with a collection number", """{"collection":5}"""),
        ("a query with a bad direction", """{"collection":"wire","orderBy":{"field":"score","direction":"up"}}"""),
        ("a query with an order without field", """{"collection":"wire","orderBy":{"direction":"asc"}}"""),
        ("a query with a filter without value", """{"collection":"wire","where":{"field":"team"}}"""),
        ("a query with a filter of a bad tag", """{"collection":"wire","where":{"field":"team","value":{"$nope":1}}}"""),
        ("a query with a limit of 0", """{"collection":"wire","limit":0}"""),
        ("a query with a limit too large", """{"collection":"wire","limit":100000}"""),
        ("a query with a limit as text", """{"collection":"wire","limit":"5"}"""),
        ("a query with a real limit", """{"collection":"wire","limit":2.5}"""),
        ("a query with a bad cursor", """{"collection":"wire","after":"!!"}"""),
        ("a query with a cursor that is not a text", """{"collection":"wire","after":5}"""),
    ];

    [Fact]
    public async Task The_document_api_answers_byte_for_byte_as_recorded()
    {
        var clock = new ManualClock(Start);
        // The cloud takes its time from the manual clock. It is declared before the live
        // connection, so it is disposed after it and the connection closes while its server still
        // runs.
        await using var cloud = await TestCloud.StartAsync(clock: clock);
        await using var live = await LiveClient.ConnectRawAsync(cloud.BaseUrl, cloud.OperatorKey);
        var transcript = new StringBuilder();
        string next = "";
        foreach (var step in Steps())
        {
            // Moving the clock before each step gives each request a time of its own, which makes
            // the order of writes visible in their time-stamps.
            clock.Advance(TimeSpan.FromSeconds(1));
            string answer = await RunAsync(cloud, live, step);
            transcript.Append(answer);
            if (step.Name == PagedQuery)
            {
                // The cursor is taken from the raw answer, before normalizing, exactly as the
                // cloud gave it. The page after the loop sends it back.
                next = Regex.Match(answer, "\"next\":\"([^\"]+)\"").Groups[1].Value;
            }
        }
        // The next page of that query, with the cursor it answered.
        transcript.Append(await RunAsync(cloud, live, Post("the next page of a query", "v1/query",
            Query(new QueryShape("wire") { WhereField = "team", WhereValue = "red", OrderField = "score", Descending = true, Limit = 1, After = next }))));

        // Replaces the cloud's address, without its closing slash, by {base}, and a drawn id of 20
        // letters or digits after wireadded/ by {id}. Anything else that varies between runs would
        // make the comparison fail.
        string actual = Normalize(transcript.ToString(), cloud.BaseUrl);
        string file = TranscriptFile();
        if (Environment.GetEnvironmentVariable("PAIRMINT_RECORD_WIRE") == "1")
        {
            // A recording run goes on to the comparison below and so compares the answers with the
            // text it has just written. Look at the changes in the file itself to judge a new
            // recording.
            await File.WriteAllTextAsync(file, actual);
        }
        Assert.True(File.Exists(file), $"{file} is missing; record it with PAIRMINT_RECORD_WIRE=1.");
        // Each block ends with an empty line and the next begins with its heading, so this cut
        // gives one piece per step. A failure then shows a single request and its answer, not the
        // whole transcript.
        var expected = (await File.ReadAllTextAsync(file)).Split("\n## ");
        var answered = actual.Split("\n## ");
        // Runs to the longer of the two lists, so a step added or removed since the recording
        // fails as well, with (nothing) standing for the side that has ended. The first difference
        // stops the test.
        for (int i = 0; i < Math.Max(expected.Length, answered.Length); i++)
        {
            string want = i < expected.Length ? expected[i] : "(nothing)";
            string got = i < answered.Length ? answered[i] : "(nothing)";
            Assert.True(want == got, $"The answer differs from the recorded one.\nrecorded:\n{want}\nnow:\n{got}");
        }
    }

    private static async Task<string> RunAsync(TestCloud cloud, LiveClient live, Step step)
    {
        var text = new StringBuilder().Append("## ").Append(step.Name).Append('\n');
        if (step.Method == "LIVE")
        {
            text.Append("LIVE write\n").Append(step.Body).Append('\n');
            // A live step must have a body, since it supplies the fields of the message.
            var reply = await live.RequestAsync("write", step.Body!);
            // The raw text keeps the reply's own spacing, number forms and escapes, which parsing
            // and writing it again could change.
            return text.Append("-> ").Append(reply.GetRawText()).Append("\n\n").ToString();
        }
        text.Append(step.Method).Append(' ').Append(step.Path).Append('\n');
        if (step.Body != null)
        {
            // Shortens only what the transcript shows; the request below still sends the full
            // body. The batch of 501 writes runs to some 16,000 characters and appears as its
            // first 200 and an ellipsis.
            text.Append(step.Body.Length > 2000 ? step.Body[..200] + "…" : step.Body).Append('\n');
        }
        // The step's path is relative and is resolved against the base address of the cloud's
        // client, so no step needs to know the port.
        using var request = new HttpRequestMessage(new HttpMethod(step.Method), step.Path);
        if (step.Body != null)
        {
            // StringContent adds the character set to the content type, so the default is sent as
            // application/json; charset=utf-8.
            request.Content = new StringContent(step.Body, Encoding.UTF8, step.ContentType);
        }
        // Sent with each HTTP step, including those for the game's documents, so the answers
        // recorded here are the ones an operator gets.
        request.Headers.Add("X-Operator-Key", cloud.OperatorKey);
        using var response = await cloud.Http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        // Status and content type are part of the compared text, so a change in either fails the
        // test even when the body stays the same.
        return text.Append("-> ").Append((int)response.StatusCode).Append(' ').Append(response.Content.Headers.ContentType).Append('\n')
            .Append(body).Append("\n\n").ToString();
    }

    /// <summary>The cloud's address and the id the cloud drew for an added document vary from run to run.</summary>
    private static string Normalize(string transcript, Uri baseUrl) =>
        Regex.Replace(transcript.Replace(baseUrl.ToString().TrimEnd('/'), "{base}"), "wireadded/[A-Za-z0-9]{20}", "wireadded/{id}");

    /// <summary>
    /// The compiler fills in the path of this source file, so the transcript is read and recorded
    /// in the source folder, not in the build output. The tests must therefore run where that path
    /// still exists. Call it without an argument.
    /// </summary>
    private static string TranscriptFile([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "WireTranscript.txt");
}
