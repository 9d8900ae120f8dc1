namespace PairMint.App.Tests.Support;

/// <summary>
/// Raylib holds one window per process: the tests that open a real window take turns, and run
/// when no other test does. Every other test runs beside the rest, each game on its own engine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
