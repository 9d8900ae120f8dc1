using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Offerwall;

/// <summary>The kinds of offer and how each completes.</summary>
public static class OfferKinds
{
    /// <summary>Credited when the cloud first sees the same account sign in from the sibling app, after the offer was taken.</summary>
    public const string SiblingApp = "siblingApp";

    /// <summary>Credited when the account has watched a number of house videos to their end since it started the offer.</summary>
    public const string HouseAd = "houseAd";

    /// <summary>Credited by the advertiser's signed postback.</summary>
    public const string Partner = "partner";
}

/// <summary>One offer of the catalog (a document of the operator-managed "offers" collection).</summary>
public sealed record Offer(string Id, string Kind, string Title, string Requirement, long Reward, string? AppId, int Videos, string? Partner,
    string? Url, bool Active, long Order)
{
    /// <summary>
    /// Answers null instead of throwing, so one malformed document drops out of the list and the
    /// others still load. The kind is not compared with OfferKinds here.
    /// </summary>
    public static Offer? From(StoredDocument doc)
    {
        var d = doc.Data;
        if (d is null || d.GetValueOrDefault("kind") is not string kind || d.GetValueOrDefault("title") is not string title)
            return null;
        // Long yields 0 for a missing or non-numeric field and truncates a double, so an absent
        // reward and 0.9 are both rejected below.
        var reward = OfferwallLedger.Long(d, "reward");
        if (reward <= 0)
            return null;
        // The id is the last path segment, not a field. Videos are clamped before the cast so that
        // a huge number cannot wrap: 5000 becomes 1000 and -1 becomes 0. An offer is inactive only
        // when the field holds a boolean false; a missing field counts as active.
        return new Offer(doc.Path.Segments[^1], kind, title, d.GetValueOrDefault("requirement") as string ?? "", reward,
            d.GetValueOrDefault("appId") as string, (int)Math.Clamp(OfferwallLedger.Long(d, "videos"), 0, 1000),
            d.GetValueOrDefault("partner") as string, d.GetValueOrDefault("url") as string,
            d.GetValueOrDefault("active") is not false, OfferwallLedger.Long(d, "order"));
    }
}

/// <summary>The offers a new store starts with.</summary>
public static class OfferCatalog
{
    public const string Collection = "offers";

    public static IReadOnlyList<(string Id, Dictionary<string, object?> Data)> Seed() =>
    [
        ("orvane-menu", Make(OfferKinds.SiblingApp, "Play Orvane", "Install Orvane, sign in with this account and reach its menu.", 300, 1,
            appId: "com.pairmint.orvane")),
        ("pellix-menu", Make(OfferKinds.SiblingApp, "Play Pellix", "Install Pellix, sign in with this account and reach its menu.", 250, 2,
            appId: "com.pairmint.pellix")),
        ("watch-3", Make(OfferKinds.HouseAd, "Watch 3 videos", "Watch 3 house videos to their end after you start this offer.", 60, 3,
            videos: 3)),
        ("lumo-budget", Make(OfferKinds.Partner, "Lumo Budget", "Open a free Lumo Budget account and set your first budget.", 1200, 4,
            partner: "lumo", url: "https://partners.pairmint.app/lumo?click={click}")),
    ];

    /// <summary>
    /// Leaves out optional fields that were not given; Offer.From reads their absence as null, or
    /// as 0 for videos.
    /// </summary>
    private static Dictionary<string, object?> Make(string kind, string title, string requirement, long reward, long order,
        string? appId = null, long videos = 0, string? partner = null, string? url = null)
    {
        var data = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["kind"] = kind,
            ["title"] = title,
            ["requirement"] = requirement,
            ["reward"] = reward,
            ["active"] = true,
            ["order"] = order,
        };
        if (appId is not null)
            data["appId"] = appId;
        if (videos > 0)
            data["videos"] = videos;
        if (partner is not null)
            data["partner"] = partner;
        if (url is not null)
            data["url"] = url;
        return data;
    }

    public static async Task<IReadOnlyList<Offer>> ReadAsync(IDocumentStorage storage, CancellationToken ct)
    {
        var docs = await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse(Collection)), ct).ConfigureAwait(false);
        // OfType drops the nulls of rejected documents. Offers with equal order are sorted by id,
        // compared ordinally, so the list does not depend on the order the query returned.
        return docs.Select(Offer.From).OfType<Offer>().Where(o => o.Active).OrderBy(o => o.Order).ThenBy(o => o.Id, StringComparer.Ordinal).ToList();
    }
}
