/*
 * Holds the listeners of an offerwall client and passes its answers on to them. C# lets only the
 * declaring class invoke an event, so the client reports through the Raise methods. These run the
 * listeners at once, on the calling thread and in the order they subscribed, and do nothing when
 * there are none. The two counts show how many subscriptions remain.
 */
namespace PairMint.Platform.Offerwall;

/// <summary>The callbacks of an offerwall client: currency answers and placement events.</summary>
public sealed class OfferwallEvents
{
    public event Action<string, int>? OnGetCurrencyBalanceResponse;

    public event Action<string>? OnGetCurrencyBalanceResponseFailure;

    /// <summary>
    /// The number is the balance handed to RaiseSpend, not the amount spent.
    /// </summary>
    public event Action<string, int>? OnSpendCurrencyResponse;

    public event Action<string>? OnSpendCurrencyResponseFailure;

    public event Action<string, int>? OnAwardCurrencyResponse;

    public event Action<string>? OnAwardCurrencyResponseFailure;

    public event Action<IOfferwallPlacement>? OnRequestSuccess;

    public event Action<IOfferwallPlacement>? OnContentReady;

    public event Action<IOfferwallPlacement>? OnContentShow;

    public event Action<IOfferwallPlacement>? OnContentDismiss;

    /// <summary>
    /// An exception from one listener reaches the caller and keeps later listeners from running.
    /// </summary>
    public void RaiseBalance(string currency, int balance) => OnGetCurrencyBalanceResponse?.Invoke(currency, balance);

    public void RaiseBalanceFailure(string error) => OnGetCurrencyBalanceResponseFailure?.Invoke(error);

    public void RaiseSpend(string currency, int balance) => OnSpendCurrencyResponse?.Invoke(currency, balance);

    public void RaiseSpendFailure(string error) => OnSpendCurrencyResponseFailure?.Invoke(error);

    public void RaiseAward(string currency, int balance) => OnAwardCurrencyResponse?.Invoke(currency, balance);

    public void RaiseAwardFailure(string error) => OnAwardCurrencyResponseFailure?.Invoke(error);

    public void RaiseRequestSuccess(IOfferwallPlacement placement) => OnRequestSuccess?.Invoke(placement);

    public void RaiseContentReady(IOfferwallPlacement placement) => OnContentReady?.Invoke(placement);

    public void RaiseContentShow(IOfferwallPlacement placement) => OnContentShow?.Invoke(placement);

    public void RaiseContentDismiss(IOfferwallPlacement placement) => OnContentDismiss?.Invoke(placement);

    /// <summary>How many listeners each currency callback has (balance, spend, award, each with its failure).</summary>
    public int CurrencyListenerCount =>
        Count(OnGetCurrencyBalanceResponse) + Count(OnGetCurrencyBalanceResponseFailure) + Count(OnSpendCurrencyResponse)
        + Count(OnSpendCurrencyResponseFailure) + Count(OnAwardCurrencyResponse) + Count(OnAwardCurrencyResponseFailure);

    public int PlacementListenerCount => Count(OnRequestSuccess) + Count(OnContentReady) + Count(OnContentShow) + Count(OnContentDismiss);

    /// <summary>
    /// An event without listeners is null and counts as 0; a handler added twice counts as 2.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
