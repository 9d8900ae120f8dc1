/*
 * Decides in memory whether a report is the first of its kind for a token, keyed by token id and
 * kind. One map holds expiries and settles who is first; the other holds the counting times that
 * CountedAtAsync answers from.
 */
using System.Collections.Concurrent;

namespace PairMint.Cloud.Ads;

/// <summary>Counted reports of one process (a service without a store); entries of expired tokens are dropped as new ones come.</summary>
public sealed class InMemoryAdTokenLedger(TimeProvider? clock = null) : IAdTokenLedger
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private readonly ConcurrentDictionary<string, DateTimeOffset> counted = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateTimeOffset> countedAt = new(StringComparer.Ordinal);

    public ValueTask<bool> TryCountAsync(string tokenId, string kind, DateTimeOffset expires, CancellationToken ct)
    {
        bool first = counted.TryAdd(tokenId + "-" + kind, expires);
        // TryAdd is atomic, so of several simultaneous reports just one is first; repeats leave
        // the stored time alone.
        if (first)
        {
            countedAt[tokenId + "-" + kind] = clock.GetUtcNow();
        }
        // Sweeps when an addition brings the count to a multiple of 1000, sparing the other calls
        // a full scan.
        if (first && counted.Count % 1000 == 0)
        {
            var now = clock.GetUtcNow();
            foreach (var (key, until) in counted)
            {
                if (until < now)
                {
                    counted.TryRemove(key, out _);
                    countedAt.TryRemove(key, out _);
                }
            }
        }
        return ValueTask.FromResult(first);
    }

    public ValueTask<DateTimeOffset?> CountedAtAsync(string tokenId, string kind, CancellationToken ct) =>
        ValueTask.FromResult(countedAt.TryGetValue(tokenId + "-" + kind, out var at) ? at : (DateTimeOffset?)null);
}
