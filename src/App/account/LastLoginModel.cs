/*
 * Holds a game's name and a login date as nullable text.
 */
namespace PairMint.App.Account;

public sealed class LastLoginModel : IPerAppEntry
{
    public string? GameName { get; set; }
    public string? LoginDate { get; set; }
}
