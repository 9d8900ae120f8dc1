using PairMint.Platform.Ads;

namespace PairMint.Cloud.Ads;

/// <summary>The rewarded videos the house serves: short promotions of the sibling apps.</summary>
public static class HouseAdInventory
{
    public static readonly IReadOnlyList<HouseAd> Rewarded =
    [
        new(new AdCreative("orvane-v1", "Orvane", "Orvane", "Sail the word seas. Spell, sink, conquer!",
            "https://pairmint.app/go/orvane", "#1E5AA8", "#F6C445", "waves", 6, 3), 12.0),
        new(new AdCreative("pellix-v1", "Pellix", "Pellix", "Pop pixels. Chain colours. Beat your best!",
            "https://pairmint.app/go/pellix", "#7B2FBE", "#4DE3C1", "bubbles", 6, 3), 10.5),
        new(new AdCreative("tamsel-v1", "Tamsel", "Tamsel", "Grow a tiny garden, one tap at a time.",
            "https://pairmint.app/go/tamsel", "#2E8B57", "#FF8A5C", "leaves", 5, 3), 9.0),
    ];

    public static HouseAd? Find(string creativeId) =>
        Rewarded.FirstOrDefault(a => string.Equals(a.Creative.CreativeId, creativeId, StringComparison.Ordinal));
}

/// <summary>One video of the inventory with what one view of it earns (per thousand views).</summary>
public sealed record HouseAd(AdCreative Creative, double Ecpm)
{
    public double RevenuePerView => Ecpm / 1000.0;
}
