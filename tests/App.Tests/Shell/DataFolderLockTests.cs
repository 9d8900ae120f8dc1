/*
 * Checks that a data folder has one holder at a time, first through DataFolderLock inside the test
 * process, then between real game processes started with dotnet. Each test gets its own temp
 * folder, which StartGame hands to the game and IsHeld probes by taking the lock and releasing it
 * at once. The two-process test must see the folder held before it starts the second game, and
 * must see the first game exit before it probes again.
 */
using System.Diagnostics;
using PairMint.App.Platform;

namespace PairMint.App.Tests.Shell;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pairmint-lock-").FullName;

    [Fact]
    public void A_held_folder_is_refused_until_its_holder_lets_go()
    {
        var first = DataFolderLock.Acquire(folder);

        var refused = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder));
        Assert.Contains(folder, refused.Message);

        first.Dispose();
        DataFolderLock.Acquire(folder).Dispose();
    }

    [Fact]
    public void A_data_folder_the_lock_creates_is_owner_only()
    {
        // Unix file modes can't be read on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        var fresh = Path.Combine(folder, "new-data");
        DataFolderLock.Acquire(fresh).Dispose();
        // Equality rather than a flag check: the mode must be exactly 0700, so one extra group or
        // other bit fails.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));
    }

    [Fact]
    public void A_second_game_on_the_same_folder_stops_with_a_message_and_a_terminated_game_lets_go()
    {
        var first = StartGame();
        try
        {
            // Looking takes the lock for a moment: a game starting in that moment finds the folder held and stops
            // (exit 3, as a second game should), and is started again.
            Assert.True(WaitUntil(() =>
            {
                if (first.HasExited && first.ExitCode == 3)
                {
                    first.Dispose();
                    first = StartGame();
                }
                return IsHeld();
            }, TimeSpan.FromSeconds(60)), first.HasExited
                ? $"the first game exited with {first.ExitCode}: {first.StandardError.ReadToEnd()}"
                : "the first game takes the data folder");

            using (var second = StartGame())
            {
                Assert.True(second.WaitForExit(60_000), "the second game stops on its own");
                Assert.Equal(3, second.ExitCode);
                Assert.Contains("already running with the data folder", second.StandardError.ReadToEnd());
            }

            // Process.Kill would send SIGKILL, which a process can't handle; SIGTERM lets the game
            // shut down itself and exit with 0, as asserted below.
            using (var term = Process.Start("kill", ["-TERM", first.Id.ToString()]))
                term.WaitForExit();
            Assert.True(first.WaitForExit(60_000), "SIGTERM ends the game");
            Assert.Equal(0, first.ExitCode);
            Assert.False(IsHeld());
        }
        finally
        {
            first.Dispose();
        }
    }

    private bool IsHeld()
    {
        try
        {
            DataFolderLock.Acquire(folder).Dispose();
            return false;
        }
        catch (DataFolderInUseException)
        {
            return true;
        }
    }

    private Process StartGame()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "pairmint.dll"), "--headless", "--frames", "100000", "--data-dir", folder })
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        // Stdout is redirected, so it has to be drained or a full pipe would block the game.
        // Stderr is left unread here because the test reads it whole once a game has exited.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    private static bool WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        // The condition is checked before the deadline, so it runs at least once, and a slow
        // condition can overrun the limit.
        var until = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                return false;
            Thread.Sleep(50);
        }
        return true;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
