/*
 * Runs the cloud as a separate process, so that a test can kill it without any shutdown code
 * running. StartAsync makes sure a signing key exists, builds the command and waits for
 * ServeLauncher to return the process with its address. The caller owns the result and disposes
 * it, which also kills a process that is still running.
 */
using System.Diagnostics;
using System.Text;
using PairMint.Testing;

namespace PairMint.Cloud.Tests.Server.Harness;

/// <summary>`dotnet pairmint-cloud.dll serve` as a child process, its address read from its log.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public int ProcessId => process.Id;

    public static async Task<ServerProcess> StartAsync(string folder, string storage, string operatorKey,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        string keyFile = Path.Combine(folder, "key.pem");
        // An existing key is kept, so a second start on the same folder signs with the same key as
        // the first.
        if (!File.Exists(keyFile))
        {
            File.WriteAllText(keyFile, PairMint.Cloud.Accounts.SigningKey.NewPem());
        }
        var start = ServeLauncher.Command(folder, storage, keyFile, operatorKey,
            Support.TestLimits.Generous.Select(limit => $"--{limit.Key}={limit.Value}"));
        // Applied after the command is built, so a caller's value replaces one already set under
        // that name.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        var (process, baseUrl) = await ServeLauncher.StartAsync(start, new StringBuilder());
        return new ServerProcess(process, baseUrl);
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: false);
        // Kill only requests the end. Waiting for it means the process is gone before a test
        // starts another on the same files.
        process.WaitForExit();
    }

    public void Dispose()
    {
        // A test may have killed the process already, and then only the handle is left to release.
        if (!process.HasExited)
        {
            Kill();
        }
        process.Dispose();
    }
}
