namespace PairMint.Platform.Ads;

/// <summary>A sibling app of the family as its promotions and its icon show it: its colours and its motif.</summary>
public sealed record SiblingApp(string Name, string AppId, string PrimaryColor, string AccentColor, string Motif);

/// <summary>
/// The family's sibling apps, one place for their look: the house videos that promote them, the icons the game
/// draws for them and the icons the cloud serves all take their colours and motif from here.
/// </summary>
public static class SiblingApps
{
    public static readonly IReadOnlyList<SiblingApp> All =
    [
        new("Orvane", "com.pairmint.orvane", "#1E5AA8", "#F6C445", "waves"),
        new("Pellix", "com.pairmint.pellix", "#7B2FBE", "#4DE3C1", "bubbles"),
        new("Tamsel", "com.pairmint.tamsel", "#2E8B57", "#FF8A5C", "leaves"),
    ];

    /// <summary>The sibling app of that name (any case), or null.</summary>
    public static SiblingApp? Find(string? name) =>
        All.FirstOrDefault(a => string.Equals(a.Name, name?.Trim(), StringComparison.OrdinalIgnoreCase));
}
