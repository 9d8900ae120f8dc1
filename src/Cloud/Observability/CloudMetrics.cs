using System.Diagnostics;
using System.Diagnostics.Metrics;
using PairMint.Cloud.Access;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Observability;

/// <summary>
/// The cloud's own instruments, on the meter "PairMint.Cloud". They cost next to nothing unless a listener (the
/// server's metrics exporter, off by default) subscribes. Names follow OpenTelemetry's conventions; the Prometheus
/// exporter turns dots into underscores and adds the unit (pairmint_store_commit_duration_seconds).
/// </summary>
public static class CloudMetrics
{
    public const string MeterName = "PairMint.Cloud";

    private static readonly Meter Meter = new(MeterName);

    private static readonly Counter<long> Commits = Meter.CreateCounter<long>("pairmint.store.commits", "{commit}",
        "Write batches committed, by store.");

    private static readonly Histogram<double> CommitDuration = Meter.CreateHistogram<double>("pairmint.store.commit.duration", "s",
        "Time from a checked batch to its committed results, by store (retries after a lost race included).");

    private static readonly Counter<long> Refusals = Meter.CreateCounter<long>("pairmint.writes.refused", "{batch}",
        "Write batches refused by the cloud's rules, by error code and the collection of the batch's first write.");

    private static readonly Counter<long> RateLimited = Meter.CreateCounter<long>("pairmint.ratelimit.rejections", "{request}",
        "Requests refused by the rate limits, by the bucket that was empty (address or user).");

    private static readonly Counter<long> NotificationsSent = Meter.CreateCounter<long>("pairmint.notifications.sent", "{notification}",
        "Change notifications this server sent to the others.");

    private static readonly Counter<long> NotificationsReceived = Meter.CreateCounter<long>("pairmint.notifications.received", "{notification}",
        "Change notifications this server received from the others.");

    private static readonly HashSet<string> KnownCollections =
    [
        AccessRules.Users, AccessRules.Cashouts, AccessRules.Activities, AccessRules.Settings, AccessRules.Games, AccessRules.Offers,
        AccessRules.Surveys,
    ];

    private static long lastPrune;

    static CloudMetrics()
    {
        Meter.CreateObservableGauge<double>("pairmint.prune.lag", () =>
        {
            long last = Interlocked.Read(ref lastPrune);
            return last == 0 ? [] : [new Measurement<double>(Stopwatch.GetElapsedTime(last).TotalSeconds)];
        }, "s", "Time since old idempotency keys and logged changes were last pruned (PostgreSQL).");
    }

    /// <summary>Starts timing a commit; pass the result to <see cref="Committed"/>.</summary>
    public static long Start() => CommitDuration.Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void Committed(string store, long started)
    {
        var tag = new KeyValuePair<string, object?>("store", store);
        Commits.Add(1, tag);
        if (started != 0)
        {
            CommitDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, tag);
        }
    }

    /// <summary>Counts a refused batch; a collection the rules do not name is counted as "other", so that callers cannot
    /// make up series.</summary>
    public static void Refused(string code, string collection) =>
        Refusals.Add(1, new KeyValuePair<string, object?>("code", code),
            new KeyValuePair<string, object?>("collection", KnownCollections.Contains(collection) ? collection : "other"));

    public static void RateLimitRejected(string bucket) => RateLimited.Add(1, new KeyValuePair<string, object?>("bucket", bucket));

    public static void Sent(int notifications) => NotificationsSent.Add(notifications);

    public static void Received() => NotificationsReceived.Add(1);

    public static void Pruned() => Interlocked.Exchange(ref lastPrune, Stopwatch.GetTimestamp());

    /// <summary>The name a store is counted under.</summary>
    public static string StoreName(IDocumentStorage storage) => storage switch
    {
        PostgresDocumentStorage => "postgres",
        SqliteDocumentStorage => "sqlite",
        InMemoryDocumentStorage => "memory",
        _ => storage.GetType().Name,
    };
}
