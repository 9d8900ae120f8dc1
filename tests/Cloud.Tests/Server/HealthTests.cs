/*
 * Probes a running cloud over HTTP and compares the liveness answer with the readiness answer,
 * including the named checks in its JSON. One test sends probes to a healthy server; the others
 * take readiness away by changing the schema version, cutting off the database or stopping the
 * host. Where a failing check logs errors, the test announces them to TestCloud, which would
 * otherwise fail it at disposal.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;

namespace PairMint.Cloud.Tests.Server;

/// <summary>The balancer's probes: /healthz while the process answers, /readyz only while the server can serve.</summary>
public sealed class HealthTests
{
    /// <summary>
    /// Ten probes without credentials go out against a burst of 2 and a refill of 1 per second, so
    /// probes that counted against the address limit would soon be refused.
    /// </summary>
    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public async Task A_started_server_is_live_and_ready_without_credentials_or_limits(string storage)
    {
        await using var cloud = await TestCloud.StartAsync(storage == "sqlite" ? null : storage, new Dictionary<string, string?>
        {
            ["Cloud:RateLimit:PerAddressPerSecond"] = "1",
            ["Cloud:RateLimit:PerAddressBurst"] = "2",
        });

        for (int i = 0; i < 5; i++)
        {
            var live = await cloud.GetAsync("healthz");
            var ready = await cloud.GetAsync("readyz");

            Assert.Equal(HttpStatusCode.OK, live.Status);
            Assert.Equal("Healthy", live.Json.GetProperty("status").GetString());
            Assert.Equal(HttpStatusCode.OK, ready.Status);
            Assert.Equal("Healthy", ready.Json.GetProperty("checks").GetProperty("store").GetString());
            Assert.Equal("Healthy", ready.Json.GetProperty("checks").GetProperty("draining").GetString());
        }
    }

    [Fact]
    public async Task A_database_at_another_schema_version_is_not_ready_until_it_is_back()
    {
        await using var cloud = await TestCloud.StartAsync(null);
        cloud.ExpectErrorLines("Health check store");
        string database = Path.Combine(cloud.Folder, PairMint.Cloud.Server.CloudHost.DatabaseFileName);
        // The version is read from the file rather than written down here, so the test survives
        // schema changes.
        int version = UserVersion(database);

        // Changes the file beneath the running server, so the next probe can only notice if the
        // check reads the version afresh.
        UserVersion(database, version + 1);
        var newer = await cloud.GetAsync("readyz");
        UserVersion(database, version);
        var back = await cloud.GetAsync("readyz");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, newer.Status);
        Assert.Equal("Unhealthy", newer.Json.GetProperty("checks").GetProperty("store").GetString());
        Assert.Equal(HttpStatusCode.OK, (await cloud.GetAsync("healthz")).Status);
        Assert.Equal(HttpStatusCode.OK, back.Status);
        Assert.Contains(cloud.AllLogLines, l => l.Contains($"schema is at version {version + 1}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Skippable because creating the scratch database skips the test where no cluster is
    /// configured; a plain Fact would report that as a failure.
    /// </summary>
    [SkippableFact]
    public async Task A_server_whose_database_is_gone_is_not_ready_and_is_again_once_it_is_back()
    {
        // Declared before the cloud so that it is disposed after it, when the server no longer
        // uses the database.
        await using var database = await PostgresScratch.CreateAsync();
        await using var cloud = await TestCloud.StartAsync("postgres:" + database.ConnectionString);
        // The store's and the checks' lines about the lost database are expected here.
        cloud.ExpectErrorLines("");
        Assert.Equal(HttpStatusCode.OK, (await cloud.GetAsync("readyz")).Status);

        // Ends the sessions the server already holds as well as refusing new ones, so an open
        // connection cannot keep the check healthy.
        await database.CutOffAsync();
        var gone = await cloud.GetAsync("readyz");
        await database.RestoreAsync();
        Answer? back = null;
        // Polled, since the server may need more than one probe to get over its broken
        // connections.
        await Waiting.UntilAsync(() => (back = cloud.GetAsync("readyz").GetAwaiter().GetResult()).Status == HttpStatusCode.OK,
            "readiness once the database is back");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, gone.Status);
        Assert.Equal("Unhealthy", gone.Json.GetProperty("checks").GetProperty("postgres-writable").GetString());
        Assert.Equal("Healthy", back!.Json.GetProperty("checks").GetProperty("store").GetString());
    }

    [Fact]
    public async Task A_stopping_server_answers_not_ready_while_it_drains()
    {
        // Three seconds of draining leave a window in which the stopping server can still be
        // asked.
        var cloud = await TestCloud.StartAsync(configure: new Dictionary<string, string?> { ["Cloud:Shutdown:DrainSeconds"] = "3" });
        cloud.ExpectErrorLines("Health check draining");
        using var probe = new HttpClient { BaseAddress = cloud.BaseUrl };
        Assert.Equal(HttpStatusCode.OK, (await probe.GetAsync("readyz")).StatusCode);

        // Not awaited yet: the probes below have to run while the stop is under way.
        var stopping = cloud.Host.StopAsync();
        HttpResponseMessage? answer = null;
        await Waiting.UntilAsync(() =>
        {
            answer = probe.GetAsync("readyz").GetAwaiter().GetResult();
            return answer.StatusCode != HttpStatusCode.OK;
        }, "readiness to go false while draining");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer!.StatusCode);
        // Shows that the 503 came from a server still draining, not from one that had finished
        // stopping.
        Assert.False(stopping.IsCompleted);
        Assert.Equal(HttpStatusCode.OK, (await probe.GetAsync("healthz")).StatusCode);
        await stopping;
        await cloud.DisposeAsync();
    }

    /// <summary>
    /// Reads the version, or writes it when set is given. The writing form returns no row, so its
    /// result is 0 and not the new version.
    /// </summary>
    private static int UserVersion(string database, int? set = null)
    {
        // Without pooling the file is closed on disposal, so no idle connection holds it when the
        // cloud's folder is deleted.
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = set is { } v ? $"PRAGMA user_version = {v};" : "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
