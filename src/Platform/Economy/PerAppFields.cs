namespace PairMint.Platform.Economy;

/// <summary>
/// The per-app lists of the user document and the fields of their entries. Each entry is keyed by
/// <see cref="GameName"/>, the application identifier of the app it describes.
/// </summary>
public static class PerAppFields
{
    public const string LastLogin = "LastLogin";
    public const string CountPlays = "CountPlays";
    public const string GameVersions = "GameVersions";
    public const string LastPlayTime = "lastPlayTime";
    public const string UserAdlenght = "UserAdlenght";

    /// <summary>The five lists, in the record's order.</summary>
    public static readonly IReadOnlyList<string> Lists = [LastLogin, CountPlays, GameVersions, LastPlayTime, UserAdlenght];

    /// <summary>The key of every entry: the application identifier.</summary>
    public const string GameName = "GameName";

    /// <summary>Play credits of an <see cref="UserAdlenght"/> entry.</summary>
    public const string AdLenght = "AdLenght";

    /// <summary>Date text of the last regeneration, in an <see cref="UserAdlenght"/> entry.</summary>
    public const string LastUpdate = "LastUpdate";

    /// <summary>Date text of the last game start, in a <see cref="LastPlayTime"/> entry.</summary>
    public const string LastPlay = "LastPlay";

    /// <summary>Number of game starts, in a <see cref="CountPlays"/> entry.</summary>
    public const string CountPlay = "CountPlay";
}
