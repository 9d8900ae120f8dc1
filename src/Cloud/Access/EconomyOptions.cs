namespace PairMint.Cloud.Access;

/// <summary>Settings of the cloud's money rules (configuration section "Cloud:Economy").</summary>
public sealed class EconomyOptions
{
    /// <summary>The least time, by the cloud's clock, from a game start to its award: no game ends sooner.</summary>
    public double MinGameSeconds { get; set; } = 3;

    /// <summary>
    /// How much older than the cloud's own stamp the game's "now" may be: the game stamps with the trusted time of its last
    /// fetch (at most a minute old), the cloud with the time of the commit. The hour rules of regeneration allow this much.
    /// </summary>
    public double ClockSlackSeconds { get; set; } = 300;

    /// <summary>How long an award stays open after its game start.</summary>
    public double AwardHours { get; set; } = 24;
}
