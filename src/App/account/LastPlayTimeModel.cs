namespace PairMint.App.Account;

public sealed class LastPlayTimeModel : IPerAppEntry
{
    public string? GameName { get; set; }

    /// <summary>Date text of the last game start; null when this app was never played on the account.</summary>
    public string? LastPlay { get; set; }
}
