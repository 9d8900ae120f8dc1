/*
 * Checks who may do what with the cloud's documents by running each operation in a table as each
 * kind of caller. A case builds its own owner, second user and documents as the operator, then
 * runs the operation with the caller's credentials over HTTP or the live channel. The answer is
 * reduced to a text whose first letter is compared with the table. Where an operation has a probe,
 * the state is read before and after, so that a refusal must also leave the data unchanged. The
 * cases share one cloud and stay apart through the user ids in their paths and filters.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Rules;

/// <summary>
/// The numeric order is part of the table: each member's value is its position in an operation's
/// Expected text. A new or moved member needs a matching change in every one of those texts.
/// </summary>
public enum Who
{
    Anonymous,
    Owner,
    OtherUser,
    /// <summary>
    /// A token for the owner, issued by a clock set two hours back. It counts as expired as long as
    /// a session lasts less than two hours.
    /// </summary>
    ExpiredToken,
    /// <summary>
    /// A token for the owner that is still in time but names another audience, so the audience is
    /// the one thing that can get it refused.
    /// </summary>
    OtherAudience,
    Operator,
}

/// <summary>Every operation against every kind of caller, over real HTTP and the live channel.</summary>
public sealed class AccessRulesTests(CloudFixture fixture) : IClassFixture<CloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    /// <summary>The world of one row: the owner U with a user document, a cash-out of each kind and two activities.</summary>
    private sealed record World(TestCloud Cloud, string U, string V, string SettingsProbe, string OwnerEmail)
    {
        /// <summary>
        /// Null sends no identity token. Together with AsOperator as false, that is the anonymous
        /// caller.
        /// </summary>
        public string? Token { get; init; }

        public bool AsOperator { get; init; }
    }

    /// <summary>
    /// Run performs the operation and returns a text that starts with the outcome letter; the rest
    /// is detail for the failure message. Probe returns a text picture of the state the operation
    /// could change, and stays null for reads and for rows that check the stored value themselves.
    /// </summary>
    private sealed record Operation(
        string Name,
        string Expected,
        Func<World, Task<string>> Run,
        Func<World, Task<string>>? Probe = null);

    // Expected outcome per caller, in the order of Who: A allowed, D refused (403), U unauthenticated (401).
    // V is the other user: for "another user's" rows the other user is that user itself.
    private static readonly Operation[] Operations =
    [
        new("get own user document", "DADUUA", w => Get(w, $"users/{w.U}")),
        new("set own user document", "DADUUA",
            w => Write(w, $$$"""[{"op":"set","path":"users/{{{w.U}}}","data":{"UserId":"{{{w.U}}}","TotalPoints":5,"Level":1}}]"""), w => Probe(w, $"users/{w.U}")),
        new("update own user document", "DADUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"Level":2}}]"""), w => Probe(w, $"users/{w.U}")),
        new("delete own user document", "DDDUUA",
            w => Write(w, $$$"""[{"op":"delete","path":"users/{{{w.U}}}"}]"""), w => Probe(w, $"users/{w.U}")),
        new("get own cash-out", "DADUUA", w => Get(w, $"users/{w.U}/cashouts/c1")),
        new("list own cash-outs", "DADUUA", w => Query(w, $$$"""{"collection":"users/{{{w.U}}}/cashouts"}""")),
        new("add own cash-out alone", "DDDUUA",
            w => Write(w, $$$"""[{"op":"add","path":"users/{{{w.U}}}/cashouts","data":{"userId":"{{{w.U}}}","status":"CashOutResult.pending"}}]"""),
            w => Count(w, $"users/{w.U}/cashouts")),
        new("add own cash-out carrying another id", "DDDUUA",
            w => Write(w, $$$"""[{"op":"add","path":"users/{{{w.U}}}/cashouts","data":{"userId":"{{{w.V}}}"}}]"""),
            w => Count(w, $"users/{w.U}/cashouts")),
        new("set own cash-out", "DDDUUA",
            w => Write(w, $$$"""[{"op":"set","path":"users/{{{w.U}}}/cashouts/c1","data":{"userId":"{{{w.U}}}","status":"paid"}}]"""),
            w => Probe(w, $"users/{w.U}/cashouts/c1")),
        new("add cash-out request alone", "DDDUUA",
            w => Write(w, $$$"""[{"op":"add","path":"cashouts","data":{"userId":"{{{w.U}}}","status":"CashOutResult.pending"}}]"""),
            w => CountOwned(w, "cashouts", "userId")),
        new("add cash-out request without user id", "DDDUUA",
            w => Write(w, """[{"op":"add","path":"cashouts","data":{"status":"CashOutResult.pending"}}]"""), w => Count(w, "cashouts")),
        new("get cash-out request", "DDDUUA", w => Get(w, $"cashouts/x{w.U}")),
        new("list cash-out requests", "DDDUUA", w => Query(w, """{"collection":"cashouts"}""")),
        new("update cash-out request", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"cashouts/x{{{w.U}}}","data":{"status":"paid"}}]"""), w => Probe(w, $"cashouts/x{w.U}")),
        new("add activity", "DADUUA",
            w => Write(w, $$$"""[{"op":"add","path":"activities","data":{"UserId":"{{{w.U}}}","Type":"reward","date":{"$serverTimestamp":true} }}]"""),
            w => CountOwned(w, "activities", "UserId")),
        new("add activity of another user", "DDAUUA",
            w => Write(w, $$$"""[{"op":"add","path":"activities","data":{"UserId":"{{{w.V}}}","Type":"reward"}}]"""),
            w => Count(w, "activities")),
        new("query own activities", "DADUUA",
            w => Query(w, $$$"""{"collection":"activities","where":{"field":"UserId","value":"{{{w.U}}}"}}""")),
        new("query all activities", "DDDUUA", w => Query(w, """{"collection":"activities","orderBy":{"field":"date"}}""")),
        new("batch-delete own activities", "DDDUUA",
            w => Write(w, $$$"""[{"op":"delete","path":"activities/a1{{{w.U}}}"},{"op":"delete","path":"activities/a2{{{w.U}}}"}]"""),
            w => CountOwned(w, "activities", "UserId")),
        new("update own activity", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"activities/a1{{{w.U}}}","data":{"TotalPoints":9}}]"""), w => Probe(w, $"activities/a1{w.U}")),
        new("set own points below zero", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"TotalPoints":-5}}]"""), w => Probe(w, $"users/{w.U}")),
        new("set own points to a real", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"TotalPoints":0.25}}]"""), w => Probe(w, $"users/{w.U}")),
        new("set own points to text", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"TotalPoints":"lots"}}]"""), w => Probe(w, $"users/{w.U}")),
        new("set own points beyond 32 bits", "DDDUUA",
            w => Write(w, $$$"""[{"op":"set","path":"users/{{{w.U}}}","data":{"UserId":"{{{w.U}}}","TotalPoints":2147483648}}]"""),
            w => Probe(w, $"users/{w.U}")),
        new("write a path into own points", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"TotalPoints.x":1}}]"""), w => Probe(w, $"users/{w.U}")),
        // Points come from the cloud's credits: an increment that matches none (here: no game started) is refused.
        new("increment own points by a whole number", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"TotalPoints":{"$increment":5} } }]"""), w => Probe(w, $"users/{w.U}")),
        new("increment own points by a real", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"TotalPoints":{"$increment":0.25} } }]"""), w => Probe(w, $"users/{w.U}")),
        new("increment own points below zero", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"TotalPoints":{"$increment":-6} } }]"""), w => Probe(w, $"users/{w.U}")),
        new("increment own points to zero", "DADUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"TotalPoints":{"$increment":-5} } }]"""), w => Probe(w, $"users/{w.U}")),
        new("increment own points below zero in two writes of one batch", "DDDUUA",
            w => Write(w, $$$"""
                [{"op":"update","path":"users/{{{w.U}}}","data":{"TotalPoints":{"$increment":-3} } },
                 {"op":"update","path":"users/{{{w.U}}}","data":{"TotalPoints":{"$increment":-3} } }]
                """), w => Probe(w, $"users/{w.U}")),
        new("set own play count below zero", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"CountPlays":[{"GameName":"g","CountPlay":-1}]}}]"""),
            w => Probe(w, $"users/{w.U}")),
        new("set own play credits to a real", "DDDUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"UserAdlenght":[{"GameName":"g","AdLenght":2.5,"LastUpdate":""}]}}]"""),
            w => Probe(w, $"users/{w.U}")),
        new("set own record with another user's id", "DADUUA",
            w => WriteThenCheck(w, $$$"""[{"op":"set","path":"users/{{{w.U}}}","data":{"UserId":"{{{w.V}}}","TotalPoints":5}}]""",
                async () => await Field(w, $"users/{w.U}", "UserId") == w.U ? null : "another id was stored")),
        new("update own record with another e-mail", "DADUUA",
            w => WriteThenCheck(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"UserEmail":"thief@example.com"}}]""",
                async () => await Field(w, $"users/{w.U}", "UserEmail") == w.OwnerEmail ? null : "another e-mail was stored")),
        new("set own rated flag back to false", "DADUUA",
            w => WriteThenCheck(w, $$$"""[{"op":"update","path":"users/{{{w.U}}}","data":{"IsRatedByGame":false}}]""",
                async () => await Field(w, $"users/{w.U}", "IsRatedByGame") == "true" ? null : "the flag went back to false")),
        new("add activity with a date of the client", "DADUUA",
            w => WriteThenCheck(w, $$$"""
                [{"op":"add","path":"activities","data":{"UserId":"{{{w.U}}}","Description":"dated","date":{"$timestamp":"2020-01-01T00:00:00.000000Z"} }}]
                """, async () => await ActivityField(w, "dated", "date") is { } d && !d.Contains("2020-") && d.Contains("$timestamp") ? null : "the client's date was stored")),
        new("add activity with another e-mail", "DADUUA",
            w => WriteThenCheck(w, $$$"""
                [{"op":"add","path":"activities","data":{"UserId":"{{{w.U}}}","Description":"mailed","UserEmail":"thief@example.com","date":{"$serverTimestamp":true} }}]
                """, async () => await ActivityField(w, "mailed", "UserEmail") == JsonSerializer.Serialize(w.OwnerEmail) ? null : "another e-mail was stored")),
        new("add activity with points below zero", "DDDUUA",
            w => Write(w, $$$"""[{"op":"add","path":"activities","data":{"UserId":"{{{w.U}}}","TotalPoints":-1,"date":{"$serverTimestamp":true} }}]"""),
            w => CountOwned(w, "activities", "UserId")),
        new("read settings", "AAAUUA", w => Get(w, $"settings/{TestCloud.SettingsId}")),
        new("list games", "AAAUUA", w => Query(w, """{"collection":"games"}""")),
        new("set settings", "DDDUUA",
            w => Write(w, $$$"""[{"op":"set","path":"settings/{{{w.SettingsProbe}}}","data":{"gamePointsUp":1}}]"""),
            w => Probe(w, $"settings/{w.SettingsProbe}")),
        new("add game", "DDDUUA",
            w => Write(w, """[{"op":"add","path":"games","data":{"name":"Mine","icon":"https://x.example/i.png","link":"https://x.example"}}]"""),
            w => Count(w, "games")),
        new("list offers", "AAAUUA", w => Query(w, """{"collection":"offers"}""")),
        new("read a survey", "AAAUUA", w => Get(w, "surveys/play-habits")),
        new("add offer", "DDDUUA",
            w => Write(w, """[{"op":"set","path":"offers/mine","data":{"kind":"partner","title":"Mine","reward":1000000}}]"""),
            w => Probe(w, "offers/mine")),
        new("set survey", "DDDUUA",
            w => Write(w, """[{"op":"set","path":"surveys/play-habits","data":{"title":"Mine","reward":1000000}}]"""),
            w => Probe(w, "surveys/play-habits")),
        new("write own offerwall ledger", "DDDUUD",
            w => Write(w, $$$"""[{"op":"set","path":"_offerwall/{{{w.U}}}","data":{"balance":1000000}}]""")),
        new("read survey completions", "DDDUUD", w => Query(w, """{"collection":"_survey_completions"}""")),
        new("write another user's document", "DDAUUA",
            w => Write(w, $$$"""[{"op":"update","path":"users/{{{w.V}}}","data":{"Level":99}}]"""), w => Probe(w, $"users/{w.V}")),
        new("write an unknown collection", "DDDUUA",
            w => Write(w, $$$"""[{"op":"set","path":"notes/{{{w.U}}}","data":{"a":1}}]"""), w => Probe(w, $"notes/{w.U}")),
        new("read the cloud's own accounts", "DDDUUD", w => Get(w, $"_accounts/{w.U}")),
        new("listen to own user document", "DADUUA", w => Listen(w, $"users/{w.U}")),
        new("listen to a cash-out request", "DDDUUA", w => Listen(w, $"cashouts/x{w.U}")),
        new("listen to settings", "AAAUUA", w => Listen(w, $"settings/{TestCloud.SettingsId}")),
    ];

    /// <summary>
    /// Pairs every operation with every caller. Just the name and the enum value are passed on,
    /// since delegates could not be written out by the test runner to list and run each case by
    /// itself. No cloud is needed at this point.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from op in Operations from who in Enum.GetValues<Who>() select new object[] { op.Name, who };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Operation_by_caller_has_the_expected_outcome(string operation, Who who)
    {
        // Names act as keys: Single throws if two rows share one, so a new row needs a name of its
        // own.
        var op = Operations.Single(o => o.Name == operation);
        // For "DADUUA" and Who.Owner, which has the value 1, this picks the second letter, 'A';
        // Who.ExpiredToken has the value 3 and picks 'U'.
        char expected = op.Expected[(int)who];
        var world = await MakeWorldAsync(who);
        // Must run before the operation, or there would be nothing to compare with. The world is
        // switched to the operator so that the caller's own rights have no part in what the probe
        // sees.
        string? before = op.Probe == null ? null : await op.Probe(world with { Token = null, AsOperator = true });

        string outcome = await op.Run(world);

        // Just the first letter decides. The table holds A, D and U alone, so an outcome starting
        // with '?' (an unexpected answer) or 'X' (a wrong stored value) fails for every caller.
        Assert.True(outcome[0] == expected, $"{operation} by {who}: expected {expected}, got {outcome}");
        // An allowed write is meant to change the state, so the comparison is for refusals: a
        // write answered with 403 that still stored something is caught here.
        if (expected != 'A' && op.Probe != null)
        {
            Assert.Equal(before, await op.Probe(world with { Token = null, AsOperator = true }));
        }
    }

    /// <summary>
    /// Builds the documents the rows rely on. Both accounts are new for each case, so a case that
    /// deletes or overwrites the owner's documents cannot disturb the next one.
    /// </summary>
    private async Task<World> MakeWorldAsync(Who who)
    {
        var owner = await Cloud.SignInLocalAsync();
        var other = await Cloud.SignInLocalAsync();
        string u = owner.UserId;
        // The rows count on these values. From 5 points, an increment of -5 reaches exactly 0 and
        // is allowed, -6 would give -1, and two of -3 in one batch would also end at -1. The rated
        // flag starts as true so that a row can try to set it back, and the ids c1, x plus the
        // user id, and a1 and a2 plus the user id are the ones the rows address.
        var seed = await Cloud.WriteAsync($$$"""
            [{"op":"set","path":"users/{{{u}}}","data":{"UserId":"{{{u}}}","UserEmail":"{{{owner.Email}}}","TotalPoints":5,"IsBlocked":false,"IsRatedByGame":true}},
             {"op":"set","path":"users/{{{other.UserId}}}","data":{"UserId":"{{{other.UserId}}}","TotalPoints":0}},
             {"op":"set","path":"users/{{{u}}}/cashouts/c1","data":{"userId":"{{{u}}}"}},
             {"op":"set","path":"cashouts/x{{{u}}}","data":{"userId":"{{{u}}}"}},
             {"op":"set","path":"activities/a1{{{u}}}","data":{"UserId":"{{{u}}}","date":{"$serverTimestamp":true} }},
             {"op":"set","path":"activities/a2{{{u}}}","data":{"UserId":"{{{u}}}","date":{"$serverTimestamp":true} }}]
            """, asOperator: true);
        // A failed seed stops the case here; otherwise a missing document could pass for the
        // effect of a rule.
        Assert.Equal(HttpStatusCode.OK, seed.Status);
        // The settings probe gets an id of its own per case, so an operator's successful write in
        // one case does not show up as existing state in another.
        var world = new World(Cloud, u, other.UserId, "probe" + u, owner.Email);
        // U stays the owner whoever calls; the token alone changes. For OtherUser the caller is
        // therefore V itself, which is why rows that write V's data expect 'A' for that caller and
        // 'D' for the owner.
        return who switch
        {
            Who.Anonymous => world,
            Who.Owner => world with { Token = owner.IdToken },
            Who.OtherUser => world with { Token = other.IdToken },
            Who.ExpiredToken => world with { Token = IssueWith(u, new ShiftedClock(TimeSpan.FromHours(-2)), null) },
            Who.OtherAudience => world with { Token = IssueWith(u, TimeProvider.System, "another-app") },
            Who.Operator => world with { AsOperator = true },
            _ => throw new ArgumentOutOfRangeException(nameof(who)),
        };
    }

    /// <summary>A session token signed with the cloud's own key, but issued in the past or for another audience.</summary>
    private string IssueWith(string userId, TimeProvider clock, string? audience)
    {
        // The keys come from the running host, so the signature is valid and the token differs
        // from a good one in just one respect: its time of issue or its audience. A null audience
        // keeps the cloud's own. Were the keys different, the 401 would prove nothing about expiry
        // or audience.
        var services = Cloud.Host.Services;
        var options = services.GetRequiredService<AuthOptions>();
        var changed = new AuthOptions { Issuer = options.Issuer, Audience = audience ?? options.Audience, SessionMinutes = options.SessionMinutes };
        var tokens = new TokenService(changed, services.GetRequiredService<SigningKey>(), services.GetRequiredService<IssuerKeys>(), clock);
        return tokens.IssueSessionToken(userId, "someone@example.com");
    }

    /// <summary>
    /// Turns a status into the table's letters. 403 and 401 are kept apart because the table tells
    /// a known caller without the right from one whose identity is not accepted. Another status,
    /// such as 400 for a malformed write, becomes '?' and fails the case instead of counting as a
    /// refusal.
    /// </summary>
    private static string Outcome(Answer answer) => answer.Status switch
    {
        HttpStatusCode.OK or HttpStatusCode.NoContent => "A",
        HttpStatusCode.Forbidden => "D " + answer.Text,
        HttpStatusCode.Unauthorized => "U " + answer.Text,
        _ => "? " + answer,
    };

    private static async Task<string> Get(World w, string path) => Outcome(await w.Cloud.GetAsync("v1/docs/" + path, w.Token, w.AsOperator));

    /// <summary>
    /// One call may carry several writes, but there is one status and so one letter for the whole
    /// batch.
    /// </summary>
    private static async Task<string> Write(World w, string writes) => Outcome(await w.Cloud.WriteAsync(writes, w.Token, w.AsOperator));

    private static async Task<string> Query(World w, string query) => Outcome(await w.Cloud.PostJsonAsync("v1/query", query, w.Token, w.AsOperator));

    /// <summary>
    /// Brings the live channel down to the same letters as HTTP. It has no status codes, so the
    /// letter comes from the type of the reply and its error code.
    /// </summary>
    private static async Task<string> Listen(World w, string path)
    {
        // The two kinds of credentials take different ways: the operator's key is given when the
        // connection is made, while a user's token follows in an "auth" message.
        await using var live = await LiveClient.ConnectRawAsync(w.Cloud.BaseUrl, w.AsOperator ? w.Cloud.OperatorKey : null);
        if (w.Token != null)
        {
            var auth = await live.RequestAsync("auth", $$$"""{"idToken":"{{{w.Token}}}"}""");
            // A bad token is turned down at this step, before anything is listened to, and gives
            // 'U' just as it does over HTTP. An error with another code gives '?'.
            if (auth.GetProperty("type").GetString() == "error")
            {
                return auth.GetProperty("error").GetProperty("code").GetString() == "unauthenticated" ? "U " + auth : "? " + auth;
            }
        }
        // An anonymous caller skips the auth step and arrives here without an identity, so the
        // refusal has to come from the listen request itself.
        var reply = await live.ListenAsync("L1", path);
        if (reply.GetProperty("type").GetString() == "ack")
        {
            // An "ack" alone does not count as access: the first snapshot must arrive too, and for
            // the path that was asked for.
            var first = await live.NextSnapshotAsync("L1");
            Assert.Equal(path, first.GetProperty("path").GetString());
            return "A";
        }
        return reply.GetProperty("error").GetProperty("code").GetString() == "permission-denied" ? "D " + reply : "? " + reply;
    }

    /// <summary>A write that the rules let through, but store with the cloud's value of a field (checked unless the operator wrote).</summary>
    private static async Task<string> WriteThenCheck(World w, string writes, Func<Task<string?>> check)
    {
        // Refused writes return as they are, without the check. After an allowed one, the check
        // gives null if the cloud kept its own value, or a text naming the fault, which turns the
        // outcome into "X ..." and fails the row. The operator is exempt because the rows describe
        // what a user's write may not change.
        string outcome = await Write(w, writes);
        if (outcome == "A" && !w.AsOperator && await check() is { } fault)
        {
            return "X " + fault;
        }
        return outcome;
    }

    /// <summary>A top-level field of a stored document as text ("true", a string's value, or raw JSON).</summary>
    private static async Task<string?> Field(World w, string path, string field)
    {
        // Reads as the operator, so the result shows what is stored whatever the caller may see.
        var doc = await w.Cloud.ReadAsOperatorAsync(path);
        // A missing field gives null, while a stored JSON null gives the text "null", so the two
        // can be told apart.
        if (!doc.GetProperty("data").TryGetProperty(field, out var value))
        {
            return null;
        }
        // Strings come back without quotes, ready to compare with an id or e-mail; a boolean comes
        // back as "true" or "false".
        return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
    }

    /// <summary>A field of the owner's activity with the description, as raw JSON.</summary>
    private static async Task<string?> ActivityField(World w, string description, string field)
    {
        // The cloud picks the id of an added activity, so it is found through its owner and its
        // description. Each row that uses this writes a description of its own, and the seeded
        // activities have none.
        var answer = await w.Cloud.PostJsonAsync("v1/query", $$$"""{"collection":"activities","where":{"field":"UserId","value":"{{{w.U}}}"}}""",
            asOperator: true);
        foreach (var doc in answer.Json.GetProperty("documents").EnumerateArray())
        {
            var data = doc.GetProperty("data");
            if (data.TryGetProperty("Description", out var d) && d.GetString() == description)
            {
                // Raw JSON keeps a string's quotes, which is why the e-mail row compares with a
                // serialized value, and it keeps the "$timestamp" wrapper that the date row looks
                // for. Null means that the field or the whole activity is missing.
                return data.TryGetProperty(field, out var value) ? value.GetRawText() : null;
            }
        }
        return null;
    }

    /// <summary>
    /// The version stands beside the data so that a write which stores equal data but raises the
    /// version still shows as a change. Some rows probe a document that was not seeded, so the read
    /// has to answer with both properties for those too.
    /// </summary>
    private static async Task<string> Probe(World w, string path)
    {
        var doc = await w.Cloud.ReadAsOperatorAsync(path);
        return doc.GetProperty("version").GetInt64() + " " + doc.GetProperty("data").GetRawText();
    }

    /// <summary>
    /// Counts the whole collection, including documents left by earlier cases. Comparing before and
    /// after still works because xUnit runs the cases of one class one after another. It suits rows
    /// whose document would not carry the owner's id.
    /// </summary>
    private static async Task<string> Count(World w, string collection)
    {
        var answer = await w.Cloud.PostJsonAsync("v1/query", $$$"""{"collection":"{{{collection}}}"}""", asOperator: true);
        return answer.Json.GetProperty("documents").GetArrayLength().ToString();
    }

    /// <summary>
    /// Counts just the documents that name the owner U. The field is a parameter because its
    /// spelling differs: "userId" in cash-outs, "UserId" in activities.
    /// </summary>
    private static async Task<string> CountOwned(World w, string collection, string field)
    {
        var answer = await w.Cloud.PostJsonAsync("v1/query", $$$"""{"collection":"{{{collection}}}","where":{"field":"{{{field}}}","value":"{{{w.U}}}"}}""",
            asOperator: true);
        return answer.Json.GetProperty("documents").GetArrayLength().ToString();
    }
}
