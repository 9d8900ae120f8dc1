using System.Collections.Concurrent;

namespace PairMint.Cloud.Ads;

/// <summary>Counted reports of one process (a service without a store); entries of expired tokens are dropped as new ones come.</summary>
public sealed class InMemoryAdTokenLedger(TimeProvider? clock = null) : IAdTokenLedger
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private readonly ConcurrentDictionary<string, DateTimeOffset> counted = new(StringComparer.Ordinal);

    public ValueTask<bool> TryCountAsync(string tokenId, string kind, DateTimeOffset expires, CancellationToken ct)
    {
        bool first = counted.TryAdd(tokenId + "-" + kind, expires);
        if (first && counted.Count % 1000 == 0)
        {
            var now = clock.GetUtcNow();
            foreach (var (key, until) in counted)
            {
                if (until < now)
                {
                    counted.TryRemove(key, out _);
                }
            }
        }
        return ValueTask.FromResult(first);
    }
}
