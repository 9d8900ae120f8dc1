/*
 * Drives the live socket and the HTTP API of a test cloud side by side and checks what a listener
 * receives. Each test starts its own cloud, signs a user in where the case needs one, opens a
 * channel, then writes through one or both routes and reads the messages in arrival order. A
 * snapshot has to be taken before the next one can be examined, so the order of reads mirrors the
 * order of writes. Tests that expect silence send a ping last and look for leftovers only after it
 * is answered.
 */
using System.Net;
using System.Text.Json;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

public sealed class LiveChannelTests
{
    /// <summary>
    /// Three dollar signs make triple braces the interpolation marks, so the JSON's own braces stay
    /// literal. The set replaces the whole document with a single Level field. Writes within a test
    /// need different keys, because a repeated key is answered without being applied again.
    /// </summary>
    private static string Update(string path, int points, string key) =>
        $$$"""{"idempotencyKey":"{{{key}}}","writes":[{"op":"set","path":"{{{path}}}","data":{"Level":{{{points}}}} }]}""";

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public async Task First_delivery_follows_the_answer_and_reflects_every_earlier_write(string storage)
    {
        // The "sqlite" row passes null and so runs on the storage StartAsync picks by default;
        // "memory" is passed by name.
        await using var cloud = await TestCloud.StartAsync(storage == "sqlite" ? null : storage);
        var user = await cloud.SignInLocalAsync();
        string path = $"users/{user.UserId}";
        await using var live = await cloud.ConnectLiveAsync(user.IdToken);
        for (int i = 1; i <= 3; i++)
        {
            Assert.Equal("ack", (await live.RequestAsync("write", Update(path, i, $"w{i}"))).GetProperty("type").GetString());
        }
        // This goes over HTTP while the three sets went over the socket, so the first snapshot has
        // to reflect both routes.
        Assert.Equal(HttpStatusCode.OK, (await cloud.WriteAsync($$$"""[{"op":"update","path":"{{{path}}}","data":{"Name":"x"} }]""", user.IdToken)).Status);

        var ack = await live.ListenAsync("L1", path);
        var first = await live.NextSnapshotAsync("L1");

        Assert.Equal("ack", ack.GetProperty("type").GetString());
        var order = live.Log.Select(m => m.GetProperty("type").GetString()).ToList();
        Assert.True(order.IndexOf("ack") < order.IndexOf("snapshot"));
        Assert.True(first.GetProperty("exists").GetBoolean());
        Assert.True(first.GetProperty("initial").GetBoolean());
        // Three sets and one update make version 4. The update names only Name, so Level must
        // still be 3 from the last set.
        Assert.Equal(4, first.GetProperty("version").GetInt64());
        Assert.Equal(3, first.GetProperty("data").GetProperty("Level").GetInt64());
        Assert.Equal("x", first.GetProperty("data").GetProperty("Name").GetString());
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public async Task Every_later_change_is_delivered_once_and_in_order(string storage)
    {
        await using var cloud = await TestCloud.StartAsync(storage == "sqlite" ? null : storage);
        var user = await cloud.SignInLocalAsync();
        string path = $"users/{user.UserId}";
        await using var live = await cloud.ConnectLiveAsync(user.IdToken);
        await live.ListenAsync("L1", path);
        // The first snapshot describes a document that does not exist yet. Taking it here leaves
        // only the 60 changes for the loop below to count.
        Assert.False((await live.NextSnapshotAsync("L1")).GetProperty("exists").GetBoolean());

        const int writes = 60;
        for (int i = 1; i <= writes; i++)
        {
            // Every third write (3, 6, up to 60) goes over HTTP, 20 in all, and the other 40 over
            // the socket. Each is awaited before the next starts, so write i must produce version
            // i.
            if (i % 3 == 0)
            {
                Assert.Equal(HttpStatusCode.OK, (await cloud.PostJsonAsync("v1/write", Update(path, i, $"h{i}"), user.IdToken)).Status);
            }
            else
            {
                await live.RequestAsync("write", Update(path, i, $"s{i}"));
            }
        }

        var versions = new List<long>();
        var points = new List<long>();
        while (versions.Count < writes)
        {
            var snapshot = await live.NextSnapshotAsync("L1");
            versions.Add(snapshot.GetProperty("version").GetInt64());
            points.Add(snapshot.GetProperty("data").GetProperty("Level").GetInt64());
        }
        // Comparing whole sequences catches a gap, a duplicate or a swap: 1, 2, 2 or 1, 3, 2 fails
        // where a count alone would pass.
        Assert.Equal(Enumerable.Range(1, writes).Select(i => (long)i), versions);
        Assert.Equal(Enumerable.Range(1, writes).Select(i => (long)i), points);
        // The ping's answer comes after anything queued before it, so an extra delivery would
        // already be waiting when TryTake looks. Without this round trip, an empty result could
        // just mean that nothing had arrived yet.
        await live.RequestAsync("ping");
        Assert.False(live.TryTake(out _));
    }

    [Fact]
    public async Task A_delivery_says_whether_the_document_exists()
    {
        await using var cloud = await TestCloud.StartAsync();
        var user = await cloud.SignInLocalAsync();
        string path = $"users/{user.UserId}/cashouts/c1";
        await using var live = await cloud.ConnectLiveAsync(user.IdToken);
        await live.ListenAsync("L1", path);
        // Each snapshot is taken before the next write, which ties it to one state: missing,
        // created, deleted.
        var missing = await live.NextSnapshotAsync("L1");
        await cloud.WriteAsync($$$"""[{"op":"set","path":"{{{path}}}","data":{"userId":"{{{user.UserId}}}"} }]""", asOperator: true);
        var created = await live.NextSnapshotAsync("L1");
        await cloud.WriteAsync($$$"""[{"op":"delete","path":"{{{path}}}"}]""", asOperator: true);
        var deleted = await live.NextSnapshotAsync("L1");

        Assert.False(missing.GetProperty("exists").GetBoolean());
        Assert.Equal(JsonValueKind.Null, missing.GetProperty("data").ValueKind);
        Assert.True(created.GetProperty("exists").GetBoolean());
        Assert.False(deleted.GetProperty("exists").GetBoolean());
        // A delete moves the version on instead of resetting it, so a client can tell that the
        // deletion is newer than the creation.
        Assert.True(deleted.GetProperty("version").GetInt64() > created.GetProperty("version").GetInt64());
    }

    [Fact]
    public async Task Nothing_of_a_listener_arrives_after_its_unlisten_is_answered()
    {
        await using var cloud = await TestCloud.StartAsync();
        var user = await cloud.SignInLocalAsync();
        string path = $"users/{user.UserId}";
        await using var live = await cloud.ConnectLiveAsync(user.IdToken);
        await live.ListenAsync("L1", path);
        await live.NextSnapshotAsync("L1");

        await live.RequestAsync("unlisten", """{"id":"L1"}""");
        // The write changes the very document L1 was following, so a listener that was still
        // registered would have something to deliver. The ping then flushes it out before the
        // check.
        await live.RequestAsync("write", Update(path, 5, "after"));
        await live.RequestAsync("ping");

        Assert.False(live.TryTake(out var late), late.ToString());
    }

    [Fact]
    public async Task A_repeated_write_with_one_key_is_applied_once_on_either_path()
    {
        await using var cloud = await TestCloud.StartAsync();
        var user = await cloud.SignInLocalAsync();
        string path = $"users/{user.UserId}";
        // An increment shows repeats that a set would hide: applied twice, Level would be 20, and
        // three times, 30.
        string add = $$$"""{"idempotencyKey":"same-key","writes":[{"op":"update","path":"{{{path}}}","data":{"Level":{"$increment":10} } }]}""";
        await cloud.WriteAsync($$$"""[{"op":"set","path":"{{{path}}}","data":{"Level":0} }]""", user.IdToken);
        await using var live = await cloud.ConnectLiveAsync(user.IdToken);

        var first = await live.RequestAsync("write", add);
        var second = await live.RequestAsync("write", add);
        // The same body now goes over HTTP, so the key must be recognised whichever route used it
        // first.
        var third = await cloud.PostJsonAsync("v1/write", add, user.IdToken);

        var doc = await cloud.ReadAsOperatorAsync(path);
        Assert.Equal(10, doc.GetProperty("data").GetProperty("Level").GetInt64());
        // The opening set is version 1 and the single applied increment version 2. The repeats
        // must also return the first answer's results, compared as raw text.
        Assert.Equal(2, doc.GetProperty("version").GetInt64());
        Assert.Equal(first.GetProperty("results").GetRawText(), second.GetProperty("results").GetRawText());
        Assert.Equal(first.GetProperty("results").GetRawText(), third.Json.GetProperty("results").GetRawText());
    }

    [Theory]
    [InlineData("{not json", "invalid-argument")]
    [InlineData("""{"type":"dance","req":"R9"}""", "invalid-argument")]
    [InlineData("""{"type":"listen","req":"R9","id":"L1","path":"users"}""", "invalid-argument")]
    [InlineData("""{"type":"listen","req":"R9","id":"L1","path":"users/../x"}""", "invalid-argument")]
    [InlineData("""{"type":"write","req":"R9","writes":[{"op":"merge","path":"users/x","data":{}}]}""", "invalid-argument")]
    [InlineData("""{"type":"auth","req":"R9","idToken":"abc.def.ghi"}""", "unauthenticated")]
    [InlineData("""{"type":"subscribe","req":"R9","topic":"a/b","installation":"i1"}""", "invalid-argument")]
    public async Task Bad_messages_get_a_specific_error_and_the_channel_goes_on(string message, string code)
    {
        await using var cloud = await TestCloud.StartAsync();
        // No token is given, so the malformed listen, write and subscribe messages must be refused
        // for their content even though nobody is signed in on the channel.
        await using var live = await LiveClient.ConnectRawAsync(cloud.BaseUrl);

        await live.SendRawAsync(message);
        // The reply is read as the next message, not matched to a request, since text that is not
        // JSON carries no request id to match.
        var error = await live.NextAsync();

        Assert.Equal("error", error.GetProperty("type").GetString());
        Assert.Equal(code, error.GetProperty("error").GetProperty("code").GetString());
        Assert.Equal("ack", (await live.RequestAsync("ping")).GetProperty("type").GetString());
    }
}
