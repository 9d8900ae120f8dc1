using PairMint.App.Account;

namespace PairMint.App.Play;

/// <summary>The bookkeeping of one game start on the held user record.</summary>
public static class UserManagerPlayCredits
{
    /// <summary>
    /// Takes one play credit of this app and counts one play, then listens to the user document
    /// again. The record is not written here; the caller writes it.
    /// </summary>
    public static void PlayGameLenght(this UserManager manager)
    {
        var user = manager.currentUser;
        var gameName = ApplicationIdentifier.applicationIdentifier;
        if (user?.UserAdlenght.FindEntry(gameName) is { } credits)
            credits.AdLenght -= 1;
        if (user?.CountPlays.FindEntry(gameName) is { } plays)
            plays.CountPlay += 1;
        manager.ListenUserDocument();
    }
}
