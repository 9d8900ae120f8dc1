/*
 * Covers what runs beside the individual screens: the network watch, the background music, the
 * push receiver and the volume a game starts with. Most tests bring up the menu, go to the
 * settings and sometimes return, since a second visit to the menu is what could duplicate these
 * objects. The music and the push subscription are reached through static members that outlive a
 * scene. The volume test uses a GameHost alone, without the cloud.
 */
using PairMint.App.Play;
using PairMint.App.Side;
using PairMint.App.Tests.Game;
using PairMint.App.Tests.Support;
using PairMint.Engine.Device;
using PairMint.Engine.Routines;

namespace PairMint.App.Tests.Side;

public sealed class ShellTests : FixturePerTest
{
    [Fact]
    public async Task A_lost_network_covers_the_screen_and_holds_the_clock_at_0_until_it_returns()
    {
        var run = await SideRun.OnMenu(fixture, "network@example.com");
        SideRun.OpenSettings(run);
        var watch = run.Host.Engine.FindObjectOfType<NetworkManager>()!;
        var waited = false;
        // Starts a one-second wait in game time, used as a witness that the clock really stands
        // still.
        run.InFrame(() => watch.StartRoutine(WaitThenMark(() => waited = true)));

        run.Host.Engine.Device.ForceReachability(Reachability.NotReachable);
        run.Host.Step();
        Assert.True(watch.hasConnectionLost);
        Assert.True(SideRun.Enabled(run, "imagePanel") && SideRun.Enabled(run, "errorText"));
        Assert.True(run.Host.IsShowing(ShellObjects.NoNetworkText));
        Assert.Equal(0f, run.Host.Clock.TimeScale);
        // The cover also takes the clicks, so a button beneath it cannot be pressed.
        Assert.False(run.Host.CanClick("SoundButton"));
        // 180 frames pass while the time scale is 0, and the one-second wait must not move on.
        run.Host.Step(180);
        Assert.False(waited);

        run.Host.Engine.Device.ForceReachability(Reachability.ReachableViaLocalAreaNetwork);
        run.Host.Step();
        Assert.False(SideRun.Enabled(run, "imagePanel") || SideRun.Enabled(run, "errorText"));
        Assert.Equal(1f, run.Host.Clock.TimeScale);
        run.RunUntil(() => waited, "the timed wait to go on", 120);

        // While the network is up, a stop made elsewhere lasts one frame.
        run.InFrame(() => run.Host.Clock.TimeScale = 0);
        run.Host.Step();
        // The watch sets the scale back to 1 while the network is up, so other code cannot stop
        // the clock by setting TimeScale once.
        Assert.Equal(1f, run.Host.Clock.TimeScale);
        await run.DisposeAsync();
    }

    private async Task<(int Code, string Output)> AdminPush(string topic, string title, string body)
    {
        var (exit, output, error) = await PairMint.Testing.CloudCommand.AdminAsync(fixture.Cloud.BaseUrl, fixture.Cloud.OperatorKey,
            "push", "send", "--topic", topic, "--title", title, "--body", body);
        // Both output streams are joined, so a failed assertion on the exit code shows the error
        // text too.
        return (exit, output + error);
    }

    private static System.Collections.IEnumerator WaitThenMark(Action mark)
    {
        yield return Wait.Seconds(1);
        mark();
    }

    /// <summary>
    /// Null means that the key is not written at all, which must sound the same as a stored 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    public void The_game_scene_plays_at_the_stored_volume_and_a_missing_value_is_silence(float? stored, float volume)
    {
        // The preference is written through the callback, so it is there when the scene reads its
        // volume.
        using var g = new GameHost(prefs: p =>
        {
            if (stored is { } v)
                p.SetFloat("soundValue", v);
        });
        Assert.Equal(volume, g.Host.Engine.Audio.MasterVolume);
    }

    [Fact]
    public async Task One_music_object_loops_across_scenes_at_the_stored_volume()
    {
        var run = await SideRun.OnMenu(fixture, "music@example.com");
        var music = BackgroundMusic.backgroundMusic!;
        run.RunUntil(() => music.Source!.IsPlaying, "the track to start");
        // Single throws if the track was started more than once, even this early.
        var played = run.Host.Audio.Played.Single(p => p.Clip == "background music");
        Assert.True(played.Loop);
        Assert.True(played.Seconds >= 10);
        // The track is already playing at volume 0; the master volume silences it and does not
        // hold it back.
        Assert.Equal(0f, run.Host.Engine.Audio.MasterVolume);

        SideRun.OpenSettings(run);
        run.Host.Click("SoundButton");
        Assert.Equal(1f, run.Host.Engine.Audio.MasterVolume);
        run.Host.Click("BackButton");
        Tests.Play.PlayRun.WaitForMenu(run);
        // The same object, still playing and with a single start on record: the return to the menu
        // neither replaced nor restarted the music.
        Assert.Same(music, BackgroundMusic.backgroundMusic);
        Assert.Single(run.Host.Engine.FindObjectsOfType<BackgroundMusic>());
        Assert.True(music.Source!.IsPlaying);
        Assert.Single(run.Host.Audio.Played, p => p.Clip == "background music");
        Assert.Equal(1f, run.Host.Engine.Audio.MasterVolume);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_push_receiver_registers_once_logs_the_token_and_each_message_of_the_topic_game()
    {
        var run = await SideRun.OnMenu(fixture, "push@example.com");
        // The subscription must be complete before the push below, or the message would have no
        // receiver to count.
        run.Host.Await(NotificationManager.Subscription!, GameRun.NetworkFrames, "the subscription of \"Game\"");
        var token = run.Services.Client.Push.InstallationId;
        run.RunUntil(() => run.LogLines.Contains("Received Registration Token: " + token), "the token line");

        // A second visit of the menu makes a second receiver, which does not register again.
        SideRun.OpenSettings(run);
        run.Host.Click("BackButton");
        Tests.Play.PlayRun.WaitForMenu(run);

        // The operator's own command line sends it; the game has it within a few frames of the answer.
        var (code, output) = await AdminPush("Game", "News", "A new card set");
        Assert.True(code == 0, output);
        // Spaces are removed so the match does not depend on how the JSON is laid out. The count
        // of 1 shows that the second receiver added no registration.
        Assert.Contains("\"delivered\":1", output.Replace(" ", ""));
        const string line = "Received a new message from: /topics/Game";
        run.RunUntil(() => run.LogLines.Contains(line), "the message line", 600);
        // Gives a duplicate 30 more frames to arrive before the line is counted.
        run.Host.Step(30);
        Assert.Single(run.LogLines, l => l == line);
        await run.DisposeAsync();
    }
}
