/*
 * Runs operator commands against a cloud shared by the class, then checks exit codes, printed
 * output and the documents left in the store. Tests pass their arguments through Admin, which adds
 * the cloud's address and operator key; AdminAt lets a test choose another address. Because the
 * store is shared, tests sign in fresh users or use distinct ids, and look for their own rows in
 * the lists rather than comparing whole lists. In these tests exit code 0 is success, 1 a call
 * that failed at or on the way to the server, and 2 a refusal to send the key.
 */
using System.Text.Json;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Testing;

namespace PairMint.Cloud.Tests.Server;

/// <summary>The operator's command line, run as the real executable against a running cloud.</summary>
public sealed class AdminCommandTests(CloudFixture fixture) : IClassFixture<CloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    private Task<(int Code, string Out, string Error)> Admin(params string[] args) => AdminAt(Cloud.BaseUrl.ToString(), args);

    /// <summary>
    /// With --help among the arguments the URL is passed as null, so the help tests show that usage
    /// is printed without a server address.
    /// </summary>
    private async Task<(int Code, string Out, string Error)> AdminAt(string url, params string[] args) =>
        await CloudCommand.AdminAsync(args.Contains("--help") ? null : new Uri(url), Cloud.OperatorKey, args);

    [Fact]
    public async Task Settings_fields_are_read_and_set_with_their_types()
    {
        var set = await Admin("settings", "set", "--field", "minCashAmountWallet", "--value", "250000.0");
        var setInt = await Admin("settings", "set", "--field", "gamePointsDown", "--value", "40");
        var get = await Admin("settings", "get");
        var csv = await Admin("settings", "get", "--field", "gamePointsDown", "--format", "csv");

        Assert.Equal(0, set.Code);
        Assert.Equal(0, setInt.Code);
        Assert.Equal(0, get.Code);
        var fields = JsonDocument.Parse(get.Out).RootElement;
        // The raw JSON text is compared, not the parsed number, so 250000 without its fraction, or
        // a quoted "250000.0", would fail.
        Assert.Equal("250000.0", fields.GetProperty("minCashAmountWallet").GetRawText());
        Assert.Equal("40", fields.GetProperty("gamePointsDown").GetRawText());
        Assert.Equal("field,value\ngamePointsDown,40\n", csv.Out.ReplaceLineEndings("\n"));
    }

    [Fact]
    public async Task Games_are_put_and_listed()
    {
        var put = await Admin("games", "put", "--id", "extra", "--name", "Extra", "--icon", "https://x.example/e.png", "--link", "https://x.example/e");
        // Differs from the accepted call in its file: icon, while its link is https, so the
        // refusal has to come from the icon.
        var badLink = await Admin("games", "put", "--id", "bad", "--name", "Bad", "--icon", "file:///etc/passwd", "--link", "https://x.example");
        var list = await Admin("games", "list", "--format", "csv");

        Assert.Equal(0, put.Code);
        Assert.NotEqual(0, badLink.Code);
        Assert.Contains("games/extra,Extra,https://x.example/e.png,https://x.example/e", list.Out);
        Assert.Contains("games/orvane,Orvane", list.Out);
    }

    [Fact]
    public async Task Users_are_blocked_and_unblocked_and_cash_outs_listed()
    {
        var user = await Cloud.SignInLocalAsync();
        // The user writes this document with their own token, starting unblocked, so the true read
        // after the block command can only come from that command.
        await Cloud.WriteAsync($$$"""[{"op":"set","path":"users/{{{user.UserId}}}","data":{"IsBlocked":false} }]""", user.IdToken);
        await Cloud.WriteAsync($$$"""[{"op":"add","path":"cashouts","data":{"userId":"{{{user.UserId}}}","email":"=HYPERLINK(1)","status":"CashOutResult.pending","date":{"$timestamp":"2026-12-24T10:00:00.000000Z"}} }]""",
            asOperator: true);

        var block = await Admin("users", "block", "--user", user.UserId);
        // Read between the two commands, because unblock overwrites the value; the second read
        // further down checks that it went back to false.
        bool blocked = (await Cloud.ReadAsOperatorAsync($"users/{user.UserId}")).GetProperty("data").GetProperty("IsBlocked").GetBoolean();
        var unblock = await Admin("users", "unblock", "--user", user.UserId);
        var cashouts = await Admin("cashouts", "list", "--format", "csv");

        Assert.Equal(0, block.Code);
        Assert.True(blocked);
        Assert.Equal(0, unblock.Code);
        Assert.False((await Cloud.ReadAsOperatorAsync($"users/{user.UserId}")).GetProperty("data").GetProperty("IsBlocked").GetBoolean());
        // The email starts with an equals sign, so the cell is expected with an apostrophe in
        // front, directly after the user id column.
        Assert.Contains(user.UserId + ",'=HYPERLINK(1)", cashouts.Out);
    }

    [Fact]
    public async Task The_operator_sets_a_balance_and_lists_a_filed_cash_out_with_all_its_fields()
    {
        var user = await Cloud.SignInLocalAsync();
        // The balance document must exist before the cash-out is filed, since an update of a
        // missing document is refused with not-found.
        await Cloud.WriteAsync($$$"""[{"op":"set","path":"users/{{{user.UserId}}}","data":{"UserId":"{{{user.UserId}}}","TotalPoints":0} }]""", asOperator: true);

        var points = await Admin("users", "set-points", "--user", user.UserId, "--points", "200000");
        var negative = await Admin("users", "set-points", "--user", user.UserId, "--points", "-1");
        var request = $$$"""{"totalPoints":0,"faucetpayEmail":"payee@example.com","CashoutType":"FaucetPay","email":"{{{user.Email}}}","bitcoinAmount":"0.00010000000","status":"CashOutResult.pending","fullname":"","gameName":"com.pairmint.game","willPay":true,"userId":"{{{user.UserId}}}","date":{"$timestamp":"2026-12-24T10:00:00.000000Z"},"advertiseId":["ad-1"]}""";
        // One write carries three operations under the user's own token: the request is added
        // below the user and to the top-level list, and the balance drops by the same 200000
        // points. The doubled braces are escapes of the interpolated string and reach the server
        // as single ones.
        var filed = await Cloud.WriteAsync(
            $"[{{\"op\":\"add\",\"path\":\"users/{user.UserId}/cashouts\",\"data\":{request}}},{{\"op\":\"add\",\"path\":\"cashouts\",\"data\":{request}}}," +
            $"{{\"op\":\"update\",\"path\":\"users/{user.UserId}\",\"data\":{{\"TotalPoints\":{{\"$increment\":-200000}}}}}}]",
            user.IdToken);
        // The list subcommand is left out here, and the header check below expects the full
        // listing all the same.
        var list = await Admin("cashouts", "--format", "csv");

        Assert.Equal(0, points.Code);
        Assert.NotEqual(0, negative.Code);
        Assert.Equal(System.Net.HttpStatusCode.OK, filed.Status);
        Assert.StartsWith("path,userId,email,CashoutType,faucetpayEmail,walletAddress,bitcoinAmount,status,gameName,willPay,date,totalPoints,fullname,advertiseId", list.Out);
        // The match starts at the user id because the path before it holds a generated id. The
        // empty cell between the two commas is walletAddress, which the request does not have, and
        // the amount keeps its trailing zeros because it was stored as a string.
        Assert.Contains($"{user.UserId},{user.Email},FaucetPay,payee@example.com,,0.00010000000,CashOutResult.pending,com.pairmint.game,true,", list.Out);
        // The balance goes 0, 200000, then 0 after the decrement. Had the refused -1 been stored,
        // it would now be -200001.
        Assert.Equal(0, (await Cloud.ReadAsOperatorAsync($"users/{user.UserId}")).GetProperty("data").GetProperty("TotalPoints").GetInt64());
    }

    [Fact]
    public async Task Users_are_found_by_email_or_device_with_their_id_and_balance()
    {
        // A fresh tag in the addresses and device ids keeps users of other tests in the shared
        // cloud out of the results.
        string tag = Guid.NewGuid().ToString("N");
        string mail = $"finder-{tag}@example.com";
        var first = await Cloud.SignInLocalAsync(mail);
        var second = await Cloud.SignInLocalAsync();
        // The second user has the shared device in second place in the array, so a search that
        // looks at the first entry alone would miss that user.
        foreach (var (user, email, points, devices) in new[] { (first, mail, 1500, $"[\"pc-{tag}\"]"), (second, second.Email, 70, $"[\"other\",\"pc-{tag}\"]") })
        {
            var written = await Cloud.WriteAsync(
                $$$"""[{"op":"set","path":"users/{{{user.UserId}}}","data":{"UserId":"{{{user.UserId}}}","UserEmail":"{{{email}}}","TotalPoints":{{{points}}},"DeviceIds":{{{devices}}}} }]""",
                asOperator: true);
            Assert.Equal(System.Net.HttpStatusCode.OK, written.Status);
        }

        // The search is in upper case while the stored address is lower case; the row must still
        // be found and must show the address as stored.
        var byEmail = await Admin("users", "find", "--email", mail.ToUpperInvariant(), "--format", "csv");
        var byDevice = await Admin("users", "find", "--device", $"pc-{tag}");
        // The address belongs to the first user and the device "other" to the second, so a search
        // that accepted either condition would return rows instead of the bare header.
        var both = await Admin("users", "find", "--email", mail, "--device", "other", "--format", "csv");
        var nobody = await Admin("users", "find", "--email", $"nobody-{tag}@example.com", "--format", "csv");
        var nothing = await Admin("users", "find");

        Assert.Equal((0, $"userId,email,totalPoints\n{first.UserId},{mail},1500\n"), (byEmail.Code, byEmail.Out.ReplaceLineEndings("\n")));
        Assert.Equal(0, byDevice.Code);
        // Sorted by points, the third tuple item, so the comparison does not depend on the order
        // in which the command prints users: 70 comes before 1500.
        var found = JsonDocument.Parse(byDevice.Out).RootElement.EnumerateArray()
            .Select(u => (u.GetProperty("userId").GetString(), u.GetProperty("email").GetString(), u.GetProperty("totalPoints").GetInt64()))
            .OrderBy(u => u.Item3).ToList();
        Assert.Equal([(second.UserId, second.Email, 70L), (first.UserId, mail, 1500L)], found);
        // Both given: a user must match both.
        Assert.Equal((0, "userId,email,totalPoints\n"), (both.Code, both.Out.ReplaceLineEndings("\n")));
        // A search without a match is a success with just the header, unlike a search without any
        // condition, which fails and names --email.
        Assert.Equal((0, "userId,email,totalPoints\n"), (nobody.Code, nobody.Out.ReplaceLineEndings("\n")));
        Assert.NotEqual(0, nothing.Code);
        Assert.Contains("--email", nothing.Error);
    }

    /// <summary>
    /// Plain HTTP to another host is refused, while HTTPS and both the name and the IPv6 form of
    /// the loopback host are let through.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.10:8080", false)]
    [InlineData("http://cloud.pairmint.example", false)]
    [InlineData("https://cloud.pairmint.example", true)]
    [InlineData("http://localhost:1", true)]
    [InlineData("http://[::1]:1", true)]
    public async Task The_key_is_sent_over_plain_http_only_to_this_machine(string url, bool sent)
    {
        var answer = await AdminAt(url, "settings", "get");

        if (sent)
        {
            // It went out: the server is not there, which is another refusal.
            Assert.Equal(1, answer.Code);
            Assert.DoesNotContain("plain HTTP", answer.Error);
        }
        else
        {
            // Exit code 2 and its message set this refusal apart from the failed connection above,
            // which gives 1.
            Assert.Equal(2, answer.Code);
            Assert.Contains("refusing to send the operator key over plain HTTP", answer.Error);
        }
    }

    [Fact]
    public async Task Csv_cells_that_a_spreadsheet_would_run_are_neutralised()
    {
        var user = await Cloud.SignInLocalAsync();
        // Each cell starts with a different character: tab, carriage return, plus, minus and at
        // sign. The equals sign in first place is covered by the block and unblock test.
        string[] cells = ["\t=HYPERLINK(2)", "\r=HYPERLINK(3)", "+1", "-1", "@SUM(1)"];
        foreach (string cell in cells)
        {
            // Whatever reaches the list, by any path, is neutralised on the way out; the operator stores it as given.
            var added = await Cloud.WriteAsync(
                $$$"""[{"op":"add","path":"cashouts","data":{"userId":"{{{user.UserId}}}","email":{{{JsonSerializer.Serialize(cell)}}},"status":"CashOutResult.pending","date":{"$timestamp":"2026-12-24T10:00:00.000000Z"}} }]""",
                asOperator: true);
            Assert.Equal(System.Net.HttpStatusCode.OK, added.Status);
        }

        var cashouts = await Admin("cashouts", "list", "--format", "csv");

        Assert.Equal(0, cashouts.Code);
        Assert.Contains(",'\t=HYPERLINK(2),", cashouts.Out);
        // The carriage return forces CSV quoting, and the apostrophe goes inside the quotes,
        // before the original text. The output is compared without normalising line endings,
        // because that would change this cell.
        Assert.Contains(",\"'\r=HYPERLINK(3)\",", cashouts.Out);
        Assert.Contains(",'+1,", cashouts.Out);
        Assert.Contains(",'-1,", cashouts.Out);
        Assert.Contains(",'@SUM(1),", cashouts.Out);
    }

    [Theory]
    [InlineData("settings", "get")]
    [InlineData("settings", "set")]
    [InlineData("games", "list")]
    [InlineData("games", "put")]
    [InlineData("users", "block")]
    [InlineData("users", "unblock")]
    [InlineData("users", "set-points")]
    [InlineData("users", "find")]
    [InlineData("cashouts", "list")]
    [InlineData("push", "send")]
    public async Task Every_command_has_help(string group, string command)
    {
        var help = await Admin(group, command, "--help");

        Assert.Equal(0, help.Code);
        Assert.Contains("Usage:", help.Out);
        Assert.Contains("--url", help.Out);
    }

    [Fact]
    public async Task A_wrong_operator_key_is_refused()
    {
        // Calls the command directly because the Admin helper would supply the correct key. Exit
        // code 1 is also what an unreachable server gives, so the message is checked as well.
        var (exit, _, error) = await CloudCommand.AdminAsync(Cloud.BaseUrl, "wrong-key", "cashouts", "list");

        Assert.Equal(1, exit);
        Assert.Contains("operator key is wrong", error);
    }
}
