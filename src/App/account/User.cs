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
    /// All 19 fields under their document names, in declaration order, nulls included. Entries
    /// become maps and lists become fresh lists, so the map can go straight to the database.
    /// </summary>
    public Dictionary<string, object?> ToDictionary() => new()
    {
        [nameof(UserId)] = UserId,
        [nameof(UserEmail)] = UserEmail,
        [nameof(CoinbaseEmail)] = CoinbaseEmail,
        [nameof(FaucetPayEmail)] = FaucetPayEmail,
        [nameof(UsersWalletAddress)] = UsersWalletAddress,
        [nameof(TotalPoints)] = TotalPoints,
        [nameof(LastCashoutTime)] = LastCashoutTime,
        [nameof(LastLogin)] = Entries(LastLogin),
        [nameof(CountPlays)] = Entries(CountPlays),
        [nameof(GameVersions)] = Entries(GameVersions),
        [nameof(lastPlayTime)] = Entries(lastPlayTime),
        [nameof(UserAdlenght)] = Entries(UserAdlenght),
        [nameof(AdvertiseIds)] = Texts(AdvertiseIds),
        [nameof(RegisterDate)] = RegisterDate,
        [nameof(IsBlocked)] = IsBlocked,
        [nameof(IsRatedByGame)] = IsRatedByGame,
        [nameof(Ip)] = Ip,
        [nameof(Country)] = Country,
        [nameof(DeviceIds)] = Texts(DeviceIds),
    };

    /// <summary>Reads a document by field name; missing fields stay empty, unknown fields are ignored.</summary>
    public static User FromDocument(IReadOnlyDictionary<string, object?> data) => new()
    {
        UserId = RecordFields.Text(data, nameof(UserId)),
        UserEmail = RecordFields.Text(data, nameof(UserEmail)),
        CoinbaseEmail = RecordFields.Text(data, nameof(CoinbaseEmail)),
        FaucetPayEmail = RecordFields.Text(data, nameof(FaucetPayEmail)),
        UsersWalletAddress = RecordFields.Text(data, nameof(UsersWalletAddress)),
        TotalPoints = RecordFields.Int(data, nameof(TotalPoints)),
        LastCashoutTime = RecordFields.Text(data, nameof(LastCashoutTime)),
        LastLogin = RecordFields.EntryList(data, nameof(LastLogin), LastLoginModel.FromMap),
        CountPlays = RecordFields.EntryList(data, nameof(CountPlays), CountPlayModel.FromMap),
        GameVersions = RecordFields.EntryList(data, nameof(GameVersions), GameVersionModel.FromMap),
        lastPlayTime = RecordFields.EntryList(data, nameof(lastPlayTime), LastPlayTimeModel.FromMap),
        UserAdlenght = RecordFields.EntryList(data, nameof(UserAdlenght), AdLenghtModel.FromMap),
        AdvertiseIds = RecordFields.TextList(data, nameof(AdvertiseIds)),
        RegisterDate = RecordFields.Text(data, nameof(RegisterDate)),
        IsBlocked = RecordFields.Bool(data, nameof(IsBlocked)),
        IsRatedByGame = RecordFields.Bool(data, nameof(IsRatedByGame)),
        Ip = RecordFields.Text(data, nameof(Ip)),
        Country = RecordFields.Text(data, nameof(Country)),
        DeviceIds = RecordFields.TextList(data, nameof(DeviceIds)),
    };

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

    private static List<object?>? Entries<T>(List<T>? list) where T : IPerAppEntry =>
        list?.Select(e => (object?)e?.ToDictionary()).ToList();

    private static List<object?>? Texts(List<string>? list) => list?.Select(s => (object?)s).ToList();
}
