using BenchmarkDotNet.Attributes;
using PairMint.App.Game;
using PairMint.App.Side;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Rendering;
using PairMint.Engine.Testing;

namespace PairMint.Bench.Game;

/// <summary>
/// One frame of "GameScene" mid-game: 24 cards on the grid (one of them half-way through its
/// flip), the countdown and slider, the spinning decoration, with the background music playing
/// and a network watch over the scene; the per-frame steps, routines, layout and the draw-list build.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmark
{
    // A tiny frame step keeps the flip under way for the whole run while every code path runs.
    private const double Step = 1e-6;

    private HeadlessHost host = null!;
    private readonly FrameInput input = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { RandomSeed = 7 });
        host.Register(GameScene.Name, scene =>
        {
            GameScene.Build(scene);
            // The shell's services that run over the game: the music object and a network watch.
            var source = new AudioSource();
            scene.Add(new SceneObject("BackgroundMusic") { Controllers = { source, new BackgroundMusic { Source = source } } });
            scene.Add(ShellObjects.NetworkWatch(scene.Engine.Theme));
        });
        host.Start(GameScene.Name);
        var game = host.Engine.FindObjectOfType<OyunKontrol>()!;
        host.RunUntil(() => BackgroundMusic.backgroundMusic?.Source?.IsPlaying == true, 600, "the music");
        host.RunUntil(() => !game.OlusturmaDurumu && game.Havuz is not null, 60, "the cards");
        host.Click(host.Find("Grid").GetChild(5).Name);
        host.Step(4);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public DrawList Frame() => host.Engine.Frame(input, Step);

    /// <summary>Cards on the grid and draw commands of the frame (for the quick check).</summary>
    public (int Cards, int Commands, float FlipScale) Describe() =>
        (host.Find("Grid").ChildCount, host.Engine.DrawList.Count, host.Find("Grid").GetChild(5).Scale.X);
}
