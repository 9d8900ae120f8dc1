/*
 * Hands out the issuer's RSA signing keys from one cached snapshot and refills it when it has
 * expired or lacks the wanted key id. GetKeysAsync first reads the snapshot without a lock; only
 * when that does not suffice does it enter the semaphore, look again and let FetchAsync download
 * and parse the document. A snapshot is replaced whole through the volatile field, so readers see
 * keys and expiry that belong together. When a fetch fails, the previous keys stay in use, even
 * expired ones, and IssuerUnavailableException is thrown only when there are none.
 */
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.Tokens;

namespace PairMint.Cloud.Accounts;

/// <summary>
/// The signing keys an issuer publishes as a JWKS document, fetched over HTTP and kept as long as the
/// answer's cache headers allow (Cache-Control max-age, else Expires, else an hour). A key id that is not
/// known makes the keys be fetched again early (at most once per <see cref="GoogleOptions.MinRefetchSeconds"/>),
/// so a rotation at the issuer is picked up.
/// </summary>
public sealed class IssuerKeys(HttpClient http, GoogleOptions options, TimeProvider clock, ILogger<IssuerKeys> logger)
{
    private static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(1);
    private static readonly TimeSpan MaxLifetime = TimeSpan.FromDays(1);

    private readonly SemaphoreSlim fetching = new(1, 1);
    private volatile Snapshot? current;

    private sealed record Snapshot(IReadOnlyList<SecurityKey> Keys, DateTimeOffset FetchedAt, DateTimeOffset ExpiresAt);

    /// <summary>The number of fetches made, for tests of the caching.</summary>
    public int FetchCount { get; private set; }

    public async Task<IReadOnlyList<SecurityKey>> GetKeysAsync(string? keyId, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        var snapshot = current;
        if (snapshot != null && now < snapshot.ExpiresAt && (keyId == null || Has(snapshot, keyId)))
        {
            return snapshot.Keys;
        }
        await fetching.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Read again, because another caller may have finished a fetch while this one waited;
            // otherwise each waiting caller would download the keys once more.
            snapshot = current;
            now = clock.GetUtcNow();
            bool stale = snapshot == null || now >= snapshot.ExpiresAt;
            bool unknownKey = snapshot != null && keyId != null && !Has(snapshot, keyId);
            // Limits only the fetches caused by unknown key ids; an expired snapshot is fetched
            // regardless. With MinRefetchSeconds at 60, a fetch at 12:00:00 lets an unknown id
            // cause the next one from 12:01:00.
            bool mayRefetch = snapshot == null || now - snapshot.FetchedAt >= TimeSpan.FromSeconds(options.MinRefetchSeconds);
            if (stale || (unknownKey && mayRefetch))
            {
                // A timeout inside the HTTP client arrives as TaskCanceledException and counts as
                // a failed fetch, while the caller's own cancellation passes through the filter.
                try
                {
                    snapshot = await FetchAsync(cancellationToken).ConfigureAwait(false);
                    current = snapshot;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ArgumentException or InvalidOperationException
                                              && !cancellationToken.IsCancellationRequested)
                {
                    logger.LogWarning("The issuer's signing keys could not be fetched from {Url}: {Error}", options.KeysUrl, e.Message);
                    if (snapshot == null)
                    {
                        throw new IssuerUnavailableException("The sign-in issuer's keys cannot be fetched.");
                    }
                }
            }
            // The list may still lack keyId; the token then fails when its signature is checked.
            return snapshot!.Keys;
        }
        finally
        {
            fetching.Release();
        }
    }

    private static bool Has(Snapshot snapshot, string keyId) => snapshot.Keys.Any(k => k.KeyId == keyId);

    private async Task<Snapshot> FetchAsync(CancellationToken cancellationToken)
    {
        using var response = await http.GetAsync(options.KeysUrl, cancellationToken).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        string json = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        var set = new JsonWebKeySet(json);
        var keys = set.Keys
            .Where(k => k.Kty == JsonWebAlgorithmsKeyTypes.RSA && (string.IsNullOrEmpty(k.Use) || k.Use == "sig"))
            .Select(k => (SecurityKey)k)
            .ToList();
        FetchCount++;
        var now = clock.GetUtcNow();
        TimeSpan lifetime = DefaultLifetime;
        if (response.Headers.CacheControl is { } cache && (cache.NoStore || cache.NoCache))
        {
            lifetime = TimeSpan.Zero;
        }
        else if (response.Headers.CacheControl?.MaxAge is TimeSpan maxAge)
        {
            // Time already spent in shared caches is used up: max-age 3600 with Age 600 leaves
            // 3000 seconds.
            lifetime = maxAge - (response.Headers.Age ?? TimeSpan.Zero);
        }
        else if (response.Content.Headers.Expires is DateTimeOffset expires)
        {
            // Measured against the server's own Date where it is sent, so a difference between the
            // two clocks does not shift the lifetime.
            lifetime = expires - (response.Headers.Date ?? now);
        }
        // A lifetime of zero makes the snapshot expire the moment it is fetched, so the next call
        // fetches again.
        lifetime = lifetime < TimeSpan.Zero ? TimeSpan.Zero : lifetime > MaxLifetime ? MaxLifetime : lifetime;
        logger.LogInformation("Fetched {Count} signing keys of the sign-in issuer, kept for {Lifetime}", keys.Count, lifetime);
        return new Snapshot(keys, now, now + lifetime);
    }
}

public sealed class IssuerUnavailableException(string message) : Exception(message);
