/*
 * Measures the memory of a long session by driving the composed game in a real window and printing
 * a table of samples. Run sets up a temporary data folder, the game, the window and the engine,
 * then hands Walk to a Driver whose Frame callback the window calls. Walk is a lazy script of
 * clicks, waits and frames, and at its milestones it calls the take callback, which adds a Sample
 * to a list that Run prints at the end. Sample and Breakdown read /proc and call mallinfo2 in
 * libc, so the benchmark depends on Linux with glibc.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using PairMint.App;
using PairMint.App.Account;
using PairMint.App.Earn;
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.Raylib;
using PairMint.Engine.Rendering;
using static PairMint.Bench.Game.ScreenshotTour;

namespace PairMint.Bench.Game;

/// <summary>
/// What the game holds over a long session, in a real window of this process built as the game
/// builds its own (the in-process cloud on SQLite in a fresh data folder, the Release build): a
/// new player's consent and sign-in, the menu, games, every side screen and back many times, the
/// offer wall and a survey. Resident and proportional memory, the managed and native heaps, the
/// GPU side (textures and glyph atlases) and threads are sampled along the way; at the menu, the
/// resident memory is split by what it belongs to (from /proc/self/smaps). Needs a display (xvfb-run).
/// </summary>
public static class MemoryBenchmark
{
    public const string Command = "memory";

    /// <summary>
    /// Answers 2 when no display can be opened and 0 after a complete walk; a failure inside the
    /// walk leaves as an exception, after the data folder has been cleaned up.
    /// </summary>
    public static int Run(string[] args)
    {
        var games = 10;
        var rounds = 100;
        for (var i = 0; i < args.Length; i++)
        {
            // An option counts only when a value follows it, and ++i consumes that value. "--games
            // 3 --rounds" therefore gives 3 games and leaves rounds at 100. Unknown arguments are
            // skipped, and a value that is not an integer throws.
            if (args[i] == "--games" && i + 1 < args.Length)
                games = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length)
                rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        // Checked before the temporary folder is created, so this early return leaves nothing to
        // delete.
        if (DisplayProbe.Reason is { } problem)
        {
            Console.Error.WriteLine(problem + " Run it under xvfb-run.");
            return 2;
        }
        var data = Directory.CreateTempSubdirectory("pairmint-memory-").FullName;
        try
        {
            // The using declarations dispose in reverse order at the end of the try block: engine,
            // window, then game. All three are closed before the finally block deletes the folder
            // they work on.
            using var game = new GameComposition(new AppOptions { DataDir = data });
            game.Prepare();
            using var window = new RaylibWindow(new WindowOptions
            {
                Title = "PairMint memory",
                FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-Bold.ttf"),
                HeavyFontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-ExtraBold.ttf"),
                Size = (540, 960),
                Audio = false,
            });
            using var engine = game.Start(window.TextMeasurer, window.Clipboard, window.Audio);
            var samples = new List<(string When, Sample S)>();
            // Prints each sample at once as well as keeping it, so the figures taken so far are
            // still on the console if a later step of the walk throws and the table is never
            // reached.
            void Take(string when)
            {
                var s = Sample.Take(window);
                samples.Add((when, s));
                Console.WriteLine($"{when,-34} {s}");
            }
            // Every play after the first game comes after a house video; the inventory always fills here.
            SetFillRate(game.Services!, 1.0);
            // Walk is an iterator, so none of its body runs here; it advances only as the driver
            // pulls steps from it.
            var driver = new Driver(engine, Walk(engine, games, rounds, Take, window));
            var frames = 0;
            while (!driver.Done)
            {
                // The predicate also turns true on each 600th check, which hands control back to
                // this loop so that the frame cap can be tested. With batches of 600, the cap of
                // 2,000,000 is first exceeded at 2,000,400. Without that return, a wait that never
                // comes true would keep the window running forever.
                window.Run(driver.Frame, () => driver.Done || ++frames % 600 == 0);
                if (frames > 2_000_000)
                    throw new InvalidOperationException("The walk did not end.");
            }
            Console.WriteLine();
            Console.WriteLine("| when | RSS MB | PSS MB | GC heap MB (committed) | native heap MB | GPU textures (MB) | glyph atlases (MB) | threads |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var (when, s) in samples)
                Console.WriteLine($"| {when} | {s.Rss:0.0} | {s.Pss:0.0} | {s.GcHeap:0.0} ({s.GcCommitted:0.0}) | {s.NativeHeap:0.0} | {s.Textures} ({s.TextureMb:0.0}) | {s.Atlases} ({s.AtlasMb:0.0}) | {s.Threads} |");
            return 0;
        }
        finally
        {
            // An IOException while deleting is swallowed so that a leftover folder neither fails a
            // finished run nor hides the exception that ended the walk.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Each yielded object is one step for the driver. Helpers such as Until and Frames return
    /// sequences of their own, so their items must be yielded again one by one; calling a helper
    /// without the foreach would wait for nothing.
    /// </summary>
    private static IEnumerable Walk(EngineHost engine, int games, int rounds, Action<string> take, RaylibWindow window)
    {
        bool Active(string name) => IsActive(engine, name);
        // The scene name alone is not enough: the loading screen must be gone too, or a click
        // could come while it still covers the scene.
        bool On(string scene) => engine.Scenes.CurrentName == scene && !LoadingShown();

        foreach (var f in Until(() => Active("PrivacyPopUp") || Active("SignInButton"))) yield return f;
        foreach (var f in Frames(30)) yield return f;
        take("consent");
        foreach (var f in SignUp(engine, "memory.player@example.com")) yield return f;
        foreach (var f in Frames(180)) yield return f;
        take("menu, first");
        PrintBreakdown("menu breakdown:");
        Console.WriteLine("menu threads: " + string.Join(", ", ThreadNames().Select(t => t.Count > 1 ? $"{t.Name} ×{t.Count}" : t.Name)));

        for (var g = 0; g < games; g++)
        {
            // The first game starts without waiting. Later ones wait until a rewarded ad is ready,
            // since Play may lead through the video; a null Client compares as not ready, so the
            // wait goes on.
            foreach (var f in Until(() => g == 0 || AdManager.instance.Client?.IsRewardedAdReady(AdManager.instance.maxAdUnitId) == true)) yield return f;
            yield return Click.On("PlayButton");
            // Play can open the game directly or the house video first, so the wait accepts either
            // and the branch below tells them apart.
            foreach (var f in Until(() => On(GameScene.Name) || Active(PairMint.App.Platform.HouseAdView.ObjectName))) yield return f;
            if (Active(PairMint.App.Platform.HouseAdView.ObjectName))
            {
                // Fewer than a full set of plays: the house video comes first, watched to its end.
                var view = engine.Find(PairMint.App.Platform.HouseAdView.ObjectName)!.Get<PairMint.App.Platform.HouseAdView>()!;
                foreach (var f in Until(() => view.Completed)) yield return f;
                foreach (var f in Until(() => Active("HouseAdClose"))) yield return f;
                yield return Click.On("HouseAdClose");
                foreach (var f in Until(() => On(GameScene.Name) || On(MainScene.Name))) yield return f;
                // Closing the video may land in the game or back on the menu; from the menu, Play
                // has to be clicked a second time.
                if (!On(GameScene.Name))
                {
                    yield return Click.On("PlayButton");
                    foreach (var f in Until(() => On(GameScene.Name))) yield return f;
                }
            }
            foreach (var f in Frames(120)) yield return f;
            // Leaves the round through the game controller itself, so the card game need not be
            // played to its end.
            engine.FindObjectOfType<OyunKontrol>()!.Anamenu();
            foreach (var f in Until(() => On(MainScene.Name))) yield return f;
            foreach (var f in Frames(30)) yield return f;
        }
        take($"after {games} games");

        var screens = new[] { ("SettingsButton", "SettingsScene"), ("MoreGamesButton", "MoreGameScene"), ("CashOutButton", "CashoutScene") };
        for (var r = 1; r <= rounds; r++)
        {
            foreach (var (button, scene) in screens)
            {
                foreach (var f in Until(() => engine.Find(button) is { ActiveInHierarchy: true } && On(MainScene.Name))) yield return f;
                yield return Click.On(button);
                foreach (var f in Until(() => On(scene))) yield return f;
                foreach (var f in Frames(10)) yield return f;
                yield return new Escape();
                foreach (var f in Until(() => On(MainScene.Name))) yield return f;
                foreach (var f in Frames(5)) yield return f;
            }
            // Samples round 1 and each multiple of 25: 100 rounds give samples at 1, 25, 50, 75
            // and 100, while 10 rounds give only the first.
            if (r == 1 || r % 25 == 0)
                take($"side screens, round {r}");
        }

        // Exists is tested before instance is touched, and the content must be ready before the
        // click, so that the sample covers a filled wall.
        foreach (var f in Until(() => Active("TapjoyButton") && OfferwallController.Exists && OfferwallController.instance.offerWall is { IsContentReady: true })) yield return f;
        yield return Click.On("TapjoyButton");
        foreach (var f in Until(() => Active(OfferwallView.ObjectName))) yield return f;
        foreach (var f in Frames(120)) yield return f;
        engine.Ui.Back();
        foreach (var f in Frames(60)) yield return f;
        take("offer wall seen");

        foreach (var f in Until(() => Active("SurveyButton"))) yield return f;
        yield return Click.On("SurveyButton");
        foreach (var f in Until(() => Active(SurveyPanelView.ObjectName))) yield return f;
        foreach (var f in Frames(60)) yield return f;
        yield return Click.On("SurveyChoice 1");
        foreach (var f in Frames(120)) yield return f;
        engine.Ui.Back();
        foreach (var f in Until(() => On(MainScene.Name))) yield return f;
        foreach (var f in Frames(60)) yield return f;
        take("survey seen");
        // Ten seconds more on the menu: what was drawn only before is let go.
        var idleUntil = engine.Clock.RealTime + 12;
        // Waits on the engine's real-time clock rather than a number of frames, so the pause lasts
        // 12 s whatever the frame rate.
        foreach (var f in Until(() => engine.Clock.RealTime > idleUntil)) yield return f;
        take("menu, 12 s later");
        // The first collection finds unreachable objects that have finalizers, the wait lets those
        // finalizers run, and the second collection reclaims the objects they kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var f in Frames(2)) yield return f;
        take("menu, after a full GC");
        PrintBreakdown("last menu breakdown:");
    }

    private static void PrintBreakdown(string title)
    {
        Console.WriteLine(title);
        foreach (var (what, rss, pss) in Breakdown())
            Console.WriteLine($"  {what,-44} RSS {rss,6:0.0} MB  PSS {pss,6:0.0} MB");
    }

    /// <summary>This process's threads by name (/proc/self/task/*/comm), the most common first.</summary>
    internal static List<(string Name, int Count)> ThreadNames() =>
        Directory.GetDirectories("/proc/self/task")
            .Select(task =>
            {
                // A thread can end between the directory listing and this read. The read then
                // throws an IOException, the entry becomes null, and OfType drops it.
                try
                {
                    return File.ReadAllText(Path.Combine(task, "comm")).Trim();
                }
                catch (IOException)
                {
                    return null;
                }
            })
            .OfType<string>()
            .GroupBy(name => name)
            .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, g.Count()))
            .ToList();

    /// <summary>Resident and proportional memory by what the mappings belong to.</summary>
    internal static List<(string What, double Rss, double Pss)> Breakdown()
    {
        var totals = new Dictionary<string, (double Rss, double Pss)>();
        var what = "anonymous";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A mapping starts with a header such as "7f10a000-7f10c000 r--p ...", and the lines
            // after it belong to it. The dash test is needed because field names such as
            // "Anonymous:" also begin with a hex digit.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                // The path is the sixth column, and the limit of 6 keeps a path with spaces in one
                // piece. An anonymous mapping has only five columns and passes an empty path.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                what = Category(parts.Length >= 6 ? parts[5].Trim() : "");
                continue;
            }
            // The colon keeps out longer field names such as "Pss_Dirty:", which would otherwise
            // be added to the total a second time.
            if (line.StartsWith("Rss:", StringComparison.Ordinal) || line.StartsWith("Pss:", StringComparison.Ordinal))
            {
                var kb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
                var t = totals.GetValueOrDefault(what);
                // Adds to one half of the pair and keeps the other; a category not seen yet starts
                // at (0, 0). "Rss: 2048 kB" adds 2.0 MB to the resident half.
                totals[what] = line[0] == 'R' ? (t.Rss + kb, t.Pss) : (t.Rss, t.Pss + kb);
            }
        }
        return totals.OrderByDescending(t => t.Value.Rss).Select(t => (t.Key, t.Value.Rss, t.Value.Pss)).ToList();
    }

    /// <summary>
    /// The first match wins, so the order matters: "[heap]" must precede the general '[' test, and
    /// SQLite and the shared framework folders must precede the plain .dll test. A file named
    /// Microsoft.Data.Sqlite.dll thus counts as SQLite, not as a package assembly.
    /// </summary>
    private static string Category(string path)
    {
        var file = Path.GetFileName(path);
        if (path.Length == 0)
            return "anonymous (GC heap, JIT code, malloc arenas, GL buffers)";
        if (path == "[heap]")
            return "native heap (brk)";
        if (path.StartsWith('['))
            return "stacks and kernel pages";
        if (path.Contains("/dri/", StringComparison.Ordinal) || file.StartsWith("libLLVM", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal)
            || file.StartsWith("libGL", StringComparison.Ordinal) || file.StartsWith("libEGL", StringComparison.Ordinal) || file.StartsWith("libglapi", StringComparison.Ordinal))
            return "GL driver (Mesa llvmpipe, LLVM)";
        if (file.StartsWith("libraylib", StringComparison.Ordinal))
            return "raylib";
        if (file.Contains("sqlite", StringComparison.OrdinalIgnoreCase))
            return "SQLite";
        if (path.Contains("/Microsoft.AspNetCore.App/", StringComparison.Ordinal))
            return "ASP.NET Core assemblies (the in-process cloud)";
        if (path.Contains("/Microsoft.NETCore.App/", StringComparison.Ordinal))
            return file.EndsWith(".dll", StringComparison.Ordinal) ? "BCL assemblies" : ".NET runtime (coreclr, JIT, native parts)";
        if (file.EndsWith(".dll", StringComparison.Ordinal))
            return "game, cloud and package assemblies";
        if (path.Contains("memfd:", StringComparison.Ordinal) || path.Contains("doublemapper", StringComparison.Ordinal))
            return "JIT code (double-mapped)";
        return "other system libraries (X11, C, fonts, locale)";
    }

    /// <summary>
    /// Sizes are in MB of 1,048,576 bytes; Textures, Atlases and Threads are counts.
    /// </summary>
    internal readonly record struct Sample(double Rss, double Pss, double GcHeap, double GcCommitted, double NativeHeap, int Textures, double TextureMb,
        int Atlases, double AtlasMb, int Threads)
    {
        public static Sample Take(RaylibWindow window)
        {
            var m = ProcessMemory.Of(Environment.ProcessId);
            // Describes the heap as of the latest garbage collection, not this instant, so the GC
            // columns change only once another collection has run.
            var gc = GC.GetGCMemoryInfo();
            var native = mallinfo2();
            var gpu = window.GpuMemory;
            // Native use is the sum of the bytes in use inside malloc's arenas (uordblks) and
            // those in blocks mapped separately (hblkhd); large allocations would be missing
            // without the second.
            return new Sample(m.RssMb, m.PssMb, gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0,
                ((double)native.uordblks + native.hblkhd) / 1048576.0, gpu.Textures, gpu.TextureBytes / 1048576.0, gpu.Atlases, gpu.AtlasBytes / 1048576.0, m.Threads);
        }

        public override string ToString() =>
            $"RSS {Rss:0.0} PSS {Pss:0.0} GC {GcHeap:0.0}/{GcCommitted:0.0} native {NativeHeap:0.0} tex {Textures}/{TextureMb:0.0} atlases {Atlases}/{AtlasMb:0.0} threads {Threads}";
    }

    /// <summary>
    /// Mirrors glibc's struct of ten size_t fields, which is returned by value. Keep the order,
    /// number and width of the fields, or the figures shift into the wrong names.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc")]
    private static extern MallInfo2 mallinfo2();
}
