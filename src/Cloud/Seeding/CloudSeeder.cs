using Microsoft.Extensions.Logging;
using PairMint.Cloud.Access;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Seeding;

/// <summary>
/// Gives an empty store working content: the settings document with every key the game reads, and the
/// <c>games</c> collection with the three sibling apps. Existing documents are never overwritten.
/// </summary>
public sealed class CloudSeeder(IDocumentStorage storage, SeedOptions options, ILogger<CloudSeeder> logger)
{
    public static readonly (string Name, string AppId)[] SiblingApps =
    [
        ("Orvane", "com.pairmint.orvane"),
        ("Pellix", "com.pairmint.pellix"),
        ("Tamsel", "com.pairmint.tamsel"),
    ];

    public static void CheckSettingsId(string id)
    {
        if (id.Length != DocumentIds.Length || !id.All(char.IsAsciiLetterOrDigit))
        {
            throw new InvalidOperationException("The settings document id must be 20 letters and digits.");
        }
    }

    public DocumentPath SettingsPath => DocumentPath.Parse(AccessRules.Settings).Child(options.SettingsDocumentId);

    /// <summary>The values of a new settings document, each with the type the game reads it as.</summary>
    public Dictionary<string, object?> DefaultSettings() => new(StringComparer.Ordinal)
    {
        [EconomySettings.GamePointsUp] = 150L,
        [EconomySettings.GamePointsDown] = 50L,
        [EconomySettings.GamePointsCurrency] = 2L,
        [EconomySettings.MinCashAmount] = 100000.0,
        [EconomySettings.MinCashAmountWallet] = 500000.0,
        [EconomySettings.CashCurrency] = 50.0,
        ["version"] = options.Version,
        ["versionControl"] = false,
        ["tapjoyActive"] = true,
        ["surveyActive"] = true,
        ["isActive"] = true,
        // Share of rewarded-video loads the house-ad service fills (real, 0..1). The inventory is the
        // game's own, so it fills every load; a lower share is the operator's choice (a test of the no-video path).
        ["adFillRate"] = 1.0,
    };

    public async Task SeedAsync(CancellationToken cancellationToken)
    {
        CheckSettingsId(options.SettingsDocumentId);
        if (await CreateIfMissingAsync(SettingsPath, DefaultSettings(), cancellationToken).ConfigureAwait(false))
        {
            logger.LogInformation("Seeded the settings document {Path}", SettingsPath);
        }
        await SeedCollectionAsync(AccessRules.Offers, Offerwall.OfferCatalog.Seed(), cancellationToken).ConfigureAwait(false);
        await SeedCollectionAsync(AccessRules.Surveys, Surveys.Survey.Seed(), cancellationToken).ConfigureAwait(false);
        var games = DocumentPath.Parse(AccessRules.Games);
        var existing = await storage.QueryAsync(DocumentQuery.In(games).Limit(1), cancellationToken).ConfigureAwait(false);
        if (existing.Count > 0)
        {
            return;
        }
        foreach (var (name, appId) in SiblingApps)
        {
            await CreateIfMissingAsync(games.Child(name.ToLowerInvariant()), new Dictionary<string, object?>
            {
                ["name"] = name,
                ["icon"] = options.IconBaseUrl + name.ToLowerInvariant() + ".png",
                ["link"] = options.StoreLinkBase + appId,
            }, cancellationToken).ConfigureAwait(false);
        }
        logger.LogInformation("Seeded the games collection with {Count} apps", SiblingApps.Length);
    }

    /// <summary>Fills an empty operator-managed collection with its starting documents.</summary>
    private async Task SeedCollectionAsync(string name, IReadOnlyList<(string Id, Dictionary<string, object?> Data)> documents, CancellationToken cancellationToken)
    {
        var collection = DocumentPath.Parse(name);
        if ((await storage.QueryAsync(DocumentQuery.In(collection).Limit(1), cancellationToken).ConfigureAwait(false)).Count > 0)
        {
            return;
        }
        foreach (var (id, data) in documents)
        {
            await CreateIfMissingAsync(collection.Child(id), data, cancellationToken).ConfigureAwait(false);
        }
        logger.LogInformation("Seeded the {Collection} collection with {Count} documents", name, documents.Count);
    }

    private async Task<bool> CreateIfMissingAsync(DocumentPath path, Dictionary<string, object?> data, CancellationToken cancellationToken)
    {
        var current = await storage.GetAsync(path, cancellationToken).ConfigureAwait(false);
        if (current.Exists)
        {
            return false;
        }
        try
        {
            await storage.CommitAsync([DocumentWrite.Create(path, data)], null, cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (StorageAlreadyExistsException)
        {
            return false;
        }
    }
}
