using PairMint.App.Game;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;

namespace PairMint.App.Side;

/// <summary>
/// The shell's scene objects: the security gate with its pop-ups, the music object and the push
/// receiver (all three live on from the first scene after sign-in that carries them), and the
/// network watch with its notice, one per scene that holds it.
/// </summary>
public static class ShellObjects
{
    /// <summary>Above every pop-up of a scene: the gate's pop-ups, and the network notice above those.</summary>
    public const int GateSortOrder = 1500;
    public const int NetworkSortOrder = 1600;

    public const string NoNetworkText = "No internet connection.\nPairMint waits here until you are back online.";

    /// <summary>The always-present objects of the shell, for the menu (the first scene after sign-in).</summary>
    public static IEnumerable<SceneObject> Persistent(Theme theme)
    {
        yield return Gate(theme);
        var source = new AudioSource { Volume = 0.55f };
        yield return new SceneObject("BackgroundMusic") { Controllers = { source, new BackgroundMusic { Source = source } } };
        yield return new SceneObject("NotificationManager") { Controllers = { new NotificationManager() } };
    }

    public static SceneObject Gate(Theme theme)
    {
        var gate = new SecurityManager();
        var warning = PopUp(theme, "WarningPopUp", SideArt.Shield, "This copy of PairMint can't be trusted",
            "The game's files were changed, or a debugger is watching it. Earning is stopped. Reinstall PairMint to play again.",
            ("Close PairMint", ButtonStyle.Danger, gate.CloseGame), null);
        var banned = PopUp(theme, "Banned_PopUp", SideArt.Banned, "Your account is blocked",
            "This account may no longer play or earn. If you think this is a mistake, write to the operator through the privacy page.",
            ("Close PairMint", ButtonStyle.Danger, gate.CloseGame), null);
        var update = PopUp(theme, "UpdatePopUp", SideArt.Update, "A new version is out",
            "Update PairMint to keep playing and earning with the latest version.",
            ("Update", ButtonStyle.Primary, gate.UpdateGameButton), ("Later", ButtonStyle.Secondary, null));
        gate.WarningPopUp = warning;
        gate.Banned_PopUp = banned;
        gate.UpdatePopUp = update;
        return new SceneObject("SecurityManager", SecurityManager.Tag)
        {
            SortOrder = GateSortOrder,
            Controllers = { gate },
            Children = { update, warning, banned },
        };
    }

    /// <summary>
    /// The network watch of one scene: the side screens (settings, more games) hold one, as they
    /// open outside pages. The menu and the matching game do not, since the watch restarts the
    /// clock on every frame and those scenes stop it themselves (the ad retries' waits, the won
    /// game); what they write while offline waits in the outbox until the cloud is back.
    /// </summary>
    public static SceneObject NetworkWatch(Theme theme)
    {
        var panel = new Image { Color = theme.Background.WithAlpha(0.94f), Enabled = false };
        var text = new Label
        {
            Text = NoNetworkText, FontSize = theme.BodySize, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Top,
            Color = theme.Text, Enabled = false,
        };
        var sign = new Image { Picture = SideArt.Offline, TakesClicks = false, Enabled = false };
        var watch = new NetworkManager { imagePanel = panel, errorText = text, Sign = sign };
        return new SceneObject("NetworkManager")
        {
            SortOrder = NetworkSortOrder,
            Controllers = { watch },
            Children =
            {
                new SceneObject("imagePanel") { Controllers = { panel } },
                new SceneObject("NoNetworkSign") { Layout = Layout.Anchored(Anchor.Center, 120, 120, 0, -90), Controllers = { sign } },
                new SceneObject("errorText") { Layout = Layout.Anchored(Anchor.Center, 440, 100, 0, 30), Controllers = { text } },
            },
        };
    }

    private static SceneObject PopUp(Theme theme, string name, Picture sign, string title, string body,
        (string Text, ButtonStyle Style, Action? Action) first, (string Text, ButtonStyle Style, Action? Action)? second)
    {
        var popUp = new SceneObject(name)
        {
            Active = false,
            Layout = Layout.Centered(460, 370),
            Controllers = { new Popup { CloseOnBack = second is not null } },
        };
        popUp.Children.Add(new SceneObject(name + "Sign") { Layout = Layout.Anchored(Anchor.Top, 104, 104, 0, 22), Controllers = { new Image { Picture = sign, TakesClicks = false } } });
        popUp.Children.Add(new SceneObject(name + "Title")
        {
            Layout = Layout.Anchored(Anchor.Top, 420, 40, 0, 136),
            Controllers = { new Label { Text = title, FontSize = theme.HeadingSize - 2, Align = TextAlign.Center, Color = theme.Text, ShrinkToFit = true, Wrap = false } },
        });
        popUp.Children.Add(new SceneObject(name + "Text")
        {
            Layout = Layout.Anchored(Anchor.Top, 400, 80, 0, 186),
            Controllers = { new Label { Text = body, FontSize = 19, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Top, Color = theme.TextMuted } },
        });
        void Add(string buttonName, (string Text, ButtonStyle Style, Action? Action) choice, float width, float dx)
        {
            var button = new Button { Text = choice.Text, Style = choice.Style, FontSize = 22, Radius = 28 };
            button.OnClick.AddListener(choice.Action ?? (() => popUp.Hide()));
            popUp.Children.Add(new SceneObject(buttonName) { Layout = Layout.Anchored(Anchor.Bottom, width, 60, dx, -30), Controllers = { button } });
        }
        if (second is { } other)
        {
            Add(name + "Button", first, 190, 102);
            Add(name + "LaterButton", other, 190, -102);
        }
        else
        {
            Add(name + "Button", first, 260, 0);
        }
        return popUp;
    }
}
