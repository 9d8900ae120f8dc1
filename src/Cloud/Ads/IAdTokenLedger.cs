namespace PairMint.Cloud.Ads;

/// <summary>Remembers which reports of a served ad were counted, so that each counts once.</summary>
public interface IAdTokenLedger
{
    /// <summary>True the first time a report of <paramref name="kind"/> arrives for the token; false ever after (until it expires).</summary>
    ValueTask<bool> TryCountAsync(string tokenId, string kind, DateTimeOffset expires, CancellationToken ct);

    /// <summary>When the report of <paramref name="kind"/> for the token was counted; null when it never was.</summary>
    ValueTask<DateTimeOffset?> CountedAtAsync(string tokenId, string kind, CancellationToken ct);
}
