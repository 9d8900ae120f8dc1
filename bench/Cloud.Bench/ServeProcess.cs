using System.Diagnostics;
using System.Text;
using PairMint.Testing;

namespace PairMint.Bench.Cloud;

/// <summary>`pairmint-cloud serve` as a child process on a free loopback port, with the bench's own settings
/// (local sign-in on, the limits the run asks for).</summary>
internal sealed class ServeProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output;

    private ServeProcess(Process process, Uri baseUrl, StringBuilder output)
    {
        this.process = process;
        this.output = output;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public int ProcessId => process.Id;

    /// <param name="cpus">a CPU list for taskset (e.g. "0-1"): the process runs on those CPUs only, as if it had a
    /// machine of that size to itself; null runs it anywhere</param>
    public static async Task<ServeProcess> StartAsync(string folder, string storage, IEnumerable<string> settings, string? cpus = null)
    {
        Directory.CreateDirectory(folder);
        string keyFile = Path.Combine(folder, "..", "signing-key.pem");
        lock (typeof(ServeProcess))
        {
            if (!File.Exists(keyFile))
            {
                File.WriteAllText(keyFile, PairMint.Cloud.Accounts.SigningKey.NewPem());
            }
        }
        var start = ServeLauncher.Command(folder, storage, keyFile,
            Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
            new[] { "--Cloud:Auth:LocalIdentity:Enabled=true" }.Concat(settings), cpus);
        var output = new StringBuilder();
        var (process, baseUrl) = await ServeLauncher.StartAsync(start, output);
        return new ServeProcess(process, baseUrl, output);
    }

    /// <summary>Resident memory of the server process now, in MB.</summary>
    public double RssMegabytes()
    {
        foreach (string line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
            }
        }
        return double.NaN;
    }

    public string Output => ServeLauncher.Read(output);

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: false);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
