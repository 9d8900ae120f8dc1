namespace PairMint.Cloud.Tests.Support;

/// <summary>Tests that load the machine for a while (clusters of their own, several server processes) and run on
/// their own, after the others, so that they do not slow timing-bound tests running beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Runs alone";
}
