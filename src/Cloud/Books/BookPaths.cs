using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Books;

/// <summary>Where the books live in the store. Every collection here starts with '_', so the document API never reaches it.</summary>
public static class BookPaths
{
    public const string Books = "_books";
    public const string Entries = "entries";
    public const string Devices = "_devices";
    public const string Accounts = "accounts";
    public const string Reviews = "_reviews";
    public const string Days = "_bookdays";

    /// <summary>Day totals are spread over this many documents, so that concurrent writers rarely touch the same one.</summary>
    public const int DayShards = 16;

    public static DocumentPath EntriesOf(string userId) => DocumentPath.Parse($"{Books}/{userId}/{Entries}");

    /// <summary>The accounts seen with one device or advertising id; the id itself is hashed into the path.</summary>
    public static DocumentPath AccountsOn(string kind, string value) => DocumentPath.Parse($"{Devices}/{DeviceKey(kind, value)}/{Accounts}");

    public static string DeviceKey(string kind, string value) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(kind + "\n" + value)))[..32].ToLowerInvariant();

    /// <summary>The first sign-in of an account from each app of the family, as the cloud saw it.</summary>
    public const string AppSignIns = "_appSignIns";

    public static DocumentPath AppSignIn(string userId, string appId) =>
        DocumentPath.Parse(AppSignIns).Child(userId + "-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(appId)))[..16].ToLowerInvariant());

    public static DocumentPath ReviewOf(string requestId) => DocumentPath.Parse($"{Reviews}/{requestId}");

    /// <summary>A day's shard, named by its Gregorian date in any culture the cloud runs in.</summary>
    public static DocumentPath Day(DateOnly day, int shard) =>
        DocumentPath.Parse(string.Create(CultureInfo.InvariantCulture, $"{Days}/{day:yyyyMMdd}-{shard:D2}"));

    /// <summary>A stable spread of users over the day shards (string hash codes change from process to process).</summary>
    public static int ShardOf(string userId)
    {
        uint h = 2166136261;
        foreach (char c in userId)
        {
            h = (h ^ c) * 16777619;
        }
        return (int)(h % DayShards);
    }
}
