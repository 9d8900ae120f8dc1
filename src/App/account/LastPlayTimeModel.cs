namespace PairMint.App.Account;

public sealed class LastPlayTimeModel : IPerAppEntry
{
    public string? GameName { get; set; }

    /// <summary>Date text of the last game start; null when this app was never played on the account.</summary>
    public string? LastPlay { get; set; }

    public Dictionary<string, object?> ToDictionary() => new()
    {
        [nameof(GameName)] = GameName,
        [nameof(LastPlay)] = LastPlay,
    };

    public static LastPlayTimeModel FromMap(IReadOnlyDictionary<string, object?> map) => new()
    {
        GameName = RecordFields.Text(map, nameof(GameName)),
        LastPlay = RecordFields.Text(map, nameof(LastPlay)),
    };
}
