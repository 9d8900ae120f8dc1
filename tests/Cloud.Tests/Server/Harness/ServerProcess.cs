/*
 * Runs the cloud server as a child process through ServeChild, for tests that need a real process.
 */
using PairMint.Testing;

namespace PairMint.Cloud.Tests.Server.Harness;

/// <summary>`pairmint-cloud serve` as a child process with the test run's generous limits.</summary>
public static class ServerProcess
{
    /// <summary>
    /// Each generous limit becomes a "--key=value" argument, with the caller's own settings
    /// appended after them.
    /// </summary>
    public static Task<ServeChild> StartAsync(string folder, string storage, string operatorKey,
        IReadOnlyDictionary<string, string>? environment = null, IEnumerable<string>? settings = null) =>
        ServeChild.StartAsync(new ServeOptions(folder, storage)
        {
            OperatorKey = operatorKey,
            Settings = Support.TestLimits.Generous.Select(limit => $"--{limit.Key}={limit.Value}").Concat(settings ?? []),
            Environment = environment,
        });
}
