namespace PairMint.Cloud.Limits;

/// <summary>Request limits ("Cloud:RateLimit"): token buckets per signed-in user and per address; a batch counts as its writes.</summary>
public sealed class RateLimitOptions
{
    public bool Enabled { get; set; } = true;

    public int PerUserPerSecond { get; set; } = 5_000;

    public int PerUserBurst { get; set; } = 20_000;

    public int PerAddressPerSecond { get; set; } = 50_000;

    public int PerAddressBurst { get; set; } = 200_000;
}
