namespace PairMint.Platform.Ads;

/// <summary>What the kit knows of one served video.</summary>
public sealed record AdInfo(
    string AdUnitIdentifier,
    string NetworkName,
    string CreativeIdentifier,
    string Placement,
    double Revenue,
    string RevenuePrecision,
    WaterfallInfo WaterfallInfo,
    long LatencyMillis)
{
    public static AdInfo None(string adUnitId, WaterfallInfo waterfall) =>
        new(adUnitId, "", "", "", 0, "", waterfall, waterfall.LatencyMillis);
}

/// <summary>The mediation waterfall that one load went through.</summary>
public sealed record WaterfallInfo(
    string Name,
    string TestName,
    IReadOnlyList<NetworkResponseInfo> NetworkResponses,
    long LatencyMillis)
{
    public static readonly WaterfallInfo Empty = new("", "", Array.Empty<NetworkResponseInfo>(), 0);
}

public enum AdLoadState
{
    AdLoadNotAttempted,
    AdLoaded,
    FailedToLoad,
}

/// <summary>One network's answer inside a waterfall.</summary>
public sealed record NetworkResponseInfo(
    AdLoadState AdLoadState,
    string MediatedNetwork,
    IReadOnlyDictionary<string, string> Credentials,
    long LatencyMillis,
    AdError? Error)
{
    /// <summary>The credentials as "key: value" pairs, in key order.</summary>
    public string CredentialsText =>
        "{" + string.Join(", ", Credentials.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}: {p.Value}")) + "}";
}

/// <summary>An error of a load or a display.</summary>
public sealed record AdError(int Code, string Message, WaterfallInfo WaterfallInfo)
{
    public const int NoFill = 204;
    public const int NetworkError = -1009;
    public const int InvalidConfiguration = -5001;
    public const int NotReady = -24;
    public const int NotInitialized = -5601;

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The reward a watched video grants.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>What the kit reports when its set-up is done.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);
