namespace PairMint.App.Account;

/// <summary>This app's play credits (0 to 20) and the date text of their last regeneration.</summary>
public sealed class AdLenghtModel : IPerAppEntry
{
    public string? GameName { get; set; }
    public int AdLenght { get; set; }
    public string? LastUpdate { get; set; }

    public Dictionary<string, object?> ToDictionary() => new()
    {
        [nameof(GameName)] = GameName,
        [nameof(AdLenght)] = AdLenght,
        [nameof(LastUpdate)] = LastUpdate,
    };

    public static AdLenghtModel FromMap(IReadOnlyDictionary<string, object?> map) => new()
    {
        GameName = RecordFields.Text(map, nameof(GameName)),
        AdLenght = RecordFields.Int(map, nameof(AdLenght)),
        LastUpdate = RecordFields.Text(map, nameof(LastUpdate)),
    };
}
