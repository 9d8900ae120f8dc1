namespace PairMint.App.Tests.Support;

/// <summary>Tests that touch the game's static state (singletons, platform handles, settings) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Game global state";
}
