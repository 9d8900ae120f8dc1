/*
 * Assembles the matching game's object tree in code and connects it to one OyunKontrol, which then
 * runs the play. Build creates that controller first, hands it the labels, panels, cards and
 * sounds as they are made, and adds the controller's own object to the scene last. Card and
 * EndPanel return finished subtrees whose buttons call back into the controller. The controller
 * finds several things by position, such as a sound's index or a card's first child, so the order
 * in which they are added here is part of the contract.
 */
using System.Numerics;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;

namespace PairMint.App.Game;

/// <summary>The matching game's screen: header with the countdown, the card grid, the card pools and the end panels.</summary>
public static class GameScene
{
    public const string Name = "GameScene";

    /// <summary>About a minute for twelve pairs: enough to win with a good memory, not by luck.</summary>
    public const float ToplamZaman = 60;

    /// <summary>
    /// Has to equal the pairs in one pool, since the controller wins on an exact match with the
    /// pairs found. With 24 cards dealt, a target of 13 could never be reached, and 11 would end
    /// the game with a pair still lying.
    /// </summary>
    public const int HedefBasari = 12;

    /// <summary>
    /// The match burst takes the value one below this, 499, so the sparkle of the last pair stays
    /// under the end panel.
    /// </summary>
    public const int EndPanelsSortOrder = 500;

    /// <summary>
    /// The first call in a run paints the faces of all the sets, not just of the one that will be
    /// played; later calls get them from CardArt's cache.
    /// </summary>
    public static void Build(Scene scene)
    {
        var theme = scene.Engine.Theme;
        // In this initialiser the left-hand names are the controller's properties and the
        // right-hand ones this class's constants.
        var game = new OyunKontrol { ToplamZaman = ToplamZaman, HedefBasari = HedefBasari, defaultSprite = CardArt.Back() };

        // OyunKontrol looks this object up by its tag in Awake and keeps the result. If it were
        // missing then, the game would still end normally but award and show no points.
        scene.Add(new SceneObject("PoinstManager", PoinstManager.Tag) { Controllers = { new PoinstManager() } });

        var slider = new Slider { FillColor = theme.Accent, TrackColor = new Engine.Rendering.Color(255, 255, 255, 40) };
        // These two texts stand only until the controller's Start calls ShowProgress, which writes
        // them from its own values: 60 seconds left gives 60 / 60 and 60 % 60, so "1:00".
        var timeText = new Label { Text = "1:00", FontSize = 26, Align = TextAlign.Right, Color = theme.Text, Wrap = false };
        var pairsText = new Label { Text = "0/12", FontSize = 26, Align = TextAlign.Left, Color = theme.Gold, Wrap = false };
        game.ZamanSlider = slider;
        game.KalanZamanText = timeText;
        game.BasariText = pairsText;

        scene.Add(new SceneObject("Background") { Controllers = { new Image { Picture = GameArt.Background, TakesClicks = false } } });
        scene.Add(new SceneObject("Header")
        {
            Layout = Layout.TopBand(132, 18, 24),
            Controllers = { new Image { Color = new Engine.Rendering.Color(255, 255, 255, 18), Radius = theme.RadiusLarge, TakesClicks = false } },
            Children =
            {
                new SceneObject("PairsCaption") { Layout = Layout.At(22, 14, 160, 22), Controllers = { new Label { Text = "PAIRS", FontSize = 15, Color = theme.TextMuted, Wrap = false } } },
                new SceneObject("BasariText") { Layout = Layout.At(22, 36, 160, 36), Controllers = { pairsText } },
                new SceneObject("TimeCaption")
                {
                    Layout = Layout.Anchored(Anchor.TopRight, 160, 22, -22, 14),
                    Controllers = { new Label { Text = "TIME LEFT", FontSize = 15, Align = TextAlign.Right, Color = theme.TextMuted, Wrap = false } },
                },
                new SceneObject("KalanZamanText") { Layout = Layout.Anchored(Anchor.TopRight, 160, 36, -22, 36), Controllers = { timeText } },
                new SceneObject("Decoration")
                {
                    Layout = Layout.Anchored(Anchor.Top, 64, 64, 0, 10),
                    Controllers = { new Image { Picture = GameArt.Sparkle, TakesClicks = false }, new Spin() },
                },
                new SceneObject("ZamanSlider") { Layout = Layout.BottomBand(16, 22, 22), Controllers = { slider } },
            },
        });

        // Starts empty; Olustur moves the chosen pool's cards in. 24 cards in 4 columns make 6
        // rows, so the block is 4 × 100 + 3 × 14 = 442 wide and 6 × 112 + 5 × 11 = 727 high.
        var grid = new SceneObject("Grid")
        {
            Layout = Layout.Inset(0, 170, 0, 40),
            Controllers = { new GridLayout { Columns = 4, CellSize = new Vector2(CardArt.Width, CardArt.Height), Spacing = new Vector2(14, 11) } },
        };
        game.Grid = grid;
        scene.Add(grid);

        // Inactive, so cards waiting in a pool stay out of sight. A card appears when it is moved
        // to the grid; the pools not chosen remain here for the whole game.
        var pools = new SceneObject("Havuzlar") { Active = false };
        foreach (var set in CardSet.All)
        {
            var pool = new SceneObject("Havuz." + set.Name);
            for (var face = 0; face < CardSet.FacesPerSet; face++)
                for (var copy = 1; copy <= 2; copy++)
                {
                    var card = Card(game, set, face, copy);
                    pool.Children.Add(card);
                    // This list spans all the pools, so ButonlarinDurumu switches undealt cards
                    // along with those on the grid.
                    game.Butonlar.Add(card);
                }
            pools.Children.Add(pool);
            game.Havuzlar.Add(pool);
        }
        scene.Add(pools);

        var sounds = new SceneObject("Sesler");
        // The controller plays sounds by index: 0 turn, 1 match, 2 mismatch, 3 win, 4 time up, 5
        // back to menu. Reordering GameSounds would change which is heard, and an index past the
        // end is silently skipped.
        foreach (var clip in SoundSynth.GameSounds)
        {
            var source = new AudioSource { Clip = clip, Volume = 0.9f };
            sounds.Children.Add(new SceneObject("Ses." + clip.Name) { Controllers = { source } });
            game.Sesler.Add(source);
        }
        scene.Add(sounds);

        var winText = new Label { Text = "", FontSize = 54, Align = TextAlign.Center, Color = theme.Gold, Wrap = false };
        var loseText = new Label { Text = "", FontSize = 54, Align = TextAlign.Center, Color = theme.Gold, Wrap = false };
        game.popUpWinText = winText;
        game.popUpLoseText = loseText;
        // The lines under the titles tell the amount once it is drawn; no amount, no promise.
        var winMessage = new Label { Text = "", FontSize = 20, Align = TextAlign.Center, Color = theme.TextMuted, Wrap = false };
        var loseMessage = new Label { Text = "", FontSize = 20, Align = TextAlign.Center, Color = theme.TextMuted, Wrap = false };
        game.WinMessageText = winMessage;
        game.LoseMessageText = loseMessage;
        // GameOver does not switch the cards off itself; this dimming image takes the clicks above
        // the board. EndGame shows this parent and then one of the two panels, so both levels
        // start inactive.
        var end = new SceneObject("OyunSonuPnl")
        {
            Active = false,
            SortOrder = EndPanelsSortOrder,
            Controllers = { new Image { Color = theme.Dim, TakesClicks = true } },
        };
        var win = EndPanel(theme, game, "WinPnl", $"All {HedefBasari} pairs!", winMessage, GameArt.Trophy, winText, true);
        var lose = EndPanel(theme, game, "GameOverPnl", "Time's up!", loseMessage, GameArt.Hourglass, loseText, false);
        end.Children.Add(win);
        end.Children.Add(lose);
        game.OyunSonuPnl = end;
        game.WinPnl = win;
        game.GameOverPnl = lose;
        scene.Add(end);

        // A template that is never added to the scene: Vanish copies it for each matched card,
        // places and shows the copy, and MatchBurst destroys that copy when it has faded.
        game.EslesmeEfekti = new SceneObject("EslesmeEfekti")
        {
            Active = false,
            SortOrder = EndPanelsSortOrder - 1,
            Controllers = { new Image { Picture = GameArt.Sparkle, TakesClicks = false }, new MatchBurst() },
        };
        // The normal colour repeats the slider's fill above, because ShowProgress repaints the
        // fill with one of these two whenever the displayed second changes.
        game.ZamanRengi = theme.Accent;
        game.AzZamanRengi = theme.Danger;

        scene.Add(new SceneObject("OyunKontrol") { Controllers = { game } });
    }

    /// <summary>
    /// Each call has its own card and value for the click listeners to capture, so the loops in
    /// Build cannot mix them up.
    /// </summary>
    private static SceneObject Card(OyunKontrol game, CardSet set, int face, int copy)
    {
        // Zero means "no first card chosen" in Kontrol, so values run from 1: face 0 gives 1, face
        // 11 gives 12. A card worth 0 would leave the next click counted as a first choice again.
        var value = face + 1;
        var button = new Button();
        // "Face" must stay the first child, as Kart.FaceImage reads child 0. Its image is disabled
        // and merely stores the picture, which Flip puts on the card's own image.
        var card = new SceneObject($"Card.{set.Name}.{set.FaceNames[face]}.{copy}")
        {
            Controllers =
            {
                new Image { Picture = CardArt.Back() },
                button,
                new Kart { Value = value },
            },
            Children =
            {
                new SceneObject("Face") { Controllers = { new Image { Picture = CardArt.Face(set, face), Enabled = false, TakesClicks = false } } },
            },
        };
        // ObjeVer has to come before ButonTikladi: it records the clicked card, which Kontrol then
        // keeps as the first choice. Swapped, Kontrol would keep the card of the previous click,
        // or null.
        button.OnClick.AddListener(() => game.ObjeVer(card));
        button.OnClick.AddListener(() => game.ButonTikladi(value));
        return card;
    }

    /// <summary>
    /// The caller keeps the subtitle and points labels and gives them to the controller, which
    /// fills them when the reward is drawn. The name prefixes the child objects, and the exact text
    /// "WinPnl" also decides what the points object is called.
    /// </summary>
    private static SceneObject EndPanel(Theme theme, OyunKontrol game, string name, string title, Label subtitle,
        Engine.Rendering.Picture art, Label points, bool rays)
    {
        var back = new Button { Text = "Back to menu", FontSize = 26, Radius = 32, IsDefault = true };
        // Anamenu also sets the time scale back to 1, which Win had set to 0; another way out of
        // the panel would have to do the same.
        back.OnClick.AddListener(game.Anamenu);
        var panel = new SceneObject(name)
        {
            Active = false,
            Layout = Layout.Centered(440, 520),
            Controllers = { new Image { Color = theme.PopupCard, Radius = 28, TakesClicks = true }, new RealTimePop() },
            Children =
            {
                new SceneObject(name + ".Glow")
                {
                    // The time-up panel gets the glow object too, only inactive, so both panels
                    // have the same structure.
                    Active = rays,
                    Layout = Layout.Anchored(Anchor.Top, 260, 260, 0, -70),
                    Controllers = { new Image { Picture = GameArt.Rays, TakesClicks = false } },
                },
                new SceneObject(name + ".Art")
                {
                    Layout = Layout.Anchored(Anchor.Top, 140, 140, 0, -10),
                    Controllers = { new Image { Picture = art, TakesClicks = false } },
                },
                new SceneObject(name + ".Title")
                {
                    Layout = Layout.Anchored(Anchor.Top, 400, 50, 0, 136),
                    Controllers = { new Label { Text = title, FontSize = 40, Align = TextAlign.Center, Color = theme.Text, Wrap = false } },
                },
                new SceneObject(name + ".Subtitle")
                {
                    Layout = Layout.Anchored(Anchor.Top, 400, 30, 0, 190),
                    Controllers = { subtitle },
                },
                new SceneObject(name + ".PointsCard")
                {
                    Layout = Layout.Anchored(Anchor.Top, 300, 120, 0, 240),
                    Controllers = { new Image { Color = new Engine.Rendering.Color(0, 0, 0, 60), Radius = 20, TakesClicks = false } },
                    Children =
                    {
                        new SceneObject(name + ".PointsCaption")
                        {
                            Layout = Layout.TopBand(28, 10),
                            Controllers = { new Label { Text = "POINTS EARNED", FontSize = 15, Align = TextAlign.Center, Color = theme.TextMuted, Wrap = false } },
                        },
                        new SceneObject(name + ".Coin") { Layout = Layout.At(34, 48, 52, 52), Controllers = { new Image { Picture = GameArt.Coin, TakesClicks = false } } },
                        new SceneObject(name == "WinPnl" ? "popUpWinText" : "popUpLoseText") { Layout = Layout.Inset(70, 40, 30, 8), Controllers = { points } },
                    },
                },
                new SceneObject(name + ".Anamenu") { Layout = Layout.Anchored(Anchor.Bottom, 320, 68, 0, -36), Controllers = { back } },
            },
        };
        return panel;
    }
}
