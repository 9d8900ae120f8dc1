using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using PairMint.Engine;
using PairMint.Engine.Net;
using PairMint.Engine.Rendering;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;
using PairMint.Platform;
using PairMint.Platform.Database;

namespace PairMint.App.Side;

/// <summary>
/// The more-games list: one tile per document of <c>games</c>, in the order the query returns
/// them, each shown once its icon has arrived. A document without a name or icon, or whose icon
/// does not download, ends the list there.
/// </summary>
public sealed class MoreGameController : Controller
{
    public const string Collection = "games";

    /// <summary>The list under which tiles are placed.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public SceneObject? content { get; set; }

    /// <summary>The tile: a button on its root, the name label as first child, the icon image as second.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public SceneObject? TileTemplate { get; set; }

    /// <summary>Shown while the list loads, and with a word when it stays empty.</summary>
    public Label? StatusText { get; set; }

    /// <summary>The sibling-app panel under the list, and its entries by app name.</summary>
    public SceneObject? SiblingPanel { get; set; }
    public Dictionary<string, SceneObject> SiblingEntries { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The list's layout once the panel under it has gone (every sibling app is in the list).</summary>
    public Layout? ListLayoutWithoutPanel { get; set; }

        public Task<QuerySnapshot?>? Loading { get; private set; }

    /// <summary>True once the list has been built as far as it goes.</summary>
    public bool Loaded { get; private set; }

    protected override void Awake() => Loading = LoadGames();

    public async Task<QuerySnapshot?> LoadGames()
    {
        SetStatus("Loading games…");
        QuerySnapshot result;
        try
        {
            result = await PlatformServices.Database.Collection(Collection).GetAsync();
        }
        catch (Exception e)
        {
            Log.Warning("The games could not be read: " + e.Message);
            SetStatus("The games could not be loaded. Check your connection and come back.");
            Loaded = true;
            return null;
        }
        var shown = 0;
        foreach (var document in result.Documents)
        {
            if (!IsLive || content is null || TileTemplate is null)
                break;
            var fields = document.Data ?? new Dictionary<string, object?>();
            var tile = Instantiate(TileTemplate, content);
            tile.Name = "Game " + shown.ToString(CultureInfo.InvariantCulture);
            tile.Hide();
            if (!fields.TryGetValue("name", out var name) || name is null)
                break;
            tile.GetChild(0).Require<Label>().Text = AsText(name);
            if (!fields.TryGetValue("icon", out var icon) || icon is null)
                break;
            var picture = await GetRemoteTexture(AsText(icon));
            if (picture is null || !IsLive || tile.IsDestroyed)
                break;
            var image = tile.GetChild(1).Require<Image>();
            image.Picture = picture;
            image.Enabled = true;
            tile.Show();
            shown++;
            ShowOnce(AsText(name));
            tile.Require<Button>().OnClick.AddListener(() =>
            {
                // Looked up at the tap; a tile without a link does nothing.
                if (fields.TryGetValue("link", out var link) && link is not null)
                    Engine.Device.OpenUrl(AsText(link));
            });
        }
        SetStatus(shown == 0 ? "No games to show yet." : "");
        Loaded = true;
        return result;
    }

    /// <summary>
    /// Each app is shown once on the screen: a sibling app the list shows leaves the panel under it, and
    /// the panel itself goes (the list taking its room) once it has nothing left to show.
    /// </summary>
    private void ShowOnce(string name)
    {
        if (!SiblingEntries.TryGetValue(name.Trim(), out var entry) || !entry.ActiveSelf)
            return;
        entry.Hide();
        if (SiblingPanel is null || SiblingEntries.Values.Any(e => e.ActiveSelf))
            return;
        SiblingPanel.Hide();
        if (content is not null && ListLayoutWithoutPanel is { } wide)
            content.Layout = wide;
    }

    /// <summary>Downloads a picture; null when the download did not succeed.</summary>
    public static async Task<Picture?> GetRemoteTexture(string url)
    {
        using var request = HttpRequest.GetPicture(url);
        request.TimeoutSeconds = 20;
        await request.SendAsync();
        return request.Result == HttpOutcome.Success ? request.Picture : null;
    }

    public void BackButton() => Engine.Scenes.Load(SettingsManager.MainScene);

    /// <summary>Any stored value as the text a tile shows: numbers in their invariant decimal form.</summary>
    public static string AsText(object value) => value switch
    {
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => value.ToString() ?? "",
    };

    private void SetStatus(string text)
    {
        if (StatusText is { IsDestroyed: false })
            StatusText.Text = text;
    }
}
