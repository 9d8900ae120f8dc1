namespace PairMint.Cloud.Limits;

/// <summary>
/// Request limits ("Cloud:RateLimit"): token buckets per signed-in user and per address, and one per address for
/// refused credentials. A batch costs every write it carries. The defaults leave a player far below them (a game
/// sends a few requests a minute, a start-up a dozen at once) and stop a script within a second.
/// </summary>
public sealed class RateLimitOptions
{
    public bool Enabled { get; set; } = true;

    public int PerUserPerSecond { get; set; } = 10;

    public int PerUserBurst { get; set; } = 100;

    /// <summary>Several players may share an address (a household, a café, a carrier's NAT).</summary>
    public int PerAddressPerSecond { get; set; } = 200;

    public int PerAddressBurst { get; set; } = 1_000;

    /// <summary>Refused sign-ins, session tokens and operator keys an address may send per minute, after its burst.</summary>
    public int FailuresPerAddressPerMinute { get; set; } = 20;

    public int FailuresPerAddressBurst { get; set; } = 20;
}
