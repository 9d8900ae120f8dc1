namespace PairMint.Cloud.Tests.Server.Harness;

/// <summary>One in-memory cloud shared by the tests of a class; each test makes its own users and documents.</summary>
public sealed class CloudFixture : IAsyncLifetime
{
    public TestCloud Cloud { get; private set; } = null!;

    public async Task InitializeAsync() => Cloud = await TestCloud.StartAsync();

    public async Task DisposeAsync() => await Cloud.DisposeAsync();
}

/// <summary>A clock moved by a fixed amount, for tokens issued "in the past".</summary>
public sealed class ShiftedClock(TimeSpan shift) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + shift;
}
