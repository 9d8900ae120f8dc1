using PairMint.Platform.Ads;

namespace PairMint.Cloud.Ads;

/// <summary>The rewarded videos the house serves: short promotions of the sibling apps.</summary>
public static class HouseAdInventory
{
    public static readonly IReadOnlyList<HouseAd> Rewarded =
    [
        Promotion("Orvane", "orvane-v1", "Sail the word seas. Spell, sink, conquer!", 6, 12.0),
        Promotion("Pellix", "pellix-v1", "Pop pixels. Chain colours. Beat your best!", 6, 10.5),
        Promotion("Tamsel", "tamsel-v1", "Grow a tiny garden, one tap at a time.", 5, 9.0),
    ];

    /// <summary>A video of a sibling app in its own colours and motif (the same as its icon's).</summary>
    private static HouseAd Promotion(string app, string creativeId, string tagline, int seconds, double ecpm)
    {
        var sibling = SiblingApps.Find(app)!;
        return new(new AdCreative(creativeId, sibling.Name, sibling.Name, tagline, "https://pairmint.app/go/" + sibling.Name.ToLowerInvariant(),
            sibling.PrimaryColor, sibling.AccentColor, sibling.Motif, seconds, 3), ecpm);
    }

    public static HouseAd? Find(string creativeId) =>
        Rewarded.FirstOrDefault(a => string.Equals(a.Creative.CreativeId, creativeId, StringComparison.Ordinal));
}

/// <summary>One video of the inventory with what one view of it earns (per thousand views).</summary>
public sealed record HouseAd(AdCreative Creative, double Ecpm)
{
    public double RevenuePerView => Ecpm / 1000.0;
}
