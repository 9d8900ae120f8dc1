namespace PairMint.Platform.Ads;

/// <summary>
/// Shows a served video inside the game's window. The kit hands it the creative and gets back
/// what the viewer did; every callback runs on the game's main thread.
/// </summary>
public interface IAdPresenter
{
    /// <summary>
    /// Puts the creative on screen. <paramref name="onDisplayed"/> is called once it shows,
    /// <paramref name="onClicked"/> when the viewer opens the promoted app, and
    /// <paramref name="onClosed"/> once when it leaves the screen, with whether it ran to its end.
    /// Returns false when nothing can be shown now.
    /// </summary>
    bool Present(AdCreative creative, Action onDisplayed, Action onClicked, Action<bool> onClosed);
}

/// <summary>A house video: a short animated promotion of one app of the family.</summary>
public sealed record AdCreative(
    string CreativeId,
    string AppName,
    string Title,
    string Tagline,
    string StoreLink,
    string PrimaryColor,
    string AccentColor,
    string Motif,
    double DurationSeconds,
    double SkippableAfterSeconds);
