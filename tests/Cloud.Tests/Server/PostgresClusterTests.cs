/*
 * Checks that what is done through one server takes effect on the other when both share a
 * database: document writes, sessions, blocks, resent requests and pushes. Most tests start a
 * Cluster, which owns two in-process servers with their database and folder, then act through one
 * server and observe through the other. The last test repeats the basic delivery check with two
 * separate processes. Tests that listen take the first snapshot before acting, so that what
 * follows can only come from the action under test.
 */
using System.Net;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;

namespace PairMint.Cloud.Tests.Server;

/// <summary>Two servers on one PostgreSQL database, as behind a load balancer.</summary>
public sealed class PostgresClusterTests
{
    /// <summary>
    /// The document does not exist at first, so the five writes give it versions 1 to 5 and Level
    /// always equals the version. That lets each snapshot be checked against itself.
    /// </summary>
    [SkippableFact]
    public async Task A_write_through_one_server_reaches_a_listener_on_the_other()
    {
        await using var cluster = await Cluster.StartAsync();
        var (a, b) = (cluster.A, cluster.B);
        var user = await a.SignInLocalAsync();
        string path = $"users/{user.UserId}";
        await using var live = await b.ConnectLiveAsync(user.IdToken);
        await live.ListenAsync("L1", path);
        // Reading this snapshot proves that the listener was in place before the first write.
        Assert.False((await live.NextSnapshotAsync("L1")).GetProperty("exists").GetBoolean());

        for (int i = 1; i <= 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await a.WriteAsync($$$"""[{"op":"set","path":"{{{path}}}","data":{"Level":{{{i}}}} }]""",
                user.IdToken)).Status);
        }
        long last = 0;
        // Snapshots may skip versions but must rise and must end at 5: 1, 3, 5 passes, while 3, 3
        // or 3, 2 fails.
        while (last < 5)
        {
            var snapshot = await live.NextSnapshotAsync("L1");
            long version = snapshot.GetProperty("version").GetInt64();
            Assert.True(version > last, $"version {version} after {last}");
            Assert.Equal(version, snapshot.GetProperty("data").GetProperty("Level").GetInt64());
            last = version;
        }

        // Sessions are shared too: a refresh token from one server works on the other.
        Assert.Equal(HttpStatusCode.OK, (await b.PostJsonAsync("v1/auth/refresh", $$"""{"refreshToken":"{{user.RefreshToken}}"}""")).Status);
    }

    [SkippableFact]
    public async Task A_sign_out_through_one_server_ends_the_session_at_once_on_the_other_and_closes_its_live_channel()
    {
        await using var cluster = await Cluster.StartAsync();
        var (a, b) = (cluster.A, cluster.B);
        var user = await a.SignInLocalAsync();
        await using var live = await b.ConnectLiveAsync(user.IdToken);
        await live.ListenAsync("L1", $"users/{user.UserId}");
        await live.NextSnapshotAsync("L1");
        // The second server accepts the token once before the sign-out, so the later 401 shows a
        // session that ended, not a token that never worked there. It would also expose an
        // acceptance remembered from this call.
        Assert.Equal(HttpStatusCode.OK, (await b.GetAsync("v1/auth/me", user.IdToken)).Status);

        // Only the refresh token is sent, yet the ID token of the same session must stop working
        // too.
        Assert.Equal(HttpStatusCode.NoContent, (await a.PostJsonAsync("v1/auth/signout", $$"""{"refreshToken":"{{user.RefreshToken}}"}""")).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await b.GetAsync("v1/auth/me", user.IdToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.WriteAsync($$"""[{"op":"set","path":"users/{{user.UserId}}","data":{"Level":1} }]""",
            user.IdToken)).Status);
        // Messages that arrived before the closing are read and dropped; the loop ends only
        // through the exception thrown once the channel is closed.
        await Assert.ThrowsAsync<System.Threading.Channels.ChannelClosedException>(async () =>
        {
            while (true)
            {
                await live.NextAsync();
            }
        });
    }

    /// <summary>
    /// Each round races six client writes that claim the user is not blocked against one operator
    /// block. Whatever the order, the block must remain.
    /// </summary>
    [SkippableFact]
    public async Task A_block_through_one_server_survives_whole_record_writes_racing_through_the_other()
    {
        await using var cluster = await Cluster.StartAsync();
        var (a, b) = (cluster.A, cluster.B);
        var user = await a.SignInLocalAsync();
        string path = $"users/{user.UserId}";
        // Counts the racing client writes that were accepted, over all rounds.
        int stored = 0;
        for (int round = 1; round <= 25; round++)
        {
            // Resets the record, since a block left from the previous round would let this round
            // pass even if its own block were lost.
            var unblock = await a.WriteAsync($$"""[{"op":"set","path":"{{path}}","data":{"IsBlocked":false,"Level":0} }]""", asOperator: true);
            Assert.Equal(HttpStatusCode.OK, unblock.Status);

            // The game writes the whole record (saying it is not blocked) mostly through the other server, while
            // the operator blocks the user; the last operator write of the round is the block.
            var clients = Enumerable.Range(1, 6).Select(i => Task.Run(() => (i % 3 == 0 ? a : b).WriteAsync(
                $$"""[{"op":"set","path":"{{path}}","data":{"IsBlocked":false,"Level":{{round * 10 + i}}} }]""", user.IdToken))).ToList();
            var block = Task.Run(() => a.WriteAsync($$"""[{"op":"update","path":"{{path}}","data":{"IsBlocked":true} }]""", asOperator: true));
            await Task.WhenAll([.. clients, block]);

            // The block itself may not be refused, unlike the client writes; a refused block would
            // leave nothing to check.
            Assert.Equal(HttpStatusCode.OK, block.Result.Status);
            foreach (var answer in clients.Select(c => c.Result))
            {
                // Under heavy contention a write may be refused as retryable; then it stored nothing.
                Assert.True(answer.Status == HttpStatusCode.OK || answer.ErrorCode == "unavailable", answer.ToString());
                stored += answer.Status == HttpStatusCode.OK ? 1 : 0;
            }
            // Read through the server that did not take the block, so the check also covers what
            // that one sees.
            var after = await b.ReadAsOperatorAsync(path);
            Assert.True(after.GetProperty("data").GetProperty("IsBlocked").GetBoolean(),
                $"round {round}: a client write left the blocked user unblocked: {after}");
            // A later whole-record write from the game keeps the block as well.
            Assert.Equal(HttpStatusCode.OK, (await b.WriteAsync(
                $$"""[{"op":"set","path":"{{path}}","data":{"IsBlocked":false,"Level":1} }]""", user.IdToken)).Status);
            Assert.True((await a.ReadAsOperatorAsync(path)).GetProperty("data").GetProperty("IsBlocked").GetBoolean());
        }
        // If every racing write had been refused, the blocks would have survived without any
        // contest and the test would prove nothing.
        Assert.True(stored > 0, "no client write was stored at all");
    }

    /// <summary>
    /// Four copies of one write share a key and are sent at the same time through both servers.
    /// They must change the record once and agree on the result.
    /// </summary>
    [SkippableFact]
    public async Task A_write_sent_again_through_the_other_server_while_the_first_is_in_flight_is_applied_once()
    {
        await using var cluster = await Cluster.StartAsync();
        var (a, b) = (cluster.A, cluster.B);
        var user = await a.SignInLocalAsync();
        string path = $"users/{user.UserId}";
        Assert.Equal(HttpStatusCode.OK, (await a.WriteAsync($$"""[{"op":"set","path":"{{path}}","data":{"IsBlocked":false} }]""", asOperator: true)).Status);
        for (int round = 1; round <= 20; round++)
        {
            // Taken before anything in the round is sent, as the base for the version count at its
            // end.
            long before = (await a.ReadAsOperatorAsync(path)).GetProperty("version").GetInt64();
            // One key for all copies of a round, and a new one for each round; a repeated key
            // would make the next round's write look like a resend.
            string key = $"resend-{round}-{Guid.NewGuid():N}";
            string writes = $$"""[{"op":"set","path":"{{path}}","data":{"IsBlocked":false,"Level":{{round}}} }]""";
            // The operator writes as well, so that the copies meet a moved version and are checked again.
            var operatorWrite = Task.Run(() => a.WriteAsync($$"""[{"op":"update","path":"{{path}}","data":{"Note":{{round}}} }]""", asOperator: true));
            // Copies 0 and 2 go through the first server, 1 and 3 through the second.
            var copies = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Task.Run(() => (i % 2 == 0 ? a : b).WriteAsync(writes, user.IdToken, key: key))));
            Assert.Equal(HttpStatusCode.OK, (await operatorWrite).Status);

            var applied = copies.Where(c => c.Status == HttpStatusCode.OK).ToList();
            Assert.All(copies, c => Assert.True(c.Status == HttpStatusCode.OK || c.ErrorCode == "unavailable", c.ToString()));
            // At least one copy must succeed, or the checks on the applied ones would have nothing
            // to test.
            Assert.NotEmpty(applied);
            // Every successful copy must report the same version, so a resend is answered with the
            // result of the one write that was applied.
            Assert.Single(applied.Select(c => c.Json.GetProperty("results")[0].GetProperty("version").GetInt64()).Distinct());
            long after = (await b.ReadAsOperatorAsync(path)).GetProperty("version").GetInt64();
            // One version for the operator's write, one for the client's, however many copies were sent.
            Assert.Equal(before + 2, after);
        }
    }

    [SkippableFact]
    public async Task A_push_sent_through_one_server_reaches_subscribers_on_the_other()
    {
        await using var cluster = await Cluster.StartAsync();
        var (a, b) = (cluster.A, cluster.B);
        await using var live = await b.ConnectLiveAsync((await a.SignInLocalAsync()).IdToken);
        // The subscription is awaited before the push is sent, so the push cannot come too early
        // for this subscriber.
        await live.RequestAsync("subscribe", """{"topic":"all","installation":"inst-b"}""");

        var sent = await a.PostJsonAsync("v1/push/all", """{"title":"From A"}""", asOperator: true);

        Assert.Equal(HttpStatusCode.OK, sent.Status);
        // The push must be the next message on the channel, as nothing else is skipped here.
        Assert.Equal("From A", (await live.NextAsync()).GetProperty("title").GetString());
    }

    [SkippableFact]
    public async Task Two_serve_processes_share_writes_through_the_database()
    {
        await using var database = await PostgresScratch.CreateAsync();
        // Given to both processes, so the one key opens the live channel on the second and
        // authorises the write on the first.
        const string key = "cluster-operator-key-0123456789abcdefgh";
        using var folder = new TempFolder();
        using var a = await ServerProcess.StartAsync(folder.Path, "postgres:" + database.ConnectionString, key);
        using var b = await ServerProcess.StartAsync(folder.Path, "postgres:" + database.ConnectionString, key);
        await using var live = await LiveClient.ConnectRawAsync(b.BaseUrl, key);
        await live.ListenAsync("L1", "games/shared");
        // Consumes the snapshot of the missing document, so the next one read must come from the
        // write.
        Assert.False((await live.NextSnapshotAsync("L1")).GetProperty("exists").GetBoolean());
        using var http = new HttpClient { BaseAddress = a.BaseUrl };
        http.DefaultRequestHeaders.Add("X-Operator-Key", key);

        using var answer = await http.PostAsync("v1/write", new StringContent(
            """{"writes":[{"op":"set","path":"games/shared","data":{"name":"Shared"} }]}""", System.Text.Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var delivered = await live.NextSnapshotAsync("L1");
        Assert.Equal("Shared", delivered.GetProperty("data").GetProperty("name").GetString());
    }

    /// <summary>Two in-process servers on one scratch database and one data folder, so that both use the same
    /// signing and operator keys.</summary>
    private sealed class Cluster : IAsyncDisposable
    {
        /// <summary>
        /// The cluster owns the database and the folder and releases them after both servers have
        /// stopped.
        /// </summary>
        private readonly PostgresScratch database;
        private readonly TempFolder folder;

        private Cluster(PostgresScratch database, TempFolder folder, TestCloud a, TestCloud b)
        {
            this.database = database;
            this.folder = folder;
            A = a;
            B = b;
        }

        public TestCloud A { get; }

        public TestCloud B { get; }

        /// <summary>
        /// The servers start one after the other, so the second meets a database and folder that
        /// the first has already started on.
        /// </summary>
        public static async Task<Cluster> StartAsync()
        {
            var database = await PostgresScratch.CreateAsync();
            var folder = new TempFolder();
            string storage = "postgres:" + database.ConnectionString;
            var a = await TestCloud.StartAsync(storage, folder: folder.Path);
            var b = await TestCloud.StartAsync(storage, folder: folder.Path);
            return new Cluster(database, folder, a, b);
        }

        public async ValueTask DisposeAsync()
        {
            // The servers go first because they use the folder and the database, which must
            // outlive them.
            await B.DisposeAsync();
            await A.DisposeAsync();
            folder.Dispose();
            await database.DisposeAsync();
        }
    }
}
