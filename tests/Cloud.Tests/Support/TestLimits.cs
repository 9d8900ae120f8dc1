namespace PairMint.Cloud.Tests.Support;

/// <summary>
/// The tests send many requests from 127.0.0.1 in little time, far beyond a player: their clouds raise the rate
/// limits explicitly. A test of the limits themselves sets its own values over these.
/// </summary>
internal static class TestLimits
{
    public static readonly IReadOnlyDictionary<string, string?> Generous = new Dictionary<string, string?>
    {
        ["Cloud:RateLimit:PerUserPerSecond"] = "1000000",
        ["Cloud:RateLimit:PerUserBurst"] = "1000000",
        ["Cloud:RateLimit:PerAddressPerSecond"] = "1000000",
        ["Cloud:RateLimit:PerAddressBurst"] = "1000000",
        ["Cloud:RateLimit:FailuresPerAddressPerMinute"] = "1000000",
        ["Cloud:RateLimit:FailuresPerAddressBurst"] = "1000000",
    };

    /// <summary>The generous limits, then <paramref name="more"/> over them.</summary>
    public static Dictionary<string, string?> With(IReadOnlyDictionary<string, string?>? more = null)
    {
        var all = new Dictionary<string, string?>(Generous);
        foreach (var (key, value) in more ?? new Dictionary<string, string?>())
        {
            all[key] = value;
        }
        return all;
    }
}
