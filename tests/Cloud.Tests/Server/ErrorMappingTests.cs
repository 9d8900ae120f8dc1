/*
 * Sends the same refused write to a fresh cloud twice, first as an HTTP request and then as a
 * live-channel message, both with the operator key. The two answers must carry the expected code
 * and the same message. Each case brings its own description, which appears in the failure text.
 */
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

/// <summary>A refused write answers the same error code over HTTP and over the live channel.</summary>
public sealed class ErrorMappingTests
{
    public static readonly TheoryData<string, string, string> Refusals = new()
    {
        { "a create of a document that exists", """[{"op":"create","path":"games/taken","data":{"name":"again"}}]""", "already-exists" },
        { "an update of a document that does not exist", """[{"op":"update","path":"games/missing","data":{"name":"x"}}]""", "not-found" },
        { "a value the store cannot hold", """[{"op":"set","path":"games/bad","data":{"":1}}]""", "invalid-argument" },
        { "an unknown operation", """[{"op":"merge","path":"games/x","data":{}}]""", "invalid-argument" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_write_has_one_code_on_both_ways_in(string what, string writes, string code)
    {
        await using var cloud = await TestCloud.StartAsync();
        // Makes the create case collide with an existing document; the other cases do not touch
        // this one.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await cloud.WriteAsync("""[{"op":"set","path":"games/taken","data":{"name":"first"}}]""", asOperator: true)).Status);

        var overHttp = await cloud.WriteAsync(writes, asOperator: true);
        await using var live = await LiveClient.ConnectRawAsync(cloud.BaseUrl, cloud.OperatorKey);
        // The same operations can be sent again because a refused write leaves nothing behind that
        // would change the second answer.
        var overLive = await live.RequestAsync("write", $$"""{"writes":{{writes}}}""");

        Assert.True(overHttp.ErrorCode == code, $"{what} over HTTP: {overHttp}");
        Assert.Equal("error", overLive.GetProperty("type").GetString());
        Assert.True(overLive.GetProperty("error").GetProperty("code").GetString() == code, $"{what} over the live channel: {overLive}");
        // The messages are compared with each other, not with fixed text, so wording may change as
        // long as both ways agree.
        Assert.Equal(overHttp.Json.GetProperty("error").GetProperty("message").GetString(),
            overLive.GetProperty("error").GetProperty("message").GetString());
    }
}
