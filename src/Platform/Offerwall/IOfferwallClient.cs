namespace PairMint.Platform.Offerwall;

/// <summary>
/// An offerwall client with a virtual-currency balance. Connect with the SDK key; once
/// <see cref="IsConnected"/> turns true, create placements, request and show their content, and ask for,
/// spend or award currency. Every callback is raised on the synchronization context that was current when
/// <see cref="Connect"/> was called (the game's main thread).
/// </summary>
public interface IOfferwallClient
{
    bool IsConnected { get; }

    /// <summary>Starts connecting and returns at once; a wrong key never connects.</summary>
    void Connect(string sdkKey);

    void SetSubjectToGDPR(bool subject);

    void SetUserConsent(string consent);

    void SetBelowConsentAge(bool below);

    void SetUSPrivacy(string privacy);

    /// <summary>A new placement by name; made whether or not the client is connected.</summary>
    IOfferwallPlacement CreatePlacement(string name);

    /// <summary>Asks for the balance; the answer comes as <see cref="OfferwallEvents.OnGetCurrencyBalanceResponse"/> or its failure.</summary>
    void GetCurrencyBalance();

    /// <summary>Spends currency of the last balance answered; the answer comes as a spend response or its failure.</summary>
    void SpendCurrency(int amount);

    void AwardCurrency(int amount);

    OfferwallEvents Events { get; }
}

/// <summary>A placement: one named place where the wall is shown.</summary>
public interface IOfferwallPlacement
{
    string Name { get; }

    bool IsContentReady { get; }

    void RequestContent();

    void ShowContent();
}
