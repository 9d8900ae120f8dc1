using PairMint.Platform.Ads;
using PairMint.Platform.Auth;
using PairMint.Platform.Database;
using PairMint.Platform.Offerwall;
using PairMint.Platform.Integrity;
using PairMint.Platform.Push;
using PairMint.Platform.Surveys;

namespace PairMint.Platform;

/// <summary>
/// The outside services the game reaches, set once by the composition root before the first
/// scene wakes (the game's "default instances"). Other kits (rewarded video, offerwall, surveys,
/// device integrity) add their handles here too.
/// </summary>
public static class PlatformServices
{
    private static IDocumentDatabase? database;
    private static IAuthClient? auth;
    private static IGoogleSignInKit? signInKit;
    private static IPushMessaging? push;

    public static IDocumentDatabase Database
    {
        get => database ?? throw NotSet(nameof(Database));
        set => database = value;
    }

    public static IAuthClient Auth
    {
        get => auth ?? throw NotSet(nameof(Auth));
        set => auth = value;
    }

    public static IGoogleSignInKit SignInKit
    {
        get => signInKit ?? throw NotSet(nameof(SignInKit));
        set => signInKit = value;
    }

    public static IPushMessaging Push
    {
        get => push ?? throw NotSet(nameof(Push));
        set => push = value;
    }

    /// <summary>Optional: the rewarded-video kit. Without one no video is ever ready.</summary>
    public static IRewardedVideoClient? RewardedVideo { get; set; }

    /// <summary>Optional: the offerwall kit. Without one the offerwall never connects.</summary>
    public static IOfferwallClient? Offerwall { get; set; }

    /// <summary>Optional: the survey kit. Without one no survey is ever shown.</summary>
    public static ISurveyClient? Surveys { get; set; }
    /// <summary>Optional: the installation check of the security gate. Without one the gate checks only the user.</summary>
    public static IDeviceIntegrity? DeviceIntegrity { get; set; }

    /// <summary>Optional: the cloud's local identity provider, when the cloud offers it.</summary>
    public static ILocalIdentityProvider? LocalIdentity { get; set; }

    private static InvalidOperationException NotSet(string name) => new($"PlatformServices.{name} has not been set up.");
}
