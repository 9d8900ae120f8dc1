using System.Diagnostics.CodeAnalysis;
using PairMint.App.Config;
using PairMint.Engine;
using PairMint.Engine.Net;
using PairMint.Engine.UI;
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
    public const string PageNotOpened = "The page could not be opened. Check your connection and try again.";
    public const string BrowserNotOpened = "The page could not be opened. No web browser could be started.";

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public int isPrivacyApprove { get; private set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public int otherPermissionApprv { get; private set; }

    public SceneObject? PrivacyPopUp { get; set; }
    public SceneObject? OtherPermPopUp { get; set; }

    /// <summary>Where a page that could not be opened is reported: on the privacy pop-up, the permissions pop-up, the title screen.</summary>
    public Label? PrivacyPageNote { get; set; }
    public Label? MoreInfoPageNote { get; set; }
    public Label? PrivacyLinkNote { get; set; }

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

    public void PrivacyBtn() =>
        _ = OpenAfterProbe(BuildSettings.Current.PrivacyPolicyUrl, PrivacyPopUp?.ActiveInHierarchy == true ? PrivacyPageNote : PrivacyLinkNote);

    public void MoreInfoButton() => _ = OpenAfterProbe(BuildSettings.Current.PrivacyPolicyUrl.TrimEnd('/') + "/", MoreInfoPageNote);

    /// <summary>
    /// Opens a page only when a GET of it answers; otherwise the request's error goes to the log
    /// and <paramref name="note"/> tells the player, until the next try. A system opener that
    /// fails (no browser) is told there too.
    /// </summary>
    public async Task OpenAfterProbe(string address, Label? note = null)
    {
        if (note is not null)
            note.Text = "";
        using var probe = HttpRequest.Get(address);
        await probe.SendAsync();
        if (probe.Result != HttpOutcome.Success)
        {
            Log.Warning(probe.Error ?? "The page could not be fetched.");
            if (note is not null && !note.IsDestroyed)
                note.Text = PageNotOpened;
            return;
        }
        if (!Engine.Device.OpenUrl(address) && note is not null && !note.IsDestroyed)
            note.Text = BrowserNotOpened;
    }
}
