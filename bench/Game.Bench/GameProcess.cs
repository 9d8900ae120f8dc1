using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PairMint.Engine.Raylib;

namespace PairMint.Bench.Game;

/// <summary>
/// The built game as its own process (the `pairmint` of the App project's Release build), started
/// with PAIRMINT_STARTUP_TRACE=1 so that its time stamps tell where it is, and what the system
/// says it costs: CPU time, threads, resident and proportional memory.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly Dictionary<string, double> marks = new();
    private readonly Stopwatch watch;

    private GameProcess(Process process, Stopwatch watch)
    {
        this.process = process;
        this.watch = watch;
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Starts the game on <paramref name="dataDir"/>; the clock of <see cref="WaitFor"/> starts just before.</summary>
    public static GameProcess Start(string binary, string dataDir, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["PAIRMINT_STARTUP_TRACE"] = "1";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            psi.Environment[k] = v;
        var p = new Process { StartInfo = psi };
        var watch = Stopwatch.StartNew();
        var game = new GameProcess(p, watch);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("startup ", StringComparison.Ordinal))
                return;
            var rest = line["startup ".Length..];
            var what = rest[(rest.IndexOf(' ') + 1)..];
            lock (game.marks)
                game.marks.TryAdd(what, watch.Elapsed.TotalMilliseconds);
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return game;
    }

    /// <summary>Waits for the game's time stamp <paramref name="mark"/>; answers when it came (ms since the start).</summary>
    public double WaitFor(string mark, TimeSpan? timeout = null)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            lock (marks)
                if (marks.TryGetValue(mark, out var at))
                    return at;
            if (process.HasExited)
                throw new InvalidOperationException($"The game ended (exit code {process.ExitCode}) without '{mark}'.");
            if (deadline.Elapsed > (timeout ?? TimeSpan.FromSeconds(60)))
                throw new TimeoutException($"The game did not report '{mark}'.");
            Thread.Sleep(5);
        }
    }

    /// <summary>User plus system CPU seconds the process has used.</summary>
    public double CpuSeconds() => CpuSecondsOf(File.ReadAllText($"/proc/{Id}/stat")).Seconds;

    /// <summary>The name and the user plus system CPU seconds of a /proc stat line (of a process or a thread).</summary>
    private static (string Name, double Seconds) CpuSecondsOf(string stat)
    {
        var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, counted in clock ticks (100 a second on Linux).
        return (name, (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0);
    }

    /// <summary>CPU seconds so far of each of the process's threads, by thread id.</summary>
    private Dictionary<int, (string Name, double Seconds)> ThreadCpuSeconds()
    {
        var result = new Dictionary<int, (string, double)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{Id}/task"))
        {
            try
            {
                result[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = CpuSecondsOf(File.ReadAllText(Path.Combine(dir, "stat")));
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return result;
    }

    /// <summary>
    /// Share of one core over <paramref name="seconds"/> from now, of the whole process and of its threads
    /// by name (threads of one name summed), the busiest first.
    /// </summary>
    public (double Total, List<(string Thread, double Share)> Threads) CpuShareByThread(double seconds)
    {
        var before = ThreadCpuSeconds();
        var total = CpuSeconds();
        var t = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var after = ThreadCpuSeconds();
        var share = (CpuSeconds() - total) / t.Elapsed.TotalSeconds;
        var threads = after
            .GroupBy(p => p.Value.Name, p => p.Value.Seconds - (before.TryGetValue(p.Key, out var b) ? b.Seconds : 0))
            .Select(g => (g.Key, g.Sum() / t.Elapsed.TotalSeconds))
            .Where(p => p.Item2 > 0)
            .OrderByDescending(p => p.Item2)
            .ToList();
        return (share, threads);
    }

    /// <summary>Share of one core over <paramref name="seconds"/> from now.</summary>
    public double CpuShare(double seconds)
    {
        var before = CpuSeconds();
        var t = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return (CpuSeconds() - before) / t.Elapsed.TotalSeconds;
    }

    public ProcessMemory Memory() => ProcessMemory.Of(Id);

    /// <summary>Ends the game like its own quit (SIGTERM), killing it if it does not end.</summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            _ = kill(process.Id, 15);
            if (!process.WaitForExit(20_000))
                process.Kill();
        }
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>The `pairmint` of the App project's Release build.</summary>
    /// <summary>
    /// The built game to run (<paramref name="given"/>, else the Release build beside the solution) once it is there
    /// and a display can be opened; otherwise says what is missing and answers null.
    /// </summary>
    public static string? RunnableBinary(string? given)
    {
        var binary = given ?? DefaultBinary();
        if (binary is null || !File.Exists(binary))
        {
            Console.Error.WriteLine("The built game was not found; build it first: dotnet build src/App -c Release (or pass --binary PATH).");
            return null;
        }
        if (DisplayProbe.Reason is { } problem)
        {
            Console.Error.WriteLine(problem + " Run it under xvfb-run.");
            return null;
        }
        return binary;
    }

    public static string? DefaultBinary()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PairMint.sln")))
                return Path.Combine(dir.FullName, "src", "App", "bin", "Release", "net10.0", "pairmint");
        return null;
    }
}

/// <summary>What a process holds, as /proc reports it (MB).</summary>
public readonly record struct ProcessMemory(double RssMb, double PssMb, double AnonMb, int Threads)
{
    public static ProcessMemory Of(int pid)
    {
        double rss = 0, pss = 0, anon = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
        {
            if (line.StartsWith("Rss:", StringComparison.Ordinal))
                rss = Kb(line);
            else if (line.StartsWith("Pss:", StringComparison.Ordinal))
                pss = Kb(line);
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
                anon = Kb(line);
        }
        var threads = Directory.GetDirectories($"/proc/{pid}/task").Length;
        return new ProcessMemory(rss / 1024, pss / 1024, anon / 1024, threads);
    }

    private static double Kb(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    public override string ToString() => $"RSS {RssMb:0.0} MB, PSS {PssMb:0.0} MB, anonymous {AnonMb:0.0} MB, {Threads} threads";
}
