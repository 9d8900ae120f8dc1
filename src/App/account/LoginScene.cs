/*
 * Assembles the app's first scene in code, as a tree of objects with controllers attached. Build
 * creates the sign-in, consent and chooser controllers first, so that buttons can be bound to
 * their methods, then lays out the title screen, two consent cards and the account chooser.
 * References run both ways: buttons call the controllers, and the controllers receive the labels
 * and panels they work on. The consent controller must have its references before it is added,
 * since it shows its pop-ups as it wakes. TitleParts stands apart because the start screen shows
 * the same parts while the services load.
 */
using PairMint.App.Config;
using PairMint.Engine;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;
using static PairMint.App.Scenes.SceneParts;

namespace PairMint.App.Account;

/// <summary>
/// The first scene: the title screen with the sign-in button, the consent pop-ups, the account
/// chooser, and the always-present controllers that every later scene relies on.
/// </summary>
public static class LoginScene
{
    public const string Name = "LoginScene";

    /// <summary>The top of the title screen: background, logo, the game's name and its tagline.</summary>
    public static IEnumerable<SceneObject> TitleParts(Theme theme) =>
    [
        new SceneObject("Background") { Controllers = { new Image { Picture = LoginArt.Background(), TakesClicks = false } } },
        new SceneObject("Logo")
        {
            Layout = Layout.Anchored(Anchor.Top, 260, 200, 0, 110),
            Controllers = { new Image { Picture = LoginArt.Logo(), TakesClicks = false, PreserveAspect = true } },
        },
        new SceneObject("GameTitle")
        {
            Layout = Layout.Anchored(Anchor.Top, 500, 84, 0, 318),
            Controllers = { new Label { Text = BuildIdentity.Current.Name, FontSize = 68, Align = TextAlign.Center, Color = theme.Text, Wrap = false } },
        },
        new SceneObject("Tagline")
        {
            Layout = Layout.Anchored(Anchor.Top, 460, 34, 0, 402),
            Controllers = { new Label { Text = "Match the pairs. Mint your points.", FontSize = theme.BodySize, Align = TextAlign.Center, Color = theme.Accent } },
        },
    ];

    /// <summary>
    /// Fills the given scene in a fixed order: long-lived controllers, title screen, hidden
    /// pop-ups, and last the controllers that drive them. The theme and the app version come from
    /// the scene's engine, so the scene must already belong to one.
    /// </summary>
    public static void Build(Scene scene)
    {
        var theme = scene.Engine.Theme;
        // These three exist before any layout because the buttons below bind to their instance
        // methods. Each must be the same object that is added to the scene later; a second
        // instance would receive the clicks without the references set here.
        var signIn = new GoogleSignin();
        var consent = new LoginSceneController();
        var chooser = new AccountChooserPopUp();
        // An empty web client ID selects the local wording. Only the button text and the hint
        // depend on it here: both cases bind the same SignInWithGoogle method.
        var local = string.IsNullOrEmpty(BuildSettings.Current.WebClientId);
        // One label with two holders: the title screen displays it, and the consent controller
        // writes to it when the privacy page fails to open while the privacy card is not active.
        var linkNote = PageNote(theme);
        consent.PrivacyLinkNote = linkNote;

        // The single controllers first: each later one may rely on those before it.
        scene.Add(new SceneObject("UserManager", UserManager.Tag) { Controllers = { new UserManager() } });
        // The user manager reads this clock to stamp sign-ins and new accounts. The clock only
        // starts its fetch on waking and reads year 1 until one succeeds, so its presence in the
        // scene does not mean that the time is ready.
        scene.Add(new SceneObject("TimeManager") { Controllers = { new TimeManager() } });
        // The user manager looks up this app's entries in the per-app lists by the identifier held
        // in this type, and records its version beside them.
        scene.Add(new SceneObject("ApplicationIdentifier") { Controllers = { new ApplicationIdentifier() } });
        scene.Add(new SceneObject("ActivityManager", ActivityManager.Tag) { Controllers = { new ActivityManager() } });
        scene.Add(LoadingOverlay.Build(theme));

        scene.Add(new SceneObject("Title")
        {
            Children =
            {
                TitleParts(theme),
                new SceneObject("SignInButton")
                {
                    Layout = Layout.Anchored(Anchor.Bottom, 400, 76, 0, -236),
                    Controllers = { Bind(new Button { Text = local ? "Sign in" : "Sign in with Google", FontSize = 30, Radius = 38, IsDefault = true }, signIn.SignInWithGoogle) },
                },
                new SceneObject("SignInHint")
                {
                    Layout = Layout.Anchored(Anchor.Bottom, 440, 30, 0, -196),
                    Controllers =
                    {
                        new Label
                        {
                            Text = local ? "Play with a local account. No internet needed." : "You will continue in your browser.",
                            FontSize = theme.SmallSize, Align = TextAlign.Center, Color = theme.TextMuted,
                        },
                    },
                },
                new SceneObject("PrivacyLinkNote")
                {
                    Layout = Layout.Anchored(Anchor.Bottom, 440, 44, 0, -86),
                    Controllers = { linkNote },
                },
                new SceneObject("PrivacyLink")
                {
                    Layout = Layout.Anchored(Anchor.Bottom, 220, 44, 0, -40),
                    Controllers = { Bind(new Button { Text = "Privacy policy", Style = ButtonStyle.Ghost, FontSize = theme.SmallSize }, consent.PrivacyBtn) },
                },
                new SceneObject("VersionText")
                {
                    Layout = Layout.Anchored(Anchor.BottomRight, 140, 30, -16, -12),
                    Controllers = { new Label { Text = "v" + scene.Engine.Device.AppVersion, FontSize = 15, Align = TextAlign.Right, Color = theme.TextMuted } },
                },
            },
        });

        // Both consent cards can be open at once, because the controller checks each stored answer
        // separately. They share one centred position, so their sort orders, 100 here and 110 for
        // privacy, decide how they stack. Accept stores the answer 2, which keeps the card closed
        // at later starts; Refuse stores 0 and quits the app.
        var otherPermissions = ConsentCard(theme, "OtherPermPopUp", 100, "Permissions",
            "PairMint uses the network to keep your points safe in the cloud, sends you notices about rewards, " +
            "and keeps an advertising identifier for rewarded videos.",
            ("OtherPermMoreInfoButton", "More information", ButtonStyle.Ghost, consent.MoreInfoButton),
            ("OtherPermDeclineButton", "Refuse", ButtonStyle.Secondary, consent.OtherPermDecline),
            ("OtherPermAcceptButton", "Accept", ButtonStyle.Primary, consent.OtherPermApprove));
        // The note exists only because the card was given a Ghost button, and its name is the
        // card's name plus "PageNote". Removing that button or renaming the card leaves this
        // lookup with nothing to find.
        consent.MoreInfoPageNote = otherPermissions.Find("OtherPermPopUpPageNote")!.Get<Label>();
        var privacy = ConsentCard(theme, "PrivacyPopUp", 110, "Your privacy",
            "Your account, points and play history are kept in the PairMint cloud, so your balance follows you " +
            "across the PairMint family of games. Please read and accept our privacy policy to go on.",
            ("PrivacyPolicyButton", "Read the privacy policy", ButtonStyle.Ghost, consent.PrivacyBtn),
            ("PrivacyAcceptButton", "Accept", ButtonStyle.Primary, consent.PrivacyApprove));
        // The title screen's link and this card's link call the same PrivacyBtn method. It reports
        // to this note while the card is active, and otherwise to the note on the title screen.
        consent.PrivacyPageNote = privacy.Find("PrivacyPopUpPageNote")!.Get<Label>();
        // The controller skips a pop-up reference that is null without any error, so a consent
        // would silently not be asked if these were set after it wakes.
        consent.PrivacyPopUp = privacy;
        consent.OtherPermPopUp = otherPermissions;
        scene.Add(otherPermissions);
        scene.Add(privacy);
        scene.Add(AccountChooser(theme, chooser));

        // Added after the cards and their references are in place, since waking reads the stored
        // answers and shows each card whose value is zero or less.
        scene.Add(new SceneObject("LoginSceneController") { Controllers = { consent } });
        scene.Add(new SceneObject("GoogleSignin") { Controllers = { signIn } });
    }

    /// <summary>
    /// Makes a new label on each call, because every place that can report a failed page needs its
    /// own. It starts empty and is cleared again at the start of each attempt to open the page.
    /// </summary>
    private static Label PageNote(Theme theme) =>
        new() { Text = "", FontSize = 16, Align = TextAlign.Center, Color = theme.Danger };

    /// <summary>
    /// Builds a hidden consent card whose child names all start with the given name. Ghost style
    /// marks a button as the page link, placed on its own line with an error note; the other styles
    /// go into the answer row. The back action does not close the card, so the player has to use
    /// one of its buttons.
    /// </summary>
    private static SceneObject ConsentCard(Theme theme, string name, int sortOrder, string title, string body,
        params (string Name, string Text, ButtonStyle Style, Action Action)[] buttons)
    {
        const float width = 476;
        // Keeps the order of the arguments: the permissions card yields Refuse then Accept, the
        // privacy card just Accept.
        var actions = buttons.Where(b => b.Style != ButtonStyle.Ghost).ToArray();
        // Only the first Ghost button becomes the link. A second one would appear nowhere, as the
        // row above leaves out that style too.
        var link = buttons.FirstOrDefault(b => b.Style == ButtonStyle.Ghost);
        var card = new SceneObject(name)
        {
            Active = false,
            SortOrder = sortOrder,
            Layout = Layout.Centered(width, 430, 0, 40),
            Controllers = { new Popup { CloseOnBack = false } },
            Children =
            {
                new SceneObject(name + "Badge")
                {
                    // A radius of 32 is half of the 64 side, which turns the square into a disc.
                    Layout = Layout.Anchored(Anchor.Top, 64, 64, 0, 26),
                    Controllers = { new Image { Color = theme.Accent, Radius = 32, TakesClicks = false } },
                    Children =
                    {
                        new SceneObject(name + "BadgeMark")
                        {
                            // The mark is chosen by comparing the card's name, so renaming the
                            // privacy card would change its "i" to "!".
                            Controllers = { new Label { Text = name == "PrivacyPopUp" ? "i" : "!", FontSize = 36, Align = TextAlign.Center, Color = theme.AccentText } },
                        },
                    },
                },
                new SceneObject(name + "Title")
                {
                    Layout = Layout.Anchored(Anchor.Top, width - 48, 40, 0, 102),
                    Controllers = { new Label { Text = title, FontSize = theme.HeadingSize, Align = TextAlign.Center, Color = theme.Text } },
                },
                new SceneObject(name + "Body")
                {
                    Layout = Layout.Anchored(Anchor.Top, width - 64, 112, 0, 148),
                    Controllers = { new Label { Text = body, FontSize = 19, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Top, Color = theme.TextMuted } },
                },
            },
        };
        // With no Ghost button, FirstOrDefault returns a default tuple rather than null, and its
        // null Name is what shows that there is no link.
        if (link.Name is not null)
        {
            // A page that could not be opened is told here, between the text and the link.
            card.Children.Add(new SceneObject(name + "PageNote")
            {
                Layout = Layout.Anchored(Anchor.Top, width - 64, 40, 0, 246),
                Controllers = { PageNote(theme) },
            });
            card.Children.Add(new SceneObject(link.Name)
            {
                Layout = Layout.Anchored(Anchor.Bottom, width - 64, 40, 0, -98),
                Controllers = { Bind(new Button { Text = link.Text, Style = ButtonStyle.Ghost, FontSize = 19, TextColor = theme.Accent }, link.Action) },
            });
        }
        AddButtonRow(card, width, 32, actions);
        return card;
    }

    /// <summary>
    /// Builds the chooser's panel, hands its parts to the controller and returns a host object
    /// holding both.
    /// </summary>
    private static SceneObject AccountChooser(Theme theme, AccountChooserPopUp chooser)
    {
        // The card and its parts are placed for what it shows when it opens (AccountChooserPopUp.Arrange).
        const float width = AccountChooserPopUp.Width;
        var accounts = new SceneObject("AccountsList")
        {
            Layout = Layout.Anchored(Anchor.Top, width - 56, 188, 0, 92),
            Controllers = { new ScrollList { Spacing = AccountChooserPopUp.RowSpacing } },
        };
        // Starts at the same offset of 92 as the list, so the two would overlap if both were
        // visible. The list is 188 high and ends at 280, just before the button at 290.
        var noAccounts = new SceneObject("NoAccountsText")
        {
            Layout = Layout.Anchored(Anchor.Top, width - 56, 44, 0, 92),
            Controllers = { new Label { Text = "No account has been used on this computer yet.", FontSize = 18, Align = TextAlign.Center, Color = theme.TextMuted } },
        };
        var input = new TextInput { Placeholder = "name@example.com", CharacterLimit = 254, FontSize = 21 };
        var error = new Label { Text = "", FontSize = 16, Align = TextAlign.Left, Color = theme.Danger };
        // Hidden at first. Its rows are stacked by height and offset: the label fills 0 to 26, the
        // input 30 to 84, the error 88 to 114 and the button 122 to 174, within the panel's 178.
        var emailPanel = new SceneObject("EmailPanel")
        {
            Active = false,
            Layout = Layout.Anchored(Anchor.Bottom, width - 56, 178, 0, -96),
            Children =
            {
                new SceneObject("EmailLabel")
                {
                    Layout = Layout.TopBand(26),
                    Controllers = { new Label { Text = "E-mail address", FontSize = 17, Color = theme.TextMuted } },
                },
                new SceneObject("EmailInput") { Layout = Layout.TopBand(54, 30), Controllers = { input } },
                new SceneObject("EmailError") { Layout = Layout.TopBand(26, 88), Controllers = { error } },
                new SceneObject("EmailContinueButton")
                {
                    Layout = Layout.TopBand(52, 122),
                    Controllers = { Bind(new Button { Text = "Continue", FontSize = 22 }, chooser.UseTypedAddress) },
                },
            },
        };
        // Esc closes the chooser like its Cancel button (the consent cards above keep ignoring it).
        var chooserPopup = new Popup { CloseOnBack = true };
        // Its sort order of 200 is above both consent cards, 100 and 110.
        var panel = new SceneObject("AccountChooser")
        {
            Active = false,
            SortOrder = 200,
            Layout = Layout.Centered(width, 640, 0, 20),
            Controllers = { chooserPopup },
            Children =
            {
                new SceneObject("AccountChooserTitle")
                {
                    Layout = Layout.Anchored(Anchor.Top, width - 48, 40, 0, 30),
                    Controllers = { new Label { Text = "Choose an account", FontSize = theme.HeadingSize, Align = TextAlign.Center, Color = theme.Text } },
                },
                accounts,
                noAccounts,
                new SceneObject("UseAnotherAccountButton")
                {
                    Layout = Layout.Anchored(Anchor.Top, width - 56, 50, 0, 290),
                    Controllers = { Bind(new Button { Text = "Use another account", Style = ButtonStyle.Secondary, FontSize = 20 }, chooser.UseAnotherAccount) },
                },
                emailPanel,
                new SceneObject("ChooserCancelButton")
                {
                    Layout = Layout.Anchored(Anchor.Bottom, 200, 48, 0, -28),
                    Controllers = { Bind(new Button { Text = "Cancel", Style = ButtonStyle.Ghost, FontSize = 20 }, chooser.Cancel) },
                },
            },
        };
        chooser.Panel = panel;
        chooser.PanelPopup = chooserPopup;
        // These two are looked up by name once the panel is complete, so the strings must match
        // the names given above; the compiler does not catch a mismatch.
        chooser.UseAnotherButton = panel.Find("UseAnotherAccountButton");
        chooser.CancelButton = panel.Find("ChooserCancelButton");
        chooser.AccountsList = accounts;
        chooser.NoAccountsText = noAccounts;
        chooser.EmailPanel = emailPanel;
        chooser.EmailInput = input;
        chooser.EmailError = error;
        // The controller sits on the host, not on the panel, so its own object stays active while
        // the panel is hidden.
        return new SceneObject("AccountChooserHost") { Controllers = { chooser }, Children = { panel } };
    }
}
