namespace PairMint.Platform.Offerwall;

/// <summary>One offer as the wall shows it.</summary>
public sealed record WallOfferInfo(string Id, string Kind, string Title, string Requirement, long Reward, string Status, string? Link, int Progress, int Goal);

/// <summary>The content of a placement: the offers for this user and the name of the currency.</summary>
public sealed record OfferwallContent(string Placement, string CurrencyName, IReadOnlyList<WallOfferInfo> Offers);

/// <summary>What the wall on screen may ask of the kit.</summary>
public interface IOfferwallActions
{
    /// <summary>Takes an offer; answers it as it stands now, or throws with the service's refusal.</summary>
    Task<WallOfferInfo> StartOfferAsync(string offerId);

    /// <summary>The offers again, as they stand now.</summary>
    Task<OfferwallContent> RefreshAsync();
}

/// <summary>Shows a placement's content inside the game's window; every callback runs on the main thread.</summary>
public interface IOfferwallPresenter
{
    /// <summary>Puts the wall on screen; <paramref name="onDismissed"/> is called once when the user closes it. False when nothing can be shown.</summary>
    bool Present(OfferwallContent content, IOfferwallActions actions, Action onDismissed);
}
