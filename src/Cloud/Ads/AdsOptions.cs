namespace PairMint.Cloud.Ads;

/// <summary>Settings of the house-ad service. Bound from the "Ads" configuration section.</summary>
public sealed class AdsOptions
{
    /// <summary>The SDK key every request must carry (86 characters of letters, digits, "-" and "_").</summary>
    public string SdkKey { get; set; } = DefaultSdkKey;

    /// <summary>The rewarded ad units this service serves (16 lowercase hexadecimal digits each).</summary>
    public List<string> RewardedAdUnitIds { get; set; } = [DefaultRewardedAdUnitId];

    /// <summary>Settings document field with the share of loads that get a video (real, 0..1).</summary>
    public string FillRateKey { get; set; } = "adFillRate";

    /// <summary>Fill rate used while the settings document has no usable value.</summary>
    public double DefaultFillRate { get; set; } = 1.0;

    /// <summary>Key that signs served-ad tokens. Empty: a random key per process.</summary>
    public string TokenKey { get; set; } = "";

    /// <summary>How long a served ad may be shown and rewarded.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Seed of the fill decisions and of the choice of video; unset, they follow the system's randomness.</summary>
    public int? RandomSeed { get; set; }

    /// <summary>
    /// How much shorter than its length a video's time on screen may be and still count as watched to its end: the
    /// impression and the reward reports travel separately, so their arrival is not the exact moments of showing and closing.
    /// </summary>
    public TimeSpan ViewTolerance { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Whether the service is on at all; off, every load is a no-fill.</summary>
    public bool Enabled { get; set; } = true;

    public const string DefaultSdkKey =
        "pm-house-ads_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ_-012345678";

    public const string DefaultRewardedAdUnitId = "5f2c9a1e7b3d4c60";
}
