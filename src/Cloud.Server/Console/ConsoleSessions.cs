using System.Security.Cryptography;
using System.Text;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Server.OperatorConsole;

/// <summary>
/// An operator's signed-in console session: the operator's e-mail address and role, or none for a session opened
/// with the operator key (possible only while no operator account exists, to make the first one).
/// </summary>
public sealed record ConsoleSession(string Id, string Csrf, Timestamp Expires, string? Email = null, string Role = Operator.OperatorRoles.Admin)
{
    /// <summary>The operator's name in the books: the account's address, or the key and a short id of the session (useless as a cookie).</summary>
    public string Actor => Email ?? "operator key (console " + Id[..8] + ")";
}

/// <summary>
/// Console sessions, kept in the store (so every server of a cluster knows them) under the hash of their cookie:
/// a stolen copy of the store holds no usable cookie. Sessions are short and slide while in use.
/// </summary>
public sealed class ConsoleSessions(IDocumentStorage storage, Operator.OperatorAccounts accounts, TimeProvider clock)
{
    public const string CookieName = "pairmint_console";
    public const string Collection = "_console";
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(30);

    public async Task<(string Cookie, ConsoleSession Session)> CreateAsync(string address, Operator.OperatorAccount? account, CancellationToken cancellationToken)
    {
        string cookie = Token();
        string csrf = Token();
        var expires = new Timestamp(clock.GetUtcNow() + Lifetime);
        await storage.SetAsync(PathOf(cookie), new Dictionary<string, object?>
        {
            ["csrf"] = csrf,
            ["expires"] = expires,
            ["created"] = FieldValue.ServerTimestamp,
            ["address"] = address,
            ["operator"] = account?.Email,
        }, null, cancellationToken).ConfigureAwait(false);
        return (cookie, new ConsoleSession(HashOf(cookie), csrf, expires, account?.Email, account?.Role ?? Operator.OperatorRoles.Admin));
    }

    /// <summary>
    /// The live session of a cookie, its life extended; null for none, an unknown or an expired one, or one whose
    /// operator has been switched off. The role is read from the account each time, so a change applies at once.
    /// </summary>
    public async Task<ConsoleSession?> FindAsync(string? cookie, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 100)
        {
            return null;
        }
        var doc = await storage.GetAsync(PathOf(cookie), cancellationToken).ConfigureAwait(false);
        if (!doc.Exists || doc.Data!.GetValueOrDefault("expires") is not Timestamp expires || doc.Data!.GetValueOrDefault("csrf") is not string csrf)
        {
            return null;
        }
        var now = clock.GetUtcNow();
        if (expires.ToDateTimeOffset() <= now)
        {
            await storage.DeleteAsync(PathOf(cookie), null, cancellationToken).ConfigureAwait(false);
            return null;
        }
        if (expires.ToDateTimeOffset() - now < Lifetime - TimeSpan.FromMinutes(1))
        {
            expires = new Timestamp(now + Lifetime);
            await storage.UpdateFieldAsync(PathOf(cookie), "expires", expires, null, cancellationToken).ConfigureAwait(false);
        }
        if (doc.Data!.GetValueOrDefault("operator") is string email)
        {
            var account = await accounts.FindAsync(email, cancellationToken).ConfigureAwait(false);
            if (account is null || account.Disabled)
            {
                await storage.DeleteAsync(PathOf(cookie), null, cancellationToken).ConfigureAwait(false);
                return null;
            }
            return new ConsoleSession(HashOf(cookie), csrf, expires, account.Email, account.Role);
        }
        if (await accounts.AnyAsync(cancellationToken).ConfigureAwait(false))
        {
            // A key session was for making the first operator; with accounts there, everyone signs in as themselves.
            await storage.DeleteAsync(PathOf(cookie), null, cancellationToken).ConfigureAwait(false);
            return null;
        }
        return new ConsoleSession(HashOf(cookie), csrf, expires);
    }

    public Task EndAsync(string cookie, CancellationToken cancellationToken) => storage.DeleteAsync(PathOf(cookie), null, cancellationToken);

    public static bool CsrfMatches(ConsoleSession session, string? presented) =>
        presented is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(session.Csrf), Encoding.UTF8.GetBytes(presented));

    private static DocumentPath PathOf(string cookie) => DocumentPath.Parse($"{Collection}/{HashOf(cookie)}");

    private static string HashOf(string cookie) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(cookie))).ToLowerInvariant();

    private static string Token() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
