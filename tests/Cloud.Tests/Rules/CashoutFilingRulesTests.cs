/*
 * Sends batches of writes as a signed-in player to a cloud running under test, then reads the
 * outcome back as the operator. A Filing builds the batch the game would send, and a Row changes
 * part of it and names the expected answer. Every test first calls WorldAsync for its own pair of
 * users, because the cloud is shared by the whole class. Refusals are checked by comparing
 * StateAsync before and after the write. The other tests cover the cloud's own time stamp, changes
 * to a filed request and filings sent at the same moment.
 */
using System.Net;
using System.Text.Json;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Rules;

/// <summary>
/// The filing of a cash-out over real HTTP, one row per rule: a whole filing is stored all at once, and a
/// filing that breaks a rule is refused and changes nothing. The seeded settings hold "minCashAmount"
/// 100000, "minCashAmountWallet" 500000 and "cashCurrency" 50; the player holds 700000 points.
/// </summary>
public sealed class CashoutFilingRulesTests(CloudFixture fixture) : IClassFixture<CloudFixture>
{
    /// <summary>
    /// Seeded by WorldAsync and used for the expected remainders. The coin amounts of the rows that
    /// file the whole balance are worked out from this number, so they must change with it.
    /// </summary>
    private const long Balance = 700_000;

    private TestCloud Cloud => fixture.Cloud;

    /// <summary>One filing as the game writes it, with the parts a row changes.</summary>
    private sealed record Filing(string U, string V)
    {
        /// <summary>
        /// FaucetPay puts Payee under "faucetpayEmail"; any other value puts WalletAddress under
        /// "walletAddress".
        /// </summary>
        public string Method { get; init; } = "FaucetPay";
        public long Amount { get; init; } = 150_000;
        /// <summary>
        /// Must match Amount at the seeded rate: 150000 points times 50 is 7500000, counted in
        /// units of the eleventh decimal place, which gives 0.00007500000. A row that changes
        /// Amount must change this too, or it is refused for the coin amount instead of the rule it
        /// is meant to test.
        /// </summary>
        public string Coin { get; init; } = "0.00007500000";
        public string Status { get; init; } = "CashOutResult.pending";
        /// <summary>
        /// Null stands for the player's own id, U.
        /// </summary>
        public string? RequestUserId { get; init; }
        public bool OwnRequest { get; init; } = true;
        public bool TopRequest { get; init; } = true;
        public string? TopEmail { get; init; }
        /// <summary>
        /// Replaces the whole "TotalPoints" value of the user update; null means the normal
        /// decrement by Amount. Inside this record the name hides the test class's constant.
        /// </summary>
        public object? Balance { get; init; }
        /// <summary>
        /// Raw JSON of one more write, placed after the normal ones.
        /// </summary>
        public string? ExtraWrite { get; init; }
        public string Payee { get; init; } = "payee@example.com";
        public string Date { get; init; } = "2026-12-24T10:00:00.000000Z";
        public bool OwnTwice { get; init; }
        public string WalletAddress { get; init; } = "LTC4567890123456789XYZ";

        public string Json()
        {
            // The points cashed out are not in the request itself, where "totalPoints" is 0. They
            // appear only in the activity and in the decrement of the balance.
            var request = new Dictionary<string, object?>
            {
                ["totalPoints"] = 0,
                [Method == "FaucetPay" ? "faucetpayEmail" : "walletAddress"] = Method == "FaucetPay" ? Payee : WalletAddress,
                ["CashoutType"] = Method,
                ["email"] = "player@example.com",
                ["bitcoinAmount"] = Coin,
                ["status"] = Status,
                ["fullname"] = "",
                ["gameName"] = "com.pairmint.game",
                ["willPay"] = true,
                ["userId"] = RequestUserId ?? U,
                ["date"] = new Dictionary<string, object?> { ["$timestamp"] = Date },
                ["advertiseId"] = new[] { "ad-1" },
            };
            // A copy, so that TopEmail changes the top-level request alone. Without TopEmail both
            // requests carry equal data.
            var top = new Dictionary<string, object?>(request);
            if (TopEmail is not null)
                top["email"] = TopEmail;
            var writes = new List<object>();
            if (OwnRequest)
                writes.Add(new { op = "add", path = $"users/{U}/cashouts", data = request });
            if (OwnTwice)
                writes.Add(new { op = "add", path = $"users/{U}/cashouts", data = request });
            if (TopRequest)
                writes.Add(new { op = "add", path = "cashouts", data = top });
            writes.Add(new
            {
                op = "add", path = "activities",
                data = new Dictionary<string, object?>
                {
                    ["Description"] = "Cash Out Succesfull", ["UserId"] = U, ["TotalPoints"] = Amount, ["Type"] = "cashout",
                    ["date"] = new Dictionary<string, object?> { ["$serverTimestamp"] = true },
                },
            });
            // The normal filing takes points by a negative increment instead of writing a new
            // balance: 700000 with an increment of -150000 leaves 550000.
            writes.Add(new
            {
                op = "update", path = $"users/{U}",
                data = new Dictionary<string, object?>
                {
                    ["TotalPoints"] = Balance ?? new Dictionary<string, object?> { ["$increment"] = -Amount },
                    ["LastCashoutTime"] = "12/24/2026 10:00:00 AM",
                },
            });
            var json = JsonSerializer.Serialize(writes);
            // Cuts off the closing bracket of the array, then adds a comma, the extra write and a
            // new bracket.
            return ExtraWrite is null ? json : json[..^1] + "," + ExtraWrite + "]";
        }
    }

    /// <summary>
    /// Change receives the default filing and returns the one to send. Expected is one of the
    /// letters explained below. FileFirst stores an unchanged filing before the tested one.
    /// </summary>
    private sealed record Row(string Name, string Expected, Func<Filing, Filing> Change, bool FileFirst = false);

    // A allowed, F failed-precondition (400), I invalid-argument (400), D permission-denied (403).
    private static readonly Row[] Rows =
    [
        new("a whole FaucetPay filing", "A", f => f),
        new("a whole wallet filing", "A", f => f with { Method = "Wallet", Amount = 600_000, Coin = "0.00030000000" }),
        new("a coin amount written with a decimal comma", "A", f => f with { Coin = "0,00007500000" }),
        new("a coin amount written with the Arabic decimal separator (ar-SA, fa-IR)", "A", f => f with { Coin = "0\u066B00007500000" }),
        new("a coin amount written in Persian digits", "A", f => f with { Coin = "\u06F0\u066B\u06F0\u06F0\u06F0\u06F0\u06F7\u06F5\u06F0\u06F0\u06F0\u06F0\u06F0" }),
        new("a coin amount with two separators", "F", f => f with { Coin = "0\u066B000075,00000" }),
        new("the whole balance", "A", f => f with { Amount = Balance, Coin = "0.00035000000" }),
        new("an amount above the balance", "F", f => f with { Amount = Balance + 1, Coin = "0.00035000050" }),
        new("an amount below the FaucetPay minimum", "F", f => f with { Amount = 99_999, Coin = "0.00004999950" }),
        new("a wallet amount below the wallet minimum", "F", f => f with { Method = "Wallet", Amount = 499_999, Coin = "0.00024999950" }),
        new("a coin amount that is not the amount at the current rate", "F", f => f with { Coin = "0.00009999000" }),
        new("a coin amount that is not a number", "F", f => f with { Coin = "lots" }),
        new("a second filing within 7 days", "F", f => f, FileFirst: true),
        new("another user's id in the requests", "D", f => f with { RequestUserId = f.V }),
        new("a status other than pending", "D", f => f with { Status = "CashOutResult.paid" }),
        new("only the user's own request", "D", f => f with { TopRequest = false }),
        new("only the top-level request", "D", f => f with { OwnRequest = false }),
        new("two requests that differ", "D", f => f with { TopEmail = "other@example.com" }),
        new("the balance written instead of taken", "D", f => f with { Balance = 0L }),
        new("the balance taken by a positive step", "D", f => f with { Balance = new Dictionary<string, object?> { ["$increment"] = 5 } }),
        new("a FaucetPay address of 300 characters", "I", f => f with { Payee = new string('p', 290) + "@example.com" }),
        new("a wallet address of 129 characters", "I", f => f with { Method = "Wallet", Amount = 600_000, Coin = "0.00030000000", WalletAddress = "L" + new string('x', 128) }),
        new("the user's own request twice", "D", f => f with { OwnTwice = true }),
        new("the user's own request twice and no top-level one", "D", f => f with { OwnTwice = true, TopRequest = false }),
        new("another write in the batch", "D", f => f with { ExtraWrite = $$$$"""{"op":"update","path":"users/{{{{f.U}}}}","data":{"TotalPoints":{"$increment":1000}}}""" }),
    ];

    /// <summary>
    /// Only names are handed to the test, which looks its row up with Single. Two rows with the
    /// same name would make that lookup throw.
    /// </summary>
    public static IEnumerable<object[]> Cases() => Rows.Select(r => new object[] { r.Name });

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_filing_is_stored_whole_or_refused_with_nothing_changed(string name)
    {
        var row = Rows.Single(r => r.Name == name);
        var (owner, other) = await WorldAsync();
        var filing = row.Change(new Filing(owner.UserId, other.UserId));
        if (row.FileFirst)
        {
            // Two default filings take 300000 of 700000 points, so the balance would cover both
            // and the second is not refused for lack of points.
            var first = await Cloud.WriteAsync(new Filing(owner.UserId, other.UserId).Json(), owner.IdToken);
            Assert.Equal(HttpStatusCode.OK, first.Status);
        }
        // Taken after any first filing, so that filing belongs to the state that must stay
        // unchanged.
        string before = await StateAsync(owner.UserId);

        var answer = await Cloud.WriteAsync(filing.Json(), owner.IdToken);

        // An answer outside the four known pairs of status and code becomes '?', which matches no
        // row, so the assertion fails and prints the row's name with the answer.
        char outcome = answer.Status switch
        {
            HttpStatusCode.OK => 'A',
            HttpStatusCode.BadRequest when answer.ErrorCode == "failed-precondition" => 'F',
            HttpStatusCode.BadRequest when answer.ErrorCode == "invalid-argument" => 'I',
            HttpStatusCode.Forbidden when answer.ErrorCode == "permission-denied" => 'D',
            _ => '?',
        };
        Assert.True(outcome == row.Expected[0], $"{name}: expected {row.Expected}, got {answer}");
        if (outcome != 'A')
        {
            Assert.Equal(before, await StateAsync(owner.UserId));
            return;
        }
        var user = (await Cloud.ReadAsOperatorAsync($"users/{owner.UserId}")).GetProperty("data");
        // For the wallet row this is 700000 - 600000 = 100000.
        Assert.Equal(Balance - filing.Amount, user.GetProperty("TotalPoints").GetInt64());
        var own = await ListAsync($"users/{owner.UserId}/cashouts", owner.UserId);
        var top = await ListAsync("cashouts", owner.UserId);
        Assert.Single(own);
        Assert.Single(top);
        // Compares raw JSON, so the two stored requests must agree in every field, including the
        // time stamp.
        Assert.Equal(own[0].GetProperty("data").GetRawText(), top[0].GetProperty("data").GetRawText());
        // The last path segment is the document's id. The two requests are separate documents,
        // each with its own id.
        Assert.NotEqual(own[0].GetProperty("path").GetString()!.Split('/')[^1], top[0].GetProperty("path").GetString()!.Split('/')[^1]);
    }

    /// <summary>
    /// The sent date is in UTC and the sent text is the player's wall clock, so their difference
    /// gives the zone: 08:00 UTC with the text 10:00 means +2 hours. A null culture marks rows
    /// where the text is empty or the date lies far from it, and the stamp is then expected in
    /// plain UTC form.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24T10:00:00.000000Z", "12/24/2026 10:00:00 AM", "en-US", 0)]
    [InlineData("9999-12-31T00:00:00.000000Z", "12/24/2026 10:00:00 AM", null, 0)]
    [InlineData("2026-12-24T08:00:00.000000Z", "24.12.2026 10:00:00", "de-DE", 2)]
    [InlineData("2026-12-24T10:00:00.000000Z", "", null, 0)]
    // The text of the game in these cultures, made here: "=" then the culture.
    [InlineData("2026-12-24T07:00:00.000000Z", "=ar-SA", "ar-SA", 3)]
    [InlineData("2026-12-24T06:30:00.000000Z", "=fa-IR", "fa-IR", 3.5)]
    [InlineData("2026-12-24T07:00:00.000000Z", "=tr-TR", "tr-TR", 3)]
    [InlineData("2026-12-24T15:00:00.000000Z", "=en-GB", "en-GB", -5)]
    public async Task A_filing_is_stamped_with_the_cloud_s_time_whatever_the_client_sent(string sentDate, string sentText, string? culture, double zoneHours)
    {
        if (sentText.StartsWith('='))
        {
            // AdjustToUniversal keeps the parsed time in UTC instead of the test machine's zone.
            // Adding the offset then gives the wall clock: 06:30 plus 3.5 hours is 10:00.
            var wall = DateTime.Parse(sentDate, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal).AddHours(zoneHours);
            // Formatting here takes digits, separators and calendar from the culture data of the
            // machine that runs the test, so no fixed text has to match it.
            sentText = wall.ToString("G", System.Globalization.CultureInfo.GetCultureInfo(sentText[1..]));
        }
        var (owner, other) = await WorldAsync();
        // The replaced text must be exactly the "LastCashoutTime" literal in Filing.Json; if the
        // two drift apart, nothing is replaced and every row sends the default text.
        var filing = new Filing(owner.UserId, other.UserId) { Date = sentDate }.Json().Replace("12/24/2026 10:00:00 AM", sentText);
        // One second of slack on each side of the call; the sent dates play no part in the allowed
        // range.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);

        Assert.Equal(HttpStatusCode.OK, (await Cloud.WriteAsync(filing, owner.IdToken)).Status);

        var after = DateTimeOffset.UtcNow.AddSeconds(1);
        var own = (await ListAsync($"users/{owner.UserId}/cashouts", owner.UserId))[0].GetProperty("data");
        var top = (await ListAsync("cashouts", owner.UserId))[0].GetProperty("data");
        var date = DateTimeOffset.Parse(own.GetProperty("date").GetProperty("$timestamp").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(date, before, after);
        Assert.Equal(own.GetProperty("date").GetRawText(), top.GetProperty("date").GetRawText());
        string stamped = (await Cloud.ReadAsOperatorAsync($"users/{owner.UserId}")).GetProperty("data").GetProperty("LastCashoutTime").GetString()!;
        // The stored text has no fraction of a second, so the stamp is cut to the whole second
        // before comparing: 10:00:00.75 becomes 10:00:00.
        var second = new DateTime(date.UtcDateTime.Ticks - date.UtcDateTime.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        // The record keeps the culture and zone of the text the game sent, so the game reads it back as it wrote it.
        if (culture is null)
        {
            Assert.Equal(second.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture), stamped);
            return;
        }
        var readBack = DateTime.Parse(stamped, System.Globalization.CultureInfo.GetCultureInfo(culture));
        // The text reads back as the player's wall clock, so the UTC stamp is moved by the same
        // offset. SpecifyKind only relabels the value and does not shift it.
        Assert.Equal(second.AddHours(zoneHours), DateTime.SpecifyKind(readBack, DateTimeKind.Utc));
    }

    [Fact]
    public async Task A_filed_request_is_not_updated_or_deleted_by_its_owner()
    {
        var (owner, other) = await WorldAsync();
        Assert.Equal(HttpStatusCode.OK, (await Cloud.WriteAsync(new Filing(owner.UserId, other.UserId).Json(), owner.IdToken)).Status);
        var own = (await ListAsync($"users/{owner.UserId}/cashouts", owner.UserId))[0].GetProperty("path").GetString();
        var top = (await ListAsync("cashouts", owner.UserId))[0].GetProperty("path").GetString();
        string before = await StateAsync(owner.UserId);

        // Covers an update of each copy, a replacement of the top-level one and a deletion of the
        // player's own. The replacement carries the owner's id and the pending status, so neither
        // a foreign id nor a changed status explains its refusal.
        foreach (var write in new[]
                 {
                     $$$"""[{"op":"update","path":"{{{own}}}","data":{"status":"CashOutResult.paid"}}]""",
                     $$$"""[{"op":"update","path":"{{{top}}}","data":{"bitcoinAmount":"9.00000000000"}}]""",
                     $$$"""[{"op":"set","path":"{{{top}}}","data":{"userId":"{{{owner.UserId}}}","status":"CashOutResult.pending"}}]""",
                     $$$"""[{"op":"delete","path":"{{{own}}}"}]""",
                 })
        {
            var answer = await Cloud.WriteAsync(write, owner.IdToken);
            // The message holds the write, since the loop would otherwise not show which one got
            // through.
            Assert.True(answer.Status == HttpStatusCode.Forbidden, write + " answered " + answer);
        }
        Assert.Equal(before, await StateAsync(owner.UserId));
    }

    [Fact]
    public async Task Two_filings_of_one_balance_sent_at_once_file_exactly_one()
    {
        var (owner, other) = await WorldAsync();
        // Takes the entire balance, so after one success nothing is left for the others.
        var filing = new Filing(owner.UserId, other.UserId) { Amount = Balance, Coin = "0.00035000000" }.Json();

        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Cloud.WriteAsync(filing, owner.IdToken)));

        Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.OK));
        // The losers must get the rule's own refusal, not a conflict or a server error.
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal("failed-precondition", a.ErrorCode));
        Assert.Single(await ListAsync("cashouts", owner.UserId));
        Assert.Single(await ListAsync($"users/{owner.UserId}/cashouts", owner.UserId));
        // Zero shows that the points were taken once; a second decrement would leave -700000.
        Assert.Equal(0, (await Cloud.ReadAsOperatorAsync($"users/{owner.UserId}")).GetProperty("data").GetProperty("TotalPoints").GetInt64());
    }

    /// <summary>
    /// Signs in two users and gives both a full balance as the operator. The second one mainly
    /// lends its id to the row that files under another user's name.
    /// </summary>
    private async Task<(Session Owner, Session Other)> WorldAsync()
    {
        var owner = await Cloud.SignInLocalAsync();
        var other = await Cloud.SignInLocalAsync();
        var seed = await Cloud.WriteAsync($$$"""
            [{"op":"set","path":"users/{{{owner.UserId}}}","data":{"UserId":"{{{owner.UserId}}}","UserEmail":"{{{owner.Email}}}","TotalPoints":{{{Balance}}},"IsBlocked":false}},
             {"op":"set","path":"users/{{{other.UserId}}}","data":{"UserId":"{{{other.UserId}}}","TotalPoints":{{{Balance}}}}}]
            """, asOperator: true);
        // Checked here so that a failed seed is not mistaken for a broken filing rule.
        Assert.Equal(HttpStatusCode.OK, seed.Status);
        return (owner, other);
    }

    /// <summary>What a filing may change: the balance, both collections' requests of the player, its activities.</summary>
    private async Task<string> StateAsync(string userId)
    {
        // Raw text makes the comparison exact: any changed field of the user document shows up,
        // including its last cash-out time.
        var user = (await Cloud.ReadAsOperatorAsync($"users/{userId}")).GetProperty("data").GetRawText();
        var own = await ListAsync($"users/{userId}/cashouts", userId);
        var top = await ListAsync("cashouts", userId);
        // Activities store the player's id under "UserId", while requests use "userId", so the
        // field has to be passed. Only their number goes into the result.
        var activities = await ListAsync("activities", userId, "UserId");
        return string.Join("\n", user, string.Join(",", own.Select(d => d.GetRawText())), string.Join(",", top.Select(d => d.GetRawText())), activities.Count);
    }

    /// <summary>
    /// Asks as the operator and filters by user, because the top-level collections also hold what
    /// other tests have stored. Each element has the document's "path" and "data".
    /// </summary>
    private async Task<List<JsonElement>> ListAsync(string collection, string userId, string field = "userId")
    {
        // The arguments go into the JSON unescaped, so they must not contain quotes or
        // backslashes.
        var answer = await Cloud.PostJsonAsync("v1/query", $$$"""{"collection":"{{{collection}}}","where":{"field":"{{{field}}}","value":"{{{userId}}}"}}""", asOperator: true);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Json.GetProperty("documents").EnumerateArray().ToList();
    }
}
