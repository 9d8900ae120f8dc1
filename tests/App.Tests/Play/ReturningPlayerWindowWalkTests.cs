/*
 * Walks one account through three windows that share a data folder, so each start finds what the
 * last one stored. The first window signs in and rewrites the record as played out, the second
 * waits for a play to return and signs out, and the third must stop at the login scene. Time comes
 * from a local server whose answer the test moves by hand, so an hour's wait takes only moments.
 * Pending writes have to be finished before a window closes, or the next one would start from an
 * older record.
 */
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Play;
using PairMint.App.Tests.Support;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Play;

/// <summary>
/// A returning player at no plays, in a real window on the game's own composition root: the play
/// comes back while the menu is open, and after "Sign out" the next start asks who plays. Each
/// step is saved as a screenshot (into PAIRMINT_SCREENSHOTS when set).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReturningPlayerWindowWalkTests
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes an instant the way the record stores its dates: as wall-clock time in
    /// TimeManager.Zone, cut to whole seconds and without an offset. The stamps set below are then
    /// in the form the game reads back.
    /// </summary>
    private static string Text(DateTimeOffset instant)
    {
        var local = TimeZoneInfo.ConvertTime(instant, TimeManager.Zone);
        return DateText.From(new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second, DateTimeKind.Unspecified));
    }

    [WindowFact]
    public async Task A_returning_player_at_no_plays_gets_a_play_back_on_the_menu_and_signing_out_asks_again()
    {
        using var timeServer = new TinyHttpServer();
        var serverNow = T0;
        // The lambda captures the variable, not its value, so assigning serverNow later changes
        // the time the running server reports. The "r" format is the one an HTTP Date header uses,
        // in whole seconds.
        timeServer.Respond = _ => new TinyHttpServer.Answer(200, [("Date", serverNow.ToString("r", CultureInfo.InvariantCulture))], "");
        var folder = Directory.CreateTempSubdirectory("pairmint-walk-").FullName;
        string[] settings = ["TimeServerUrl=" + timeServer.Url + "time"];
        try
        {
            using (var first = new WindowedGame("walk", dataFolder: folder, settings: settings))
            {
                first.AcceptConsents(settle: 20);
                first.SignInFromTitle("walker@example.com");
                Assert.NotNull(UserManager.instance.currentUser!.UserId);
                // The write from the sign-in must be answered before the record is edited, so that
                // it cannot cross with the played-out record.
                first.Until(() => UserManager.instance.PendingWholeRecordWrites == 0, "the sign-in's write");

                // Played out on another day: no plays left, the last one 59 min 50 s before the time server's now.
                var appId = ApplicationIdentifier.applicationIdentifier!;
                var user = UserManager.instance.currentUser!;
                // In UTC, T0 is 10:00:00, which puts LastUpdate at 07:00:00 and LastPlay at
                // 09:00:10. The hour since the last play is then up at 10:00:10, ten seconds after
                // the time the server reports.
                user.UserAdlenght!.FindEntry(appId)!.AdLenght = 0;
                user.UserAdlenght!.FindEntry(appId)!.LastUpdate = Text(T0.AddHours(-3));
                user.lastPlayTime!.FindEntry(appId)!.LastPlay = Text(T0.AddMinutes(-59).AddSeconds(-50));
                UserManager.instance.UpdateUser();
                // Leaving the using block closes the window, so the record has to be stored before
                // that, or the second window would not find a player without plays.
                first.Until(() => UserManager.instance.PendingWholeRecordWrites == 0, "the played-out record");
            }

            using (var again = new WindowedGame("walk", dataFolder: folder, settings: settings))
            {
                var engine = again.Engine;
                again.Until(() => engine.Scenes.CurrentName == MainScene.Name && !LoadSceneManager.instance.IsShown, "the menu of a returning player");
                again.Frames(10);
                Assert.Equal("20/0", engine.Find("playGameLenghtText")!.Get<Label>()!.Text);
                // With no plays left the button must be disabled as well, so the countdown is more
                // than a label beside a working button.
                Assert.False(engine.Find("PlayButton")!.Get<Button>()!.Interactable);
                Assert.StartsWith("Next play in 0:", engine.Find("nextPlayText")!.Get<Label>()!.Text);
                again.Shot("w1-no-plays-countdown");

                // The server now reports 10:00:30, which is 60 min 20 s after the last play and so
                // past the full hour. No scene is loaded here: the open menu has to notice the
                // change by itself.
                serverNow = T0.AddSeconds(30);
                again.Until(() => engine.Find("playGameLenghtText")!.Get<Label>()!.Text == "20/1", "the play to come back");
                again.Frames(30);
                // The returned play must also make the button usable again, not only change the
                // counter to 20/1.
                Assert.True(engine.Find("PlayButton")!.Get<Button>()!.Interactable);
                again.Shot("w2-play-came-back");

                again.Click("SingOutBtn");
                again.Frames(10);
                again.Shot("w3-sign-out-question");
                again.Click("SignOutConfirmButton");
                again.Until(() => engine.QuitRequested, "the game to end");
            }

            using (var next = new WindowedGame("walk", dataFolder: folder, settings: settings))
            {
                var engine = next.Engine;
                // The scene is judged only once the overlay has gone, plus 20 frames, so a start
                // that moved on to the menu by itself would have had time to show.
                next.Until(() => !LoadSceneManager.instance.IsShown, "the service check");
                next.Frames(20);
                Assert.Equal(LoginScene.Name, engine.Scenes.CurrentName);
                Assert.True(engine.Find("SignInButton")!.ActiveInHierarchy);
                next.Shot("w4-after-sign-out");
            }
        }
        finally
        {
            // The folder is removed whether the walk passed or failed. An IOException, such as
            // from a file still in use, is swallowed so that it cannot replace the test's own
            // result.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
