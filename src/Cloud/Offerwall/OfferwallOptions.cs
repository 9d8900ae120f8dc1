namespace PairMint.Cloud.Offerwall;

/// <summary>Settings of the offerwall service. Bound from the "Offerwall" configuration section.</summary>
public sealed class OfferwallOptions
{
    /// <summary>The SDK key every kit request must carry: 60 letters, digits and '_'.</summary>
    public string SdkKey { get; set; } = DefaultSdkKey;

    /// <summary>The name of the virtual currency the balance answers carry.</summary>
    public string CurrencyName { get; set; } = "Mints";

    /// <summary>Advertisers that may post completions, each with its own signing secret.</summary>
    public List<OfferwallPartner> Partners { get; set; } = [];

    /// <summary>How far the time of a signed postback may lie from the server's clock.</summary>
    public TimeSpan PostbackClockSkew { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The most one completion may credit.</summary>
    public long MaxCredit { get; set; } = 100_000;

    public const string DefaultSdkKey = "pm_offerwall_0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijk";
}

/// <summary>One advertiser: its id as it appears in the postback address, and the secret it signs with.</summary>
public sealed class OfferwallPartner
{
    public string Id { get; set; } = "";

    public string Secret { get; set; } = "";
}
