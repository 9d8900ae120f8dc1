/*
 * Lays out the cash-out screen and wires it to a single CashoutSceneManager, which receives its
 * labels, buttons and pop-ups here and whose methods serve as the click handlers. Build adds the
 * CashoutController first, creates the manager without adding it, fills its properties while it
 * assembles the screen tree and then the pop-ups, and adds the manager last. Card makes each
 * pop-up as an inactive object, EntryCard extends a Card with a text field, and Build finds the
 * inner labels again by the names it passed in. No balance, address or cash-out rule is worked out
 * here; the value labels hold placeholders until other code writes to them.
 */
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.Engine.Audio;
using PairMint.Engine.Rendering;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;
using PairMint.Engine;
using PairMint.Platform.Economy;
using static PairMint.App.Scenes.SceneParts;

namespace PairMint.App.Cashout;

/// <summary>
/// The cash-out screen's content: the balance and its coin amount, the payout method with the
/// addresses on file, the claim button, the way to the history, and the pop-ups of a claim.
/// </summary>
public static class CashoutScene
{
    /// <summary>
    /// Taken from the manager so that both share one scene name; CashOutActivities.BackButon loads
    /// the scene by this constant.
    /// </summary>
    public const string Name = CashoutSceneManager.SceneName;

    /// <summary>
    /// Card gives this same value to every pop-up, while CashoutScreen keeps the default order. Two
    /// pop-ups open together therefore get no order between them from this number.
    /// </summary>
    private const int PopUpSortOrder = 700;

    public static void Build(Scene scene)
    {
        // Colours and sizes come from the engine's theme, so the scene must already belong to an
        // engine when Build runs.
        var theme = scene.Engine.Theme;
        // The cash-out service first: the screen asks it for the coin amount when it wakes.
        scene.Add(new SceneObject("CashoutController") { Controllers = { new CashoutController() } });

        // Created now but added to the scene only at the end, because the code below needs the
        // instance to store references in and to take handler methods from.
        var m = new CashoutSceneManager();
        var click = new AudioSource { Clip = SoundSynth.ButtonClick, Volume = 0.8f };
        var filed = new AudioSource { Clip = SoundSynth.CashOut, Volume = 0.9f };
        // The position in Sesler tells the two sounds apart: index 0 is the click, index 1 the
        // cash-out sound. Keep the order when adding a sound.
        m.Sesler.Add(click);
        m.Sesler.Add(filed);

        // Wrapping is off unless asked for, so captions and amounts stay on one line. Labels that
        // need other settings, such as RulesText, are built directly instead.
        Label Text(string text, float size, Color color, TextAlign align = TextAlign.Left, bool wrap = false) =>
            new() { Text = text, FontSize = size, Color = color, Align = align, Wrap = wrap };

        // The starting texts show until the manager's labels are written to. The zero amount has
        // eight decimals and the LTC suffix, the same form as CashoutController.BtcAmountText, so
        // the label keeps its look when the real amount arrives.
        m.userPointsText = Text("0", 46, theme.Gold);
        m.AmountOfBtcText = Text("0.00000000LTC", 22, theme.Accent);
        m.userPointsFooterText = Text("0", 18, theme.Text, TextAlign.Right);
        m.userEmailText = Text("", 18, theme.Text);
        m.userWalletText = Text("", 18, theme.Text);
        // An e-mail address can be longer than its row is wide; the label does not wrap, so its
        // text has to shrink. The wallet label below gets the same setting.
        m.userEmailText.ShrinkToFit = true;
        // These words only tell the player the rule; nothing in this class enforces it. The 7 days
        // appear again in the text of NotEnoughDatePopUp, so a changed period means changing both
        // texts as well as the check itself.
        m.RulesText = new Label
        {
            Text = "One cash-out every 7 days. Requests are reviewed and paid by the PairMint team.",
            FontSize = 16, Align = TextAlign.Center, Color = theme.TextMuted,
        };
        m.userWalletText.ShrinkToFit = true;

        // Both choice buttons are kept on the manager, unlike the Back, History and Claim buttons,
        // which are created inline and only bound to a handler.
        m.FaucetChoiceButton = new Button { Text = PayoutMethod.FaucetPayName, Icon = CashoutArt.FaucetPay, IconSize = 40, Style = ButtonStyle.Secondary, FontSize = 22, Radius = 20 };
        m.WalletChoiceButton = new Button { Text = PayoutMethod.WalletName, Icon = CashoutArt.Wallet, IconSize = 40, Style = ButtonStyle.Secondary, FontSize = 22, Radius = 20 };
        // Both marks start inactive, so neither method looks chosen when the screen is built. They
        // must exist before the tree below, which takes them as children of the two buttons.
        m.FaucetChoiceMark = ChoiceMark("FaucetChoiceMark");
        m.WalletChoiceMark = ChoiceMark("WalletChoiceMark");
        m.FaucetChoiceButton.OnClick.AddListener(m.FaucetChoiceBtn);
        m.WalletChoiceButton.OnClick.AddListener(m.WalletChoiceBtn);

        // The back key runs the same BackBtn handler as the on-screen Back button. The two NotSet
        // labels are created and stored on the manager inside the AddressRow arguments, so each
        // row and the manager hold the same label.
        scene.Add(new SceneObject("CashoutScreen")
        {
            Controllers = { new Image { Picture = GameArt.Background, TakesClicks = false }, new BackKeyAction { Action = m.BackBtn } },
            Children =
            {
                new SceneObject("BackButton")
                {
                    // The arguments are width, height, then x and y offsets from the anchor.
                    // Positive offsets go right and down, which is why objects anchored to the
                    // right edge, like ClaimHistoryButton, use a negative x to move inward.
                    Layout = Layout.Anchored(Anchor.TopLeft, 120, 48, 14, 18),
                    Controllers = { Bind(new Button { Text = "‹ Back", Style = ButtonStyle.Ghost, FontSize = 20, TextColor = theme.TextMuted }, m.BackBtn) },
                },
                new SceneObject("CashoutTitle")
                {
                    Layout = Layout.Anchored(Anchor.Top, 280, 48, 0, 18),
                    Controllers = { Text("Cash out", theme.HeadingSize, theme.Text, TextAlign.Center) },
                },
                new SceneObject("ClaimHistoryButton")
                {
                    Layout = Layout.Anchored(Anchor.TopRight, 130, 48, -14, 18),
                    Controllers = { Bind(new Button { Text = "History", Style = ButtonStyle.Ghost, FontSize = 20, TextColor = theme.Accent }, m.ClaimHistoryOpen) },
                },
                new SceneObject("BalanceCard")
                {
                    Layout = Layout.TopBand(150, 84, 22),
                    Controllers = { new Image { Color = new Color(255, 255, 255, 20), Radius = theme.RadiusLarge, TakesClicks = false } },
                    Children =
                    {
                        new SceneObject("Coin") { Layout = Layout.At(20, 24, 64, 64), Controllers = { new Image { Picture = GameArt.Coin, TakesClicks = false } } },
                        new SceneObject("BalanceCaption") { Layout = Layout.At(100, 18, 300, 22), Controllers = { Text("YOUR BALANCE", 15, theme.TextMuted) } },
                        new SceneObject("userPointsText") { Layout = Layout.At(98, 38, 280, 58), Controllers = { m.userPointsText } },
                        new SceneObject("PointsUnit") { Layout = Layout.Anchored(Anchor.TopRight, 90, 24, -20, 62), Controllers = { Text("points", 18, theme.TextMuted, TextAlign.Right) } },
                        new SceneObject("WorthCaption") { Layout = Layout.At(20, 106, 140, 28), Controllers = { Text("Worth about", 17, theme.TextMuted) } },
                        new SceneObject("AmountOfBtcText") { Layout = Layout.At(130, 104, 330, 32), Controllers = { m.AmountOfBtcText } },
                    },
                },
                new SceneObject("MethodCaption")
                {
                    Layout = Layout.TopBand(28, 256, 26),
                    Controllers = { Text("1. Choose how you get paid", 19, theme.Text) },
                },
                new SceneObject("FaucetChoiceBtn") { Layout = Layout.At(22, 292, 241, 76), Controllers = { m.FaucetChoiceButton }, Children = { m.FaucetChoiceMark! } },
                new SceneObject("WalletChoiceBtn") { Layout = Layout.At(277, 292, 241, 76), Controllers = { m.WalletChoiceButton }, Children = { m.WalletChoiceMark! } },
                new SceneObject("AddressesCaption")
                {
                    Layout = Layout.TopBand(28, 392, 26),
                    Controllers = { Text("2. Your payout addresses", 19, theme.Text) },
                },
                AddressRow(theme, "FaucetPayRow", 426, CashoutArt.FaucetPay, "FaucetPay e-mail", "userEmailText", m.userEmailText,
                    m.FaucetNotSetText = NotSet(theme), "EditEmailButton", m.EditEmail),
                AddressRow(theme, "WalletRow", 510, CashoutArt.Wallet, "LTC wallet address", "userWalletText", m.userWalletText,
                    m.WalletNotSetText = NotSet(theme), "EditWalletButton", m.EditWalletAddress),
                new SceneObject("ClaimCaption")
                {
                    Layout = Layout.TopBand(28, 612, 26),
                    Controllers = { Text("3. Claim your whole balance", 19, theme.Text) },
                },
                new SceneObject("ClaimButton")
                {
                    Layout = Layout.TopBand(76, 648, 22),
                    Controllers = { Bind(new Button { Text = "Claim", FontSize = 30, Radius = 38 }, m.ClaimButton) },
                },
                new SceneObject("RulesText")
                {
                    Layout = Layout.TopBand(66, 740, 30),
                    Controllers = { m.RulesText },
                },
                new SceneObject("Footer")
                {
                    Layout = Layout.BottomBand(64, 0),
                    Controllers = { new Image { Color = new Color(0, 0, 0, 70), TakesClicks = false } },
                    Children =
                    {
                        new SceneObject("FooterCaption") { Layout = Layout.Inset(26, 0, 200, 0), Controllers = { Text("Balance on file", 17, theme.TextMuted) } },
                        new SceneObject("userPointsFooterText") { Layout = Layout.Anchored(Anchor.Right, 220, 40, -96, 0), Controllers = { m.userPointsFooterText } },
                        new SceneObject("FooterUnit") { Layout = Layout.Anchored(Anchor.Right, 70, 40, -24, 0), Controllers = { Text("points", 17, theme.TextMuted, TextAlign.Right) } },
                    },
                },
            },
        });

        // The pop-ups of a claim, in the order a claim meets them.
        m.WalletChoicePopup = Card(theme, "WalletChoicePopup", 200, CashoutArt.Wallet, "Choose a payout method",
            "Pick FaucetPay or Wallet first, then press Claim.", null);
        // This card is given no buttons, so closing on back has to stay enabled for it.
        m.WalletChoicePopup.Require<Popup>().CloseOnBack = true;

        // The body is passed empty because its text is set later through NotEnoughPopupText, which
        // is looked up just below.
        m.NotEnoughPoints = Card(theme, "NotEnoughPoints", 290, CashoutArt.Warning, "Not enough points yet", "", null,
            ("NotEnoughPointsOkButton", "OK", ButtonStyle.Primary, m.NotEnoughPointsQuit));
        // Card names its body label after the card plus "Body". The lookup relies on that exact
        // name: after a rename on one side only, Find has nothing to return and Build fails here,
        // when the scene is built, not later when the pop-up opens.
        m.NotEnoughPopupText = m.NotEnoughPoints.Find("NotEnoughPointsBody")!.Require<Label>();

        // Passing "NextCashoutText" as the note name makes Card add a second, gold label below the
        // fixed sentence. That label starts empty and is kept on the manager for the text that
        // varies.
        m.NotEnoughDatePopUp = Card(theme, "NotEnoughDatePopUp", 350, CashoutArt.History, "One cash-out a week",
            "Your last cash-out was less than 7 days ago. Keep playing: your points keep adding up.", "NextCashoutText",
            ("NotEnoughDateOkButton", "OK", ButtonStyle.Primary, m.NotEnoughdateQuit));
        m.NextCashoutText = m.NotEnoughDatePopUp.Find("NextCashoutText")!.Require<Label>();

        // The sign-up link makes EntryCard choose its taller layout. The names "FaucetMail" and
        // "FaucetMailError" are repeated in the lookups below and must match them.
        m.MailPopUp = EntryCard(theme, "MailPopUp", CashoutArt.FaucetPay, "Your FaucetPay e-mail",
            "The e-mail address of your FaucetPay account. Your payout goes there.", "name@example.com", 254,
            "FaucetMail", "FaucetMailError", ("MailSaveButton", m.SaveEmail), ("MailCancelButton", m.PopupQuit),
            ("FaucetPaySignUpButton", "No FaucetPay account? Sign up free", m.OpenWeb));
        m.FaucetMail = m.MailPopUp.Find("FaucetMail")!.Require<TextInput>();
        m.FaucetMailError = m.MailPopUp.Find("FaucetMailError")!.Require<Label>();
        // Submitting from the keyboard runs the same SaveEmail as the Save button. The submitted
        // text passed to the listener is ignored.
        m.FaucetMail.OnSubmit.AddListener(_ => m.SaveEmail());

        // The last argument is null because this card has no link, so it gets the lower height of
        // 440.
        m.usersWalletPopUp = EntryCard(theme, "usersWalletPopUp", CashoutArt.Wallet, "Your LTC wallet address",
            "Paste the Litecoin address you want to be paid to. Check it twice: payouts cannot be undone.", "LTC address", 128,
            "WalletAddress", "WalletAddressError", ("WalletSaveButton", m.SaveWalletAddress), ("WalletCancelButton", m.WalletPopupQuit), null);
        m.WalletAddress = m.usersWalletPopUp.Find("WalletAddress")!.Require<TextInput>();
        m.WalletAddressError = m.usersWalletPopUp.Find("WalletAddressError")!.Require<Label>();
        m.WalletAddress.OnSubmit.AddListener(_ => m.SaveWalletAddress());

        // The buttons are listed with the cancelling one first and the primary one second, as on
        // the other two-button cards, so the confirming action keeps its place from card to card.
        m.SureCashoutPopUp = Card(theme, "SureCashoutPopUp", 340, GameArt.Coin, "Confirm your cash-out", "", null,
            ("NotSureCashoutButton", "Cancel", ButtonStyle.Secondary, m.NotSureCashout),
            ("CashoutCompleteButton", "Cash out", ButtonStyle.Primary, m.CashoutComplete));
        m.SureCashoutText = m.SureCashoutPopUp.Find("SureCashoutPopUpBody")!.Require<Label>();

        m.FilingPopUp = Card(theme, "FilingPopUp", 330, CashoutArt.History, "Filing your request", "", null,
            ("FilingCloseButton", "Close", ButtonStyle.Secondary, m.FilingPopUpQuit));
        // Overrides the true that Card sets, so the back key cannot dismiss this pop-up while a
        // request is being filed.
        m.FilingPopUp.Require<Popup>().CloseOnBack = false;
        m.FilingText = m.FilingPopUp.Find("FilingPopUpBody")!.Require<Label>();
        m.FilingCloseButton = m.FilingPopUp.Find("FilingCloseButton");
        // Added after Card returns, since Card has no parameter for extra children. The spinner
        // covers 34 to 90 from the bottom edge, within the 98 that the body leaves free and that
        // the Close button also uses. The manager holds both objects, so one can be hidden while
        // the other shows.
        m.FilingSpinner = new SceneObject("FilingSpinner")
        {
            Layout = Layout.Anchored(Anchor.Bottom, 56, 56, 0, -34),
            Controllers = { new LoadingSpinner() },
        };
        m.FilingPopUp.Children.Add(m.FilingSpinner);

        m.CashOutPopUp = Card(theme, "CashOutPopUp", 360, CashoutArt.Done, "Cash-out requested!",
            "Your request is filed. The PairMint team reviews it and sends your payout, usually within a few days. " +
            "You can follow it in History.", null,
            ("CashOutPopUpOkButton", "Great!", ButtonStyle.Primary, m.CashPopUpQuit));
        // With back disabled, the "Great!" button is the exit wired here, so leaving this pop-up
        // runs CashPopUpQuit.
        m.CashOutPopUp.Require<Popup>().CloseOnBack = false;

        m.CashoutErrorPopUp = Card(theme, "CashoutErrorPopUp", 380, CashoutArt.Warning, "Not filed", "", null,
            ("CashoutErrorOkButton", "OK", ButtonStyle.Primary, m.CashoutErrorQuit));
        m.CashoutErrorText = m.CashoutErrorPopUp.Find("CashoutErrorPopUpBody")!.Require<Label>();

        // With a note, the space for text is halved: (350 - 236) / 2 gives 57 for the body and 57
        // for the note. The larger body font set below has to fit in that height.
        m.RateUsPopUp = Card(theme, "RateUsPopUp", 350, GameArt.Coin, "Enjoying PairMint?", "", "RateUsNote",
            ("RateUsNotNowButton", "Not now", ButtonStyle.Secondary, m.RateUsNotNow),
            ("RateUsButton", "Rate us", ButtonStyle.Primary, m.RateUsPopUpQuit));
        m.RateUsPopUpText = m.RateUsPopUp.Find("RateUsPopUpBody")!.Require<Label>();
        m.RateUsPopUpText.FontSize = 24;
        m.RateUsPopUpText.Color = theme.Gold;
        // The colours are the reverse of Card's defaults: here the body is gold and the note
        // muted. The note's text is fixed, so its label is not stored on the manager.
        var rateNote = m.RateUsPopUp.Find("RateUsNote")!.Require<Label>();
        rateNote.Text = "Rate PairMint in the store and the bonus goes to your balance, once per account.";
        rateNote.Color = theme.TextMuted;

        // Creating a card does not put it in the scene; this loop does. A new pop-up has to be
        // listed here too, or its references are set but it never appears.
        foreach (var popUp in new[]
                 {
                     m.WalletChoicePopup, m.NotEnoughPoints, m.NotEnoughDatePopUp, m.MailPopUp, m.usersWalletPopUp, m.SureCashoutPopUp,
                     m.FilingPopUp, m.CashOutPopUp, m.CashoutErrorPopUp, m.RateUsPopUp,
                 })
            scene.Add(popUp);

        // Added last so that each reference set above is in place before the manager joins the
        // scene. The two audio sources are the same instances as in Sesler and sit on this object
        // as controllers, which makes them part of the scene.
        scene.Add(new SceneObject("CashoutSceneManager") { Controllers = { m, click, filed } });
    }

    /// <summary>
    /// The address label and the "not set" label share the position 70, 32, so only one of them may
    /// hold text at a time; both start empty. In a row 496 wide, the address ends at 70 + 310 = 380
    /// and the Edit button starts at 496 - 12 - 96 = 388, so widening the label soon runs into the
    /// button.
    /// </summary>
    private static SceneObject AddressRow(Theme theme, string name, float top, Picture icon, string caption, string labelName, Label label,
        Label notSet, string editName, Action edit) => new(name)
    {
        Layout = Layout.TopBand(72, top, 22),
        Controllers = { new Image { Color = new Color(255, 255, 255, 16), Radius = theme.RadiusMedium, TakesClicks = false } },
        Children =
        {
            new SceneObject(name + "Icon") { Layout = Layout.At(14, 14, 44, 44), Controllers = { new Image { Picture = icon, TakesClicks = false } } },
            new SceneObject(name + "Caption") { Layout = Layout.At(70, 10, 280, 20), Controllers = { new Label { Text = caption, FontSize = 14, Color = theme.TextMuted, Wrap = false } } },
            new SceneObject(name + "NotSet") { Layout = Layout.At(70, 32, 300, 28), Controllers = { notSet } },
            new SceneObject(labelName) { Layout = Layout.At(70, 32, 310, 28), Controllers = { label } },
            new SceneObject(editName)
            {
                Layout = Layout.Anchored(Anchor.Right, 96, 44, -12, 0),
                Controllers = { Bind(new Button { Text = "Edit", Style = ButtonStyle.Secondary, FontSize = 18, Radius = 22 }, edit) },
            },
        },
    };

    /// <summary>
    /// Returns a new label on each call, because each address row needs its own to show or clear
    /// independently.
    /// </summary>
    private static Label NotSet(Theme theme) => new() { Text = "", FontSize = 18, Color = theme.TextMuted, Wrap = false };

    /// <summary>A pop-up card: a badge, a title, a body label ("&lt;name&gt;Body"), an optional second label and its buttons side by side.</summary>
    private static SceneObject Card(Theme theme, string name, float height, Picture badge, string title, string body, string? noteName,
        params (string Name, string Text, ButtonStyle Style, Action Action)[] buttons)
    {
        // EntryCard repeats this number to size the things it adds, so the two constants must
        // change together.
        const float width = 476;
        // The card starts inactive and stays hidden until it is activated. Text begins at 138,
        // under the badge and title, and without a note gets height - 236, which ends it 98 above
        // the bottom edge. A height of 340, for example, gives a body of 104, from 138 to 242, and
        // leaves the rest for the buttons.
        var card = new SceneObject(name)
        {
            Active = false,
            SortOrder = PopUpSortOrder,
            Layout = Layout.Centered(width, height),
            Controllers = { new Popup { CloseOnBack = true } },
            Children =
            {
                new SceneObject(name + "Badge") { Layout = Layout.Anchored(Anchor.Top, 64, 64, 0, 22), Controllers = { new Image { Picture = badge, TakesClicks = false } } },
                new SceneObject(name + "Title")
                {
                    Layout = Layout.Anchored(Anchor.Top, width - 48, 38, 0, 94),
                    Controllers = { new Label { Text = title, FontSize = 26, Align = TextAlign.Center, Color = theme.Text } },
                },
                new SceneObject(name + "Body")
                {
                    Layout = Layout.Anchored(Anchor.Top, width - 56, noteName is null ? height - 236 : (height - 236) / 2, 0, 138),
                    Controllers = { new Label { Text = body, FontSize = 19, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Top, Color = theme.TextMuted } },
                },
            },
        };
        // The note takes the lower half of the text space and starts where the body ends. At a
        // height of 350 the body runs from 138 to 195 and the note from 195 to 252, again 98 above
        // the bottom.
        if (noteName is not null)
        {
            card.Children.Add(new SceneObject(noteName)
            {
                Layout = Layout.Anchored(Anchor.Top, width - 56, (height - 236) / 2, 0, 138 + (height - 236) / 2),
                Controllers = { new Label { Text = "", FontSize = 19, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Top, Color = theme.Gold } },
            });
        }
        AddButtonRow(card, width, 28, buttons);
        return card;
    }

    /// <summary>
    /// Here save comes before cancel, while the button row below lists cancel first. Both have the
    /// same tuple type, so swapping them at a call still compiles and puts each action under the
    /// other's caption.
    /// </summary>
    private static SceneObject EntryCard(Theme theme, string name, Picture badge, string title, string body, string placeholder, int limit,
        string inputName, string errorName, (string Name, Action Action) save, (string Name, Action Action) cancel,
        (string Name, string Text, Action Action)? link)
    {
        const float width = 476;
        // The link occupies 318 to 358. At 440 the strip for the buttons begins at 342 and would
        // overlap it; at 486 it begins at 388, below the link.
        float height = link is null ? 440 : 486;
        var card = Card(theme, name, height, badge, title, body, null,
            (cancel.Name, "Cancel", ButtonStyle.Secondary, cancel.Action), (save.Name, "Save", ButtonStyle.Primary, save.Action));
        // Replaces the height Card worked out. At 440 the body would be 204 high, reaching down to
        // 342 and covering the input; fixed at 60 it ends at 198, above the input at 210.
        card.Find(name + "Body")!.Layout = Layout.Anchored(Anchor.Top, width - 56, 60, 0, 138);
        card.Children.Add(new SceneObject(inputName)
        {
            Layout = Layout.Anchored(Anchor.Top, width - 64, 54, 0, 210),
            Controllers = { new TextInput { Placeholder = placeholder, CharacterLimit = limit, FontSize = 20 } },
        });
        // Sits between the input, which ends at 264, and the optional link at 318. It starts
        // empty, so no error shows until the manager writes one.
        card.Children.Add(new SceneObject(errorName)
        {
            Layout = Layout.Anchored(Anchor.Top, width - 64, 44, 0, 270),
            Controllers = { new Label { Text = "", FontSize = 16, Align = TextAlign.Left, VerticalAlign = VerticalAlign.Top, Color = theme.Danger } },
        });
        // Runs only when a link was passed; the pattern also unwraps the nullable tuple into l.
        if (link is { } l)
        {
            card.Children.Add(new SceneObject(l.Name)
            {
                Layout = Layout.Anchored(Anchor.Top, width - 64, 40, 0, 318),
                Controllers = { Bind(new Button { Text = l.Text, Style = ButtonStyle.Ghost, FontSize = 18, TextColor = theme.Accent }, l.Action) },
            });
        }
        return card;
    }

    /// <summary>The check on the chosen payout method's button, hidden on the other.</summary>
    private static SceneObject ChoiceMark(string name) => new(name)
    {
        Active = false,
        Layout = Layout.Anchored(Anchor.Right, 30, 30, -12, 0),
        Controllers = { new Image { Picture = CashoutArt.Done, TakesClicks = false } },
    };
}
