/*
 * Covers the game's log from both ends: GameLog alone with an in-memory sink, and a full signed-in
 * run whose log must show the cloud client's lines but none of its tokens. In the first, lines
 * logged before Attach wait in a buffer of GameLog.MaxKept and reach the sink when the hub is
 * attached; later lines go to it directly.
 */
using PairMint.App.Tests.Support;
using PairMint.Engine.Logging;
using Microsoft.Extensions.Logging;
using MsLevel = Microsoft.Extensions.Logging.LogLevel;

namespace PairMint.App.Tests.Shell;

public sealed class GameLogTests
{
    [Fact]
    public void Lines_before_the_engine_are_kept_and_written_first_in_order_then_lines_go_straight_through()
    {
        var log = new GameLog();
        using var factory = log.CreateFactory();
        var logger = factory.CreateLogger("PairMint.Cloud.Client.Live.ChannelLink");
        logger.LogDebug("not kept");
        // With the warning below, MaxKept + 3 lines are logged into a buffer of MaxKept, so the
        // three oldest (early 0, 1 and 2) drop out and early 3 comes first. The late error then
        // makes the total MaxKept + 1.
        for (int i = 0; i < GameLog.MaxKept + 2; i++)
        {
            logger.LogInformation("early {N}", i);
        }
        logger.LogWarning("early warning");
        var sink = new MemoryLogSink();

        log.Attach(new LogHub(sink));
        logger.LogError(new InvalidOperationException("boom"), "late error");

        var lines = sink.Lines;
        Assert.Equal(GameLog.MaxKept + 1, lines.Count);
        Assert.Equal("early 3", lines[0].Message);
        // The long category given to CreateLogger arrives shortened to its area and its last part.
        // The second line from the end is the warning, the last one logged before Attach.
        Assert.Equal(("Cloud.ChannelLink", PairMint.Engine.Logging.LogLevel.Warning), (lines[^2].Logger, lines[^2].Level));
        Assert.Equal(PairMint.Engine.Logging.LogLevel.Error, lines[^1].Level);
        Assert.StartsWith("late error: System.InvalidOperationException: boom", lines[^1].Message);
        Assert.DoesNotContain(lines, l => l.Message == "not kept");
        Assert.False(factory.CreateLogger("x").IsEnabled(MsLevel.Debug));
    }
}

public sealed class GameLogRunTests : FixturePerTest
{
    [Fact]
    public async Task The_cloud_client_logs_into_the_games_log_and_no_line_holds_a_token()
    {
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        run.AcceptConsents();
        run.SignInLocally("logged.player@example.com");
        run.WaitForMainScene();
        string idToken = (await run.Services.Client.Auth.GetIdTokenAsync(false, CancellationToken.None))!;
        string refreshToken = File.ReadAllText(Path.Combine(fixture.Root, "player-com.pairmint.game", "session", "refresh-token")).Trim();

        var lines = run.Host.Log.Lines;
        // These two lines must be present first: without them, the token checks below would also
        // pass on a log the client never wrote to.
        Assert.Contains(lines, l => l.Logger == "Cloud.CloudAuthClient" && l.Message.StartsWith("Signed in as ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Logger == "Cloud.LiveChannel" && l.Message.StartsWith("Live channel ", StringComparison.Ordinal));
        // The token's third dot-separated part is also searched for alone, so a line holding only
        // that piece fails too.
        Assert.DoesNotContain(lines, l => l.Message.Contains(idToken, StringComparison.Ordinal) || l.Message.Contains(idToken.Split('.')[2], StringComparison.Ordinal));
        // Makes sure the file held a real token, so that its absence from the log means something.
        Assert.True(refreshToken.Length > 20);
        Assert.DoesNotContain(lines, l => l.Message.Contains(refreshToken, StringComparison.Ordinal));
        await run.DisposeAsync();
    }
}
