/*
 * Passes what happens to a rewarded video on to its subscribers. Each Raise method invokes its
 * matching event synchronously on the caller's thread, so the caller decides thread and order.
 * Nothing is queued or remembered: a late subscriber misses earlier events.
 */
namespace PairMint.Platform.Ads;

/// <summary>The eight events of rewarded videos; each carries the ad unit id first.</summary>
public sealed class RewardedAdEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;

    /// <summary>
    /// No AdInfo comes with a failed load; its waterfall travels inside the AdError.
    /// </summary>
    public event Action<string, AdError>? OnAdLoadFailedEvent;

    public event Action<string, AdInfo>? OnAdDisplayedEvent;

    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;

    public event Action<string, AdInfo>? OnAdClickedEvent;

    public event Action<string, AdInfo>? OnAdHiddenEvent;

    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>
    /// Without subscribers this does nothing; an exception in one handler reaches the caller and
    /// skips the handlers after it.
    /// </summary>
    public void RaiseLoaded(string adUnitId, AdInfo info) => OnAdLoadedEvent?.Invoke(adUnitId, info);

    public void RaiseLoadFailed(string adUnitId, AdError error) => OnAdLoadFailedEvent?.Invoke(adUnitId, error);

    public void RaiseDisplayed(string adUnitId, AdInfo info) => OnAdDisplayedEvent?.Invoke(adUnitId, info);

    public void RaiseDisplayFailed(string adUnitId, AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(adUnitId, error, info);

    public void RaiseClicked(string adUnitId, AdInfo info) => OnAdClickedEvent?.Invoke(adUnitId, info);

    public void RaiseHidden(string adUnitId, AdInfo info) => OnAdHiddenEvent?.Invoke(adUnitId, info);

    /// <summary>
    /// Independent of RaiseHidden: no order between the two is enforced here.
    /// </summary>
    public void RaiseReceivedReward(string adUnitId, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(adUnitId, reward, info);

    public void RaiseRevenuePaid(string adUnitId, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(adUnitId, info);
}
