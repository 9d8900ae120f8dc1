/*
 * Plays the matching game through real clicks and key presses on a GameHost, which builds the
 * scene and waits until the cards are laid out. Time is moved by hand and comes in two kinds: the
 * check of two cards and the decoration follow game time, which stops at a time scale of 0, while
 * the countdown follows real time. Tests therefore choose between AdvanceGameSeconds and
 * AdvanceRealSeconds by what they wait for. Results are read from the controller's state, the
 * active panels and the list of played sounds.
 */
using PairMint.App.Game;
using PairMint.App.Tests.Support;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Game;

public class MatchingGameTests
{
    /// <summary>
    /// The delay between turning the second card and comparing the two. Tests stop just short of it
    /// or go just past it.
    /// </summary>
    private const double Check = OyunKontrol.CheckSeconds;

    [Fact]
    public void A_game_lays_out_every_card_of_one_pool_once()
    {
        using var g = new GameHost();
        var cards = g.GridCards;
        Assert.Equal(24, cards.Count);
        // The pool must end up empty: its cards are moved into the grid, not left behind.
        Assert.Equal(0, g.Game.Havuz!.ChildCount);
        Assert.All(cards, c => Assert.StartsWith("Card." + CardSet.All[g.Game.havuzSayisi].Name + ".", c.Name));
        // Names have to be unique because GameHost.Turn clicks a card by its name.
        Assert.Equal(24, cards.Select(c => c.Name).Distinct().Count());
        Assert.All(cards.GroupBy(c => c.Require<Kart>().Value), pair => Assert.Equal(2, pair.Count()));
        // Zero is no card's value, since ilkSecimDegeri reads 0 when no first card is held.
        Assert.DoesNotContain(cards, c => c.Require<Kart>().Value == 0);
        Assert.All(cards, c => Assert.False(g.ShowsFace(c)));
        Assert.Equal(24, g.Game.OlusturmaSayisi);
    }

    [Fact]
    public void Every_pool_is_chosen_across_games()
    {
        var seen = new HashSet<int>();
        // Each seed gets a fresh game, and the loop ends early once every pool has been seen.
        // Forty seeds are the limit before the comparison below fails.
        for (var seed = 1; seed <= 40 && seen.Count < CardSet.All.Count; seed++)
        {
            using var g = new GameHost(seed);
            seen.Add(g.Game.havuzSayisi);
        }
        Assert.Equal(Enumerable.Range(0, CardSet.All.Count), seen.Order());
    }

    [Fact]
    public void Two_cards_of_a_pair_vanish_after_half_a_second()
    {
        using var g = new GameHost();
        var (a, b) = g.Pair(5);
        g.Turn(a);
        // A card already turned takes no second click, so it cannot be paired with itself.
        Assert.False(g.Host.CanClick(a.Name));
        g.Turn(b);
        // Stops 0.05 s before the check; the 0.1 s further down then passes it by 0.05 s. Together
        // they pin the moment from both sides.
        g.Host.AdvanceGameSeconds(Check - 0.05);
        Assert.True(a.Require<Image>().Enabled);
        Assert.Equal(0, g.Game.AnlikBasari);

        g.Host.AdvanceGameSeconds(0.1);
        Assert.False(a.Require<Image>().Enabled);
        Assert.False(b.Require<Button>().Enabled);
        Assert.Equal(1, g.Game.AnlikBasari);
        Assert.Equal(0, g.Game.ilkSecimDegeri);
        Assert.Equal(["card flip", "card flip", "match"], g.Sounds);
        Assert.True(g.Host.IsShowing("1/12"));
    }

    [Fact]
    public void Two_cards_of_different_pairs_turn_back()
    {
        using var g = new GameHost();
        var (a, b) = g.Mismatch();
        g.Turn(a);
        g.Turn(b);
        g.Host.AdvanceGameSeconds(0.3);
        Assert.True(g.ShowsFace(a) && g.ShowsFace(b));
        // Added to the 0.3 s already passed, this makes the check, one full flip back and 0.05 s
        // to spare.
        g.Host.AdvanceGameSeconds(Check - 0.3 + OyunKontrol.FlipSeconds + 0.05);
        Assert.False(g.ShowsFace(a));
        Assert.False(g.ShowsFace(b));
        // The flip must leave the card at its full width, within three decimals.
        Assert.Equal(1f, a.Scale.X, 3);
        Assert.Equal(0, g.Game.AnlikBasari);
        Assert.Equal("mismatch", g.Sounds[^1]);
        Assert.True(g.Host.CanClick(a.Name));
        Assert.True(g.Host.CanClick(b.Name));
    }

    [Fact]
    public void No_card_can_be_turned_during_the_check()
    {
        using var g = new GameHost();
        var (a, b) = g.Mismatch();
        var third = g.LiveCards.Select(k => k.SceneObject).First(c => c != a && c != b);
        g.Turn(a);
        Assert.False(g.Host.CanClick(a.Name));
        // One open card blocks only itself; the others are blocked from the second card on.
        Assert.True(g.Host.CanClick(third.Name));
        g.Turn(b);
        // These frames have to fit inside the check, because the third card becomes clickable
        // again once it is over.
        for (var i = 0; i < 25; i++)
        {
            Assert.False(g.Host.CanClick(third.Name), $"the third card took a click {i} frames into the check");
            g.Host.Step();
        }
        g.Host.AdvanceGameSeconds(Check);
        Assert.True(g.Host.CanClick(third.Name));
        // Two flips and one mismatch. A fourth sound would mean that another card had turned.
        Assert.Equal(3, g.Sounds.Count);
    }

    [Fact]
    public void The_twelfth_pair_wins_once_and_stops_the_clock()
    {
        using var g = new GameHost();
        for (var value = 1; value <= 12; value++)
        {
            var (a, b) = g.Pair(value);
            g.Turn(a);
            g.Turn(b);
            // The win sets the time scale to 0 and game time stops with it, so the last pair is
            // awaited by its result and not by game seconds.
            if (value < 12)
                g.Host.AdvanceGameSeconds(Check + 0.02);
            else
                g.Host.RunUntil(() => g.Game.OyunBitti, 120, "the win");
        }
        Assert.True(g.Host.IsActive("WinPnl"));
        Assert.True(g.Host.IsActive("OyunSonuPnl"));
        Assert.False(g.Host.IsActive("GameOverPnl"));
        Assert.Equal(0f, g.Host.Clock.TimeScale);
        Assert.Equal(1, g.Sounds.Count(s => s == "win"));
        var stoppedAt = g.Game.GecenZaman;
        // Real time runs on despite the time scale of 0, so an unchanged count shows that the win
        // itself stopped the countdown.
        g.Host.AdvanceRealSeconds(70);
        Assert.Equal(stoppedAt, g.Game.GecenZaman);
        Assert.False(g.Host.IsActive("GameOverPnl"));
        Assert.DoesNotContain("time up", g.Sounds);

        g.Host.Click("WinPnl.Anamenu");
        // The time scale is global to the host, so it must be back at 1 before the menu scene
        // takes over.
        Assert.Equal(1f, g.Host.Clock.TimeScale);
        Assert.Equal("back", g.Sounds[^1]);
        g.Host.Step();
        Assert.Equal("MainScene", g.Host.Scenes.CurrentName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Esc_does_nothing_during_a_game_and_leaves_from_the_end_panels_like_their_button(bool win)
    {
        using var g = new GameHost();
        var (a, b) = g.Pair(1);
        g.Turn(a);
        g.Turn(b);
        // Pressed while the pair is still being checked: the check must go on and count the pair
        // as usual.
        g.Host.Press(Key.Escape);
        g.Host.AdvanceGameSeconds(Check + 0.02);
        Assert.Equal(GameScene.Name, g.Host.Scenes.CurrentName);
        Assert.False(g.Game.OyunBitti);
        Assert.Equal(1, g.Game.AnlikBasari);
        Assert.DoesNotContain("back", g.Sounds);

        if (win)
        {
            // Pair 1 is already matched. MatchPairsFrom waits for the count of matches to equal
            // each value, so it has to go on from 2.
            g.MatchPairsFrom(2);
            Assert.True(g.Host.IsActive("WinPnl"));
            Assert.Equal(0f, g.Host.Clock.TimeScale);
        }
        else
        {
            g.Host.AdvanceRealSeconds(g.Game.ToplamZaman);
            Assert.True(g.Host.IsActive("GameOverPnl"));
        }

        // Both presses come before the next frame, when the scene changes. The second must not
        // leave again, which the single "back" sound shows.
        g.Host.Press(Key.Escape);
        g.Host.Press(Key.Escape);
        Assert.Equal(1f, g.Host.Clock.TimeScale);
        Assert.Single(g.Sounds, s => s == "back");
        g.Host.Step();
        Assert.Equal("MainScene", g.Host.Scenes.CurrentName);
        // The game's listener went with its scene.
        g.Host.Press(Key.Escape);
        g.Host.Step();
        Assert.Equal("MainScene", g.Host.Scenes.CurrentName);
        Assert.Single(g.Sounds, s => s == "back");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_keyboard_stays_on_the_end_panel_and_Enter_flips_no_card(bool win)
    {
        using var g = new GameHost();
        // A card holds the keyboard when the game ends.
        g.Host.Press(Key.Tab);
        Assert.Contains(g.Host.Engine.Ui.FocusedButton!.SceneObject, g.GridCards);
        g.End(win);
        var panel = win ? "WinPnl" : "GameOverPnl";
        Assert.True(g.Host.IsActive(panel));
        Assert.True(g.Host.IsShowing(win ? "All 12 pairs!" : "Time's up!"));
        // Taken after the end, as a baseline: matched cards may still show their faces, so the
        // number itself need not be 0.
        var faceUp = g.GridCards.Count(g.ShowsFace);

        g.Host.Step(5);
        // Tab and Shift+Tab only ever reach the panel's own button.
        for (var i = 0; i < 6; i++)
        {
            // Odd rounds go backwards with Shift, so the focus is tested in both directions.
            g.Host.Press(Key.Tab, shift: i % 2 == 1);
            Assert.Equal(panel + ".Anamenu", g.Host.Engine.Ui.FocusedButton?.SceneObject.Name);
        }
        Assert.Equal(faceUp, g.GridCards.Count(g.ShowsFace));
        g.Host.Press(Key.Enter);
        g.Host.Step();
        Assert.Equal("MainScene", g.Host.Scenes.CurrentName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enter_alone_presses_the_end_panel_s_way_back_and_flips_no_card(bool win)
    {
        using var g = new GameHost();
        // A card held the keyboard when the game ended; the panel covers it now.
        g.Host.Press(Key.Tab);
        Assert.Contains(g.Host.Engine.Ui.FocusedButton!.SceneObject, g.GridCards);
        g.End(win);
        if (win)
        {
            // The mouse turned the cards: nothing has the keyboard focus.
            Assert.Null(g.Host.Engine.Ui.FocusedButton);
        }
        Assert.True(g.Host.IsActive(win ? "WinPnl" : "GameOverPnl"));
        g.Host.Step(5);
        var faceUp = g.GridCards.Count(g.ShowsFace);

        // The press goes to the panel's button: no card turns, and the game goes back to the menu.
        g.Host.Press(Key.Enter);
        // The press may already have changed the scene, and then there is no grid left to count.
        if (g.Host.Scenes.CurrentName == GameScene.Name)
            Assert.Equal(faceUp, g.GridCards.Count(g.ShowsFace));
        g.Host.Step();
        Assert.Equal("MainScene", g.Host.Scenes.CurrentName);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_and_ends_the_game()
    {
        using var g = new GameHost();
        // With game time stopped, whatever the countdown gains below can only come from real time.
        g.Host.Clock.TimeScale = 0;
        var start = g.Game.GecenZaman;
        g.Host.AdvanceRealSeconds(30);
        Assert.InRange(g.Game.GecenZaman - start, 29.95f, 30.05f);
        Assert.Equal(g.Game.GecenZaman, g.Game.ZamanSlider!.Value);
        Assert.True(g.Host.IsShowing("0:30"));
        g.Host.Clock.TimeScale = 1;

        // Ends 0.1 s before the limit, and the next advance goes 0.1 s beyond it.
        g.Host.AdvanceRealSeconds(g.Game.ToplamZaman - g.Game.GecenZaman - 0.1);
        Assert.False(g.Host.IsActive("GameOverPnl"));
        g.Host.AdvanceRealSeconds(0.2);
        Assert.True(g.Host.IsActive("GameOverPnl"));
        Assert.True(g.Host.IsActive("OyunSonuPnl"));
        Assert.False(g.Game.zamanlayici);
        Assert.Equal(1, g.Sounds.Count(s => s == "time up"));
        // A card not yet matched is still enabled, but the end panel keeps clicks from it.
        Assert.False(g.Host.CanClick(g.LiveCards.First().Name));
    }

    [Fact]
    public void A_last_pair_checked_after_the_time_is_up_ends_the_game_only_once()
    {
        using var g = new GameHost();
        for (var value = 1; value <= 11; value++)
        {
            var (a, b) = g.Pair(value);
            g.Turn(a);
            g.Turn(b);
            g.Host.AdvanceGameSeconds(Check + 0.02);
        }
        var (x, y) = g.Pair(12);
        // Leaves 0.3 s on the countdown, less than the check takes, so the time runs out while the
        // twelfth pair is still being compared.
        g.Host.AdvanceRealSeconds(g.Game.ToplamZaman - g.Game.GecenZaman - 0.3);
        g.Turn(x);
        g.Turn(y);
        g.Host.AdvanceGameSeconds(Check + 0.05);
        // The late pair is still counted, but the game is already over, so reaching 12 must not
        // bring up the win panel or its sound.
        Assert.Equal(12, g.Game.AnlikBasari);
        Assert.True(g.Host.IsActive("GameOverPnl"));
        Assert.False(g.Host.IsActive("WinPnl"));
        Assert.Single(g.Sounds, s => s is "win" or "time up");
    }

    [Fact]
    public void The_decoration_spins_on_game_time()
    {
        using var g = new GameHost();
        var deco = g.Host.Find("Decoration");
        var before = deco.Rotation;
        g.Host.AdvanceGameSeconds(1);
        // Adding 360 before the remainder handles a turn past the full circle: from 350 to 30
        // gives 40, not -320. About 40 degrees a second are expected.
        Assert.InRange((deco.Rotation - before + 360) % 360, 38, 42);
        g.Host.Clock.TimeScale = 0;
        var paused = deco.Rotation;
        g.Host.Step(30);
        Assert.Equal(paused, deco.Rotation);
    }
}
