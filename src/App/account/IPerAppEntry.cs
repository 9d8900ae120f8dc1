namespace PairMint.App.Account;

/// <summary>An entry of one of the record's per-app lists, keyed by the owning app's identifier.</summary>
public interface IPerAppEntry
{
    string? GameName { get; }
}
