/*
 * Exercises operator accounts end to end: accounts are made over the admin API or the command
 * line, used to act on a running cloud, and the results are read back from console pages, the CSV
 * export of the audit trail and stored documents. The JSON returned when an account is made is
 * kept, because it carries the password and authenticator secret that CodeOf and SignInAsync need
 * later. PlayerAsync supplies a player whose starting state the audit texts rely on. Order matters
 * within a test: a console session opened with the key must come before the first account, and a
 * sign-in must come before any console page is read.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using OtpNet;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;
using PairMint.Testing;

namespace PairMint.Cloud.Tests.OperatorConsole;

/// <summary>
/// Operators as people: accounts made with the operator key, signed in with a password and a TOTP code, roles
/// that bound what each may do, and one audit trail naming the operator for console and command line alike.
/// Each test has its own cloud: once an account exists, the key no longer signs in to the console.
/// </summary>
public sealed class OperatorAccountTests
{
    /// <summary>
    /// Returns the whole answer, not just an id: the password and second-factor secret are read
    /// from it by the sign-in helpers, and the store does not hold them in readable form. Creation
    /// is asserted here, so callers can use the result without checking it.
    /// </summary>
    private static async Task<JsonElement> CreateAsync(TestCloud cloud, string email, string role)
    {
        var answer = await cloud.PostJsonAsync("v1/admin/operators", JsonSerializer.Serialize(new { email, role }), asOperator: true);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Json;
    }

    /// <summary>
    /// Computes the code an authenticator app would show, from the Base32 secret. A caller passes a
    /// time to get a known code again: codes change every 30 seconds, so 12:00:05 and 12:00:25 give
    /// the same one, while adding 30 seconds always lands in the next step.
    /// </summary>
    private static string CodeOf(JsonElement credentials, DateTime? at = null) =>
        new Totp(Base32Encoding.ToBytes(credentials.GetProperty("secondFactorSecret").GetString())).ComputeTotp(at ?? DateTime.UtcNow);

    /// <summary>A player with a record, as the game makes it at sign-up.</summary>
    private static async Task<Session> PlayerAsync(TestCloud cloud)
    {
        var user = await cloud.SignInLocalAsync();
        // Written with the player's own token, not the operator key. The explicit false is the
        // baseline for the later audit text "IsBlocked false -> true".
        var answer = await cloud.WriteAsync($$$"""[{"op":"set","path":"users/{{{user.UserId}}}","data":{"IsBlocked":false} }]""", user.IdToken);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return user;
    }

    /// <summary>
    /// Signs in through the login form and hands over a client that the caller must dispose.
    /// Without a code it computes the present one; a code is accepted once, so a second sign-in of
    /// the same account within one step would need another.
    /// </summary>
    private static async Task<ConsoleClient> SignInAsync(TestCloud cloud, JsonElement credentials, string? code = null)
    {
        var client = ConsoleClient.Anonymous(cloud);
        var (status, text) = await client.SignInWithAsync(credentials.GetProperty("email").GetString()!, credentials.GetProperty("password").GetString()!,
            code ?? CodeOf(credentials));
        // A redirect is the success answer of the login form. Assert.True is used for its message,
        // which puts the returned page text into the failure.
        Assert.True(status == HttpStatusCode.Redirect, $"{status}: {text}");
        return client;
    }

    [Fact]
    public async Task An_operator_signs_in_with_password_and_code_once_and_the_key_stops_signing_in()
    {
        await using var cloud = await TestCloud.StartAsync();
        // Has to run before the account below is made, since the key opens a console session only
        // while no account exists.
        using var bootstrap = await ConsoleClient.SignInAsync(cloud);
        var alice = await CreateAsync(cloud, "Alice@Example.com", "reviewer");
        // The address was given in mixed case and comes back in lower case; the later sign-ins and
        // the storage path use that form.
        Assert.Equal("alice@example.com", alice.GetProperty("email").GetString());
        Assert.StartsWith("otpauth://totp/", alice.GetProperty("secondFactorUri").GetString());

        // The key's session ends once accounts exist, and the key no longer signs in.
        Assert.Equal(HttpStatusCode.Redirect, (await bootstrap.GetAsync("console")).Status);
        using (var key = ConsoleClient.Anonymous(cloud))
        {
            // On the login post a redirect would mean success, so the refusal is told by
            // Unauthorized. On a console page, as just above, a redirect means the session is
            // gone.
            Assert.Equal(HttpStatusCode.Unauthorized, (await key.PostAsync("console/login", [("key", cloud.OperatorKey)], csrf: false)).Status);
        }

        // The time is taken once so that the loop below can rebuild exactly the code used here.
        // Reading the clock again could cross a 30-second step and replay nothing.
        var at = DateTime.UtcNow;
        using var signedIn = await SignInAsync(cloud, alice, CodeOf(alice, at));
        var (_, overview) = await signedIn.GetAsync("console");
        Assert.Contains("alice@example.com · reviewer", overview);

        // The same code a second time, a wrong password, a wrong code: refused.
        foreach (var (password, code) in new[]
                 {
                     (alice.GetProperty("password").GetString()!, CodeOf(alice, at)),
                     ("not-the-password", CodeOf(alice, at.AddSeconds(30))),
                     (alice.GetProperty("password").GetString()!, "000000"),
                 })
        {
            // A new client for each try, so no earlier session plays a part. Each case has one
            // thing wrong: the wrong password comes with the next step's code, so the refusal
            // cannot be put down to a code already used.
            using var again = ConsoleClient.Anonymous(cloud);
            Assert.Equal(HttpStatusCode.Unauthorized, (await again.SignInWithAsync("alice@example.com", password, code)).Status);
        }
        // Nothing in the store signs in: the password is a hash, the authenticator secret is sealed.
        var stored = await cloud.Host.Services.GetRequiredService<PairMint.Cloud.Storage.IDocumentStorage>()
            .GetAsync(PairMint.Cloud.Operator.OperatorAccounts.PathOf("alice@example.com"));
        // The whole document is turned into text, so the checks cover all its fields whatever
        // their names.
        string raw = JsonSerializer.Serialize(stored.Data);
        Assert.DoesNotContain(alice.GetProperty("password").GetString()!, raw);
        Assert.DoesNotContain(alice.GetProperty("secondFactorSecret").GetString()!, raw);
    }

    [Fact]
    public async Task Each_role_is_refused_what_it_may_not_do_and_changes_nothing()
    {
        await using var cloud = await TestCloud.StartAsync();
        var viewer = await CreateAsync(cloud, "viewer@example.com", "viewer");
        var reviewer = await CreateAsync(cloud, "reviewer@example.com", "reviewer");
        var admin = await CreateAsync(cloud, "admin@example.com", "admin");
        var player = await PlayerAsync(cloud);
        using var asViewer = await SignInAsync(cloud, viewer);
        using var asReviewer = await SignInAsync(cloud, reviewer);
        using var asAdmin = await SignInAsync(cloud, admin);
        foreach (var c in new[] { asViewer, asReviewer, asAdmin })
        {
            // The token is read before any post, so that a Forbidden below speaks of the role and
            // not of a missing token.
            await c.ReadCsrfAsync();
        }

        Assert.Equal(HttpStatusCode.OK, (await asViewer.GetAsync("console/cashouts")).Status);
        Assert.Equal(HttpStatusCode.OK, (await asViewer.GetAsync("console/audit")).Status);
        foreach (var page in new[] { "console/settings", "console/games", "console/push", "console/operators" })
        {
            // The same four pages are asked for by all three roles: only the admin gets them,
            // which shows that the pages work and the role makes the difference.
            var (status, html) = await asViewer.GetAsync(page);
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Contains("This needs the role admin; you are a viewer.", html);
            Assert.Equal(HttpStatusCode.Forbidden, (await asReviewer.GetAsync(page)).Status);
            Assert.Equal(HttpStatusCode.OK, (await asAdmin.GetAsync(page)).Status);
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await asViewer.PostAsync($"console/players/{player.UserId}/block", [("blocked", "true")])).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await asReviewer.PostAsync("console/settings", [("v:gamePointsUp", "170"), ("confirm", "yes")])).Status);
        // A missing field and a stored false both count as not blocked. This read must stay before
        // the reviewer's post, which does block the player.
        Assert.False((await cloud.ReadAsOperatorAsync("users/" + player.UserId)).GetProperty("data").TryGetProperty("IsBlocked", out var b) && b.GetBoolean());

        // The same post the viewer was refused, now accepted, so the earlier refusal came from the
        // role and not from the request.
        Assert.Equal(HttpStatusCode.OK, (await asReviewer.PostAsync($"console/players/{player.UserId}/block", [("blocked", "true")])).Status);
        var (_, audit) = await asViewer.GetAsync("console/audit?action=block");
        Assert.Contains("reviewer@example.com", audit);
        // Pages are HTML, so the arrow appears encoded; the CSV export has it as plain "->".
        Assert.Contains("IsBlocked false -&gt; true", audit);

        // A switched-off operator's session ends at once.
        Assert.Equal(HttpStatusCode.OK, (await asAdmin.PostAsync("console/operators/change", [("email", "reviewer@example.com"), ("role", "reviewer"), ("disabled", "true")])).Status);
        // Redirect, not Forbidden: the session itself has ended, rather than standing with fewer
        // rights.
        Assert.Equal(HttpStatusCode.Redirect, (await asReviewer.GetAsync("console")).Status);
    }

    [Fact]
    public async Task Wrong_passwords_for_one_account_sent_at_once_get_no_more_checks_than_the_limit()
    {
        await using var cloud = await TestCloud.StartAsync();
        var bob = await CreateAsync(cloud, "bob@example.com", "viewer");
        // Select is lazy, so the requests start only when WhenAll walks the sequence, and then
        // overlap. That is the point: a limit that counted a failure only after the password check
        // would let many through together.
        var tries = Enumerable.Range(0, 40).Select(async i =>
        {
            using var client = ConsoleClient.Anonymous(cloud);
            return (await client.SignInWithAsync("bob@example.com", "wrong-" + i, "123456")).Status;
        });
        var answers = await Task.WhenAll(tries);
        // Unauthorized marks a try whose password was checked. Five of them among 40 pass and six
        // fail; the lower bound of one keeps a server that turns all tries away from passing.
        Assert.InRange(answers.Count(a => a == HttpStatusCode.Unauthorized), 1, 5);
        using var late = ConsoleClient.Anonymous(cloud);
        // Even the right password and code are turned away now, so the limit holds for the account
        // and not just for wrong guesses.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await late.SignInWithAsync("bob@example.com", bob.GetProperty("password").GetString()!, CodeOf(bob))).Status);
    }

    /// <summary>
    /// The operator key used straight on the document API and the push endpoint (no command line in between) is
    /// still an operator's action: booked on the audit trail with the writes it made, naming the acting operator
    /// where the request names one. A refused write books nothing.
    /// </summary>
    [Fact]
    public async Task Raw_operator_key_writes_and_pushes_are_on_the_audit_trail_and_a_refused_write_is_not()
    {
        await using var cloud = await TestCloud.StartAsync();
        var carol = await CreateAsync(cloud, "carol@example.com", "admin");
        var player = await PlayerAsync(cloud);

        var plain = await cloud.WriteAsync($$$"""[{"op":"update","path":"users/{{{player.UserId}}}","data":{"Level":7}}]""", asOperator: true);
        Assert.Equal(HttpStatusCode.OK, plain.Status);
        // Two writes in one request become one audit line: its path column is empty and its detail
        // joins both with "; ", as the CSV check below expects.
        var acting = await cloud.PostJsonAsync("v1/write",
            $$$"""{"writes":[{"op":"update","path":"users/{{{player.UserId}}}","data":{"Level":8}},{"op":"set","path":"games/audit-game","data":{"name":"G"}}]}""",
            asOperator: true, headers: [("X-Operator-As", "carol@example.com")]);
        Assert.Equal(HttpStatusCode.OK, acting.Status);
        // The key is valid but the named operator has no account, so the request is refused
        // instead of being booked under the key.
        var stranger = await cloud.PostJsonAsync("v1/write", $$$"""{"writes":[{"op":"update","path":"users/{{{player.UserId}}}","data":{"Level":9}}]}""",
            asOperator: true, headers: [("X-Operator-As", "nobody@example.com")]);
        Assert.Equal(HttpStatusCode.Forbidden, stranger.Status);
        var refused = await cloud.WriteAsync("""[{"op":"update","path":"users/no-such-user-here","data":{"Level":1}}]""", asOperator: true);
        Assert.NotEqual(HttpStatusCode.OK, refused.Status);
        var push = await cloud.PostJsonAsync("v1/push/news", """{"title":"Hello","body":"There"}""", asOperator: true);
        Assert.Equal(HttpStatusCode.OK, push.Status);

        // The accepted writes left 7 and then 8; a 9 would mean the write under the unknown name
        // got through.
        Assert.Equal(8, (await cloud.ReadAsOperatorAsync("users/" + player.UserId)).GetProperty("data").GetProperty("Level").GetInt32());
        using var console = await SignInAsync(cloud, carol);
        var (_, csv) = await console.GetAsync("console/audit?format=csv");
        Assert.Contains($"command line (operator key),document write,_operator,users/{player.UserId},update users/{player.UserId}", csv);
        Assert.Contains($"carol@example.com (command line),document write,_operator,,update users/{player.UserId}; set games/audit-game", csv);
        Assert.Contains("command line (operator key),push,_operator,news", csv);
        Assert.DoesNotContain("no-such-user-here", csv);
        Assert.DoesNotContain("nobody@example.com", csv);
    }

    [Fact]
    public async Task Command_line_actions_go_through_the_operator_services_and_the_audit_trail_names_the_operator()
    {
        await using var cloud = await TestCloud.StartAsync();
        // Returns the exit code unchecked, because some commands below are meant to fail.
        async Task<(int Code, string Out, string Error)> Admin(params string[] args) => await CloudCommand.AdminAsync(cloud.BaseUrl, cloud.OperatorKey, args);

        var made = await Admin("operators", "create", "--email", "carol@example.com", "--role", "admin");
        Assert.True(made.Code == 0, made.Error);
        // Clone detaches the element from its JsonDocument, so it stays valid however long the
        // document lives.
        var carol = JsonDocument.Parse(made.Out).RootElement.Clone();
        var player = await PlayerAsync(cloud);

        var block = await Admin("users", "block", "--user", player.UserId, "--as", "carol@example.com");
        Assert.True(block.Code == 0, block.Error);
        var set = await Admin("settings", "set", "--field", "gamePointsUp", "--value", "160", "--as", "carol@example.com");
        Assert.True(set.Code == 0, set.Error);
        var bad = await Admin("settings", "set", "--field", "cashCurrency", "--value", "0.0", "--as", "carol@example.com");
        Assert.NotEqual(0, bad.Code);
        Assert.Contains("cashCurrency is a number from 0.000001", bad.Error);
        var stranger = await Admin("users", "unblock", "--user", player.UserId, "--as", "nobody@example.com");
        Assert.NotEqual(0, stranger.Code);
        var reset = await Admin("operators", "reset", "--email", "carol@example.com");
        Assert.True(reset.Code == 0, reset.Error);
        var fresh = JsonDocument.Parse(reset.Out).RootElement.Clone();
        Assert.NotEqual(carol.GetProperty("password").GetString(), fresh.GetProperty("password").GetString());

        Assert.True((await cloud.ReadAsOperatorAsync("users/" + player.UserId)).GetProperty("data").GetProperty("IsBlocked").GetBoolean());
        // Still 50, as the refused value of 0.0 lies below the lower bound of 0.000001.
        Assert.Equal(50.0, (await cloud.ReadAsOperatorAsync("settings/" + TestCloud.SettingsId)).GetProperty("data").GetProperty("cashCurrency").GetDouble());

        // The reset replaced the password, so only the fresh credentials are used. This sign-in
        // also writes the "console sign-in" entry looked for below.
        using var console = await SignInAsync(cloud, fresh);
        var (_, audit) = await console.GetAsync("console/audit?actor=carol");
        foreach (var line in new[] { "carol@example.com (command line)", "block", "IsBlocked false -&gt; true", "gamePointsUp 150 -&gt; 160", "console sign-in" })
        {
            Assert.Contains(line, audit);
        }
        var (_, all) = await console.GetAsync("console/audit?format=csv");
        Assert.Contains("command line (operator key),operator created,_operator,carol@example.com,role admin", all);
        Assert.Contains("command line (operator key),operator reset", all);
        Assert.DoesNotContain("unblock", all);
    }

    /// <summary>
    /// Every command of the command line that changes data, run against a served cloud, goes through the operator
    /// services: the audit trail names the operator (or the key), and a balance set there is the operator's
    /// adjustment in the books and in the day's totals.
    /// </summary>
    [Fact]
    public async Task Each_changing_command_against_a_served_cloud_is_on_the_audit_trail_with_its_operator_and_set_points_is_an_adjustment()
    {
        using var folder = new TempFolder();
        const string key = "audit-trail-operator-key-0123456789abcdef";
        // Declared after the folder and therefore disposed first, so the server stops before the
        // folder holding its database file is removed.
        using var server = await ServerProcess.StartAsync(folder.Path, "sqlite:" + folder.File("cloud.db"), key);
        async Task<(int Code, string Out, string Error)> Admin(params string[] args)
        {
            var run = await CloudCommand.AdminAsync(server.BaseUrl, key, args);
            Assert.True(run.Exit == 0, $"{string.Join(' ', args)}: {run.Error}");
            return run;
        }
        var carol = JsonDocument.Parse((await Admin("operators", "create", "--email", "carol@example.com", "--role", "admin")).Out).RootElement.Clone();
        using (var http = new HttpClient { BaseAddress = server.BaseUrl })
        {
            http.DefaultRequestHeaders.Add("X-Operator-Key", key);
            using var seeded = await http.PostAsync("v1/write", new StringContent(
                """{"idempotencyKey":"seed-p1","writes":[{"op":"set","path":"users/p1","data":{"UserId":"p1","TotalPoints":100}}]}""",
                System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, seeded.StatusCode);
        }

        string[] asCarol = ["--as", "carol@example.com"];
        await Admin(["users", "set-points", "--user", "p1", "--points", "2500", .. asCarol]);
        await Admin(["games", "put", "--id", "extra", "--name", "Extra", "--icon", "https://x.example/e.png", "--link", "https://x.example/e", .. asCarol]);
        await Admin(["push", "send", "--topic", "all", "--title", "Weekend bonus", .. asCarol]);
        await Admin(["users", "block", "--user", "p1", .. asCarol]);
        await Admin("users", "set-points", "--user", "p1", "--points", "3000");
        // Calls the command directly, since the local Admin asserts exit code 0 and this one must
        // fail.
        var refused = await CloudCommand.AdminAsync(server.BaseUrl, key, "users", "set-points", "--user", "p1", "--points", "-5", "--as", "carol@example.com");
        Assert.NotEqual(0, refused.Exit);

        using var console = ConsoleClient.Anonymous(server.BaseUrl);
        var (status, text) = await console.SignInWithAsync("carol@example.com", carol.GetProperty("password").GetString()!, CodeOf(carol));
        Assert.True(status == HttpStatusCode.Redirect, $"{status}: {text}");
        var (_, audit) = await console.GetAsync("console/audit?actor=carol");
        foreach (var line in new[] { "set points", "TotalPoints 100 -&gt; 2500", "games/extra", "Extra https://x.example/e", "push", "&quot;Weekend bonus&quot; delivered to 0", "IsBlocked false -&gt; true" })
        {
            Assert.Contains(line, audit);
        }
        var (_, csv) = await console.GetAsync("console/audit?format=csv");
        Assert.Contains("carol@example.com (command line),set points,p1,users/p1,TotalPoints 100 -> 2500", csv);
        Assert.Contains("command line (operator key),set points,p1,users/p1,TotalPoints 2500 -> 3000", csv);
        Assert.Contains("carol@example.com (command line),game,_operator,games/extra", csv);
        Assert.DoesNotContain("-5", csv);

        // The seed, the two settings of the balance: 100 + 2,400 + 500 operator points, all of the player's balance.
        var (_, overview) = await console.GetAsync("console");
        // Setting points books the difference, not the new total: 2,500 - 100 = 2,400, then 3,000
        // - 2,500 = 500.
        Assert.Matches("data-kind=\"adjustments\">.*?3,000</", overview);
        var (_, ledger) = await console.GetAsync("console/players/p1?format=csv&list=ledger");
        // One ledger row each for the seed and the two accepted settings; the refused -5 adds
        // none.
        Assert.Equal(3, ledger.Split('\n').Count(l => l.Contains(",adjustment,", StringComparison.Ordinal)));
    }
}
