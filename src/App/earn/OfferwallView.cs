/*
 * Builds the wall as one scene object and keeps a card per offer in step with the service. Build
 * lays out the tree and fills the list, while Awake subscribes to the video client and starts the
 * timed refreshes. A press goes through OnPressed, which opens a link, plays a video or starts the
 * offer; Refresh redraws the cards from newer answers. The two meet in the cards dictionary and
 * each card's Busy flag, and both look at IsDestroyed after an await, because the wall can go away
 * while an answer is on its way.
 */
using System.Globalization;
using PairMint.App.Config;
using PairMint.App.Game;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;
using PairMint.Platform;
using PairMint.Platform.Ads;
using PairMint.Platform.Offerwall;

namespace PairMint.App.Earn;

/// <summary>
/// The offerwall on screen: the offers of the catalog for this player, each with its title, reward,
/// requirement, state and a button; the close button (or Esc) dismisses it. Taking an offer asks the
/// service and shows what to do next; a house-video offer plays its videos from here.
/// </summary>
public sealed class OfferwallView : Widget
{
    public const string ObjectName = "OfferwallWall";

    /// <summary>
    /// Keyed by offer id and filled only by Fill: a refresh updates the cards it finds here,
    /// ignores an id it does not know, and leaves a card as it was when its offer is missing from
    /// the answer.
    /// </summary>
    private readonly Dictionary<string, Card> cards = new(StringComparer.Ordinal);
    /// <summary>
    /// This and the next fields are set by Build, so a view has to be made through it. Refreshes
    /// change the cards, not this catalog.
    /// </summary>
    private OfferwallContent content = null!;
    private IOfferwallActions actions = null!;
    private Action onDismissed = () => { };
    private SceneObject list = null!;
    private Label notice = null!;
    private Theme theme = null!;
    /// <summary>
    /// Set once by Close and never cleared; it ends the refresh loop, turns later refreshes away
    /// and makes a second Close do nothing.
    /// </summary>
    private bool closed;
    /// <summary>
    /// Kept from Awake so that OnDestroy unsubscribes from the same client; null means that no
    /// video can be played.
    /// </summary>
    private IRewardedVideoClient? videos;

    public OfferwallView() => TakesClicks = true;

    public OfferwallContent Content => content;

    public static OfferwallView Build(Theme theme, OfferwallContent content, IOfferwallActions actions, Action onDismissed)
    {
        var view = new OfferwallView { content = content, actions = actions, onDismissed = onDismissed, theme = theme };
        var close = new Button { Text = "X", FontSize = 24, Radius = 24, Style = ButtonStyle.Secondary };
        close.OnClick.AddListener(view.Close);
        view.notice = new Label { Text = "", FontSize = 16, Align = TextAlign.Center, Color = theme.TextMuted };
        // A pop-up without a card: it keeps clicks and keyboard focus on the wall, and Esc closes it.
        var modal = new Popup { ShowCard = false, DimColor = new Color(0, 0, 0, 0) };
        // The X button and the pop-up both end in Close, which acts on the first call only.
        modal.Closed.AddListener(view.Close);
        view.list = new SceneObject("OfferList") { Layout = Layout.Inset(20, 190, 20, 70), Controllers = { new ScrollList { Spacing = 14 } } };
        // Needs no variable: the view is one of its controllers, so callers reach it as the view's
        // SceneObject.
        _ = new SceneObject(ObjectName)
        {
            SortOrder = OfferwallScreen.SortOrder,
            Controllers = { modal, view },
            Children =
            {
                new SceneObject("OfferwallCoin") { Layout = Layout.At(24, 34, 64, 64), Controllers = { new Image { Picture = GameArt.Coin, TakesClicks = false } } },
                new SceneObject("OfferwallTitle")
                {
                    Layout = Layout.At(100, 30, 340, 48),
                    Controllers = { new Label { Text = "Offers", FontSize = theme.TitleSize, Color = theme.Text, Wrap = false } },
                },
                new SceneObject("OfferwallSubtitle")
                {
                    Layout = Layout.At(100, 76, 400, 28),
                    Controllers = { new Label { Text = $"1 {content.CurrencyName} = 1 point, collected when you close this wall.", FontSize = 16, Color = theme.TextMuted, Wrap = false, ShrinkToFit = true } },
                },
                new SceneObject("OfferwallClose") { Layout = Layout.Anchored(Anchor.TopRight, 48, 48, -20, 34), Controllers = { close } },
                new SceneObject("OfferwallNotice") { Layout = Layout.At(20, 120, 500, 60), Controllers = { view.notice } },
                view.list,
                new SceneObject("OfferwallFooter")
                {
                    Layout = Layout.Anchored(Anchor.Bottom, 500, 40, 0, -18),
                    Controllers = { new Label { Text = "Credits can take a few seconds to arrive after you finish an offer.", FontSize = 14, Align = TextAlign.Center, Color = theme.TextMuted } },
                },
            },
        };
        view.Fill(content.Offers);
        if (content.Offers.Count == 0)
            view.notice.Text = "No offers right now. Please look again later.";
        return view;
    }

    /// <summary>How often the open wall asks the service for its offers' states again (real seconds).</summary>
    public static float RefreshSeconds { get; set; } = 5;

    /// <summary>How many refreshes of the open wall have come back.</summary>
    public int Refreshes { get; private set; }

    /// <summary>
    /// True while an answer is awaited, which keeps the wall to one refresh request at a time.
    /// </summary>
    private bool refreshing;
    private bool refreshAgain;

    protected override void Awake()
    {
        videos = PlatformServices.RewardedVideo;
        if (videos is not null)
            videos.Rewarded.OnAdHiddenEvent += OnVideoClosed;
        StartRoutine(RefreshWhileOpen());
    }

    /// <summary>
    /// An offer can complete elsewhere while the wall is open (a sibling app reached its menu, a partner
    /// reported it): the states are asked again every few seconds and when the game comes back to the front.
    /// </summary>
    private System.Collections.IEnumerator RefreshWhileOpen()
    {
        while (!closed)
        {
            // The wait comes first because Build has already filled the cards. RefreshSeconds is
            // read on each turn, so a changed value counts from the next wait.
            yield return PairMint.Engine.Routines.Wait.RealSeconds(RefreshSeconds);
            Refresh();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Opening a link can take the player out of the game; coming back asks at once instead of
        // waiting out the interval.
        if (!paused)
            Refresh();
    }

    /// <summary>
    /// Calls made during a request merge into one more: three calls while an answer is awaited lead
    /// to a single further request. Nobody awaits this method, so a failed request has to be caught
    /// inside it.
    /// </summary>
    private async void Refresh()
    {
        if (closed)
            return;
        if (refreshing)
        {
            // Asked again while an answer is on its way (a video just closed): one more look after it.
            refreshAgain = true;
            return;
        }
        refreshing = true;
        // Cleared before the request goes out, so only calls that arrive during this one ask for
        // another look.
        refreshAgain = false;
        try
        {
            var fresh = await actions.RefreshAsync();
            if (IsDestroyed)
                return;
            foreach (var offer in fresh.Offers)
            {
                // A busy card waits for its own start answer, and this one may be older; showing
                // it would overwrite "Starting…" with the earlier state.
                if (cards.TryGetValue(offer.Id, out var card) && !card.Busy)
                    card.Show(offer);
            }
            Refreshes++;
        }
        catch (Exception)
        {
            // The wall keeps what it shows; the next refresh, or the next opening, loads it afresh.
        }
        finally
        {
            // Cleared on failure and early return too; left set, it would turn every later refresh
            // into a mere note in refreshAgain.
            refreshing = false;
        }
        // Has to follow the finally block: with refreshing still true the call would only set
        // refreshAgain again.
        if (refreshAgain && !IsDestroyed)
            Refresh();
    }

    /// <summary>The close button and Esc: the content dismiss.</summary>
    public void Close()
    {
        if (closed)
            return;
        // Set before the teardown and the callback, so a Close that either of them triggers
        // returns at once and onDismissed runs once.
        closed = true;
        Destroy(SceneObject);
        onDismissed();
    }

    protected override void OnDestroy()
    {
        // Without this the client's event would keep a reference to the destroyed view and go on
        // calling it.
        if (videos is not null)
            videos.Rewarded.OnAdHiddenEvent -= OnVideoClosed;
    }

    /// <summary>The button of one offer, as a press would do.</summary>
    public void Press(string offerId)
    {
        if (cards.TryGetValue(offerId, out var card))
            card.Button.PerformClick();
    }

    private void Fill(IReadOnlyList<WallOfferInfo> offers)
    {
        foreach (var offer in offers)
        {
            var card = new Card(offer, theme);
            // The handler captures the card rather than the offer, so a press acts on the state
            // last shown, not the one the wall opened with.
            card.Button.OnClick.AddListener(() => OnPressed(card));
            cards[offer.Id] = card;
            list.Children.Add(card.Object);
            card.Show(offer);
        }
    }

    /// <summary>
    /// Only an offer that is not yet started reaches the service; the started ones are handled
    /// first, by kind. Status and kind are read from the offer as it stood at the press.
    /// </summary>
    private async void OnPressed(Card card)
    {
        var offer = card.Offer;
        if (offer.Status == "completed" || card.Busy)
            return;
        if (offer.Status == "started" && offer.Kind == "houseAd")
        {
            WatchVideo(card);
            return;
        }
        // The link came with the offer's state, so the page opens again without a second start.
        if (offer.Status == "started" && offer.Kind == "partner" && offer.Link is { } again)
        {
            Engine.Device.OpenUrl(again);
            return;
        }
        if (offer.Status == "started")
            return;
        // Set before the await: it blocks a second press on this card and keeps refreshes off it
        // until the answer is in.
        card.Busy = true;
        card.Status.Text = "Starting…";
        try
        {
            var started = await actions.StartOfferAsync(offer.Id);
            if (IsDestroyed)
                return;
            card.Show(started);
            if (started.Kind == "partner" && started.Link is { } link)
                Engine.Device.OpenUrl(link);
        }
        catch (Exception e)
        {
            // The message stays until the next successful refresh that holds this offer redraws
            // the card.
            if (!IsDestroyed)
                card.Status.Text = e.Message;
        }
        finally
        {
            card.Busy = false;
        }
    }

    /// <summary>
    /// Plays a video only if one is loaded; otherwise it starts loading and leaves the next press
    /// to the player. Progress is not counted here but arrives with a refresh.
    /// </summary>
    private void WatchVideo(Card card)
    {
        var unit = BuildSettings.Current.RewardedAdUnitId;
        if (videos is null)
        {
            card.Status.Text = "Videos are not available in this build.";
            return;
        }
        if (videos.IsRewardedAdReady(unit))
        {
            videos.ShowRewardedAd(unit);
            return;
        }
        videos.LoadRewardedAd(unit);
        card.Status.Text = "Loading a video… press Watch again in a moment.";
    }

    private async void OnVideoClosed(string adUnitId, AdInfo info)
    {
        // The service counts a video once its report arrives; look a moment later.
        await Task.Delay(500);
        // The wall may have been closed during the delay.
        if (!IsDestroyed)
            Refresh();
    }

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        var l = ctx.List;
        l.FillRect(rect, theme.Background);
        // The header band is 180 high; the accent strip fills its last 4 units, from 176 to 180.
        l.FillRect(new Rect(rect.X, rect.Y, rect.Width, 180), theme.SurfaceRaised);
        l.FillRect(new Rect(rect.X, rect.Y + 176, rect.Width, 4), theme.Accent.WithAlpha(0.6f));
    }

    /// <summary>One offer's card.</summary>
    private sealed class Card
    {
        /// <summary>
        /// Title, reward and requirement are written once here; Show later changes only the status
        /// line and the button.
        /// </summary>
        public Card(WallOfferInfo offer, Theme theme)
        {
            Offer = offer;
            Status = new Label { Text = "", FontSize = 16, Color = theme.Accent };
            Button = new Button { Text = "Start", FontSize = 20, Radius = 22 };
            Object = new SceneObject("Offer " + offer.Id)
            {
                Layout = Layout.Row(168),
                Controllers = { new Image { Color = theme.Surface, Radius = theme.RadiusLarge, TakesClicks = false } },
                Children =
                {
                    new SceneObject("OfferTitle " + offer.Id)
                    {
                        Layout = Layout.At(20, 14, 330, 34),
                        Controllers = { new Label { Text = offer.Title, FontSize = 24, Color = theme.Text, Wrap = false, ShrinkToFit = true } },
                    },
                    new SceneObject("OfferReward " + offer.Id)
                    {
                        Layout = Layout.Anchored(Anchor.TopRight, 130, 34, -20, 14),
                        Controllers = { new Label { Text = "+" + offer.Reward.ToString(CultureInfo.InvariantCulture), FontSize = 26, Align = TextAlign.Right, Color = theme.Gold, Wrap = false } },
                    },
                    new SceneObject("OfferRequirement " + offer.Id)
                    {
                        Layout = Layout.At(20, 50, 440, 52),
                        Controllers = { new Label { Text = offer.Requirement, FontSize = 17, Color = theme.TextMuted } },
                    },
                    new SceneObject("OfferStatus " + offer.Id) { Layout = Layout.At(20, 108, 300, 48), Controllers = { Status } },
                    new SceneObject("OfferButton " + offer.Id) { Layout = Layout.Anchored(Anchor.BottomRight, 150, 50, -16, -12), Controllers = { Button } },
                },
            };
        }

        public WallOfferInfo Offer { get; private set; }

        public SceneObject Object { get; }

        public Label Status { get; }

        public Button Button { get; }

        public bool Busy { get; set; }

        /// <summary>
        /// Every case sets the text and Interactable, since the card may come from any earlier
        /// state. Cases match from the top, so "completed" wins for every kind. A house-video offer
        /// with goal 5 reads "5 videos to watch" before the start and "Watched 2 of 5 videos." at
        /// progress 2.
        /// </summary>
        public void Show(WallOfferInfo offer)
        {
            Offer = offer;
            switch (offer.Status, offer.Kind)
            {
                case ("completed", _):
                    Status.Text = "Completed! Your reward is collected when you close the wall.";
                    Button.Text = "Done";
                    Button.Interactable = false;
                    break;
                case ("started", "siblingApp"):
                    Status.Text = "Started: sign in to the app with this account.";
                    Button.Text = "Started";
                    // Nothing is left to press here; a later refresh moves the card on.
                    Button.Interactable = false;
                    break;
                case ("started", "houseAd"):
                    Status.Text = $"Watched {offer.Progress} of {offer.Goal} videos.";
                    Button.Text = "Watch";
                    Button.Interactable = true;
                    break;
                case ("started", _):
                    Status.Text = "Started: finish it on the partner's page.";
                    Button.Text = "Open";
                    Button.Interactable = true;
                    break;
                // Any status other than "completed" and "started" counts as not yet started.
                default:
                    Status.Text = offer.Kind == "houseAd" ? $"{offer.Goal} videos to watch" : "";
                    Button.Text = "Start";
                    Button.Interactable = true;
                    break;
            }
        }
    }
}
