namespace PairMint.App.Tests.Support;

/// <summary>
/// A test class each of whose tests has a fixture of its own (a fresh cloud and data folders), started before the
/// test and ended after it. A class with more to set up overrides <see cref="InitializeAsync"/> and
/// <see cref="DisposeAsync"/>, calling the base first and last.
/// </summary>
public abstract class FixturePerTest : IAsyncLifetime
{
    /// <summary>The running test's fixture.</summary>
    protected GameFixture fixture = null!;

    /// <summary>Starts the fixture; a class whose cloud needs settings of its own starts it with them.</summary>
    protected virtual Task<GameFixture> StartFixtureAsync() => GameFixture.StartAsync();

    public virtual async Task InitializeAsync() => fixture = await StartFixtureAsync();

    public virtual async Task DisposeAsync() => await fixture.DisposeAsync();
}
