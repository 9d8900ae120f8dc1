using PairMint.App.Game;
using PairMint.Engine;
using PairMint.Engine.Testing;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Game;

/// <summary>The game scene alone on the headless host, with helpers to find and turn its cards.</summary>
internal sealed class GameHost : IDisposable
{
    public GameHost(int seed = 12345, Action<Engine.Storage.Preferences>? prefs = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { RandomSeed = seed });
        prefs?.Invoke(Host.Engine.Preferences);
        Host.Register(GameScene.Name, GameScene.Build);
        // An empty scene is enough for the end panels' buttons to have somewhere to go.
        Host.Register("MainScene", _ => { });
        Host.Start(GameScene.Name);
        // The cards are laid out 0.1 s of game time after the game begins.
        Host.RunUntil(() => !Game.OlusturmaDurumu && Game.Havuz is not null, 60, "the cards being laid out");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public OyunKontrol Game => Host.Engine.FindObjectOfType<OyunKontrol>()!;

    public IReadOnlyList<SceneObject> GridCards => Host.Find("Grid").Children.ToList();

    /// <summary>
    /// Matched cards stay in the grid with their image switched off, so that flag tells which are
    /// still in play.
    /// </summary>
    public IEnumerable<Kart> LiveCards => GridCards.Select(c => c.Require<Kart>()).Where(k => k.CardImage.Enabled);

    public (SceneObject A, SceneObject B) Pair(int value)
    {
        // Includes cards already matched, and fails on the index when fewer than two carry the
        // value.
        var pair = GridCards.Where(c => c.Require<Kart>().Value == value).ToArray();
        return (pair[0], pair[1]);
    }

    public (SceneObject A, SceneObject B) Mismatch()
    {
        var cards = LiveCards.ToArray();
        var a = cards[0];
        var b = cards.First(k => k.Value != a.Value);
        return (a.SceneObject, b.SceneObject);
    }

    public void Turn(SceneObject card) => Host.Click(card.Name);

    /// <summary>Turns the pairs <paramref name="first"/> to 12 by the mouse, each checked before the next.</summary>
    public void MatchPairsFrom(int first)
    {
        for (var value = first; value <= 12; value++)
        {
            var (x, y) = Pair(value);
            Turn(x);
            Turn(y);
            Host.RunUntil(() => Game.AnlikBasari == value, 120, "the pair " + value);
        }
    }

    /// <summary>Ends the game won (every pair turned by the mouse) or lost (the time run out).</summary>
    public void End(bool win)
    {
        if (win)
        {
            MatchPairsFrom(1);
        }
        else
        {
            Host.AdvanceRealSeconds(Game.ToplamZaman);
        }
    }

    public bool ShowsFace(SceneObject card)
    {
        var kart = card.Require<Kart>();
        return kart.CardImage.Picture == kart.FaceImage.Picture;
    }

    public IReadOnlyList<string> Sounds => Host.Audio.Played.Select(p => p.Clip).ToList();

    public void Dispose() => Host.Dispose();
}
