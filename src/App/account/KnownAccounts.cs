using System.Text.Json;

namespace PairMint.App.Account;

/// <summary>
/// The local accounts used on this machine, newest first, and the one still signed in to the
/// sign-in kit; kept in a small file of the data folder.
/// </summary>
public sealed class KnownAccounts
{
    public const string FileName = "known-accounts.json";

    private readonly string? filePath;
    private readonly List<string> addresses = [];

    private sealed record Stored(List<string>? Accounts, string? SignedIn);

    /// <param name="dataDirectory">The data folder; null keeps the list in memory only.</param>
    public KnownAccounts(string? dataDirectory)
    {
        filePath = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
        Load();
    }

    public IReadOnlyList<string> Addresses => addresses;

    /// <summary>The account the kit signed in last, until a sign-out; serves the silent sign-in.</summary>
    public string? SignedIn { get; private set; }

    public void Remember(string address)
    {
        addresses.RemoveAll(a => string.Equals(a, address, StringComparison.OrdinalIgnoreCase));
        addresses.Insert(0, address);
        SignedIn = address;
        Save();
    }

    public void SignOut()
    {
        SignedIn = null;
        Save();
    }

    public void Forget(string address)
    {
        addresses.RemoveAll(a => string.Equals(a, address, StringComparison.OrdinalIgnoreCase));
        if (string.Equals(SignedIn, address, StringComparison.OrdinalIgnoreCase))
            SignedIn = null;
        Save();
    }

    private void Load()
    {
        if (filePath is null || !File.Exists(filePath))
            return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(filePath));
            addresses.AddRange((stored?.Accounts ?? []).Where(EmailAddressRule.IsWellFormed).Distinct(StringComparer.OrdinalIgnoreCase));
            SignedIn = stored?.SignedIn is { } s && EmailAddressRule.IsWellFormed(s) ? s : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged list only costs the player the shortcut; they can type the address again.
        }
    }

    private void Save()
    {
        if (filePath is null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            var temp = filePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Stored(addresses, SignedIn)));
            File.Move(temp, filePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept in memory for this run.
        }
    }
}
