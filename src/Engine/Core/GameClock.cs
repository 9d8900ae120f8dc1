namespace PairMint.Engine;

/// <summary>
/// The engine's clocks. Real time advances by the host's measured frame time (or a fixed step in
/// the headless host); game time advances by real time times <see cref="TimeScale"/>.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>Longest game-time step of one frame, so a stall does not jump the game ahead.</summary>
    public const double MaxGameDelta = 1.0 / 3.0;

    /// <summary>0 stops game-time waits, timed calls and animations; the screen still draws and takes input.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            timeScale = value;
        }
    }

    /// <summary>This frame's duration in game seconds (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>This frame's duration in real seconds (not scaled).</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames run so far (the number of the current frame while it runs).</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0)
            realDelta = 0;
        FrameCount++;
        RealDeltaTime = (float)realDelta;
        RealTime += realDelta;
        var game = Math.Min(realDelta, MaxGameDelta) * timeScale;
        DeltaTime = (float)game;
        GameTime += game;
    }
}
