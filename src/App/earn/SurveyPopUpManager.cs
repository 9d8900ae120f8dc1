using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.UI;

namespace PairMint.App.Earn;

/// <summary>
/// The earnings pop-up: one panel with one line of text that reports a survey's or the offerwall's
/// earning, over whatever scene is showing. One lives for the whole run.
/// </summary>
public sealed class SurveyPopUpManager : PersistentSingleton<SurveyPopUpManager>
{
    /// <summary>Above the scenes' own pop-ups, below a house video.</summary>
    public const int SortOrder = 15_000;

    public const string SurveyPrefix = "Pollfish Survey Earning Points: ";
    public const string OfferwallPrefix = "Tapjoy Offerwall Earning Points: ";

    /// <summary>The pop-up panel.</summary>
    public SceneObject? SurveyPopUp { get; set; }

    /// <summary>The panel's one line of text.</summary>
    public Label? PopUpText { get; set; }

    /// <summary>A survey's earning.</summary>
    public void OpenPopUp(string deger) => Show(SurveyPrefix + deger);

    /// <summary>The offerwall's earning.</summary>
    public void OfferwallOpenPopUp(string deger) => Show(OfferwallPrefix + deger);

    public void ClosePopUp() => SurveyPopUp?.Hide();

    public void OfferwallClosePopUp() => SurveyPopUp?.Hide();

    private void Show(string text)
    {
        SurveyPopUp?.Show();
        if (PopUpText is not null)
            PopUpText.Text = text;
    }

    /// <summary>The manager's object with its panel: a coin, the line of text and the close button.</summary>
    public static SceneObject Build(Theme theme)
    {
        var manager = new SurveyPopUpManager();
        var text = new Label { Text = "", FontSize = 24, Align = TextAlign.Center, Color = theme.Text };
        var close = new Button { Text = "Great!", FontSize = 24, Radius = 28 };
        close.OnClick.AddListener(() =>
        {
            if (Exists)
                instance.ClosePopUp();
        });
        var panel = new SceneObject("SurveyPopUp")
        {
            Active = false,
            Layout = Layout.Centered(440, 360),
            Controllers = { new Popup() },
            Children =
            {
                new SceneObject("SurveyPopUpCoin")
                {
                    Layout = Layout.Anchored(Anchor.Top, 96, 96, 0, 26),
                    Controllers = { new Image { Picture = Game.GameArt.Coin, TakesClicks = false } },
                },
                new SceneObject("SurveyPopUpTitle")
                {
                    Layout = Layout.Anchored(Anchor.Top, 400, 40, 0, 130),
                    Controllers = { new Label { Text = "Points earned!", FontSize = theme.HeadingSize, Align = TextAlign.Center, Color = theme.Gold, Wrap = false } },
                },
                new SceneObject("PopUpText") { Layout = Layout.Anchored(Anchor.Top, 390, 80, 0, 178), Controllers = { text } },
                new SceneObject("SurveyPopUpCloseButton") { Layout = Layout.Anchored(Anchor.Bottom, 220, 60, 0, -28), Controllers = { close } },
            },
        };
        manager.SurveyPopUp = panel;
        manager.PopUpText = text;
        return new SceneObject("SurveyPopUpManager") { SortOrder = SortOrder, Controllers = { manager }, Children = { panel } };
    }
}
