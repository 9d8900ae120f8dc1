using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PairMint.App;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Game;
using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.Raylib;
using PairMint.Engine.Testing;

namespace PairMint.Bench.Game;

/// <summary>
/// Start-up as a player meets it, on the built game (the `pairmint` next to the App project's
/// Release build) in a real window: launch to the first frame shown (a first-time player, and a
/// returning one), launch to the usable menu for a returning player (signed in before, the
/// loading overlay gone), and in one running game the way menu → game → menu. The launches read
/// the time stamps the game writes with PAIRMINT_STARTUP_TRACE=1; launch is taken just before the
/// process is started. Needs a display (xvfb-run).
/// </summary>
public static class StartupBenchmark
{
    public static int Run(string[] args)
    {
        var runs = 5;
        string? binary = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length)
                runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--binary" && i + 1 < args.Length)
                binary = Path.GetFullPath(args[++i]);
        }
        binary = GameProcess.RunnableBinary(binary);
        if (binary is null)
            return 2;
        Console.WriteLine($"Game: {binary}");
        var root = Directory.CreateTempSubdirectory("pairmint-startup-").FullName;
        try
        {
            // Once, so the files a launch opens are in the page cache, as on a player's machine.
            Launch(binary, PlayersDataDir(root, "warm"), "first frame shown");

            var fresh = new List<double>();
            for (var i = 0; i < runs; i++)
                fresh.Add(Launch(binary, PlayersDataDir(root, "fresh" + i), "first frame shown")["first frame shown"]);

            var returning = PlayersDataDir(root, "returning");
            SignInOnce(returning);
            var firstFrame = new List<double>();
            var menu = new List<double>();
            var breakdown = new List<Dictionary<string, double>>();
            for (var i = 0; i < runs; i++)
            {
                var marks = Launch(binary, returning, "menu ready");
                firstFrame.Add(marks["first frame shown"]);
                menu.Add(marks["menu ready"]);
                breakdown.Add(marks);
            }

            var (toGame, toMenu) = MenuGameMenu(returning, runs);

            Console.WriteLine();
            Console.WriteLine("| Measure | median ms | min ms | max ms |");
            Console.WriteLine("|---|---:|---:|---:|");
            Row("launch → first frame (first-time player)", fresh);
            Row("launch → first frame (returning player)", firstFrame);
            Row("launch → menu ready (returning player)", menu);
            Row("menu (2 s after it is ready): press play → first game frame", toGame);
            Row("game: \"Back to menu\" → menu ready", toMenu);
            Console.WriteLine();
            Console.WriteLine("Time stamps of the median returning launch (ms since launch, as the game saw them):");
            var median = breakdown.OrderBy(b => b["menu ready"]).ElementAt(breakdown.Count / 2);
            foreach (var (what, ms) in median.OrderBy(p => p.Value))
                Console.WriteLine($"  {ms,8:0.0}  {what}");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The data folder the game picks by itself when the user's data folder is <paramref name="root"/>/<paramref name="home"/>.</summary>
    private static string PlayersDataDir(string root, string home) => Path.Combine(root, home, BuildIdentity.Current.DataFolderName);

    private static void Row(string what, List<double> ms)
    {
        var sorted = ms.Order().ToList();
        Console.WriteLine($"| {what} | {sorted[sorted.Count / 2]:0} | {sorted[0]:0} | {sorted[^1]:0} |");
    }

    /// <summary>
    /// Starts the game on <paramref name="dataDir"/> and waits for the time stamp <paramref name="until"/>;
    /// answers every time stamp seen, the game's own ("startup MS what") and this side's arrival time
    /// of <paramref name="until"/> and of the first frame (both in ms since the start of the process).
    /// </summary>
    private static Dictionary<string, double> Launch(string binary, string dataDir, string until)
    {
        // A shared virtual display now and then refuses a connection; such a launch is tried again.
        for (var attempt = 1; ; attempt++)
        {
            var marks = LaunchOnce(binary, dataDir, until, out var ended);
            if (marks.ContainsKey(until))
                return marks;
            if (attempt == 3)
                throw new InvalidOperationException($"The game ended without reporting '{until}': {ended}");
            Console.Error.WriteLine($"A launch ended without '{until}' ({ended}); trying again.");
        }
    }

    private static Dictionary<string, double> LaunchOnce(string binary, string dataDir, string until, out string ended)
    {
        ended = "";
        // Started as a player starts it, with no options: the data folder is the one the game picks
        // in the user's data folder, which XDG_DATA_HOME moves to this launch's own.
        var psi = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["XDG_DATA_HOME"] = Path.GetDirectoryName(dataDir);
        psi.Environment["PAIRMINT_STARTUP_TRACE"] = "1";
        var marks = new Dictionary<string, double>();
        var done = new ManualResetEventSlim();
        var watch = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("startup ", StringComparison.Ordinal))
                return;
            var now = watch.Elapsed.TotalMilliseconds;
            var rest = line["startup ".Length..];
            var space = rest.IndexOf(' ');
            var what = rest[(space + 1)..];
            lock (marks)
            {
                // The game's own stamp for the breakdown; the arrival here for the measures.
                marks.TryAdd("(game) " + what, double.Parse(rest[..space], CultureInfo.InvariantCulture));
                if (what == "first frame shown" || what == until)
                    marks.TryAdd(what, now);
            }
            if (what == until)
                done.Set();
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var deadline = Stopwatch.StartNew();
        while (!done.Wait(100))
        {
            if (p.HasExited)
            {
                ended = $"exit code {p.ExitCode}";
                lock (marks)
                    return new Dictionary<string, double>(marks);
            }
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
            {
                p.Kill();
                throw new TimeoutException($"The game did not report '{until}' within 60 s.");
            }
        }
        // SIGTERM ends the game like its own quit (the data folder's lock is let go).
        _ = kill(p.Id, 15);
        if (!p.WaitForExit(20_000))
            p.Kill();
        lock (marks)
            return new Dictionary<string, double>(marks);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>A player who signed in once on <paramref name="dataDir"/> (the game's own cloud in it, SQLite) and closed the game.</summary>
    internal static void SignInOnce(string dataDir)
    {
        using var game = new GameComposition(new AppOptions { DataDir = dataDir, AppId = "com.pairmint.game" }, new BuildSettings());
        var host = new HeadlessHost(new HeadlessOptions { DataFolder = dataDir, AppIdentifier = "com.pairmint.game", IdleWait = TimeSpan.FromMilliseconds(2) });
        try
        {
            game.Attach(host.Engine);
            GameScenes.RegisterAll(host.Scenes);
            host.Start(LoginScene.Name);
            PlayToGameBenchmark.SignInToMenu(host, "returning@example.com");
            host.Step(60);
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// The returning player's game in a window of this process, at real frame times: press play on
    /// the menu, wait for the first game frame; press "Back to menu" on the end panel, wait until
    /// the menu is ready again. The first round is a warm-up.
    /// </summary>
    private static (List<double> ToGame, List<double> ToMenu) MenuGameMenu(string dataDir, int runs)
    {
        var toGame = new List<double>();
        var toMenu = new List<double>();
        using var game = new GameComposition(new AppOptions { DataDir = dataDir });
        using var window = new RaylibWindow(new WindowOptions
        {
            FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-Bold.ttf"),
            HeavyFontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-ExtraBold.ttf"),
            Size = (540, 960),
            Audio = false,
        });
        using var engine = game.Start(window.TextMeasurer, window.Clipboard, window.Audio);
        bool MenuReady() => engine.Scenes.CurrentName == MainScene.Name && LoadSceneManager.Exists && !LoadSceneManager.instance.IsShown
            && engine.Find("PlayButton")?.Get<PairMint.Engine.UI.Button>() is { Interactable: true };
        void RunUntil(Func<bool> condition, string what)
        {
            window.Run(engine.Frame, shouldQuit: condition, maxFrames: 60 * 30);
            if (!condition())
                throw new TimeoutException("Gave up waiting for " + what);
        }
        RunUntil(MenuReady, "the menu");
        int Credits(int? set = null)
        {
            if (set is { } n)
                OperatorCredits.Give(game, n);
            return UserManager.instance.currentUser!.UserAdlenght.FindEntry(ApplicationIdentifier.applicationIdentifier)!.AdLenght;
        }
        for (var i = 0; i <= runs; i++)
        {
            // A full set of plays, so play goes straight into the game (no video); the last
            // game start's own write may still be on its way, so settle on the full set first.
            for (var attempt = 0; attempt < 20 && Credits() != 20; attempt++)
            {
                Credits(20);
                window.Run(engine.Frame, maxFrames: 30);
            }
            RunUntil(MenuReady, "the menu with a full set of plays");
            // Two seconds on the menu first, so that its own start (fetches, the first deliveries)
            // is over and the press measures the way into the game alone, as a player who looks first.
            window.Run(engine.Frame, maxFrames: 120);
            var watch = Stopwatch.StartNew();
            engine.Find("PlayButton")!.Get<PairMint.Engine.UI.Button>()!.PerformClick();
            RunUntil(() => engine.Scenes.CurrentName == GameScene.Name, "the game");
            window.Run(engine.Frame, maxFrames: 1);
            var game1 = watch.Elapsed.TotalMilliseconds;
            window.Run(engine.Frame, maxFrames: 30);
            watch.Restart();
            engine.FindObjectOfType<OyunKontrol>()!.Anamenu();
            RunUntil(MenuReady, "the menu again");
            var menu1 = watch.Elapsed.TotalMilliseconds;
            if (i > 0)
            {
                toGame.Add(game1);
                toMenu.Add(menu1);
            }
        }
        return (toGame, toMenu);
    }
}
