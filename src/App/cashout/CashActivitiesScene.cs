/*
 * Builds the cash-out history screen as a tree of scene objects and wires it to one
 * CashOutActivities controller, which does the loading. Build creates that controller first, hands
 * it the list, an inactive row template and a status label, then places everything in the scene.
 * When the controller starts, it fetches the player's requests, clones the template into the list
 * once per request and writes loading, empty or error text into the label. The Back button and the
 * back key both run its BackButon, which loads the cash-out screen.
 */
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;

namespace PairMint.App.Cashout;

/// <summary>The cash-out history's content: the list of requests, its row template and the way back.</summary>
public static class CashActivitiesScene
{
    public const string Name = "CashActivitiesScene";

    public static void Build(Scene scene)
    {
        var theme = scene.Engine.Theme;
        var history = new CashOutActivities();
        var list = new SceneObject("CashoutList")
        {
            Layout = Layout.Inset(22, 150, 22, 40),
            Controllers = { new ScrollList { Spacing = 10 } },
        };
        // Stays inactive because it is a pattern, not a row: CashOutActivities clones it under the
        // list and activates the clone. It writes to the first Label found among the row's
        // children, so a second label placed before CashoutListItemText would receive the text
        // instead.
        var template = new SceneObject("CashoutListItem")
        {
            Active = false,
            Layout = Layout.TopBand(64),
            Controllers = { new Image { Color = new Color(255, 255, 255, 20), Radius = theme.RadiusMedium, TakesClicks = false } },
            Children =
            {
                new SceneObject("CashoutListItemIcon") { Layout = Layout.At(12, 12, 40, 40), Controllers = { new Image { Picture = GameArt.Coin, TakesClicks = false } } },
                new SceneObject("CashoutListItemText")
                {
                    Layout = Layout.Inset(64, 0, 14, 0),
                    Controllers = { new Label { Text = "", FontSize = 18, Color = theme.Text, Wrap = false, ShrinkToFit = true } },
                },
            },
        };
        // Its band lies over the top of the list area, which works because the controller blanks
        // the text as soon as there are requests to show.
        var status = new Label { Text = "", FontSize = 19, Align = TextAlign.Center, Color = theme.TextMuted };
        // Set before the controller joins the scene, since its Start begins the loading at once
        // and uses these three.
        history.cashoutListItem = template;
        history.parent = list;
        history.StatusText = status;

        var back = new Button { Text = "‹ Back", Style = ButtonStyle.Ghost, FontSize = 20, TextColor = theme.TextMuted };
        back.OnClick.AddListener(history.BackButon);
        scene.Add(new SceneObject("CashActivitiesScreen")
        {
            Controllers = { new Image { Picture = GameArt.Background, TakesClicks = false }, new BackKeyAction { Action = history.BackButon } },
            Children =
            {
                new SceneObject("BackButton") { Layout = Layout.Anchored(Anchor.TopLeft, 120, 48, 14, 18), Controllers = { back } },
                new SceneObject("CashActivitiesTitle")
                {
                    Layout = Layout.Anchored(Anchor.Top, 320, 48, 0, 18),
                    Controllers = { new Label { Text = "Cash-out history", FontSize = theme.HeadingSize, Align = TextAlign.Center, Color = theme.Text, Wrap = false } },
                },
                new SceneObject("CashActivitiesHint")
                {
                    Layout = Layout.TopBand(56, 80, 30),
                    Controllers =
                    {
                        new Label
                        {
                            // Has to agree with the controller's work: GetCashOutList sorts by
                            // date descending, and each row reads as amount, "LTC" and UTC time.
                            Text = "Your requests, newest first: the amount in LTC and when it was filed (UTC).",
                            FontSize = 17, Align = TextAlign.Center, Color = theme.TextMuted,
                        },
                    },
                },
                new SceneObject("CashActivitiesStatus") { Layout = Layout.TopBand(80, 170, 40), Controllers = { status } },
                list,
                template,
            },
        });
        scene.Add(new SceneObject("CashOutActivities") { Controllers = { history } });
    }
}
