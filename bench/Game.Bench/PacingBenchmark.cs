using System.Diagnostics;
using System.Globalization;
using PairMint.App;
using PairMint.App.Account;
using PairMint.App.Play;
using PairMint.Engine.Raylib;
using PairMint.Engine.Rendering;

namespace PairMint.Bench.Game;

/// <summary>
/// What an idle screen costs and how soon a click is seen. The built game (a returning player)
/// in its own process: CPU over a stretch on the idle menu, then as long minimised (when a window
/// manager runs on the display: pass --wm to start openbox, or --wm NAME for another that iconifies),
/// and its memory and threads there. Then, in a
/// window of this process, presses sent through the X server (xdotool) after the player left the
/// menu alone for a while: press sent → the frame that takes it, with the frame loop paced as the
/// game runs it and unpaced (every frame drawn at 60 a second).
/// </summary>
public static class PacingBenchmark
{
    public const string Command = "pacing";

    public static int Run(string[] args)
    {
        var seconds = 30.0;
        var presses = 10;
        string? startWm = null;
        string? binary = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length)
                seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--presses" && i + 1 < args.Length)
                presses = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--binary" && i + 1 < args.Length)
                binary = Path.GetFullPath(args[++i]);
            else if (args[i] == "--wm")
                startWm = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "openbox";
        }
        binary = GameProcess.RunnableBinary(binary);
        if (binary is null)
            return 2;
        var root = Directory.CreateTempSubdirectory("pairmint-pacing-").FullName;
        Process? wm = null;
        try
        {
            var returning = Path.Combine(root, "returning");
            StartupBenchmark.SignInOnce(returning);
            if (startWm is not null)
                wm = Process.Start(new ProcessStartInfo(startWm) { RedirectStandardError = true, RedirectStandardOutput = true });
            Thread.Sleep(startWm is not null ? 500 : 0);
            Console.WriteLine($"Game: {binary}");
            using (var game = GameProcess.Start(binary, returning))
            {
                game.WaitFor("menu ready");
                // The menu's own start (fetches, first deliveries) is over, and the player has let go.
                Thread.Sleep(6000);
                var idle = game.CpuShare(seconds);
                var memory = game.Memory();
                Console.WriteLine($"Idle menu, {seconds:0} s: {idle * 100:0.0} % of one core; {memory}");
                if (Minimise(game.Id) is { } how)
                {
                    Thread.Sleep(2000);
                    var (minimised, threads) = game.CpuShareByThread(seconds);
                    Console.WriteLine($"Minimised ({how}), {seconds:0} s: {minimised * 100:0.00} % of one core; {game.Memory()}");
                    Console.WriteLine("  by thread: " + string.Join(", ", threads.Select(t => $"{t.Thread} {t.Share * 100:0.00} %")));
                }
                else
                    Console.WriteLine("Minimised: not measured (no window manager on the display; pass --wm)");
            }
            // The window manager places new windows by hand: it goes before this process opens its own.
            if (wm is { HasExited: false })
            {
                wm.Kill();
                wm.WaitForExit();
            }
            foreach (var paced in new[] { false, true })
            {
                var (took, draws) = PressLatency(returning, paced, presses);
                var sorted = took.Order().ToList();
                Console.WriteLine($"{(paced ? "paced" : "unpaced")}: press sent → frame that takes it: median {sorted[sorted.Count / 2]:0.0} ms, "
                    + $"max {sorted[^1]:0.0} ms over {sorted.Count} presses; that frame drawn {draws} of {sorted.Count} times");
            }
            return 0;
        }
        finally
        {
            if (wm is { HasExited: false })
                wm.Kill();
            wm?.Dispose();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string? Minimise(int pid)
    {
        var window = Xdotool("search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (window is null)
            return null;
        Xdotool("windowminimize", "--sync", window);
        var state = Run("xprop", "-id", window, "WM_STATE");
        return state.Contains("Iconic", StringComparison.Ordinal) ? "iconic" : null;
    }

    /// <summary>
    /// A returning player's menu in a window of this process; the pointer rests on the play button
    /// for 6 s, then a press is sent. Answers press sent → start of the frame that saw it (ms), per press.
    /// </summary>
    private static (List<double> Took, int Drawn) PressLatency(string dataDir, bool paced, int presses)
    {
        var title = "pairmint-pacing-" + Environment.ProcessId + (paced ? "-paced" : "-unpaced");
        using var game = new GameComposition(new AppOptions { DataDir = dataDir });
        using var window = new RaylibWindow(new WindowOptions
        {
            Title = title,
            FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-Bold.ttf"),
            HeavyFontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-ExtraBold.ttf"),
            Size = (540, 960),
            Audio = false,
            Pacing = paced ? new FramePacing() : null,
        });
        using var engine = game.Start(window.TextMeasurer, window.Clipboard, window.Audio);
        long sent = 0;
        long seen = 0;
        var drawnBefore = 0L;
        DrawList Frame(FrameInput input, double dt)
        {
            if (input.PointerPressed && Volatile.Read(ref sent) != 0 && seen == 0)
            {
                seen = Stopwatch.GetTimestamp();
                drawnBefore = window.Pacer?.Drawn ?? 0;
            }
            return engine.Frame(input, dt);
        }
        bool MenuReady() => engine.Scenes.CurrentName == MainScene.Name && LoadSceneManager.Exists && !LoadSceneManager.instance.IsShown;
        window.Run(Frame, shouldQuit: MenuReady, maxFrames: 60 * 30);
        var wid = Xdotool("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var at = window.Letterbox.ToWindow(engine.Find("PlayButton")!.ScreenRect.Center);
        var took = new List<double>();
        var drawn = 0;
        for (var i = 0; i < presses; i++)
        {
            Xdotool("mousemove", "--window", wid, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
            seen = 0;
            Task? press = null;
            var rest = Stopwatch.StartNew();
            // One run of the loop throughout, as in the game: the press is sent from another
            // thread while the loop waits, after 6 s without input.
            bool Done()
            {
                if (press is null && rest.Elapsed > TimeSpan.FromSeconds(6))
                    press = Task.Run(() =>
                    {
                        Volatile.Write(ref sent, Stopwatch.GetTimestamp());
                        Xdotool("mousedown", "1");
                    });
                var drawnSince = window.Pacer is null || window.Pacer.Drawn > drawnBefore;
                return (seen != 0 && drawnSince) || rest.Elapsed > TimeSpan.FromSeconds(12);
            }
            window.Run(Frame, shouldQuit: Done);
            press?.Wait();
            if (seen != 0)
            {
                took.Add((seen - sent) * 1000.0 / Stopwatch.Frequency);
                if (window.Pacer is null || window.Pacer.Drawn > drawnBefore)
                    drawn++;
            }
            // Let go off the button, so that the press is no click.
            Xdotool("mousemove", "--window", wid, "5", "5", "mouseup", "1");
            window.Run(Frame, maxFrames: 10);
            Volatile.Write(ref sent, 0);
        }
        return (took, drawn);
    }

    private static string Xdotool(params string[] args) => Run("xdotool", args);

    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
