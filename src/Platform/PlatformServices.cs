using PairMint.Platform.Ads;
using PairMint.Platform.Auth;
using PairMint.Platform.Database;
using PairMint.Platform.Offerwall;
using PairMint.Platform.Integrity;
using PairMint.Platform.Push;
using PairMint.Platform.Surveys;

namespace PairMint.Platform;

/// <summary>
/// The outside services one running game reaches: the composition root makes one set per engine
/// (the game's "default instances"), so two games in one process never share them.
/// </summary>
public sealed class PlatformHandles
{
    public IDocumentDatabase Database { get => field ?? throw NotSet(nameof(Database)); set; }

    public IAuthClient Auth { get => field ?? throw NotSet(nameof(Auth)); set; }

    public IGoogleSignInKit SignInKit { get => field ?? throw NotSet(nameof(SignInKit)); set; }

    public IPushMessaging Push { get => field ?? throw NotSet(nameof(Push)); set; }

    /// <summary>Optional: the rewarded-video kit. Without one no video is ever ready.</summary>
    public IRewardedVideoClient? RewardedVideo { get; set; }

    /// <summary>Optional: the offerwall kit. Without one the offerwall never connects.</summary>
    public IOfferwallClient? Offerwall { get; set; }

    /// <summary>Optional: the survey kit. Without one no survey is ever shown.</summary>
    public ISurveyClient? Surveys { get; set; }

    /// <summary>Optional: the installation check of the security gate. Without one the gate checks only the user.</summary>
    public IDeviceIntegrity? DeviceIntegrity { get; set; }

    /// <summary>Optional: the cloud's local identity provider, when the cloud offers it.</summary>
    public ILocalIdentityProvider? LocalIdentity { get; set; }

    private static InvalidOperationException NotSet(string name) => new($"PlatformServices.{name} has not been set up.");
}

/// <summary>
/// The game's names for its outside services: each reads the <see cref="PlatformHandles"/> of the
/// game that runs now (<see cref="Resolve"/>, set by the game), or the process's own set where none
/// is found (a program with one client and no engine, say).
/// </summary>
public static class PlatformServices
{
    private static readonly PlatformHandles Process = new();

    /// <summary>Finds the handles of the running game; null where it has none of its own.</summary>
    public static Func<PlatformHandles?>? Resolve { get; set; }

    /// <summary>The handles the names below read and write.</summary>
    public static PlatformHandles Handles => Resolve?.Invoke() ?? Process;

    public static IDocumentDatabase Database { get => Handles.Database; set => Handles.Database = value; }

    public static IAuthClient Auth { get => Handles.Auth; set => Handles.Auth = value; }

    public static IGoogleSignInKit SignInKit { get => Handles.SignInKit; set => Handles.SignInKit = value; }

    public static IPushMessaging Push { get => Handles.Push; set => Handles.Push = value; }

    /// <inheritdoc cref="PlatformHandles.RewardedVideo"/>
    public static IRewardedVideoClient? RewardedVideo { get => Handles.RewardedVideo; set => Handles.RewardedVideo = value; }

    /// <inheritdoc cref="PlatformHandles.Offerwall"/>
    public static IOfferwallClient? Offerwall { get => Handles.Offerwall; set => Handles.Offerwall = value; }

    /// <inheritdoc cref="PlatformHandles.Surveys"/>
    public static ISurveyClient? Surveys { get => Handles.Surveys; set => Handles.Surveys = value; }

    /// <inheritdoc cref="PlatformHandles.DeviceIntegrity"/>
    public static IDeviceIntegrity? DeviceIntegrity { get => Handles.DeviceIntegrity; set => Handles.DeviceIntegrity = value; }

    /// <inheritdoc cref="PlatformHandles.LocalIdentity"/>
    public static ILocalIdentityProvider? LocalIdentity { get => Handles.LocalIdentity; set => Handles.LocalIdentity = value; }
}
