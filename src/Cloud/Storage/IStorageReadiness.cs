namespace PairMint.Cloud.Storage;

/// <summary>
/// What a store says to the server's readiness probe: whether it can be reached and written now, its change feed
/// (where it has one) is connected, and its schema is the version this server runs. A store without it is always ready.
/// </summary>
public interface IStorageReadiness
{
    /// <summary>Null when ready; otherwise what keeps the store from serving, in words for the operator.</summary>
    Task<string?> ReadinessProblemAsync(CancellationToken cancellationToken);
}
