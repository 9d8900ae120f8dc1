/*
 * Fills a scene with a fixed, repeatable load for frame measurements. Build assembles the whole
 * object tree once, and the nested Ticker, attached to the header, then moves the slider and
 * rescales one button on its updates, so that successive frames are not identical. Ticker finds
 * its targets by object name, so the names given in Build and those looked up in Start must change
 * together.
 */
using System.Numerics;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;

namespace PairMint.Bench.Engine;

/// <summary>A screen as busy as the game's busiest: cards, a long list, inputs, a timer bar.</summary>
public static class BusyScene
{
    /// <summary>
    /// One instance serves all 24 cards, so they differ only in object name and label text.
    /// </summary>
    private static readonly Picture Face = new(64, 64) { Name = "face" };

    public static void Build(Scene scene)
    {
        // Six cells of 80 and five gaps of 8 take 520 of the 540 width, and 24 cards make four
        // rows.
        var grid = new SceneObject("Grid")
        {
            Layout = Layout.At(0, 120, 540, 420),
            Controllers = { new GridLayout { CellSize = new Vector2(80, 100), Spacing = new Vector2(8, 8), Columns = 6 } },
        };
        for (var i = 0; i < 24; i++)
        {
            // Integer division gives neighbours the same value: cards 0 and 1 show 1, cards 22 and
            // 23 show 12.
            grid.Children.Add(new SceneObject("Card" + i)
            {
                Controllers = { new Image { Picture = Face }, new Button() },
                Children = { new SceneObject("Value") { Controllers = { new Label { Text = (i / 2 + 1).ToString(), Align = TextAlign.Center } } } },
            });
        }
        var list = new SceneObject("History") { Layout = Layout.At(0, 560, 540, 400), Controllers = { new ScrollList { Spacing = 6 } } };
        // 55 rows of 64 with 54 gaps of 6 come to 3844 units inside a 400-unit list, so most rows
        // lie outside the visible part.
        for (var i = 0; i < 55; i++)
        {
            // i % 9 + 1 stays within 1 to 9, which keeps the day at two digits after the literal
            // 0.
            list.Children.Add(new SceneObject("Row" + i)
            {
                Layout = Layout.Row(64),
                Controllers = { new Image { Color = Color.Hex("#16213A"), Radius = 10 } },
                Children =
                {
                    new SceneObject("Date") { Layout = Layout.Inset(12, 0, 200, 0), Controllers = { new Label { Text = "2024-01-0" + (i % 9 + 1) + " 10:15" } } },
                    new SceneObject("Amount") { Layout = Layout.Inset(340, 0, 12, 0), Controllers = { new Label { Text = (i * 1250) + " points", Align = TextAlign.Right } } },
                    new SceneObject("Open") { Layout = Layout.Anchored(Anchor.Right, 40, 40, -150), Controllers = { new Button { Text = "Open", Style = ButtonStyle.Ghost } } },
                },
            });
        }
        scene.Add(
            new SceneObject("Background") { Controllers = { new Image { Color = Color.Hex("#0E1628") } } },
            new SceneObject("Header")
            {
                Layout = Layout.TopBand(110),
                Controllers = { new Image { Color = Color.Hex("#16213A") }, new Ticker() },
                Children =
                {
                    new SceneObject("Title") { Layout = Layout.Inset(20, 10, 200, 50), Controllers = { new Label { Text = "PairMint — find every pair before the time runs out", FontSize = 26 } } },
                    new SceneObject("Timer") { Layout = Layout.BottomBand(12, 20, 20), Controllers = { new Slider { Max = 60, Value = 20 } } },
                    new SceneObject("Mail") { Layout = Layout.Anchored(Anchor.TopRight, 170, 44, -10, 10), Controllers = { new TextInput { Placeholder = "E-mail", Text = "someone@example.com" } } },
                    new SceneObject("Spinner") { Layout = Layout.Anchored(Anchor.Right, 40, 40, -10, 20), Controllers = { new LoadingSpinner { Size = 30 } } },
                },
            },
            grid,
            list,
            new SceneObject("NoAds") { Active = false, Layout = Layout.Centered(420, 300), Controllers = { new Popup() } });
    }

    /// <summary>A per-frame step like the game's timer: moves the slider and pulses a button.</summary>
    private sealed class Ticker : Controller
    {
        private Slider? slider;
        private SceneObject? pulse;

        protected override void Start()
        {
            slider = SceneObject.Find("Timer")?.Get<Slider>();
            // Every row has a child called Open, so the path through Row0 is needed to pick one.
            pulse = Engine.Find("Row0/Open");
        }

        protected override void Update()
        {
            // The remainder wraps the value at Max: from 20 it climbs for 40 seconds of real time,
            // then starts again near 0.
            if (slider != null)
                slider.Value = (slider.Value + Clock.RealDeltaTime) % slider.Max;
            // The scale swings between 0.95 and 1.05, one cycle taking about 1.26 seconds of game
            // time (2π / 5).
            if (pulse != null)
                pulse.Scale = Vector2.One * (1 + 0.05f * MathF.Sin((float)Clock.GameTime * 5));
        }
    }
}
