/*
 * Checks the screen of other games: the list built from the cloud's games collection and the panel
 * of sibling apps under it. The scene tests prepare the documents or settings first, then bring up
 * the menu with SideRun.OnMenu and open the screen with SideRun.OpenMoreGames, because the content
 * is taken from what the cloud holds at that point. Tiles are read by position: child 0 carries
 * the label and child 1 the icon. One test needs no run at all and inspects the drawn icons
 * directly.
 */
using PairMint.App.Side;
using PairMint.App.Tests.Support;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Side;

public sealed class MoreGamesTests : FixturePerTest
{
    /// <summary>
    /// The trailing slash is trimmed so the joined path has a single one. A name with no picture
    /// behind it, such as "missing", still gives a well-formed address, which the cloud answers
    /// with 404.
    /// </summary>
    private string Icon(string name) => fixture.Cloud.BaseUrl.ToString().TrimEnd('/') + "/v1/assets/games/" + name + ".png";

    /// <summary>Replaces the seeded sibling apps with <paramref name="games"/> (ids in the order the list is read).</summary>
    private async Task SetGames(params (string Id, Dictionary<string, object?> Data)[] games)
    {
        // Only these three ids are deleted, so documents set by an earlier call in the same test
        // would stay. Called without arguments, the method leaves the seeded collection empty.
        foreach (var seeded in new[] { "orvane", "pellix", "tamsel" })
            await fixture.WriteAsync("delete", "games/" + seeded, new Dictionary<string, object?>());
        foreach (var (id, data) in games)
            await fixture.WriteAsync("set", "games/" + id, data);
    }

    /// <summary>
    /// The copy includes inactive tiles, so a test that cares about what the player sees must also
    /// look at ActiveSelf.
    /// </summary>
    private static List<Engine.SceneObject> Tiles(GameRun run) => run.Host.Find("content").Children.ToList();

    [Fact]
    public async Task The_seeded_siblings_are_listed_with_their_icons_and_a_tap_opens_the_link_without_a_probe()
    {
        var run = await SideRun.OnMenu(fixture, "list@example.com");
        SideRun.OpenMoreGames(run);
        var tiles = Tiles(run);
        Assert.Equal(["Orvane", "Pellix", "Tamsel"], tiles.Select(t => t.GetChild(0).Require<Label>().Text));
        Assert.All(tiles, t => Assert.True(t.ActiveSelf && t.GetChild(1).Require<Image>() is { Enabled: true, Picture: not null }));

        // The address is asserted straight after the click, with no frames stepped in between. A
        // link that waited for a probe would not be there yet.
        run.Host.Click(tiles[1]);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.pairmint.pellix", Assert.Single(run.Host.Urls.Opened).ToString());
        await run.DisposeAsync();
    }

    [Fact]
    public async Task An_empty_collection_shows_an_empty_list()
    {
        await SetGames();
        var run = await SideRun.OnMenu(fixture, "empty@example.com");
        SideRun.OpenMoreGames(run);
        Assert.Empty(Tiles(run));
        Assert.True(run.Host.IsShowing("No games to show yet."));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task An_icon_that_answers_404_stops_the_list_at_its_document()
    {
        // The third document is complete, so its absence can only come from the list stopping at
        // the second.
        await SetGames(
            ("a", new() { ["name"] = "First", ["icon"] = Icon("orvane"), ["link"] = "https://example.com/first" }),
            ("b", new() { ["name"] = "Second", ["icon"] = Icon("missing"), ["link"] = "https://example.com/second" }),
            ("c", new() { ["name"] = "Third", ["icon"] = Icon("tamsel"), ["link"] = "https://example.com/third" }));
        var run = await SideRun.OnMenu(fixture, "missing@example.com");
        SideRun.OpenMoreGames(run);
        var tiles = Tiles(run);
        // The tile of "b" was made but stayed inactive, and "c" never got one: two children, one
        // of them visible.
        Assert.Equal(2, tiles.Count);
        Assert.True(tiles[0].ActiveSelf);
        Assert.False(tiles[1].ActiveSelf);
        Assert.False(run.Host.IsShowing("Third"));
        await run.DisposeAsync();
    }

    [Theory]
    [InlineData("name")]
    [InlineData("icon")]
    public async Task A_document_without_a_name_or_icon_ends_the_list_there(string missing)
    {
        // Built complete and then stripped of one key, so each case lacks exactly one field. None
        // of the three documents has a link, which shows that a link is not needed to be listed.
        var second = new Dictionary<string, object?> { ["name"] = "Second", ["icon"] = Icon("pellix") };
        second.Remove(missing);
        await SetGames(
            ("a", new() { ["name"] = "First", ["icon"] = Icon("orvane") }),
            ("b", second),
            ("c", new() { ["name"] = "Third", ["icon"] = Icon("tamsel") }));
        var run = await SideRun.OnMenu(fixture, "noname" + missing + "@example.com");
        SideRun.OpenMoreGames(run);
        var tiles = Tiles(run);
        // Comparing the whole sequence checks the count too: a tile for "c" would add a third
        // element and fail.
        Assert.Equal([true, false], tiles.Select(t => t.ActiveSelf));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_name_stored_as_a_number_shows_as_its_decimal_text_and_a_tile_without_a_link_does_nothing()
    {
        // One whole number and one fraction, because the cloud keeps them as different types:
        // 2048L must not gain a decimal part, and 1.5 must keep its own.
        await SetGames(("a", new() { ["name"] = 2048L, ["icon"] = Icon("pellix") }), ("b", new() { ["name"] = 1.5, ["icon"] = Icon("tamsel") }));
        var run = await SideRun.OnMenu(fixture, "number@example.com");
        SideRun.OpenMoreGames(run);
        var tiles = Tiles(run);
        Assert.Equal(["2048", "1.5"], tiles.Select(t => t.GetChild(0).Require<Label>().Text));
        run.Host.Click(tiles[0]);
        Assert.Empty(run.Host.Urls.Opened);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_sibling_panel_shows_the_downloaded_icons_and_opens_a_store_page_only_after_a_probe()
    {
        var cloud = fixture.Cloud.BaseUrl.ToString().TrimEnd('/');
        // The three settings give each app a different outcome: Pellix gets a page the test cloud
        // answers, Orvane a loopback port where no server is expected, and Tamsel an icon address
        // without a picture. They are set before the run starts.
        fixture.Settings.Set("PellixStoreUrl", cloud + "/privacy");
        fixture.Settings.Set("OrvaneStoreUrl", "http://127.0.0.1:9/orvane");
        fixture.Settings.Set("TamselIconUrl", cloud + "/v1/assets/games/none.png");
        // A list of other games: the panel keeps all three sibling apps.
        await SetGames(("a", new() { ["name"] = "First", ["icon"] = Icon("orvane") }));
        var run = await SideRun.OnMenu(fixture, "panel@example.com");
        SideRun.OpenMoreGames(run);
        var panel = run.Host.Engine.FindObjectOfType<OurGamesLinkManager>()!;
        // IsFinished also covers a failed download. Waiting for success instead would never end,
        // since Tamsel's icon cannot arrive.
        run.RunUntil(() => panel.Downloads.All(d => d.IsFinished), "the three icons");
        // References are compared, not pixels: the served picture can look the same as the drawn
        // one, so only a different object proves the replacement. This relies on SiblingArt.Icon
        // returning the same object for the same name.
        Assert.NotSame(SiblingArt.Icon("Orvane"), panel.orvaneimage!.Picture);
        Assert.NotSame(SiblingArt.Icon("Pellix"), panel.pelliximage!.Picture);
        // A failed download leaves the icon the game drew.
        Assert.Same(SiblingArt.Icon("Tamsel"), panel.Tamsel!.Picture);

        // The failing button goes first, while no address has been opened, so the empty list here
        // and the count of 1 below each belong to one click.
        run.Host.Click("OrvaneButton");
        run.RunUntil(() => run.Host.IsShowing(PairMint.App.Account.LoginSceneController.PageNotOpened), "the failed probe");
        Assert.Empty(run.Host.Urls.Opened);

        run.Host.Click("PellixButton");
        run.RunUntil(() => run.Host.Urls.Opened.Count == 1, "the store page");
        Assert.Equal(cloud + "/privacy", run.Host.Urls.Opened[0].ToString());
        await run.DisposeAsync();
    }

    /// <summary>
    /// Each row splits the three apps between the two places. With "orvane" listed, the panel is
    /// left with Pellix and Tamsel; with all three listed, it has nothing to show.
    /// </summary>
    public static TheoryData<string[], string[]> ListedAndPanel() => new()
    {
        // The games of the list; the sibling apps the panel under it still shows.
        { ["orvane", "pellix", "tamsel"], [] },
        { ["orvane"], ["Pellix", "Tamsel"] },
        { [], ["Orvane", "Pellix", "Tamsel"] },
    };

    [Theory]
    [MemberData(nameof(ListedAndPanel))]
    public async Task Each_app_is_shown_once_with_the_icon_the_game_draws_in_its_colours(string[] listed, string[] panelShows)
    {
        // The name is the id with its first letter raised: "orvane" becomes 'O' + "rvane". The
        // panel's names are spelled the same way, so a listed app can be matched with its sibling.
        await SetGames(listed.Select(id => (id, new Dictionary<string, object?>
        {
            ["name"] = char.ToUpperInvariant(id[0]) + id[1..], ["icon"] = Icon(id), ["link"] = "https://example.com/" + id,
        })).ToArray());
        var run = await SideRun.OnMenu(fixture, $"once{listed.Length}@example.com");
        SideRun.OpenMoreGames(run);
        var controller = run.Host.Engine.FindObjectOfType<MoreGameController>()!;
        // The buttons are read only after the list has loaded and two more frames have run, since
        // what the panel shows depends on what was listed.
        run.RunUntil(() => controller.Loaded, "the list");
        run.Host.Step(2);

        var names = Tiles(run).Where(t => t.ActiveSelf).Select(t => t.GetChild(0).Require<Label>().Text).ToList();
        Assert.Equal(listed.Select(id => char.ToUpperInvariant(id[0]) + id[1..]), names);
        // Filtering a fixed array keeps the order Orvane, Pellix, Tamsel, which the expected rows
        // also follow.
        var onPanel = new[] { "Orvane", "Pellix", "Tamsel" }.Where(n => run.Host.IsActive(n + "Button")).ToList();
        Assert.Equal(panelShows, onPanel);
        // With no sibling left to show, the whole panel is hidden, not just its buttons.
        Assert.Equal(panelShows.Length > 0, run.Host.IsActive("OurGamesPanel"));
        foreach (var name in names.Concat(onPanel))
            Assert.Single(names.Concat(onPanel), n => n == name);

        // The list's icons are the pictures the game's art draws for each app, served by the cloud.
        foreach (var tile in Tiles(run).Where(t => t.ActiveSelf))
        {
            var shown = tile.GetChild(1).Require<Image>().Picture!;
            var drawn = SiblingArt.Icon(tile.GetChild(0).Require<Label>().Text)!;
            // The size is compared first because pixel arrays of equal length can have different
            // shapes, such as 2 by 8 and 4 by 4.
            Assert.Equal((drawn.Width, drawn.Height), (shown.Width, shown.Height));
            Assert.Equal(drawn.Pixels, shown.Pixels);
        }
        await run.DisposeAsync();
    }

    [Fact]
    public void The_sibling_icons_carry_the_colours_of_the_apps_videos()
    {
        foreach (var app in PairMint.Platform.Ads.SiblingApps.All)
        {
            var icon = SiblingArt.Icon(app.Name)!;
            // Three pixels in from the left edge at half height lies on the frame, which must
            // match the accent colour exactly.
            var frame = Pixel(icon, 3, icon.Height / 2);
            var accent = PairMint.Engine.Rendering.Color.Hex(app.AccentColor);
            Assert.Equal((accent.R, accent.G, accent.B), frame);
            // Inside the frame, the app's own colour (lightened or darkened a little by its gradient).
            var primary = PairMint.Engine.Rendering.Color.Hex(app.PrimaryColor);
            var inside = Pixel(icon, 24, 92);
            // The three channel differences are added up. If each primary channel were 100, a
            // pixel of (130, 140, 150) would give 30 + 40 + 50 = 120 and just pass.
            Assert.InRange(Math.Abs(inside.R - primary.R) + Math.Abs(inside.G - primary.G) + Math.Abs(inside.B - primary.B), 0, 120);
        }
        // An unknown name gives null, so callers must be ready for it.
        Assert.Null(SiblingArt.Icon("Unknown"));
    }

    private static (byte R, byte G, byte B) Pixel(Engine.Rendering.Picture p, int x, int y)
    {
        // Four bytes per pixel, row after row. In a picture 128 wide, (3, 64) starts at (64 * 128
        // + 3) * 4 = 32780. The fourth byte is not returned, and an x beyond the width would read
        // from the next row.
        var at = (y * p.Width + x) * 4;
        return (p.Pixels[at], p.Pixels[at + 1], p.Pixels[at + 2]);
    }
}
