namespace PairMint.App.Account;

/// <summary>This app's play credits (0 to 20) and the date text of their last regeneration.</summary>
public sealed class AdLenghtModel : IPerAppEntry
{
    public string? GameName { get; set; }
    public int AdLenght { get; set; }
    public string? LastUpdate { get; set; }
}
