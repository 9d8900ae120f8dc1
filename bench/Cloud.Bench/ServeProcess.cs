using PairMint.Testing;

namespace PairMint.Bench.Cloud;

/// <summary>`pairmint-cloud serve` as a child process with the bench's own settings (local sign-in on, the limits
/// the run asks for); the servers of one run share a signing key, kept beside their folders.</summary>
internal static class ServeProcess
{
    /// <param name="cpus">a CPU list for taskset (e.g. "0-1"): the process runs on those CPUs only, as if it had a
    /// machine of that size to itself; null runs it anywhere</param>
    public static Task<ServeChild> StartAsync(string folder, string storage, IEnumerable<string> settings, string? cpus = null) =>
        ServeChild.StartAsync(new ServeOptions(folder, storage)
        {
            SigningKeyFile = Path.Combine(folder, "..", "signing-key.pem"),
            Settings = new[] { "--Cloud:Auth:LocalIdentity:Enabled=true" }.Concat(settings),
            Cpus = cpus,
        });
}
