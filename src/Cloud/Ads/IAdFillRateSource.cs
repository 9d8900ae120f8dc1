namespace PairMint.Cloud.Ads;

/// <summary>Where the share of loads that get a video comes from (the settings document).</summary>
public interface IAdFillRateSource
{
    /// <summary>The configured fill rate, or null when none is set.</summary>
    ValueTask<double?> GetFillRateAsync(CancellationToken ct);
}
