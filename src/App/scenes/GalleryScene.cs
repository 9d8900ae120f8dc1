/*
 * Builds the gallery screen as one tree of scene objects. Build adds a backdrop, a scrolling page
 * of titled sections, and a pop-up and a loading overlay that both start inactive. The private
 * helpers each return one ready object, so the nesting in Build mirrors the screen. Behaviour
 * lives in the GalleryController on the page, which finds its buttons, the pop-up and the overlay
 * by the names given here; renaming one of those breaks its link without an error.
 */
using System.Numerics;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;

namespace PairMint.App.Scenes;

/// <summary>Every widget in the theme's look, on one screen: the first scene until sign-in exists.</summary>
public static class GalleryScene
{
    public const string Name = "GalleryScene";

    /// <summary>
    /// Sections have fixed heights and their content is placed by hand, mostly from x 18 to 482.
    /// The button section, for example, is 176 high and its last row ends at 106 + 52 = 158, so
    /// another row needs a greater height as well.
    /// </summary>
    public static void Build(Scene scene)
    {
        var t = scene.Engine.Theme;
        // Five pictures are needed, since the grid below reads indexes 0 to 4. They are 72 by 100
        // and the cells 68 by 94; five cells and four gaps of 16 take 404 of the grid's 464 units.
        var cards = GalleryArt.Cards();
        // Painted once here and shared by the six activity rows and the pop-up's icon.
        var coin = GalleryArt.Coin();

        // The backdrop comes first, behind the page, and takes no clicks. The activity list holds
        // six rows of 34 with gaps of 4, 224 in all, while its panel leaves 190 - 40 - 10 = 140,
        // so there is something to scroll. The two panels of the last row stop 5 units short of
        // the middle on either side, which makes a gap of 10, the same as the page's spacing.
        scene.Add(
            new SceneObject("Backdrop") { Controllers = { new Image { Picture = SceneArt.Backdrop, TakesClicks = false } } },
            new SceneObject("Page")
            {
                Controllers = { new ScrollList { Padding = 16, Spacing = 10 }, new GalleryController() },
                Children =
                {
                    new SceneObject("Header")
                    {
                        // The header and the sections get a row layout, which fixes only their
                        // height; the page's ScrollList stacks them.
                        Layout = Layout.Row(60),
                        Children =
                        {
                            Text("Title", "Widget gallery", Layout.At(4, 0, 400, 38), t.TitleSize),
                            Text("Subtitle", "Every piece the scenes are built from · ğüşıöçİ", Layout.At(4, 38, 440, 22), t.SmallSize, t.TextMuted),
                            new SceneObject("Sync") { Layout = Layout.Anchored(Anchor.TopRight, 40, 40, -4, 6), Controllers = { new LoadingSpinner { Size = 30 } } },
                        },
                    },
                    Section(t, "Buttons", 176,
                        Button("Play", "Play", Layout.At(18, 44, 226, 52), ButtonStyle.Primary),
                        Button("Settings", "Settings", Layout.At(256, 44, 226, 52), ButtonStyle.Secondary, GalleryArt.GearIcon()),
                        Button("Delete", "Delete", Layout.At(18, 106, 146, 52), ButtonStyle.Danger),
                        Button("Locked", "Locked", Layout.At(177, 106, 146, 52), ButtonStyle.Primary, interactable: false),
                        Button("Skip", "Skip", Layout.At(336, 106, 146, 52), ButtonStyle.Ghost)),
                    Section(t, "Text inputs", 160,
                        new SceneObject("Nickname") { Layout = Layout.At(18, 44, 464, 46), Controllers = { new TextInput { Text = "Çağla Güneş", Placeholder = "Nickname", CharacterLimit = 24 } } },
                        new SceneObject("Email") { Layout = Layout.At(18, 98, 464, 46), Controllers = { new TextInput { Placeholder = "FaucetPay e-mail address", CharacterLimit = 80 } } }),
                    Section(t, "Sliders", 140,
                        Text("VolumeLabel", "Music volume", Layout.At(18, 40, 300, 24), t.SmallSize),
                        Text("VolumeValue", "70%", Layout.At(382, 40, 100, 24), t.SmallSize, t.TextMuted, TextAlign.Right),
                        new SceneObject("Volume") { Layout = Layout.At(18, 66, 464, 22), Controllers = { new Slider { Value = 0.7f, ShowKnob = true } } },
                        Text("CreditsLabel", "Play credits", Layout.At(18, 96, 300, 24), t.SmallSize),
                        Text("CreditsValue", "12 / 20", Layout.At(382, 96, 100, 24), t.SmallSize, t.Gold, TextAlign.Right),
                        new SceneObject("Credits") { Layout = Layout.At(18, 122, 464, 10), Controllers = { new Slider { Max = 20, Value = 12, FillColor = t.Gold } } }),
                    Section(t, "Images in a grid", 150,
                        new SceneObject("Cards")
                        {
                            Layout = Layout.At(18, 42, 464, 96),
                            Controllers = { new GridLayout { CellSize = new Vector2(68, 94), Spacing = new Vector2(16, 0), Columns = 5 } },
                            Children =
                            {
                                CardImage("Card0", cards[0]), CardImage("Card1", cards[1]), CardImage("Card2", cards[2]),
                                CardImage("Card3", cards[3]), CardImage("Card4", cards[4]),
                            },
                        }),
                    new SceneObject("LastRow")
                    {
                        Layout = Layout.Row(190),
                        Children =
                        {
                            SectionIn(t, "Scroll list", new Layout(Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-5, 0)),
                                new SceneObject("Activity")
                                {
                                    Layout = Layout.Inset(10, 40, 10, 10),
                                    Controllers = { new ScrollList { Spacing = 4 } },
                                    Children =
                                    {
                                        ActivityRow(0, coin, "+250 Survey"), ActivityRow(1, coin, "+120 Game"), ActivityRow(2, coin, "+40 Video"),
                                        ActivityRow(3, coin, "+800 Offer"), ActivityRow(4, coin, "+120 Game"), ActivityRow(5, coin, "+75 Daily"),
                                    },
                                }),
                            SectionIn(t, "Pop-ups", new Layout(new Vector2(0.5f, 0), Vector2.One, new Vector2(5, 0), Vector2.Zero),
                                Button("OpenPopup", "Open pop-up", Layout.TopBand(48, 44, 16), ButtonStyle.Primary),
                                Button("ShowLoading", "Loading", Layout.TopBand(48, 102, 16), ButtonStyle.Secondary)),
                        },
                    },
                },
            },
            Popup(t, coin),
            LoadingOverlay(t));
    }

    /// <summary>
    /// Starts inactive until GalleryController opens it through its Popup controller. Both buttons
    /// are anchored to the bottom edge and the middle line: they run from 80 to 24 above the
    /// bottom, so they are 56 high, and 6 units on each side of the middle keep them 12 apart. At
    /// the width of 440 each is 220 - 24 - 6 = 190 wide.
    /// </summary>
    private static SceneObject Popup(Theme t, Picture coin) => new("ConfirmPopup")
    {
        Active = false,
        SortOrder = 10,
        Layout = Layout.Centered(440, 330),
        Controllers = { new Popup() },
        Children =
        {
            new SceneObject("PopupIcon") { Layout = Layout.Anchored(Anchor.Top, 72, 72, 0, 28), Controllers = { new Image { Picture = coin, TakesClicks = false } } },
            Text("PopupTitle", "Claim 1 250 points?", Layout.TopBand(36, 114, 24), t.HeadingSize, align: TextAlign.Center),
            Text("PopupBody", "Your points turn into LTC at today's rate. Requests are paid within 7 days.",
                Layout.TopBand(54, 156, 36), t.SmallSize, t.TextMuted, TextAlign.Center),
            Button("PopupLater", "Later", new Layout(new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(24, -80), new Vector2(-6, -24)), ButtonStyle.Secondary),
            Button("PopupClaim", "Claim", new Layout(new Vector2(0.5f, 1), Vector2.One, new Vector2(6, -80), new Vector2(-24, -24)), ButtonStyle.Primary),
        },
    };

    /// <summary>
    /// Its sort order of 20 puts it above the pop-up's 10, so it covers an open pop-up too. It
    /// starts inactive; GalleryController shows it and hides it again.
    /// </summary>
    private static SceneObject LoadingOverlay(Theme t) => new("LoadingOverlay")
    {
        Active = false,
        SortOrder = 20,
        Controllers = { new Image { Color = t.Overlay } },
        Children =
        {
            new SceneObject("OverlaySpinner") { Layout = Layout.Centered(80, 80, 0, -24), Controllers = { new LoadingSpinner { Size = 64 } } },
            Text("OverlayText", "Loading…", Layout.Centered(300, 30, 0, 44), t.BodySize, t.TextMuted, TextAlign.Center),
        },
    };

    /// <summary>
    /// For a section that fills a whole row of the page. Panels that share a row, as in the last
    /// one, call SectionIn with a layout of their own.
    /// </summary>
    private static SceneObject Section(Theme t, string title, float height, params SceneObject[] content) =>
        SectionIn(t, title, Layout.Row(height), content);

    /// <summary>A panel with a small caption; <paramref name="content"/> is laid out inside it.</summary>
    private static SceneObject SectionIn(Theme t, string title, Layout layout, params SceneObject[] content)
    {
        // The name comes from the title without its spaces, so "Text inputs" becomes
        // "TextinputsSection" and its caption "TextinputsSectionTitle". Changing a title therefore
        // changes the names to look up.
        var o = new SceneObject(title.Replace(" ", "") + "Section") { Layout = layout };
        o.Add(new Image { Color = t.Surface, Radius = t.RadiusLarge, TakesClicks = false });
        // The invariant upper case keeps the caption the same under every device language; Turkish
        // rules would turn the i of "Sliders" into a dotted capital. The caption takes y 14 to 34,
        // which is why section content starts at 40 or lower.
        o.Children.Add(Text(o.Name + "Title", title.ToUpperInvariant(), Layout.TopBand(20, 14, 18), t.CaptionSize, t.TextMuted));
        // Positions in the content count from the panel's corner, not from below the caption, so
        // each item has to leave room for the caption itself.
        foreach (var c in content)
            o.Children.Add(c);
        return o;
    }

    /// <summary>
    /// A null colour is handed on as it is, which leaves the choice to the Label. Wrapping is on
    /// for every text, so a layout that is too narrow breaks the line.
    /// </summary>
    private static SceneObject Text(string name, string text, Layout layout, float size, Color? color = null, TextAlign align = TextAlign.Left) =>
        new(name) { Layout = layout, Controllers = { new Label { Text = text, FontSize = size, Color = color, Align = align, Wrap = true } } };

    /// <summary>
    /// Without an icon the icon size is 0; with one it is 22. The name matters for buttons that
    /// GalleryController looks up, such as "OpenPopup", while the others here only show a style.
    /// </summary>
    private static SceneObject Button(string name, string text, Layout layout, ButtonStyle style, Picture? icon = null, bool interactable = true) =>
        new(name) { Layout = layout, Controllers = { new Button { Text = text, Style = style, Icon = icon, IconSize = icon is null ? 0 : 22, Interactable = interactable } } };

    /// <summary>
    /// Sets no layout, because the parent's GridLayout gives the cell size. Keeping the aspect
    /// stops the card from being stretched, as the cell's proportions differ slightly from the
    /// picture's.
    /// </summary>
    private static SceneObject CardImage(string name, Picture picture) =>
        new(name) { Controllers = { new Image { Picture = picture, PreserveAspect = true } } };

    /// <summary>
    /// The index makes the name unique and picks the stripe: even rows get a faint white with alpha
    /// 12, odd rows alpha 0, which is invisible. The coin is centred in the height of 34 (6 + 22 +
    /// 6), and the text starts at 36, 8 units after the coin ends.
    /// </summary>
    private static SceneObject ActivityRow(int i, Picture coin, string text) => new("Activity" + i)
    {
        Layout = Layout.Row(34),
        Controllers = { new Image { Color = Color.White.WithAlpha((byte)(i % 2 == 0 ? 12 : 0)), Radius = 10, TakesClicks = false } },
        Children =
        {
            new SceneObject("Coin") { Layout = Layout.At(6, 6, 22, 22), Controllers = { new Image { Picture = coin, TakesClicks = false } } },
            Text("Text", text, Layout.Inset(36, 0, 8, 0), 16),
        },
    };
}
