/*
 * Holds one app's CountPlay number, keyed by GameName.
 */
namespace PairMint.App.Account;

public sealed class CountPlayModel : IPerAppEntry
{
    public string? GameName { get; set; }
    public int CountPlay { get; set; }
}
