using PairMint.App.Config;
using PairMint.Engine;
using PairMint.Engine.Net;
using PairMint.Platform;

namespace PairMint.App.Account;

/// <summary>
/// The login scene's consents: shows the pop-ups still needed, remembers the answers, turns push
/// notifications on with the topic "all", and ends the app when the permissions are refused.
/// </summary>
public sealed class LoginSceneController : Controller
{
    public const string PrivacyKey = "PrivacyApprove";
    public const string OtherPermissionsKey = "otherPermApprove";
    public const string NotificationKey = "notification";

    public int isPrivacyApprove { get; private set; }
    public int otherPermissionApprv { get; private set; }

    public SceneObject? PrivacyPopUp { get; set; }
    public SceneObject? OtherPermPopUp { get; set; }

    /// <summary>The last topic subscription started by the privacy consent, for screens that wait on it.</summary>
    public Task<bool>? Subscription { get; private set; }

    protected override void Awake()
    {
        isPrivacyApprove = Engine.Preferences.GetInt(PrivacyKey);
        otherPermissionApprv = Engine.Preferences.GetInt(OtherPermissionsKey);
        if (isPrivacyApprove <= 0)
            PrivacyPopUp?.Show();
        if (otherPermissionApprv <= 0)
            OtherPermPopUp?.Show();
    }

    public void PrivacyApprove()
    {
        isPrivacyApprove = 2;
        PrivacyPopUp?.Hide();
        Engine.Preferences.SetInt(NotificationKey, 1);
        Subscription = SubscribeToTopic();
        Engine.Preferences.SetInt(PrivacyKey, 2);
        Engine.Preferences.Save();
    }

    public async Task<bool> SubscribeToTopic()
    {
        try
        {
            await PlatformServices.Push.SubscribeAsync("all");
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void OtherPermApprove()
    {
        otherPermissionApprv = 2;
        OtherPermPopUp?.Hide();
        Engine.Preferences.SetInt(OtherPermissionsKey, 2);
        Engine.Preferences.Save();
    }

    public void OtherPermDecline()
    {
        Engine.Preferences.SetInt(OtherPermissionsKey, 0);
        Engine.Device.Quit();
    }

    public void PrivacyBtn() => _ = OpenAfterProbe(BuildSettings.Current.PrivacyPolicyUrl);

    public void MoreInfoButton() => _ = OpenAfterProbe(BuildSettings.Current.PrivacyPolicyUrl.TrimEnd('/') + "/");

    /// <summary>Opens a page only when a GET of it answers; otherwise the request's error goes to the log.</summary>
    public async Task OpenAfterProbe(string address)
    {
        using var probe = HttpRequest.Get(address);
        await probe.SendAsync();
        if (probe.Result != HttpOutcome.Success)
        {
            Log.Warning(probe.Error ?? "The page could not be fetched.");
            return;
        }
        Engine.Device.OpenUrl(address);
    }
}
