/*
 * Cuts the database off under a running server and checks that a document read answers 503 with
 * the code "unavailable", without naming the database driver.
 */
using System.Net;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

public sealed class StoreOutageTests
{
    [SkippableFact]
    public async Task A_lost_store_answers_unavailable_with_a_generic_message()
    {
        await using var database = await PostgresScratch.CreateAsync();
        await using var cloud = await TestCloud.StartAsync("postgres:" + database.ConnectionString);
        // The store's own lines about the lost connection are expected here.
        cloud.ExpectErrorLines("");
        // Signing in comes before the cut-off, so the later request carries a token issued while
        // the store still worked.
        var user = await cloud.SignInLocalAsync();

        await database.CutOffAsync();

        var answer = await cloud.GetAsync($"v1/docs/users/{user.UserId}", user.IdToken);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.Status);
        Assert.Equal("unavailable", answer.ErrorCode);
        Assert.DoesNotContain("Npgsql", answer.Text);
    }
}
