using PairMint.Engine.Device;

namespace PairMint.Engine.Testing;

public sealed class HeadlessOptions
{
    /// <summary>The data folder; null makes a fresh temporary one, deleted when the host is disposed.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Real seconds per frame of the manual clock.</summary>
    public double FrameStep { get; set; } = 1.0 / 60;

    public string AppIdentifier { get; set; } = "com.pairmint.test";
    public string AppVersion { get; set; } = "1.0.0";
    public int RandomSeed { get; set; } = 12345;

    /// <summary>Reachability the host reports; null detects the real one.</summary>
    public Reachability? Reachability { get; set; } = Device.Reachability.ReachableViaLocalAreaNetwork;

    /// <summary>Exceptions escaping game code fail the step that ran them.</summary>
    public bool FailOnUnhandledException { get; set; } = true;

    /// <summary>
    /// An error-level log line fails the test (see <see cref="HeadlessHost.ExpectErrorLines"/>);
    /// false only for a host whose error lines are what the test looks at.
    /// </summary>
    public bool FailOnErrorLine { get; set; } = true;

    public bool LogToConsole { get; set; }

    /// <summary>Runs a <see cref="Rendering.FramePacer"/> after every frame (<see cref="HeadlessHost.Pacer"/>); null runs none.</summary>
    public Rendering.FramePacing? Pacing { get; set; }

    /// <summary>
    /// How long <see cref="HeadlessHost.RunUntil"/> may wait per frame for work posted by other
    /// threads: <see cref="IdleWait"/> normally, <see cref="ExternalWait"/> while the engine knows
    /// of requests or tasks under way.
    /// </summary>
    public TimeSpan IdleWait { get; set; } = TimeSpan.FromMilliseconds(1);

    public TimeSpan ExternalWait { get; set; } = TimeSpan.FromMilliseconds(20);
}
