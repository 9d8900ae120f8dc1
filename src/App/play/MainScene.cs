/*
 * Builds the main menu as one tree of scene objects and wires it to the controllers that run it.
 * Build makes the MainSceneManager and the TimeController first, then the labels, buttons and
 * pop-ups, giving each both to the controller that needs it and to the tree that shows it. Clicks
 * therefore go from a button straight to a controller method, and a controller's change to a label
 * appears in the menu. AdManagerObject, SwitchedSlot and Tile make the repeated or more involved
 * pieces. The controllers join the scene last, with their references already set.
 */
using System.Numerics;
using PairMint.App.Account;
using PairMint.App.Earn;
using PairMint.App.Game;
using PairMint.App.Side;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Rendering;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;
using static PairMint.App.Scenes.SceneParts;

namespace PairMint.App.Play;

/// <summary>
/// The main menu's content: the balance and the credits, the animated play button, the buttons
/// to the other screens, the no-video pop-up, and the always-present controllers that first
/// appear after sign-in.
/// </summary>
public static class MainScene
{
    public const string Name = "MainScene";

    /// <summary>
    /// Given to the whole AdManager object, whose child is the no-video pop-up.
    /// </summary>
    public const int NoAdsSortOrder = 900;

    /// <summary>
    /// Taken from SignOut rather than repeated as a number, so the two cannot drift apart.
    /// </summary>
    public const int SignOutSortOrder = SignOut.SortOrder;

    // The balance card starts below the survey indicator (44 high, 10 from the top edge) with a gap.
    private const float CardTop = 64;
    /// <summary>
    /// The next-play line starts 4 below the card, at 64 + 104 + 4 = 172, and is 24 high, so it
    /// ends at 196, where the title begins. The title's position is a fixed number, so a taller
    /// card also means moving the title and what follows it.
    /// </summary>
    private const float CardHeight = 104;

    /// <summary>
    /// Runs for each visit to the menu and makes new objects every time. Controllers kept from an
    /// earlier visit are still live then, which AdManagerObject has to allow for.
    /// </summary>
    public static void Build(Scene scene)
    {
        var theme = scene.Engine.Theme;
        var manager = new MainSceneManager();
        var gate = new TimeController();
        manager.timeController = gate;
        // The cards are painted off the main thread while the player looks at the menu.
        _ = GameArt.WarmUpAsync();

        // Needs the gate because the gate must know which no-video pop-up to show, and that
        // depends on whether an AdManager is already live.
        scene.Add(AdManagerObject(theme, gate));
        scene.Add(new SceneObject("PoinstManager", PoinstManager.Tag) { Controllers = { new PoinstManager() } });
        scene.Add(new SceneObject("IpManager") { Controllers = { new IpManager() } });
        scene.Add(SurveyPopUpManager.Build(theme));
        scene.Add(new SceneObject("OfferwallController") { Controllers = { new OfferwallController() } });
        // Made here but added at the end, because the manager needs a reference to it and it needs
        // the surveys button, which does not exist yet.
        var pollfish = new PollfishManager();
        manager.Pollfish = pollfish;
        foreach (var shell in ShellObjects.Persistent(theme))
            scene.Add(shell);

        // The same label objects go to the manager and into the balance card below, so text set
        // through the manager's fields shows there. The texts given here are only what stands
        // until then.
        var points = new Label { Text = "0", FontSize = 44, Align = TextAlign.Left, Color = theme.Gold, Wrap = false };
        var credits = new Label { Text = "20/20", FontSize = 30, Align = TextAlign.Right, Color = theme.Text, Wrap = false };
        manager.userPointText = points;
        manager.playGameLenghtText = credits;
        var nextPlay = new Label { Text = "", FontSize = 16, Align = TextAlign.Right, Color = theme.TextMuted, Wrap = false };
        gate.NextPlayText = nextPlay;

        // Half of the 220 by 220 layout given to PlayButton below, which makes the button round;
        // change both together.
        var play = new Button { Radius = 110 };
        play.OnClick.AddListener(manager.StartGame);
        // One click runs both listeners, the manager's and the gate's.
        play.OnClick.AddListener(gate.LoadPlayGame);
        manager.playButton = play;
        gate.playButton = play;

        // Both real buttons start inactive; their disabled copies, made by SwitchedSlot, are what
        // the player sees first.
        var offers = Tile("TapjoyButton", MainSceneManager.OffersText, MenuArt.Offers, manager.ShowOfferwall, active: false);
        var surveys = Tile("SurveyButton", "Surveys", MenuArt.Surveys, manager.ShowSurvey, active: false);
        manager.TapjoyButton = offers;
        manager.SurveyButton = surveys;
        var offersSlot = SwitchedSlot("OffersSlot", offers, MainSceneManager.OffersText, MenuArt.Offers, out var offersPending);
        var surveysSlot = SwitchedSlot("SurveysSlot", surveys, "Surveys", MenuArt.Surveys, out var surveysPending);
        // The manager holds the disabled copies as well as the real buttons, since replacing one
        // by the other means changing both.
        manager.SwitchesPending = [offersPending, surveysPending];
        pollfish.SurveyButton = surveys;

        // Needed in two places: the manager's list lets it find the sound, and the
        // MainSceneManager object at the end puts the source into the scene.
        var click = new AudioSource { Clip = SoundSynth.ButtonClick, Volume = 0.8f };
        manager.Sesler.Add(click);

        // Positions are fixed numbers that follow one another down the screen: the play button
        // covers 302 to 522, the hint 530 to 586, and the grid starts at 600. The grid's five
        // cells in two columns make three rows, 3 * 78 + 2 * 14 = 262 high, so a sixth button fits
        // without a new row.
        scene.Add(new SceneObject("Menu")
        {
            Controllers = { new Image { Picture = GameArt.Background, TakesClicks = false } },
            Children =
            {
                new SceneObject("BalanceCard")
                {
                    // The parts inside are placed for a height of 104: the coin, 64 high at 20,
                    // leaves 20 above and below. A new CardHeight means moving them too.
                    Layout = Layout.TopBand(CardHeight, CardTop, 22),
                    Controllers = { new Image { Color = new Color(255, 255, 255, 20), Radius = theme.RadiusLarge, TakesClicks = false } },
                    Children =
                    {
                        new SceneObject("Coin") { Layout = Layout.At(18, 20, 64, 64), Controllers = { new Image { Picture = GameArt.Coin, TakesClicks = false } } },
                        new SceneObject("PointsCaption") { Layout = Layout.At(96, 13, 200, 22), Controllers = { new Label { Text = "POINTS", FontSize = 15, Color = theme.TextMuted, Wrap = false } } },
                        new SceneObject("userPointText") { Layout = Layout.At(94, 35, 240, 56), Controllers = { points } },
                        new SceneObject("CreditsPill")
                        {
                            Layout = Layout.Anchored(Anchor.Right, 150, 78, -16, 0),
                            Controllers = { new Image { Color = new Color(0, 0, 0, 70), Radius = 39, TakesClicks = false } },
                            Children =
                            {
                                new SceneObject("Ticket") { Layout = Layout.At(10, 15, 48, 48), Controllers = { new Image { Picture = MenuArt.Ticket, TakesClicks = false } } },
                                new SceneObject("CreditsCaption")
                                {
                                    Layout = Layout.Anchored(Anchor.TopRight, 80, 18, -18, 12),
                                    Controllers = { new Label { Text = "PLAYS", FontSize = 13, Align = TextAlign.Right, Color = theme.TextMuted, Wrap = false } },
                                },
                                new SceneObject("playGameLenghtText") { Layout = Layout.Anchored(Anchor.BottomRight, 90, 40, -16, -10), Controllers = { credits } },
                            },
                        },
                    },
                },
                new SceneObject("nextPlayText") { Layout = Layout.Anchored(Anchor.TopRight, 260, 24, -38, CardTop + CardHeight + 4), Controllers = { nextPlay } },
                new SceneObject("Title")
                {
                    Layout = Layout.Anchored(Anchor.Top, 480, 70, 0, 196),
                    Controllers = { new Label { Text = BuildIdentity.Current.Name, FontSize = 58, Align = TextAlign.Center, Color = theme.Text, Wrap = false } },
                },
                new SceneObject("Subtitle")
                {
                    Layout = Layout.Anchored(Anchor.Top, 480, 30, 0, 264),
                    Controllers = { new Label { Text = "Match the pairs. Mint your points.", FontSize = 20, Align = TextAlign.Center, Color = theme.Accent, Wrap = false } },
                },
                new SceneObject("PlayButton")
                {
                    Layout = Layout.Anchored(Anchor.Top, 220, 220, 0, 302),
                    Controllers = { new Image { Picture = MenuArt.Play }, play },
                },
                new SceneObject("PlayHint")
                {
                    Layout = Layout.Anchored(Anchor.Top, 460, 56, 0, 530),
                    Controllers =
                    {
                        new Label
                        {
                            // The 20 and the hour are plain text, read from no constant, so a
                            // change to the play-credit rules has to be repeated here and in the
                            // "20/20" label above.
                            Text = "20 plays start at once. Below that, a short video comes first. One play comes back every hour.",
                            FontSize = 16, Align = TextAlign.Center, Color = theme.TextMuted,
                        },
                    },
                },
                new SceneObject("Buttons")
                {
                    Layout = Layout.Inset(0, 600, 0, 96),
                    Controllers = { new GridLayout { Columns = 2, CellSize = new Vector2(236, 78), Spacing = new Vector2(14, 14) } },
                    Children =
                    {
                        Tile("CashOutButton", "Cash out", MenuArt.Cash, manager.CashOut),
                        Tile("MoreGamesButton", "More games", MenuArt.Games, manager.OpenOurGames),
                        Tile("SettingsButton", "Settings", MenuArt.Settings, manager.OpenSettings),
                        offersSlot,
                        surveysSlot,
                    },
                },
                new SceneObject("SingOutBtn")
                {
                    Layout = Layout.Anchored(Anchor.Bottom, 200, 48, 0, -30),
                    Controllers = { Bind(new Button { Text = "Sign out", Style = ButtonStyle.Ghost, FontSize = 19, TextColor = theme.TextMuted }, manager.AskSignOut) },
                },
            },
        });
        // The pop-up's two outcomes call back into the manager, and the manager holds the pop-up
        // because the menu's sign-out button calls the manager, not the pop-up.
        var signOut = SignOut.PopUp(theme, manager.CancelSignOut, manager.SignedOut);
        manager.SignOutPopUp = signOut;
        scene.Add(signOut);

        // Added after everything the manager and the gate refer to has been made and assigned, so
        // neither joins the scene with a missing label, button or pop-up.
        scene.Add(new SceneObject("MainSceneManager") { Controllers = { manager, gate, click } });
        scene.Add(new SceneObject("PollfishManager") { Controllers = { pollfish } });
    }

    /// <summary>The rewarded-video manager with the no-video pop-up; the whole object lives on across scenes.</summary>
    private static SceneObject AdManagerObject(Theme theme, TimeController gate)
    {
        // On a later visit this new AdManager finds the registered one live and destroys its own
        // object on waking, and the closer and pop-up made here go with it.
        var ads = new AdManager();
        var closer = new NoAdsPopupClose();
        var close = new Button { Text = "OK", FontSize = 24, Radius = 28 };
        close.OnClick.AddListener(() =>
        {
            // The closer is looked up at the moment of the click instead of being captured,
            // because the one made in this call may not be the registered one. Exists is asked
            // first, so a click with none registered does nothing.
            if (NoAdsPopupClose.Exists)
                NoAdsPopupClose.instance.ClosePopUp();
        });
        // Starts inactive, so the menu opens without it.
        var popUp = new SceneObject("NoAdsPopUp")
        {
            Active = false,
            Layout = Layout.Centered(440, 380),
            Controllers = { new Popup() },
            Children =
            {
                new SceneObject("NoAdsIcon") { Layout = Layout.Anchored(Anchor.Top, 96, 96, 0, 24), Controllers = { new Image { Picture = MenuArt.Video, TakesClicks = false } } },
                new SceneObject("NoAdsTitle")
                {
                    Layout = Layout.Anchored(Anchor.Top, 400, 40, 0, 128),
                    Controllers = { new Label { Text = "No video right now", FontSize = theme.HeadingSize, Align = TextAlign.Center, Color = theme.Text, Wrap = false } },
                },
                new SceneObject("NoAdsText")
                {
                    Layout = Layout.Anchored(Anchor.Top, 380, 80, 0, 174),
                    Controllers =
                    {
                        new Label
                        {
                            Text = "There is no video to watch at the moment. Please try again in a little while.",
                            FontSize = 19, Align = TextAlign.Center, Color = theme.TextMuted,
                        },
                    },
                },
                new SceneObject("NoAdsCloseButton") { Layout = Layout.Anchored(Anchor.Bottom, 220, 60, 0, -28), Controllers = { close } },
            },
        };
        // The choice for the gate below is made before the new object joins the scene, so Exists
        // speaks of an earlier visit only. On the first visit it is false and the gate gets this
        // pop-up; later, this one is about to go with its object, and the gate gets the one that
        // stays.
        ads.NoAdsPopUp = popUp;
        closer.NoAdsPopup = popUp;
        // On a later visit the pop-up of the manager that lives on is the one to show.
        gate.NoAdsPopUp = AdManager.Exists ? AdManager.instance.NoAdsPopUp : popUp;
        // The pop-up is a child of the manager's object, so when AdManager marks that object to
        // survive scene loads, the pop-up survives with it.
        return new SceneObject("AdManager") { SortOrder = NoAdsSortOrder, Controllers = { ads, closer }, Children = { popUp } };
    }

    /// <summary>
    /// The grid cell of a button the settings switch: it is the button's from the menu's first frame, so
    /// nothing moves when the settings arrive. Until they say, a disabled copy of the button stands in it
    /// (<paramref name="pending"/>); a button they switch off leaves its cell empty.
    /// </summary>
    private static SceneObject SwitchedSlot(string name, SceneObject button, string text, Picture icon, out SceneObject pending)
    {
        // The copy does nothing when clicked and takes the slot's name, so "OffersSlot" gives
        // "OffersSlotPending".
        pending = Tile(name + "Pending", text, icon, () => { });
        // Tile puts a Button on each object it makes, so the lookup cannot come back null.
        pending.Get<Button>()!.Interactable = false;
        // The grid lays out the slot, not its children, so the cell stays taken whichever child is
        // active. The button must come in inactive, as both callers make it, or it would show
        // together with its copy.
        return new SceneObject(name) { Children = { button, pending } };
    }

    private static SceneObject Tile(string name, string text, Picture icon, Action action, bool active = true)
    {
        // One style for all the menu's grid buttons, so a change here reaches the disabled copies
        // too and they keep looking like the buttons they stand for.
        var button = new Button { Text = text, Icon = icon, IconSize = 44, Style = ButtonStyle.Secondary, FontSize = 22, Radius = 20 };
        button.OnClick.AddListener(action);
        return new SceneObject(name) { Active = active, Controllers = { button } };
    }
}
