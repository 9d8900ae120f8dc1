using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Accounts;

/// <summary>
/// Sign-ins that have ended (signed out, account deleted, refresh token reused): one record
/// <c>_revoked/&lt;session id&gt;</c> each, kept in the store as long as a session token of that sign-in
/// could still be presented. Every server reads the record when it accepts a session token, so an
/// ended sign-in is refused at once on every server of a cluster; a live channel watches its
/// sign-in's record (a change reaches every server of one PostgreSQL database) and closes when it appears.
/// </summary>
public sealed class SessionRevocations(IDocumentStorage storage, TokenService tokens, TimeProvider clock)
{
    public static readonly DocumentPath Collection = DocumentPath.Parse("_revoked");

    /// <summary>The writes that end these sign-ins (committed with whatever else the caller ends alongside).</summary>
    public IEnumerable<DocumentWrite> Revoke(IEnumerable<string> sessionIds, string? userId, string reason)
    {
        var now = clock.GetUtcNow();
        // Kept until every session token issued before now has run out.
        var expires = new Timestamp(now + tokens.SessionLifetime + TimeSpan.FromMinutes(1));
        foreach (var sessionId in sessionIds.Distinct(StringComparer.Ordinal))
        {
            yield return DocumentWrite.Set(Collection.Child(sessionId), new Dictionary<string, object?>
            {
                ["userId"] = userId,
                ["reason"] = reason,
                ["at"] = new Timestamp(now),
                ["expires"] = expires,
            });
        }
    }

    public async Task<bool> IsRevokedAsync(string sessionId, CancellationToken cancellationToken) =>
        (await storage.GetAsync(Collection.Child(sessionId), cancellationToken).ConfigureAwait(false)).Exists;

    /// <summary>Refuses a caller whose sign-in has ended. Tokens without a sign-in id (issued before they carried one) run out on their own.</summary>
    public async Task CheckAsync(Caller caller, CancellationToken cancellationToken)
    {
        if (caller.SessionId is { } sessionId && await IsRevokedAsync(sessionId, cancellationToken).ConfigureAwait(false))
        {
            throw CloudError.Unauthenticated("This session has ended (signed out or revoked); sign in again.");
        }
    }

    /// <summary>Calls <paramref name="onRevoked"/> (once) when the sign-in ends, also when it ended already.</summary>
    public IDocumentSubscription Watch(string sessionId, Action onRevoked)
    {
        int fired = 0;
        return storage.Watch(Collection.Child(sessionId), change =>
        {
            if (change.Exists && Interlocked.Exchange(ref fired, 1) == 0)
            {
                onRevoked();
            }
            return ValueTask.CompletedTask;
        }, includeCurrent: true);
    }
}
