using System.Diagnostics.CodeAnalysis;
using PairMint.Platform.Documents;

namespace PairMint.App.Account;

/// <summary>
/// The account record, stored as the document <c>users/&lt;UserId&gt;</c>. The balance, payout
/// addresses and identifier lists belong to the account (the whole family of apps); the five
/// per-app lists hold one entry per app, keyed by <c>GameName</c>.
/// </summary>
public sealed class User
{
    public string? UserId { get; set; }
    public string? UserEmail { get; set; }
    public string? CoinbaseEmail { get; set; }
    public string? FaucetPayEmail { get; set; }
    public string? UsersWalletAddress { get; set; }
    public int TotalPoints { get; set; }
    public string? LastCashoutTime { get; set; }
    public List<LastLoginModel>? LastLogin { get; set; }
    public List<CountPlayModel>? CountPlays { get; set; }
    public List<GameVersionModel>? GameVersions { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public List<LastPlayTimeModel>? lastPlayTime { get; set; }
    public List<AdLenghtModel>? UserAdlenght { get; set; }
    public List<string>? AdvertiseIds { get; set; }
    public string? RegisterDate { get; set; }
    public bool IsBlocked { get; set; }
    public bool IsRatedByGame { get; set; }
    public string? Ip { get; set; }
    public string? Country { get; set; }
    public List<string>? DeviceIds { get; set; }

    /// <summary>
    /// All 19 fields under their document names, in declaration order, nulls included; entries
    /// become maps, so the map can go straight to the database.
    /// </summary>
    public Dictionary<string, object?> ToDictionary() => DocumentMapper.ToDocument(this);

    /// <summary>Reads a document by field name; missing fields stay empty, unknown fields are ignored.</summary>
    public static User FromDocument(IReadOnlyDictionary<string, object?> data) =>
        DocumentMapper.FromDocument<User>(data as IDictionary<string, object?> ?? new Dictionary<string, object?>(data));

    /// <summary>A fresh record of a new account, with one entry of this app in each per-app list.</summary>
    public static User CreateNew(string userId, string email, string gameName, string gameVersion, string registrationTime) => new()
    {
        UserId = userId,
        UserEmail = email,
        CoinbaseEmail = "",
        FaucetPayEmail = "",
        UsersWalletAddress = "",
        TotalPoints = 0,
        LastCashoutTime = "",
        LastLogin = [new LastLoginModel { GameName = gameName, LoginDate = "" }],
        CountPlays = [new CountPlayModel { GameName = gameName, CountPlay = 0 }],
        GameVersions = [new GameVersionModel { GameName = gameName, GameVersion = gameVersion }],
        lastPlayTime = [new LastPlayTimeModel { GameName = gameName, LastPlay = null }],
        UserAdlenght = [new AdLenghtModel { GameName = gameName, AdLenght = 20, LastUpdate = registrationTime }],
        AdvertiseIds = [],
        RegisterDate = registrationTime,
        IsBlocked = false,
        IsRatedByGame = false,
        Ip = "",
        Country = null,
        DeviceIds = [],
    };

    /// <summary>A deep copy, so a delivered record never shares lists with one held elsewhere.</summary>
    public User Copy() => FromDocument(ToDictionary());
}
