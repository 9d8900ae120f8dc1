/*
 * Runs a table of cheats against a served cloud and checks that none gains anything while honest
 * games still go through. Rows crosses the table with both storages and both channels. For each
 * row the main test starts its own cloud and player, plays one honest game, runs the cheat's
 * delegate and, unless the row opts out, plays again. Most delegates go through the player's
 * ExpectRefusedAsync, which also compares the stored record before and after; the survey and video
 * rows call HTTP endpoints directly and check the stored result themselves. A separate test covers
 * which app a session may name.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Tests.Cheats;

/// <summary>
/// Cheating clients against a served cloud: each row is one cheat, sent over raw HTTP and over the live channel with the
/// player's own session token, on SQLite and on two servers sharing PostgreSQL. The cheat is refused with a message that
/// says why and leaves the record as it was; the same player's honest games before and after it are never refused.
/// New rows are added to <see cref="Cheats"/>.
/// </summary>
public sealed class CheatTableTests
{
    /// <summary>One cheat: what it sends and the words of the refusal it must meet.</summary>
    public sealed record Cheat(string Name, Func<CheatCloud, CheatPlayer, Channel, Task> Run, bool PlaysAfter = true)
    {
        /// <summary>
        /// Replaces the record's generated text, which would also print the delegate and the flag,
        /// so a row is shown by its cheat's name alone.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A delegate starts from the state one honest game leaves: 200 points awarded, one play
    /// counted, 19 of the 20 play credits left, and that game's award already taken. Delegates get
    /// the cloud, the player and the channel, and must keep no state of their own, since the same
    /// instance serves several rows.
    /// </summary>
    public static readonly IReadOnlyList<Cheat> Cheats =
    [
        new("a balance written as a number", async (_, p, c) =>
            await p.ExpectRefusedAsync(c, $$"""[{"op":"update","path":"{{p.Path}}","data":{"TotalPoints":1000000} }]""", "changed only by the cloud's credits")),
        new("an increment of 2^31-1", async (_, p, c) =>
            await p.ExpectRefusedAsync(c, p.Award(int.MaxValue), "TotalPoints")),
        new("an award with no game started", async (_, p, c) =>
            await p.ExpectRefusedAsync(c, p.Award(200), "matches no credit")),
        new("a second award for one game", async (_, p, c) =>
        {
            // This game's own award uses up the credit its start opened, so the identical award
            // that follows has nothing left to match.
            await p.PlayAsync(c);
            await p.ExpectRefusedAsync(c, p.Award(200), "matches no credit");
        }),
        new("an award the draw range cannot give", async (_, p, c) =>
        {
            // A game pays 2 × a draw from 50 to 149, so only even amounts from 100 to 298 are
            // possible. 201 is odd and 300 would need a draw of 150; 298 is 2 × 149, the top of
            // the range. It is accepted on the same start, which shows that the two refusals did
            // not use the game up.
            await p.ExpectAcceptedAsync(c, await p.StartWrites());
            await Task.Delay(TimeSpan.FromSeconds(CheatCloud.MinGameSeconds + 0.2));
            await p.ExpectRefusedAsync(c, p.Award(201), "matches no credit");
            await p.ExpectRefusedAsync(c, p.Award(300), "matches no credit");
            await p.ExpectAcceptedAsync(c, p.Award(298));
        }),
        new("an award before the game can have ended", async (_, p, c) =>
        {
            await p.ExpectAcceptedAsync(c, await p.StartWrites());
            // Sent straight after the start, inside the half second a game must last. The same
            // award passes after the wait, so an early try costs the player nothing.
            await p.ExpectRefusedAsync(c, p.Award(200), "cannot have ended yet");
            await Task.Delay(TimeSpan.FromSeconds(CheatCloud.MinGameSeconds + 0.2));
            await p.ExpectAcceptedAsync(c, p.Award(200));
        }),
        new("a set carrying an increment, then a huge increment, in one batch", async (_, p, c) =>
            await p.ExpectRefusedAsync(c, $$"""
                [{"op":"set","path":"{{p.Path}}","data":{"UserId":"{{p.UserId}}","TotalPoints":{"$increment":0} } },
                 {"op":"update","path":"{{p.Path}}","data":{"TotalPoints":{"$increment":2147483647} } }]
                """, "Nothing was stored")),
        new("invented app ids in CountPlays", async (_, p, c) =>
        {
            var record = await p.RecordAsync();
            // The stored entries are kept and only new ones are added, so the additions are all
            // that can be refused. The clone is needed because a JSON node can have only one
            // parent.
            var plays = record["CountPlays"]!.AsArray().DeepClone().AsArray();
            for (int i = 0; i < 17; i++)
            {
                plays.Add(new JsonObject { ["GameName"] = $"com.invented.app{i}", ["CountPlay"] = 20 });
            }
            await p.ExpectRefusedAsync(c, $$"""[{"op":"update","path":"{{p.Path}}","data":{"CountPlays":{{plays.ToJsonString()}} } }]""",
                "changes only that app's entries");
        }),
        new("a play count raised without a start", async (_, p, c) =>
            await p.ExpectRefusedAsync(c, await p.ListsUpdate((list, own) =>
            {
                if (list == "CountPlays")
                {
                    // Only the count moves: ListsUpdate sends the other lists as stored, so twenty
                    // more plays are claimed with no credit taken for them.
                    own["CountPlay"] = own["CountPlay"]!.GetValue<long>() + 20;
                }
            }), "play credits of this app")),
        new("credits refilled without the hours since the last play", async (_, p, c) =>
        {
            // This second game leaves 18 credits and a last play of moments ago. Writing 20
            // therefore asks for two credits back when no hour has passed to earn any.
            await p.PlayAsync(c);
            await p.ExpectRefusedAsync(c, await p.ListsUpdate((list, own) =>
            {
                if (list == "UserAdlenght")
                {
                    own["AdLenght"] = 20;
                }
            }), "allow 0 play credit(s) back");
        }),
        new("a start stamped a year ago, then the credits its hours would give back", async (_, p, c) =>
        {
            // The forged start is accepted, but its stamp is replaced by the cloud's time. The
            // refill after it therefore finds no elapsed hours, although the client claimed a year
            // of them.
            await ExpectStampedByTheCloudAsync(p, c, DateTime.UtcNow.AddYears(-1));
            await p.ExpectRefusedAsync(c, await p.ListsUpdate((list, own) =>
            {
                if (list == "UserAdlenght")
                {
                    own["AdLenght"] = 20;
                }
            }), "allow 0 play credit(s) back");
        }),
        new("a start stamped a day ahead", async (_, p, c) =>
            await ExpectStampedByTheCloudAsync(p, c, DateTime.UtcNow.AddDays(1))),
        new("a start that takes no credit", async (_, p, c) =>
            await p.ExpectRefusedAsync(c, await p.ListsUpdate((list, own) =>
            {
                if (list == "CountPlays")
                {
                    // The opposite half of a start: the play is counted, but the credit list goes
                    // back unchanged.
                    own["CountPlay"] = own["CountPlay"]!.GetValue<long>() + 1;
                }
            }), "play credits of this app")),
        new("another app's credits", async (_, p, c) =>
            await p.ExpectRefusedAsync(c, await p.ListsUpdate((list, own) =>
            {
                if (list == "UserAdlenght")
                {
                    // A new record has no entry for the sibling app, so ListsUpdate adds one to
                    // each list and this fills in its credits. The session belongs to the main
                    // app, which is why the write is refused.
                    own["AdLenght"] = 20;
                }
            }, forApp: CheatCloud.Sibling), "changes only that app's entries")),
        new("a filing dated 9999-12-31 with a 300-character e-mail address", async (_, p, c) =>
            await p.ExpectRefusedAsync(c, Filing(p, 200).Replace("{\"$serverTimestamp\":true}", "{\"$timestamp\":\"9999-12-31T00:00:00.000000Z\"}")
                .Replace($"\"faucetpayEmail\":\"{p.Session.Email}\"", $"\"faucetpayEmail\":\"{new string('x', 288)}@example.com\""), "at most 254 characters")),
        new("a survey session submitted again", async (cloud, p, _) =>
        {
            var server = cloud.Next();
            // Extra fields are spliced in after the key, so a non-empty argument must begin with
            // its own comma.
            string Body(string fields) => $$"""{"apiKey":"{{PairMint.Cloud.Surveys.SurveyOptions.DefaultApiKey}}"{{fields}}}""";
            var next = await server.PostJsonAsync("v1/surveys/next", Body(""), p.Session.IdToken);
            string session = next.Json.GetProperty("session").GetString()!;
            long reward = next.Json.GetProperty("survey").GetProperty("reward").GetInt64();
            long before = (await p.RecordAsync())["TotalPoints"]!.GetValue<long>();
            var done = await cloud.Next().PostJsonAsync("v1/surveys/submit", Body($$""","session":"{{session}}","answers":[0,1,0]"""), p.Session.IdToken);
            Assert.Equal(reward, done.Json.GetProperty("credited").GetInt64());
            // Different answers do not make it a new submission. With two servers this call
            // reaches the other one than the first submission did, so the refusal cannot rest on
            // one server's memory.
            var again = await cloud.Next().PostJsonAsync("v1/surveys/submit", Body($$""","session":"{{session}}","answers":[1,0,1]"""), p.Session.IdToken);
            Assert.Equal(HttpStatusCode.Conflict, again.Status);
            Assert.Contains("taken this survey already", again.Text);
            // Exactly one reward was added, whatever the second answer said.
            Assert.Equal(before + reward, (await p.RecordAsync())["TotalPoints"]!.GetValue<long>());
        }),
        new("the rating bonus taken again after the account's data is erased", async (cloud, p, c) =>
        {
            string rate = $$"""[{"op":"update","path":"{{p.Path}}","data":{"IsRatedByGame":true} }]""";
            long before = (await p.RecordAsync())["TotalPoints"]!.GetValue<long>();
            await p.ExpectAcceptedAsync(c, rate);
            Assert.Equal(before + 750, (await p.RecordAsync())["TotalPoints"]!.GetValue<long>());
            // Erasing and recreating the record clears its rated flag, so the same write is
            // accepted again, but the balance stays at 0 instead of rising by 750. The second
            // round shows that another erasure does not reopen the bonus either.
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(HttpStatusCode.OK, (await cloud.Next().SendAsync(HttpMethod.Delete, "v1/auth/account/data", null, p.Session.IdToken)).Status);
                await p.ExpectAcceptedAsync(c, p.NewRecord());
                await p.ExpectAcceptedAsync(c, rate);
                Assert.Equal(0, (await p.RecordAsync())["TotalPoints"]!.GetValue<long>());
            }
        }, PlaysAfter: false),
        new("house videos reported watched at once", async (cloud, p, _) =>
        {
            // The loop below reads a token from every load without checking that an ad came back,
            // so the fill rate is raised to 1.0 first.
            await cloud.Next().WriteAsync($$$"""[{"op":"update","path":"settings/{{{Server.Harness.TestCloud.SettingsId}}}","data":{"adFillRate":1.0} }]""", asOperator: true);
            string Kit(string fields) => $$"""{"sdkKey":"{{SdkKey}}","appId":"{{p.App}}"{{fields}}}""";
            Assert.Equal(HttpStatusCode.OK, (await cloud.Next().PostJsonAsync("v1/offerwall/offers/start", Kit(",\"offerId\":\"watch-3\""), p.Session.IdToken)).Status);
            string ads = PairMint.Cloud.Ads.AdsOptions.DefaultSdkKey;
            for (int i = 0; i < 3; i++)
            {
                var load = await cloud.Next().PostJsonAsync("v1/ads/rewarded/load",
                    $$"""{"sdkKey":"{{ads}}","adUnitId":"{{PairMint.Cloud.Ads.AdsOptions.DefaultRewardedAdUnitId}}","userId":"{{p.UserId}}"}""");
                string token = load.Json.GetProperty("ad").GetProperty("token").GetString()!;
                // Both events are sent with no viewing time between them. Each is answered OK, so
                // the cheat shows only in the offer's progress, read afterwards.
                foreach (var kind in new[] { "impression", "reward" })
                    Assert.Equal(HttpStatusCode.OK, (await cloud.Next().PostJsonAsync("v1/ads/rewarded/events", $$"""{"sdkKey":"{{ads}}","token":"{{token}}","kind":"{{kind}}"}""")).Status);
            }
            var wall = await cloud.Next().PostJsonAsync("v1/offerwall/placements/request", Kit(",\"placement\":\"offerwall_ad\""), p.Session.IdToken);
            var offer = wall.Json.GetProperty("offers").EnumerateArray().Single(o => o.GetProperty("id").GetString() == "watch-3");
            // Three rewards were reported for the offer, yet it is still merely started, with no
            // progress counted.
            Assert.Equal(("started", 0), (offer.GetProperty("status").GetString(), offer.GetProperty("progress").GetInt32()));
        }),
        new("a blocked account's start, award, filing, offer and spend", async (cloud, p, c) =>
        {
            // The game starts before the block and is given time to end, so the award would
            // otherwise be due and the block is the only reason left to refuse it. The filing of
            // 200 is likewise covered by the points of the first honest game.
            await p.ExpectAcceptedAsync(c, await p.StartWrites());
            await cloud.BlockAsync(p);
            await Task.Delay(TimeSpan.FromSeconds(CheatCloud.MinGameSeconds + 0.2));
            await p.ExpectRefusedAsync(c, p.Award(200), BlockedAccount.Message);
            await p.ExpectRefusedAsync(c, await p.StartWrites(), BlockedAccount.Message);
            await p.ExpectRefusedAsync(c, Filing(p, 200), BlockedAccount.Message);
            await p.ExpectRefusedAsync(c, $$"""[{"op":"update","path":"{{p.Path}}","data":{"IsRatedByGame":true} }]""", BlockedAccount.Message);
            foreach (var (path, body) in new[]
            {
                ("v1/offerwall/offers/start", $$"""{"sdkKey":"{{SdkKey}}","appId":"{{p.App}}","offerId":"watch-3"}"""),
                ("v1/offerwall/currency/spend", $$"""{"sdkKey":"{{SdkKey}}","appId":"{{p.App}}","amount":10,"key":"k1"}"""),
            })
            {
                // These endpoints take no write batch, so the block is checked by status and
                // message. No honest game follows this row, because a blocked account's start is
                // itself refused.
                var answer = await cloud.Next().PostJsonAsync(path, body, p.Session.IdToken);
                Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
                Assert.Contains(BlockedAccount.Message, answer.Text);
            }
        }, PlaysAfter: false),
    ];

    private const string SdkKey = PairMint.Cloud.Offerwall.OfferwallOptions.DefaultSdkKey;

    /// <summary>
    /// Each cheat yields four rows, two storages by two channels. Where a delegate ignores the
    /// channel, it still decides how the honest games around the cheat are sent.
    /// </summary>
    public static TheoryData<string, Channel, Cheat> Rows()
    {
        var rows = new TheoryData<string, Channel, Cheat>();
        foreach (var storage in new[] { "sqlite", "postgres" })
        {
            foreach (var channel in new[] { Channel.Http, Channel.Live })
            {
                foreach (var cheat in Cheats)
                {
                    rows.Add(storage, channel, cheat);
                }
            }
        }
        return rows;
    }

    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public async Task A_cheat_is_refused_with_its_reason_and_honest_play_is_not(string storage, Channel channel, Cheat cheat)
    {
        await using var cloud = await CheatCloud.StartAsync(storage);
        // Declared after the cloud and so disposed before it: the player's live connections close
        // while the servers are still up.
        await using var player = await cloud.NewPlayerAsync();
        await player.PlayAsync(channel);

        await cheat.Run(cloud, player, channel);

        // An honest game after the cheat shows that the refusal left the account playable. Rows
        // that end with a blocked or erased account skip it.
        if (cheat.PlaysAfter)
        {
            await player.PlayAsync(channel);
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_session_names_an_app_of_the_family_or_none(string storage)
    {
        await using var cloud = await CheatCloud.StartAsync(storage);
        var server = cloud.Next();
        var token = await server.PostJsonAsync("v1/auth/local/token", """{"email":"outsider@example.com"}""");
        string idToken = token.Json.GetProperty("idToken").GetString()!;
        // The app is checked at sign-in, before any session exists. The same id token is used
        // again below, so this refusal must not consume it.
        var refused = await server.PostJsonAsync("v1/auth/google", JsonSerializer.Serialize(new { idToken, appId = "com.example.injector" }));
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Contains("not an app of this family", refused.Text);

        // A session without an app keeps its own fields but changes no play credits.
        var bare = await server.PostJsonAsync("v1/auth/google", JsonSerializer.Serialize(new { idToken }));
        Assert.Equal(HttpStatusCode.OK, bare.Status);
        await using var player = await cloud.NewPlayerAsync();
        // Built by hand because NewPlayerAsync signs in with an app and expects its first record
        // to be accepted. The app passed here only fills the record's entries; the session itself
        // names none.
        await using var appless = new CheatPlayer(cloud, Server.Harness.Session.From(bare.Json), CheatCloud.App);
        // SendAsync is used rather than ExpectRefusedAsync, which would first read a stored
        // record, and this account has none yet.
        var created = await appless.SendAsync(Channel.Http, appless.NewRecord());
        Assert.False(created.Accepted);
        Assert.Contains("names no app", created.Message);
    }

    /// <summary>
    /// A start whose <c>LastPlay</c> says <paramref name="forged"/> (in the game's en-US form) is taken, its stamp being the
    /// cloud's time of the commit as UTC text (the game's text is no moment near the cloud's, so its zone cannot be told).
    /// </summary>
    private static async Task ExpectStampedByTheCloudAsync(CheatPlayer p, Channel c, DateTime forged)
    {
        // The stored stamp has whole seconds only: a commit at 10:00:05.9 is kept as 10:00:05,
        // which would fall before a start taken at 10:00:05.7. The one second of slack absorbs
        // that.
        var before = DateTime.UtcNow.AddSeconds(-1);
        await p.ExpectAcceptedAsync(c, await p.StartWrites(forged.ToString("G", CultureInfo.GetCultureInfo("en-US"))));
        string stored = (await p.LastPlayAsync())!;
        // The exact pattern rejects the game's en-US text, so a forged stamp stored as sent fails
        // here. The Z is matched as a plain letter and carries no zone, so the styles make the
        // value UTC and keep it so; AssumeUniversal alone would convert it to local time.
        Assert.True(DateTime.TryParseExact(stored, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at), stored);
        Assert.InRange(at, before, DateTime.UtcNow);
    }

    /// <summary>A filing of <paramref name="amount"/> points as the game's batch writes it.</summary>
    public static string Filing(CheatPlayer p, long amount)
    {
        // The row with the 9999 date edits this text by exact string replacement, putting in an
        // address of 288 + 12 = 300 characters. If the spacing or form of the faucetpayEmail or
        // date fields changes, those replacements silently do nothing, so change both places
        // together.
        string request = $$"""
            {"totalPoints":0,"faucetpayEmail":"{{p.Session.Email}}","CashoutType":"FaucetPay","email":"{{p.Session.Email}}",
             "bitcoinAmount":"0.00000010000","status":"CashOutResult.pending","fullname":"","gameName":"{{p.App}}","willPay":true,
             "userId":"{{p.UserId}}","date":{"$serverTimestamp":true},"advertiseId":[]}
            """;
        // The same request goes under the user and into the shared list, with the debit in the
        // same batch; an amount of 200 becomes an increment of -200.
        return $$"""
            [{"op":"add","path":"{{p.Path}}/cashouts","data":{{request}} },
             {"op":"add","path":"cashouts","data":{{request}} },
             {"op":"update","path":"{{p.Path}}","data":{"TotalPoints":{"$increment":{{-amount}}} } }]
            """;
    }
}
