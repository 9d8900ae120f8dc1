using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Ads;

/// <summary>Reads the fill rate from a field of the remote settings document at every load.</summary>
public sealed class SettingsFillRateSource(IDocumentStorage storage, string settingsDocumentId, string fieldName) : IAdFillRateSource
{
    private readonly DocumentPath path = DocumentPath.ParseDocument("settings/" + settingsDocumentId);

    public async ValueTask<double?> GetFillRateAsync(CancellationToken ct)
    {
        var doc = await storage.GetAsync(path, ct).ConfigureAwait(false);
        return doc.Exists && doc.Data!.TryGetValue(fieldName, out var value) ? HouseAdService.ParseFillRate(value) : null;
    }
}
