namespace PairMint.App.Account;

public sealed class LastLoginModel : IPerAppEntry
{
    public string? GameName { get; set; }
    public string? LoginDate { get; set; }

    public Dictionary<string, object?> ToDictionary() => new()
    {
        [nameof(GameName)] = GameName,
        [nameof(LoginDate)] = LoginDate,
    };

    public static LastLoginModel FromMap(IReadOnlyDictionary<string, object?> map) => new()
    {
        GameName = RecordFields.Text(map, nameof(GameName)),
        LoginDate = RecordFields.Text(map, nameof(LoginDate)),
    };
}
