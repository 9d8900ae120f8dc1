using System.Diagnostics;

namespace PairMint.Engine;

/// <summary>
/// Time stamps of the way from the launch of the process to the screens a player waits for
/// (window open, first frame, first frame of a scene). With PAIRMINT_STARTUP_TRACE=1 every mark
/// is written to the standard error as "startup &lt;ms since launch&gt; &lt;what&gt;" when it happens; the
/// start-up benchmark reads these lines. Without it a mark costs a flag check.
/// </summary>
public static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("PAIRMINT_STARTUP_TRACE") == "1";
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly double ProcessAgeAtFirstUse = On ? ProcessAge() : 0;
    private static readonly Lock Gate = new();

    public static bool Enabled => On;

    /// <summary>Milliseconds since the process was launched.</summary>
    public static double SinceLaunchMs => ProcessAgeAtFirstUse + Clock.Elapsed.TotalMilliseconds;

    public static void Mark(string what)
    {
        if (!On)
            return;
        var line = $"startup {SinceLaunchMs:0.0} {what}";
        lock (Gate)
            Console.Error.WriteLine(line);
    }

    private static double ProcessAge()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
