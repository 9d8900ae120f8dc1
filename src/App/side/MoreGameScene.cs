/*
 * Builds the more-games screen as one tree of objects and wires it to two controllers.
 * MoreGameController fills the scrolling list by copying the tile template once per document it
 * reads, while OurGamesLinkManager downloads the sibling apps' icons and opens their store pages.
 * Both work on the very labels, images and objects created here, so each reference is handed over
 * before the controllers join the scene. The controllers also meet in the sibling entries: a
 * listed game hides its entry in the panel below.
 */
using System.Numerics;
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;
using static PairMint.App.Scenes.SceneParts;

namespace PairMint.App.Side;

/// <summary>The more-games screen: the list of the maker's games from the cloud, and the sibling-app panel under it.</summary>
public static class MoreGameScene
{
    public const string Name = "MoreGameScene";

    public const float TileHeight = 104;

    public static void Build(Scene scene)
    {
        var theme = scene.Engine.Theme;
        var controller = new MoreGameController();
        var status = new Label { Text = "", FontSize = theme.SmallSize, Align = TextAlign.Center, Color = theme.TextMuted };
        controller.StatusText = status;

        // The bottom inset of 300 keeps the list clear of the sibling panel, whose band of 258
        // plus its margin of 26 takes 284, leaving 16 between them. Change these numbers together.
        var list = new SceneObject("content")
        {
            Layout = Layout.Inset(32, 214, 32, 300),
            Controllers = { new ScrollList { Spacing = 12 } },
        };
        controller.content = list;
        var template = Tile(theme);
        controller.TileTemplate = template;

        var panel = new OurGamesLinkManager();
        var panelNote = new Label { Text = "", FontSize = 15, Align = TextAlign.Center, Color = theme.Gold };
        panel.Note = panelNote;
        // The panel's icons start as the game draws them; the downloads replace them with the served ones.
        var orvane = new Image { Picture = SiblingArt.Icon("Orvane"), PreserveAspect = true };
        var pellix = new Image { Picture = SiblingArt.Icon("Pellix"), PreserveAspect = true };
        var tamsel = new Image { Picture = SiblingArt.Icon("Tamsel"), PreserveAspect = true };
        // The panel gets the same Image objects that the sibling buttons show further down, so a
        // finished download changes the visible icon directly. When a download fails, the drawn
        // icon simply stays.
        panel.orvaneimage = orvane;
        panel.pelliximage = pellix;
        panel.Tamsel = tamsel;

        var ourGames = new SceneObject("OurGamesPanel")
        {
            Layout = Layout.BottomBand(258, 26, 26),
            Controllers = { new Image { Color = new Color(255, 255, 255, 20), Radius = theme.RadiusLarge, TakesClicks = false }, panel },
            Children =
            {
                new SceneObject("OurGamesCaption")
                {
                    Layout = Layout.TopBand(26, 18, 20),
                    Controllers = { new Label { Text = "OUR APPS", FontSize = 15, Align = TextAlign.Center, Color = theme.TextMuted, Wrap = false } },
                },
                new SceneObject("OurGames")
                {
                    Layout = Layout.Anchored(Anchor.Top, 444, 150, 0, 54),
                    Controllers = { new GridLayout { Columns = 3, CellSize = new Vector2(132, 150), Spacing = new Vector2(24, 0), Centered = true } },
                    Children =
                    {
                        Sibling(theme, "Orvane", orvane, panel.OrvaneClick),
                        Sibling(theme, "Pellix", pellix, panel.PellixClick),
                        Sibling(theme, "Tamsel", tamsel, panel.TamselClick),
                    },
                },
                new SceneObject("OurGamesNote") { Layout = Layout.BottomBand(40, 12, 16), Controllers = { panelNote } },
            },
        };
        controller.SiblingPanel = ourGames;
        // The controller looks entries up by a document's trimmed name, ignoring case, so a game
        // called "tamsel" hides TamselButton. The search depends on Sibling naming its root with
        // the suffix "Button"; another sibling app needs its name here as well as its own Sibling
        // call, or it would stay in the panel when the list shows it too.
        foreach (var name in new[] { "Orvane", "Pellix", "Tamsel" })
            controller.SiblingEntries[name] = ourGames.Find(name + "Button")!;
        // Applied by the controller only after the last visible sibling entry has been hidden: the
        // bottom inset drops from 300 to 32, and the list takes over the panel's room.
        controller.ListLayoutWithoutPanel = Layout.Inset(32, 214, 32, 32);

        // Shared by the header and the back key, so both ways out load the main scene through the
        // controller.
        void Back() => controller.BackButton();
        scene.Add(new SceneObject("MoreGames")
        {
            Controllers = { new Image { Picture = GameArt.Background, TakesClicks = false }, new BackKeyAction { Action = Back } },
            Children =
            {
                SettingsScene.Header(theme, "More games", Back),
                new SceneObject("Intro")
                {
                    Layout = Layout.Anchored(Anchor.Top, 460, 56, 0, 118),
                    Controllers = { new Label { Text = "More games from the makers of PairMint. Tap one to get it.", FontSize = 18, Align = TextAlign.Center, Color = theme.TextMuted } },
                },
                new SceneObject("StatusText") { Layout = Layout.Anchored(Anchor.Top, 440, 40, 0, 176), Controllers = { status } },
                list,
                ourGames,
            },
        });
        // The template joins the scene itself and not the list, where it would count as a row. It
        // is inactive; the controller only copies it and shows a copy once its icon has arrived.
        scene.Add(template);
        scene.Add(ShellObjects.NetworkWatch(theme));
        // Its Awake starts the loading, which writes to the status label straight away and stops
        // at the first document when the list or the template is missing, so those have been set
        // by now.
        scene.Add(new SceneObject("MoreGameController") { Controllers = { controller } });
    }

    /// <summary>The list item: the button on its root, the name label first, the icon image second.</summary>
    private static SceneObject Tile(Theme theme) => new("GameTile")
    {
        Active = false,
        Layout = Layout.Row(TileHeight),
        Controllers = { new Button { Style = ButtonStyle.Secondary, Radius = theme.RadiusLarge } },
        Children =
        {
            new SceneObject("GameName")
            {
                // The label lies between the icon, which ends at 18 + 72 = 90, and the arrow,
                // which takes 20 + 32 = 52 on the right. Keep this object first and the icon
                // second: the controller fetches them by child index 0 and 1.
                Layout = Layout.Inset(118, 0, 56, 4),
                Controllers = { new Label { Text = "", FontSize = 26, Align = TextAlign.Left, VerticalAlign = VerticalAlign.Middle, Color = theme.Text, Wrap = false, ShrinkToFit = true } },
            },
            new SceneObject("GameIcon")
            {
                Layout = Layout.At(18, 14, 72, 72),
                Controllers = { new Image { Picture = SideArt.GameTile, Radius = 16, TakesClicks = false, Enabled = false, PreserveAspect = true } },
            },
            new SceneObject("GameArrow")
            {
                Layout = Layout.Anchored(Anchor.Right, 32, 32, -20, -2),
                Controllers = { new Image { Picture = SideArt.Chevron, Color = theme.TextMuted, TakesClicks = false } },
            },
        },
    };

    /// <summary>
    /// One entry of the panel. The name serves as the visible text and as the stem of the object
    /// names, which Build uses to find the entry again; the icon comes from the caller so that the
    /// panel controller can replace its picture later.
    /// </summary>
    private static SceneObject Sibling(Theme theme, string name, Image icon, Action click) => new(name + "Button")
    {
        Controllers = { Bind(new Button { Style = ButtonStyle.Ghost, Radius = 20 }, click) },
        Children =
        {
            new SceneObject(name + "Icon") { Layout = Layout.Anchored(Anchor.Top, 96, 96, 0, 8), Controllers = { icon } },
            new SceneObject(name + "Name")
            {
                Layout = Layout.BottomBand(34, 0, 6),
                Controllers = { new Label { Text = name, FontSize = 20, Align = TextAlign.Center, Color = theme.Text, Wrap = false } },
            },
        },
    };
}
