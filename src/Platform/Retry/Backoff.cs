namespace PairMint.Platform.Retry;

/// <summary>How the wait grows with each failed attempt.</summary>
public enum BackoffGrowth
{
    /// <summary>First, 2 × First, 4 × First, … (reconnects: a long outage is tried rarely).</summary>
    Doubling,

    /// <summary>First, 2 × First, 3 × First, … (short retries of one piece of work).</summary>
    Linear,
}

/// <summary>
/// The one back-off of the client and the cloud: the wait before the next attempt after <c>failures</c> failed ones,
/// growing by <see cref="Growth"/> from <see cref="First"/> up to <see cref="Max"/>. With <see cref="Jitter"/> the
/// wait is drawn evenly from (0, that wait], so that competitors that failed together (two commits on one document,
/// a fleet of clients after an outage) do not come back together. Waits run on the given <see cref="TimeProvider"/>.
/// </summary>
public readonly record struct Backoff(TimeSpan First, TimeSpan Max, BackoffGrowth Growth = BackoffGrowth.Doubling, bool Jitter = false)
{
    /// <summary>A commit that lost a race for a document (another server wrote it meanwhile) and is checked again.</summary>
    public static Backoff Conflict { get; } = new(TimeSpan.FromMilliseconds(4), TimeSpan.FromMilliseconds(64), BackoffGrowth.Linear, Jitter: true);

    /// <summary>The wait after <paramref name="failures"/> failed attempts (1 for the first failure).</summary>
    public TimeSpan DelayAfter(int failures)
    {
        int n = Math.Max(failures, 1);
        double factor = Growth == BackoffGrowth.Doubling ? Math.Pow(2, Math.Min(n - 1, 30)) : n;
        var wait = TimeSpan.FromTicks((long)Math.Min(First.Ticks * factor, Max.Ticks));
        return Jitter ? TimeSpan.FromTicks(1 + Random.Shared.NextInt64(Math.Max(wait.Ticks, 1))) : wait;
    }

    /// <summary>Waits <see cref="DelayAfter"/>(<paramref name="failures"/>); cancelled by <paramref name="cancellationToken"/>.</summary>
    public Task WaitAsync(int failures, TimeProvider? clock = null, CancellationToken cancellationToken = default) =>
        Task.Delay(DelayAfter(failures), clock ?? TimeProvider.System, cancellationToken);
}
