using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using OtpNet;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Operator;

/// <summary>What an operator may do; each role may do everything of the roles before it.</summary>
public static class OperatorRoles
{
    /// <summary>Reads every page and export.</summary>
    public const string Viewer = "viewer";

    /// <summary>Decides cash-out requests, holds them, blocks and unblocks players.</summary>
    public const string Reviewer = "reviewer";

    /// <summary>Changes the settings, the games list, sends push messages and manages operators.</summary>
    public const string Admin = "admin";

    public static readonly string[] All = [Viewer, Reviewer, Admin];

    public static int Rank(string? role) => Array.IndexOf(All, role);

    public static bool Allows(string? role, string needed) => Rank(role) >= Rank(needed) && Rank(needed) >= 0;

    public static string Check(string? role) => role is not null && All.Contains(role)
        ? role
        : throw CloudError.InvalidArgument($"A role is one of {string.Join(", ", All)}.");
}

/// <summary>An operator as the console knows them: the e-mail address is their name in the books.</summary>
public sealed record OperatorAccount(string Id, string Email, string Role, bool Disabled);

/// <summary>A new account's (or a reset account's) sign-in: shown once to whoever made it, never stored in clear.</summary>
public sealed record OperatorCredentials(string Email, string Role, string Password, string SecondFactorSecret, string SecondFactorUri);

/// <summary>
/// The operators' accounts under <c>_operators</c>: an e-mail address, a role, a password kept only as an ASP.NET
/// Core Identity hash, and a TOTP second factor (RFC 6238, 6 digits, 30 s) whose secret is sealed with a key that
/// is not in the store (derived from the operator key), so a copy of the store signs nobody in. A code is taken
/// once: a second use of the same or an older step is refused.
/// </summary>
public sealed class OperatorAccounts(IDocumentStorage storage, byte[] sealKey, TimeProvider clock)
{
    public const string Collection = "_operators";
    public const int PasswordLength = 20;

    private static readonly PasswordHasher<OperatorAccount> Hasher = new();

    public async Task<bool> AnyAsync(CancellationToken cancellationToken = default) =>
        (await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse(Collection)).Limit(1), cancellationToken).ConfigureAwait(false)).Count > 0;

    public async Task<IReadOnlyList<OperatorAccount>> ListAsync(CancellationToken cancellationToken = default) =>
        (await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse(Collection)).Limit(1000), cancellationToken).ConfigureAwait(false))
        .Select(d => AccountOf(d.Path.Id, d.Data!)).OrderBy(a => a.Email, StringComparer.Ordinal).ToList();

    public async Task<OperatorAccount?> FindAsync(string email, CancellationToken cancellationToken = default)
    {
        var doc = await storage.GetAsync(PathOf(email), cancellationToken).ConfigureAwait(false);
        return doc.Exists ? AccountOf(doc.Path.Id, doc.Data!) : null;
    }

    /// <summary>The writes that make a new account (refused if the address has one), and its sign-in to hand over.</summary>
    public (DocumentWrite Write, OperatorCredentials Credentials) Create(string email, string role)
    {
        email = CheckEmail(email);
        role = OperatorRoles.Check(role);
        var (fields, credentials) = NewSecrets(email, role);
        fields["email"] = email;
        fields["role"] = role;
        fields["disabled"] = false;
        fields["created"] = FieldValue.ServerTimestamp;
        return (DocumentWrite.Create(PathOf(email), fields), credentials);
    }

    /// <summary>A new password and a new second factor for an existing account; the old ones stop working.</summary>
    public async Task<(DocumentWrite Write, OperatorCredentials Credentials)> ResetAsync(string email, CancellationToken cancellationToken = default)
    {
        var account = await FindAsync(CheckEmail(email), cancellationToken).ConfigureAwait(false) ?? throw NoSuch(email);
        var (fields, credentials) = NewSecrets(account.Email, account.Role);
        return (DocumentWrite.Update(PathOf(account.Email), fields), credentials);
    }

    public async Task<DocumentWrite> ChangeAsync(string email, string? role, bool? disabled, CancellationToken cancellationToken = default)
    {
        var account = await FindAsync(CheckEmail(email), cancellationToken).ConfigureAwait(false) ?? throw NoSuch(email);
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal) { ["updated"] = FieldValue.ServerTimestamp };
        if (role is not null)
        {
            fields["role"] = OperatorRoles.Check(role);
        }
        if (disabled is { } d)
        {
            fields["disabled"] = d;
        }
        return DocumentWrite.Update(PathOf(account.Email), fields);
    }

    /// <summary>
    /// The account whose password and current second-factor code these are, or null. The code's time step is
    /// stored with a check of the version read, so one code signs in once even when sent twice at the same moment.
    /// </summary>
    public async Task<OperatorAccount?> VerifyAsync(string email, string password, string code, CancellationToken cancellationToken = default)
    {
        if (email.Length is 0 or > 200 || password.Length is 0 or > 200 || code.Length is 0 or > 12)
        {
            return null;
        }
        var doc = await storage.GetAsync(PathOf(email.Trim()), cancellationToken).ConfigureAwait(false);
        if (!doc.Exists || doc.Data!.GetValueOrDefault("passwordHash") is not string hash || doc.Data!.GetValueOrDefault("secondFactor") is not string sealedSecret)
        {
            // The same work as a real check, so that the answer's time does not tell which addresses have accounts.
            Hasher.VerifyHashedPassword(null!, DummyHash, password);
            return null;
        }
        var account = AccountOf(doc.Path.Id, doc.Data!);
        if (account.Disabled || Hasher.VerifyHashedPassword(account, hash, password) == PasswordVerificationResult.Failed)
        {
            return null;
        }
        byte[] secret;
        try
        {
            secret = Unseal(sealedSecret);
        }
        catch (CryptographicException)
        {
            // Sealed under another operator key: the account needs a reset.
            return null;
        }
        var totp = new Totp(secret);
        if (!totp.VerifyTotp(clock.GetUtcNow().UtcDateTime, code.Trim(), out long step, VerificationWindow.RfcSpecifiedNetworkDelay)
            || step <= (doc.Data!.GetValueOrDefault("lastStep") as long? ?? 0))
        {
            return null;
        }
        try
        {
            await storage.CommitAsync([DocumentWrite.Update(doc.Path, new Dictionary<string, object?> { ["lastStep"] = step, ["lastSignIn"] = FieldValue.ServerTimestamp })
                .IfVersion(doc.Version)], null, cancellationToken).ConfigureAwait(false);
        }
        catch (StorageException)
        {
            return null;
        }
        return account;
    }

    public static DocumentPath PathOf(string email) =>
        DocumentPath.Parse(Collection).Child(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(email.Trim().ToLowerInvariant())))[..32].ToLowerInvariant());

    public static string CheckEmail(string? email)
    {
        email = email?.Trim().ToLowerInvariant() ?? "";
        int at = email.IndexOf('@');
        return email.Length is > 3 and <= 200 && at > 0 && at < email.Length - 1 && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '"')
            ? email
            : throw CloudError.InvalidArgument("An operator is named by an e-mail address.");
    }

    private (Dictionary<string, object?> Fields, OperatorCredentials Credentials) NewSecrets(string email, string role)
    {
        string password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');
        byte[] secret = KeyGeneration.GenerateRandomKey(20);
        string base32 = Base32Encoding.ToString(secret);
        string uri = new OtpUri(OtpType.Totp, base32, email, "PairMint console").ToString();
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["passwordHash"] = Hasher.HashPassword(new OperatorAccount("", email, role, false), password),
            ["secondFactor"] = Seal(secret),
            ["lastStep"] = 0L,
            ["updated"] = FieldValue.ServerTimestamp,
        };
        return (fields, new OperatorCredentials(email, role, password, base32, uri));
    }

    private string Seal(byte[] secret)
    {
        byte[] nonce = RandomNumberGenerator.GetBytes(12);
        byte[] cipher = new byte[secret.Length];
        byte[] tag = new byte[16];
        using var aes = new AesGcm(sealKey, 16);
        aes.Encrypt(nonce, secret, cipher, tag);
        return Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    private byte[] Unseal(string text)
    {
        byte[] all = Convert.FromBase64String(text);
        byte[] secret = new byte[all.Length - 28];
        using var aes = new AesGcm(sealKey, 16);
        aes.Decrypt(all.AsSpan(0, 12), all.AsSpan(28), all.AsSpan(12, 16), secret);
        return secret;
    }

    private static readonly string DummyHash = Hasher.HashPassword(null!, Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)));

    private static OperatorAccount AccountOf(string id, IReadOnlyDictionary<string, object?> data) =>
        new(id, data.GetValueOrDefault("email") as string ?? "", data.GetValueOrDefault("role") as string ?? OperatorRoles.Viewer, data.GetValueOrDefault("disabled") is true);

    private static CloudError NoSuch(string email) => CloudError.NotFound($"There is no operator {email}.");
}
