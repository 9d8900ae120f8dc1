using PairMint.Platform.Ads;

namespace PairMint.Cloud.Ads;

public enum AdsRefusalKind
{
    InvalidArgument,
    Unauthenticated,
    NotFound,
    AlreadyCounted,
}

/// <summary>Why a request was refused, with the message the caller sees.</summary>
public sealed record AdsRefusal(AdsRefusalKind Kind, string Message);

public sealed record AdErrorBody(int Code, string Message);

/// <summary>
/// Error is null for a network that delivered an ad and holds the no-fill error otherwise.
/// </summary>
public sealed record NetworkResponseBody(
    string AdLoadState, string MediatedNetwork, IReadOnlyDictionary<string, string> Credentials, long LatencyMillis, AdErrorBody? Error);

public sealed record WaterfallBody(string Name, string TestName, long LatencyMillis, IReadOnlyList<NetworkResponseBody> NetworkResponses);

public sealed record ServedAdBody(
    string Token, string AdUnitId, string NetworkName, AdCreative Creative, double Revenue, string RevenuePrecision, WaterfallBody Waterfall);

public sealed record AdRewardBody(string Label, int Amount);

/// <summary>The answer to one load: a video, a no-fill, or a refusal of the request.</summary>
public sealed record AdLoadOutcome(AdsRefusal? Refusal, ServedAdBody? Ad, AdErrorBody? Error, WaterfallBody? Waterfall)
{
    public bool IsFilled => Ad is not null;

    public static AdLoadOutcome Refused(AdsRefusal refusal) => new(refusal, null, null, null);

    public static AdLoadOutcome NoFill(AdErrorBody error, WaterfallBody waterfall) => new(null, null, error, waterfall);

    /// <summary>
    /// Repeats the ad's own waterfall at the top level, so it is found in the same place for filled
    /// and unfilled loads.
    /// </summary>
    public static AdLoadOutcome Filled(ServedAdBody ad) => new(null, ad, null, ad.Waterfall);
}

/// <summary>
/// The answer to one report. A reward report also says when the service saw the video go on screen (its counted
/// impression) and whether the video stayed there for its length: only then was it watched to its end.
/// </summary>
public sealed record AdEventOutcome(AdsRefusal? Refusal, double? Revenue, AdRewardBody? Reward)
{
    public DateTimeOffset? ShownAt { get; init; }

    public bool WatchedToEnd { get; init; }

    public static AdEventOutcome Refused(AdsRefusal refusal) => new(refusal, null, null);
}
