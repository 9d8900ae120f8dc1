namespace PairMint.App.Account;

public sealed class GameVersionModel : IPerAppEntry
{
    public string? GameName { get; set; }
    public string? GameVersion { get; set; }

    public Dictionary<string, object?> ToDictionary() => new()
    {
        [nameof(GameName)] = GameName,
        [nameof(GameVersion)] = GameVersion,
    };

    public static GameVersionModel FromMap(IReadOnlyDictionary<string, object?> map) => new()
    {
        GameName = RecordFields.Text(map, nameof(GameName)),
        GameVersion = RecordFields.Text(map, nameof(GameVersion)),
    };
}
