namespace PairMint.App.Tests.Support;

/// <summary>
/// The in-process cloud's clock: the system clock moved by a shift a test sets, so that the cloud keeps the time a
/// test's time server gives the game. It goes on from there in real time; timers and elapsed times stay the system's.
/// </summary>
public sealed class CloudClock : TimeProvider
{
    private long shiftTicks;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref shiftTicks));

    /// <summary>Puts the clock at <paramref name="now"/> (the time server's time), from where it goes on.</summary>
    public void Set(DateTimeOffset now) => Interlocked.Exchange(ref shiftTicks, (now - System.GetUtcNow()).Ticks);
}
