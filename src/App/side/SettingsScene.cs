/*
 * Builds the settings screen as a tree of scene objects and wires it to one SettingsManager. Build
 * makes the manager first, hands it the widgets and pop-ups it will switch, and binds the buttons
 * to its methods; the private helpers only shape rows, captions, toggles and the delete question.
 * The class keeps no state: after Build returns, the manager alone changes what is shown, starting
 * with its Start, which reads the stored preferences. Positions are fixed numbers, so a change of
 * one block's height has to be carried into the blocks below it.
 */
using System.Numerics;
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Rendering;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;
using static PairMint.App.Scenes.SceneParts;

namespace PairMint.App.Side;

/// <summary>The settings screen: sound and notifications, the maker's pages, the privacy policy, sign-out and account deletion.</summary>
public static class SettingsScene
{
    public const string Name = "SettingsScene";

    /// <summary>
    /// Shown before the deletion, so it must stay true to SettingsManager.DeleteUserDocument, which
    /// removes the user document and the activities but leaves the cash-out requests.
    /// </summary>
    public const string DeleteText =
        "Your account, your points, your play history and your activity log are deleted for good, and PairMint closes. "
        + "Cash-out requests you already filed are kept, so that payouts owed to you can still be made.";

    /// <summary>
    /// Each call makes a new manager and new widgets, so a rebuilt screen reads its switches from
    /// the preferences again. The theme and the version text are read from the scene's engine
    /// during the build.
    /// </summary>
    public static void Build(Scene scene)
    {
        var theme = scene.Engine.Theme;
        var manager = new SettingsManager();
        // Index 0 is a fixed slot: ClosedSettingsl plays it on the way back to the menu, and the
        // last line of Build attaches the same source to the manager's object. Without this entry
        // that line would throw.
        manager.Sesler.Add(new AudioSource { Clip = SoundSynth.ButtonClick, Volume = 0.8f });

        // The pair starts as "off" until SettingsManager.Start compares the stored volume with
        // exactly 1. A stored 0.5 therefore still shows the off icon, and the next press stores 1.
        // The icons take no clicks, which leaves the press to the toggle's button.
        var soundOn = new Image { Picture = SideArt.SpeakerOn, TakesClicks = false, Enabled = false };
        var soundOff = new Image { Picture = SideArt.SpeakerOff, TakesClicks = false, Color = theme.TextMuted };
        // The same scheme for notifications: ON is hidden until Start finds the stored number 1,
        // and any other number leaves OFF showing.
        var notifOn = new Label { Text = "ON", FontSize = 22, Align = TextAlign.Center, Color = theme.Accent, Wrap = false, Enabled = false };
        var notifOff = new Label { Text = "OFF", FontSize = 22, Align = TextAlign.Center, Color = theme.TextMuted, Wrap = false };
        manager.soundOnIcon = soundOn;
        manager.soundOffIcon = soundOff;
        manager.notifiOnText = notifOn;
        manager.notifiOffText = notifOff;
        // One label serves all the outside links: ProbedLink empties it when a link is pressed and
        // fills it only if the page or the browser fails to open.
        var note = new Label { Text = "", FontSize = theme.SmallSize, Align = TextAlign.Center, Color = theme.Gold };
        manager.Note = note;

        // The pop-up's buttons need the manager and the manager needs the pop-up, so the manager
        // exists first and gets the pop-up back here. If it stayed null, the "Delete account"
        // button would do nothing.
        var delete = DeletePopUp(theme, manager);
        manager.DeletePopUp = delete;

        // The blocks are stacked by their distance from the top: the card covers 124 to 320 (124 +
        // 196), the caption 344 to 368, the social buttons 374 to 450, and so on down to the hint,
        // which ends at 846. The back key and the header's button share one handler, so both leave
        // the same way.
        scene.Add(new SceneObject("Settings")
        {
            Controllers = { new Image { Picture = GameArt.Background, TakesClicks = false }, new BackKeyAction { Action = manager.ClosedSettingsl } },
            Children =
            {
                Header(theme, "Settings", manager.ClosedSettingsl),
                Card("SwitchesCard", theme, 124, 196, new[]
                {
                    Row(theme, "Sound", "Music and effects", SideArt.Sound, 0,
                        Toggle("SoundButton", manager.SoundOn, new SceneObject("soundOnIcon") { Layout = Layout.Centered(40, 40), Controllers = { soundOn } },
                            new SceneObject("soundOffIcon") { Layout = Layout.Centered(40, 40), Controllers = { soundOff } })),
                    Row(theme, "Notifications", "News and bonus alerts", SideArt.Bell, 98,
                        Toggle("NotificationButton", manager.NotificationButton, new SceneObject("notifiOnText") { Controllers = { notifOn } },
                            new SceneObject("notifiOffText") { Controllers = { notifOff } })),
                }),
                Caption("FollowCaption", theme, "FOLLOW US", 344),
                new SceneObject("Socials")
                {
                    Layout = Layout.Anchored(Anchor.Top, 470, 76, 0, 374),
                    Controllers = { new GridLayout { Columns = 5, CellSize = new Vector2(76, 76), Spacing = new Vector2(18, 0), Centered = true } },
                    Children =
                    {
                        Social("FacebookBtn", SideArt.Facebook, manager.FacebookBtn),
                        Social("InstagramBtn", SideArt.Instagram, manager.InstagramBtn),
                        Social("TwitterBtn", SideArt.Twitter, manager.TwitterBtn),
                        Social("LinkedinBtn", SideArt.Linkedin, manager.LinkedinBtn),
                        Social("TelegramBtn", SideArt.Telegram, manager.TelegramBtn),
                    },
                },
                new SceneObject("PrivacyBtn")
                {
                    Layout = Layout.Anchored(Anchor.Top, 260, 48, 0, 468),
                    Controllers = { Bind(new Button { Text = "Privacy policy", Style = ButtonStyle.Ghost, FontSize = 20, TextColor = theme.Accent }, manager.PrivacyBtn) },
                },
                new SceneObject("Note") { Layout = Layout.Anchored(Anchor.Top, 460, 48, 0, 520), Controllers = { note } },
                Caption("AccountCaption", theme, "ACCOUNT", 586),
                new SceneObject("SingOutBtn")
                {
                    Layout = Layout.Anchored(Anchor.Top, 460, 68, 0, 618),
                    Controllers = { Bind(new Button { Text = "Sign out", Style = ButtonStyle.Secondary, FontSize = 24, Radius = 22 }, manager.SingOutBtn) },
                },
                new SceneObject("DeletePopUpON")
                {
                    Layout = Layout.Anchored(Anchor.Top, 460, 68, 0, 702),
                    Controllers = { Bind(new Button { Text = "Delete account", Style = ButtonStyle.Danger, FontSize = 24, Radius = 22 }, manager.DeletePopUpON) },
                },
                new SceneObject("SignOutHint")
                {
                    Layout = Layout.Anchored(Anchor.Top, 460, 60, 0, 786),
                    Controllers =
                    {
                        new Label
                        {
                            // This promise rests on SignOut.Run, which ConfirmSignOut starts; the
                            // wording has to follow what that routine clears.
                            Text = "Signing out closes PairMint and clears its settings on this computer. Your points stay with your account.",
                            FontSize = 16, Align = TextAlign.Center, Color = theme.TextMuted,
                        },
                    },
                },
            },
        });
        scene.Add(new SceneObject("VersionText")
        {
            Layout = Layout.Anchored(Anchor.Bottom, 460, 28, 0, -14),
            Controllers =
            {
                new Label
                {
                    // This is the version the device reports. SecurityManager compares the one in
                    // the user's record instead, so the two can differ.
                    Text = $"{BuildIdentity.Current.Name} v{scene.Engine.Device.AppVersion}",
                    FontSize = 15, Align = TextAlign.Center, Color = theme.TextMuted, Wrap = false,
                },
            },
        });
        scene.Add(delete);
        // Setting SignOutPopUp is what makes the sign-out button ask first: with null there,
        // SingOutBtn goes straight to ConfirmSignOut.
        var signOut = SignOut.PopUp(theme, manager.CancelSignOut, manager.ConfirmSignOut);
        manager.SignOutPopUp = signOut;
        scene.Add(signOut);
        // Its sort order of 1600 ranks the offline notice above the delete question's 900.
        scene.Add(ShellObjects.NetworkWatch(theme));
        // The manager joins the scene last, when its icons, labels, note and both pop-ups are set,
        // so its Start finds all it has to switch.
        scene.Add(new SceneObject("SettingsManager") { Controllers = { manager, manager.Sesler[0] } });
    }

    /// <summary>The title bar of a side screen with its back button.</summary>
    public static SceneObject Header(Theme theme, string title, Action back) => new("Header")
    {
        Layout = Layout.TopBand(88, 24, 16),
        Children =
        {
            new SceneObject("BackButton")
            {
                // 14 above, 60 of button and 14 below make up the band's 88.
                Layout = Layout.At(0, 14, 60, 60),
                Controllers = { Bind(new Button { Icon = SideArt.Back, IconSize = 30, Style = ButtonStyle.Secondary, Radius = 30 }, back) },
            },
            new SceneObject("Title")
            {
                Layout = Layout.Anchored(Anchor.Center, 340, 60, 0, 0),
                Controllers = { new Label { Text = title, FontSize = theme.TitleSize + 4, Align = TextAlign.Center, Color = theme.Text, Wrap = false } },
            },
        },
    };

    /// <summary>
    /// The y is measured from the top of the screen, not from the block before it.
    /// </summary>
    private static SceneObject Caption(string name, Theme theme, string text, float y) => new(name)
    {
        Layout = Layout.Anchored(Anchor.Top, 460, 24, 0, y),
        Controllers = { new Label { Text = text, FontSize = 15, Align = TextAlign.Left, Color = theme.TextMuted, Wrap = false } },
    };

    /// <summary>
    /// The rows bring their own y and the card does not arrange them. The caller's height must
    /// match: two rows of 98 give 196.
    /// </summary>
    private static SceneObject Card(string name, Theme theme, float y, float height, SceneObject[] rows)
    {
        var card = new SceneObject(name)
        {
            Layout = Layout.Anchored(Anchor.Top, 476, height, 0, y),
            Controllers = { new Image { Color = new Color(255, 255, 255, 20), Radius = theme.RadiusLarge, TakesClicks = false } },
        };
        foreach (var row in rows)
            card.Children.Add(row);
        // The single divider sits at 97 with a height of 2, across the seam between the rows at
        // 98. It is fixed for two rows; a third would need a line of its own near 196.
        card.Children.Add(new SceneObject(name + "Divider") { Layout = Layout.At(20, 97, 436, 2), Controllers = { new Image { Color = new Color(255, 255, 255, 24), TakesClicks = false } } });
        return card;
    }

    /// <summary>
    /// The y counts from the card's top edge: 0 for the first row, 98 for the second. The title
    /// also names the row and its parts, so two rows with the same title would share object names.
    /// </summary>
    private static SceneObject Row(Theme theme, string title, string subtitle, Picture icon, float y, SceneObject toggle) => new(title + "Row")
    {
        Layout = Layout.At(0, y, 476, 98),
        Children =
        {
            new SceneObject(title + "Icon") { Layout = Layout.At(18, 21, 56, 56), Controllers = { new Image { Picture = icon, TakesClicks = false } } },
            new SceneObject(title + "Title") { Layout = Layout.At(90, 22, 220, 30), Controllers = { new Label { Text = title, FontSize = 24, Color = theme.Text, Wrap = false } } },
            new SceneObject(title + "Subtitle") { Layout = Layout.At(90, 52, 230, 24), Controllers = { new Label { Text = subtitle, FontSize = 16, Color = theme.TextMuted, Wrap = false } } },
            toggle,
        },
    };

    /// <summary>
    /// Both faces lie in the same button and nothing here picks one. The action changes the
    /// manager's state, and the manager then enables one face and disables the other.
    /// </summary>
    private static SceneObject Toggle(string name, Action action, SceneObject on, SceneObject off) => new(name)
    {
        Layout = Layout.Anchored(Anchor.Right, 110, 56, -18, 0),
        Controllers = { Bind(new Button { Style = ButtonStyle.Secondary, Radius = 28 }, action) },
        Children = { on, off },
    };

    /// <summary>
    /// No layout is set because the parent grid places the buttons: five cells of 76 and four gaps
    /// of 18 take 452 of its 470.
    /// </summary>
    private static SceneObject Social(string name, Picture icon, Action action) => new(name)
    {
        Controllers = { new Image { Picture = icon }, Bind(new Button(), action) },
    };

    /// <summary>
    /// Starts inactive; DeletePopUpON shows it and "Keep it" hides it. Only the "Delete" button
    /// here starts DeleteAccount, so this question is the one guard before the data goes.
    /// </summary>
    private static SceneObject DeletePopUp(Theme theme, SettingsManager manager) => new("DeletePopUp")
    {
        Active = false,
        SortOrder = 900,
        Layout = Layout.Centered(460, 330),
        Controllers = { new Popup() },
        Children =
        {
            new SceneObject("DeleteTitle")
            {
                // The parts fill the height of 330 without overlap: title 30 to 70, text 88 to
                // 218, buttons 240 to 300. The buttons, 190 wide and centred at -102 and 102,
                // leave a gap of 14, so longer captions have little room to grow.
                Layout = Layout.Anchored(Anchor.Top, 420, 40, 0, 30),
                Controllers = { new Label { Text = "Delete your account?", FontSize = theme.HeadingSize, Align = TextAlign.Center, Color = theme.Text, Wrap = false } },
            },
            new SceneObject("DeleteText")
            {
                Layout = Layout.Anchored(Anchor.Top, 404, 130, 0, 88),
                Controllers = { new Label { Text = DeleteText, FontSize = 19, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Top, Color = theme.TextMuted } },
            },
            new SceneObject("DeletePopUpClose")
            {
                Layout = Layout.Anchored(Anchor.Bottom, 190, 60, -102, -30),
                Controllers = { Bind(new Button { Text = "Keep it", Style = ButtonStyle.Secondary, FontSize = 22, Radius = 28 }, manager.DeletePopUpClose) },
            },
            new SceneObject("DeleteAccount")
            {
                Layout = Layout.Anchored(Anchor.Bottom, 190, 60, 102, -30),
                Controllers = { Bind(new Button { Text = "Delete", Style = ButtonStyle.Danger, FontSize = 22, Radius = 28 }, manager.DeleteAccount) },
            },
        },
    };
}
