namespace PairMint.Platform.Integrity;

/// <summary>Whether this installation of the game can be trusted with the earning features.</summary>
public interface IDeviceIntegrity
{
    /// <summary>Runs the check (once; later calls answer the same task). Never faults: a check that cannot run is a verdict too.</summary>
    Task<IntegrityVerdict> CheckAsync();
}

/// <param name="Trusted">False when the installation was changed or is being watched by a debugger or tracer.</param>
/// <param name="Reason">What the check found, for the log.</param>
public sealed record IntegrityVerdict(bool Trusted, string Reason);
