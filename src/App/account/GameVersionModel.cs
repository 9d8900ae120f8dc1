/*
 * Pairs a GameVersion text with the GameName it belongs to.
 */
namespace PairMint.App.Account;

public sealed class GameVersionModel : IPerAppEntry
{
    public string? GameName { get; set; }
    public string? GameVersion { get; set; }
}
