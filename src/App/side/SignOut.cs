using System.Collections;
using PairMint.App.Account;
using PairMint.Engine;
using PairMint.Engine.Logging;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;
using PairMint.Platform;
using static PairMint.App.Scenes.SceneParts;

namespace PairMint.App.Side;

/// <summary>
/// The one way to sign out, from the menu and from the settings screen alike: the player is asked
/// first; then the last writes reach the cloud (or wait in the client's outbox), the sign-in kit
/// forgets the account for the silent sign-in, the game service's session ends, no record is held,
/// every stored preference (sound, notifications, consents) is cleared and the game ends.
/// </summary>
public static class SignOut
{
    public const string Question = "Sign out and close PairMint?";

    public const string Consequence =
        "Your sound and notification choices and your consents on this computer are cleared. Your points stay with your account.";

    public const int SortOrder = 800;

    /// <summary>The question before the way out; Esc answers Cancel.</summary>
    public static SceneObject PopUp(Theme theme, Action cancel, Action confirm) => new("SignOutPopUp")
    {
        Active = false,
        SortOrder = SortOrder,
        Layout = Layout.Centered(440, 262),
        Controllers = { new Popup() },
        Children =
        {
            new SceneObject("SignOutQuestion")
            {
                Layout = Layout.Anchored(Anchor.Top, 400, 44, 0, 28),
                Controllers = { new Label { Text = Question, FontSize = theme.HeadingSize, Align = TextAlign.Center, Color = theme.Text, Wrap = false } },
            },
            new SceneObject("SignOutText")
            {
                Layout = Layout.Anchored(Anchor.Top, 390, 72, 0, 80),
                Controllers = { new Label { Text = Consequence, FontSize = 18, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Top, Color = theme.TextMuted } },
            },
            new SceneObject("SignOutCancelButton")
            {
                Layout = Layout.Anchored(Anchor.Bottom, 180, 60, -100, -28),
                Controllers = { Bind(new Button { Text = "Cancel", Style = ButtonStyle.Secondary, FontSize = 22, Radius = 28 }, cancel) },
            },
            new SceneObject("SignOutConfirmButton")
            {
                Layout = Layout.Anchored(Anchor.Bottom, 180, 60, 100, -28),
                Controllers = { Bind(new Button { Text = "Sign out", Style = ButtonStyle.Danger, FontSize = 22, Radius = 28}, confirm) },
            },
        },
    };

    /// <summary>
    /// The way out, run as a routine of <paramref name="host"/>; <paramref name="before"/> (an account
    /// deletion) runs first under the overlay. Waits for the cloud at most <paramref name="waitSeconds"/>
    /// per step before it ends the game anyway.
    /// </summary>
    /// <param name="forgetAccount">true when the account is gone (deleted): the sign-in kit forgets it, so no
    /// account chooser offers it again, instead of only signing it out.</param>
    public static IEnumerator Run(Controller host, Logger log, float waitSeconds, Func<IEnumerator>? before = null, bool forgetAccount = false)
    {
        if (LoadSceneManager.Exists)
            LoadSceneManager.instance.ShowLoadingPanel();
        if (before is not null)
        {
            yield return before();
        }
        else
        {
            // Writes still queued belong to this session: sent now, or kept in the outbox when the
            // cloud cannot be reached (the game ends either way, and the client keeps the queue).
            yield return Bounded(host, log, PlatformServices.Database.WaitForPendingWritesAsync(), "the last writes to reach the cloud", waitSeconds);
        }
        try
        {
            if (forgetAccount)
                PlatformServices.SignInKit.Disconnect();
            else
                PlatformServices.SignInKit.SignOut();
        }
        catch (Exception e)
        {
            log.Warning("The sign-in kit could not sign out: " + e.Message);
        }
        try
        {
            if (UserManager.Exists)
            {
                UserManager.instance.auth?.SignOut();
                UserManager.instance.currentUser = null;
            }
            else
            {
                PlatformServices.Auth.SignOut();
            }
        }
        catch (Exception e)
        {
            log.Warning("The game service could not sign out: " + e.Message);
        }
        host.Engine.Preferences.DeleteAll();
        host.Engine.Preferences.Save();
        host.Engine.Device.Quit();
    }

    /// <summary>Waits for <paramref name="work"/> at most <paramref name="waitSeconds"/> of real time; the outcome goes to the log.</summary>
    public static IEnumerator Bounded(Controller host, Logger log, Task work, string what, float waitSeconds)
    {
        var waited = 0f;
        while (!work.IsCompleted && waited < waitSeconds)
        {
            waited += host.Engine.Clock.RealDeltaTime;
            yield return null;
        }
        if (!work.IsCompleted)
            log.Warning($"Stopped waiting for {what} after {waitSeconds:0} s.");
        else if (work.IsFaulted)
            log.Warning($"The wait for {what} ended with: {work.Exception!.GetBaseException().Message}");
    }
}
