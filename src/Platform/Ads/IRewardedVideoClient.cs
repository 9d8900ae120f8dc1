namespace PairMint.Platform.Ads;

/// <summary>
/// A rewarded-video mediation client. Set the SDK key, the user and the privacy flags, then
/// <see cref="InitializeSdk"/>; once <see cref="OnSdkInitialized"/> has fired, load a video for an
/// ad unit, ask whether it is ready and show it. Every event is raised on the synchronization
/// context that was current when <see cref="InitializeSdk"/> was called (the game's main thread).
/// </summary>
public interface IRewardedVideoClient
{
    void SetSdkKey(string sdkKey);

    void SetUserId(string userId);

    void SetIsAgeRestrictedUser(bool ageRestricted);

    void SetDoNotSell(bool doNotSell);

    void SetHasUserConsent(bool hasConsent);

    void SetMuted(bool muted);

    bool IsInitialized { get; }

    /// <summary>Raised once, when the kit is ready to load videos.</summary>
    event Action<SdkConfiguration>? OnSdkInitialized;

    /// <summary>Starts the set-up and returns at once.</summary>
    void InitializeSdk();

    /// <summary>Starts loading a video for the ad unit; the outcome arrives as loaded or load failed.</summary>
    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Puts the loaded video on screen; without one, display failed is raised.</summary>
    void ShowRewardedAd(string adUnitId);

    RewardedAdEvents Rewarded { get; }
}
