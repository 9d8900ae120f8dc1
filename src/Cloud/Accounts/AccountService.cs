using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Accounts;

/// <summary>
/// Sign-in accounts and their sessions, kept in the cloud's own collections of the store (so every server on
/// one database sees the same): <c>_accounts/&lt;user id&gt;</c>, <c>_logins/&lt;hash of provider and subject&gt;</c>,
/// <c>_sessions/&lt;SHA-256 of the refresh token&gt;</c> and <c>_rotated/…</c> for refresh tokens already used.
/// A sign-in is one family of sessions: each refresh replaces the family's session by a new one with
/// the same "family" id, which the session tokens carry as their "sid". Presenting a refresh token
/// that was already used ends the whole family (the standard rotation rule: one of the two holders is
/// a thief), as do sign-out and account deletion; ended families are recorded in
/// <see cref="SessionRevocations"/>.
/// </summary>
public sealed class AccountService(IDocumentStorage storage, TokenService tokens, SessionRevocations revocations, TimeProvider clock,
    ILogger<AccountService> logger)
{
    private static readonly DocumentPath AccountsCollection = DocumentPath.Parse("_accounts");

    /// <summary>The cloud's own record of an account's sign-in identity, with the time it was made ("created").</summary>
    public static DocumentPath AccountOf(string userId) => AccountsCollection.Child(userId);
    private static readonly DocumentPath LoginsCollection = DocumentPath.Parse("_logins");
    private static readonly DocumentPath SessionsCollection = DocumentPath.Parse("_sessions");
    private static readonly DocumentPath RotatedCollection = DocumentPath.Parse("_rotated");

    private int refreshesSincePrune;

    public TokenService Tokens => tokens;

    /// <summary>
    /// Signs in with an ID token. <paramref name="appId"/> names the app of the family the session is for; it must be one of
    /// <see cref="AuthOptions.Apps"/>. A session without an app reads and writes the account's own fields but no app's entries.
    /// </summary>
    public async Task<SessionGrant> SignInAsync(string idToken, CancellationToken cancellationToken, string? appId = null)
    {
        CheckApp(appId);
        var identity = await tokens.VerifyIdTokenAsync(idToken, cancellationToken).ConfigureAwait(false);
        var login = LoginsCollection.Child(Hash(identity.Provider + "\n" + identity.Subject));
        bool isNew = false;
        string? userId = await FindUserAsync(login, cancellationToken).ConfigureAwait(false);
        if (userId == null)
        {
            string candidate = DocumentIds.NewId();
            var now = Timestamp.Now(clock);
            try
            {
                await storage.CommitAsync(
                [
                    DocumentWrite.Create(login, new Dictionary<string, object?> { ["userId"] = candidate }),
                    DocumentWrite.Create(AccountsCollection.Child(candidate), new Dictionary<string, object?>
                    {
                        ["email"] = identity.Email,
                        ["provider"] = identity.Provider,
                        ["subject"] = identity.Subject,
                        ["created"] = now,
                    }),
                ], null, cancellationToken).ConfigureAwait(false);
                userId = candidate;
                isNew = true;
                logger.LogInformation("New account {UserId} ({Provider})", userId, identity.Provider);
            }
            catch (StorageAlreadyExistsException)
            {
                // Another sign-in of the same subject created it first.
                userId = await FindUserAsync(login, cancellationToken).ConfigureAwait(false)
                         ?? throw new InvalidOperationException("The login record vanished during sign-in.");
            }
        }
        var grant = await StartSessionAsync(userId, identity.Email, identity.Provider, isNew, DocumentIds.NewId(), [], cancellationToken, appId).ConfigureAwait(false);
        return grant;
    }

    /// <summary>
    /// Exchanges a refresh token for a new session of the same sign-in; the old refresh token stops
    /// working. A token that was already used ends the whole sign-in, on every device that holds it.
    /// </summary>
    public async Task<SessionGrant> RefreshAsync(string refreshToken, CancellationToken cancellationToken)
    {
        CheckRefreshToken(refreshToken);
        var path = SessionsCollection.Child(Hash(refreshToken));
        var session = await storage.GetAsync(path, cancellationToken).ConfigureAwait(false);
        if (!session.Exists || session.Data!.GetValueOrDefault("userId") is not string userId)
        {
            await EndReusedAsync(path.Id, cancellationToken).ConfigureAwait(false);
            throw CloudError.Unauthenticated("The refresh token is not valid (unknown, used or revoked).");
        }
        if (session.Data!.GetValueOrDefault("expires") is Timestamp expires && expires.ToDateTimeOffset() <= clock.GetUtcNow())
        {
            throw CloudError.Unauthenticated("The refresh token has expired.");
        }
        string family = FamilyOf(session);
        if (await revocations.IsRevokedAsync(family, cancellationToken).ConfigureAwait(false))
        {
            throw CloudError.Unauthenticated("The refresh token is not valid (unknown, used or revoked).");
        }
        var account = await storage.GetAsync(AccountsCollection.Child(userId), cancellationToken).ConfigureAwait(false);
        if (!account.Exists)
        {
            throw CloudError.Unauthenticated("The account of this session no longer exists.");
        }
        string email = account.Data!.GetValueOrDefault("email") as string ?? "";
        string provider = account.Data!.GetValueOrDefault("provider") as string ?? "";
        if (Interlocked.Increment(ref refreshesSincePrune) % 500 == 0)
        {
            await PruneAsync(cancellationToken).ConfigureAwait(false);
        }
        try
        {
            // The marker of the used token must be new, so of two refreshes with one token only one wins.
            return await StartSessionAsync(userId, email, provider, false, family,
            [
                DocumentWrite.Create(RotatedCollection.Child(path.Id), new Dictionary<string, object?>
                {
                    ["at"] = Timestamp.Now(clock),
                    ["expires"] = session.Data!.GetValueOrDefault("expires"),
                    ["userId"] = userId,
                    ["family"] = family,
                }),
                DocumentWrite.Delete(path),
            ], cancellationToken, session.Data!.GetValueOrDefault("appId") as string).ConfigureAwait(false);
        }
        catch (StorageAlreadyExistsException)
        {
            await EndFamilyAsync(family, userId, "refresh token reused", cancellationToken).ConfigureAwait(false);
            logger.LogWarning("A refresh token of {UserId} was used twice at once; that sign-in is ended", userId);
            throw CloudError.Unauthenticated("The refresh token has already been used; this sign-in has ended. Sign in again.");
        }
    }

    /// <summary>Ends the sign-in of a refresh token that was already used, if it was one.</summary>
    private async Task EndReusedAsync(string hash, CancellationToken cancellationToken)
    {
        var marker = await storage.GetAsync(RotatedCollection.Child(hash), cancellationToken).ConfigureAwait(false);
        if (marker.Data?.GetValueOrDefault("family") is not string family)
        {
            return;
        }
        var userId = marker.Data.GetValueOrDefault("userId") as string;
        await EndFamilyAsync(family, userId, "refresh token reused", cancellationToken).ConfigureAwait(false);
        logger.LogWarning("A used refresh token of {UserId} was presented again; that sign-in is ended on every device", userId);
        throw CloudError.Unauthenticated("The refresh token has already been used; this sign-in has ended. Sign in again.");
    }

    /// <summary>Ends the sign-in of the refresh token: its sessions go and its session tokens are refused from now on.</summary>
    public async Task SignOutAsync(string refreshToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 200)
        {
            // Never a token of this cloud: there is nothing to end.
            return;
        }
        var path = SessionsCollection.Child(Hash(refreshToken));
        var session = await storage.GetAsync(path, cancellationToken).ConfigureAwait(false);
        if (session.Exists)
        {
            await EndFamilyAsync(FamilyOf(session), session.Data!.GetValueOrDefault("userId") as string, "signed out", cancellationToken, path)
                .ConfigureAwait(false);
            return;
        }
        // An older token of the sign-in ends it as well.
        var marker = await storage.GetAsync(RotatedCollection.Child(path.Id), cancellationToken).ConfigureAwait(false);
        if (marker.Data?.GetValueOrDefault("family") is string family)
        {
            await EndFamilyAsync(family, marker.Data.GetValueOrDefault("userId") as string, "signed out", cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Deletes every session of a sign-in and records it as ended.</summary>
    private async Task EndFamilyAsync(string family, string? userId, string reason, CancellationToken cancellationToken, DocumentPath? known = null)
    {
        var members = await storage.QueryAsync(DocumentQuery.In(SessionsCollection).WhereEqualTo("family", family), cancellationToken)
            .ConfigureAwait(false);
        var writes = new List<DocumentWrite>(revocations.Revoke([family], userId, reason));
        writes.AddRange(members.Select(m => DocumentWrite.Delete(m.Path)));
        if (known is { } path && members.All(m => m.Path != path))
        {
            writes.Add(DocumentWrite.Delete(path));
        }
        await storage.CommitAsync(writes, null, cancellationToken).ConfigureAwait(false);
        logger.LogInformation("Ended a sign-in of {UserId} ({Reason})", userId, reason);
    }

    /// <summary>The sign-in a session belongs to; a session kept from before sign-ins had an id starts its own.</summary>
    private static string FamilyOf(StoredDocument session) => session.Data?.GetValueOrDefault("family") as string ?? session.Path.Id;

    private static void CheckRefreshToken(string refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 200)
        {
            throw CloudError.Unauthenticated("The refresh token is not valid.");
        }
    }

    /// <summary>Deletes the sign-in account and every session of it; the user's documents stay.</summary>
    public async Task DeleteAccountAsync(string userId, CancellationToken cancellationToken)
    {
        var accountPath = AccountsCollection.Child(userId);
        var account = await storage.GetAsync(accountPath, cancellationToken).ConfigureAwait(false);
        if (!account.Exists)
        {
            throw CloudError.NotFound("There is no sign-in account to delete.");
        }
        var writes = new List<DocumentWrite> { DocumentWrite.Delete(accountPath) };
        if (account.Data!.GetValueOrDefault("provider") is string provider && account.Data!.GetValueOrDefault("subject") is string subject)
        {
            writes.Add(DocumentWrite.Delete(LoginsCollection.Child(Hash(provider + "\n" + subject))));
        }
        var sessions = await storage.QueryAsync(DocumentQuery.In(SessionsCollection).WhereEqualTo("userId", userId), cancellationToken)
            .ConfigureAwait(false);
        writes.AddRange(sessions.Select(s => DocumentWrite.Delete(s.Path)));
        // Their session tokens are refused from now on, and their live channels close.
        writes.AddRange(revocations.Revoke(sessions.Select(FamilyOf), userId, "account deleted"));
        foreach (var chunk in writes.Chunk(400))
        {
            await storage.CommitAsync(chunk, null, cancellationToken).ConfigureAwait(false);
        }
        logger.LogInformation("Deleted the sign-in account {UserId} and {Count} sessions", userId, sessions.Count);
    }

    public async Task<(string Email, string Provider)?> GetAccountAsync(string userId, CancellationToken cancellationToken)
    {
        var account = await storage.GetAsync(AccountsCollection.Child(userId), cancellationToken).ConfigureAwait(false);
        return account.Exists
            ? (account.Data!.GetValueOrDefault("email") as string ?? "", account.Data!.GetValueOrDefault("provider") as string ?? "")
            : null;
    }

    /// <summary>Removes expired sessions and the markers of used tokens that could no longer be presented anyway.</summary>
    public async Task PruneAsync(CancellationToken cancellationToken)
    {
        var now = Timestamp.Now(clock);
        foreach (var collection in new[] { SessionsCollection, RotatedCollection, SessionRevocations.Collection })
        {
            var oldest = await storage.QueryAsync(DocumentQuery.In(collection).OrderBy("expires").Limit(200), cancellationToken).ConfigureAwait(false);
            var expired = oldest.Where(d => d.Data!.GetValueOrDefault("expires") is Timestamp t && t < now).Select(d => DocumentWrite.Delete(d.Path)).ToList();
            if (expired.Count > 0)
            {
                await storage.CommitAsync(expired, null, cancellationToken).ConfigureAwait(false);
                logger.LogInformation("Removed {Count} expired entries of {Collection}", expired.Count, collection);
            }
        }
    }

    private async Task<string?> FindUserAsync(DocumentPath login, CancellationToken cancellationToken)
    {
        var found = await storage.GetAsync(login, cancellationToken).ConfigureAwait(false);
        return found.Exists ? found.Data!.GetValueOrDefault("userId") as string : null;
    }

    /// <summary>Refuses an app id that is not one of the family's apps.</summary>
    public void CheckApp(string? appId)
    {
        if (appId != null && (appId.Length > 128 || !tokens.Options.IsFamilyApp(appId)))
        {
            throw CloudError.PermissionDenied($"\"{(appId.Length > 128 ? appId[..128] + "…" : appId)}\" is not an app of this family; sign in from one of its apps.");
        }
    }

    private async Task<SessionGrant> StartSessionAsync(string userId, string email, string provider, bool isNew, string family,
        IReadOnlyList<DocumentWrite> alongside, CancellationToken cancellationToken, string? appId = null)
    {
        string refreshToken = SignedText.Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        var writes = new List<DocumentWrite>(alongside)
        {
            DocumentWrite.Create(SessionsCollection.Child(Hash(refreshToken)), new Dictionary<string, object?>
            {
                ["userId"] = userId,
                ["created"] = new Timestamp(now),
                ["expires"] = new Timestamp(now.AddDays(tokens.Options.RefreshTokenDays)),
                ["family"] = family,
                ["appId"] = appId,
            }),
        };
        await storage.CommitAsync(writes, null, cancellationToken).ConfigureAwait(false);
        string idToken = tokens.IssueSessionToken(userId, email, family, appId);
        return new SessionGrant(userId, email, provider, idToken, refreshToken, (int)tokens.SessionLifetime.TotalSeconds, isNew);
    }

    /// <summary>SHA-256 in lower-case hex: how refresh tokens and login keys are stored.</summary>
    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
