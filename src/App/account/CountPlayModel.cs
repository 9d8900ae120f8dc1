namespace PairMint.App.Account;

public sealed class CountPlayModel : IPerAppEntry
{
    public string? GameName { get; set; }
    public int CountPlay { get; set; }

    public Dictionary<string, object?> ToDictionary() => new()
    {
        [nameof(GameName)] = GameName,
        [nameof(CountPlay)] = CountPlay,
    };

    public static CountPlayModel FromMap(IReadOnlyDictionary<string, object?> map) => new()
    {
        GameName = RecordFields.Text(map, nameof(GameName)),
        CountPlay = RecordFields.Int(map, nameof(CountPlay)),
    };
}
