namespace PairMint.App.Account;

/// <summary>The screen on which the player picks a local account or types another address.</summary>
public interface IAccountChooser
{
    /// <summary>The chosen, well-formed address; null when the player cancels.</summary>
    Task<string?> ChooseAsync(IReadOnlyList<string> knownAccounts);
}
