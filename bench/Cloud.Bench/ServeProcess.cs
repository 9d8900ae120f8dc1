using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace PairMint.Bench.Cloud;

/// <summary>`pairmint-cloud serve` as a child process on a free loopback port, with the bench's own settings
/// (local sign-in on, the limits the run asks for).</summary>
internal sealed class ServeProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private ServeProcess(Process process) => this.process = process;

    public Uri BaseUrl { get; private set; } = null!;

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
        var start = new ProcessStartInfo(cpus == null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (cpus != null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpus);
            start.ArgumentList.Add("dotnet");
        }
        foreach (string arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "pairmint-cloud.dll"), "serve", "--urls", "http://127.0.0.1:0", "--storage", storage,
                     "--Cloud:SigningKeyFile=" + Path.GetFullPath(keyFile), "--Cloud:Auth:LocalIdentity:Enabled=true",
                 }.Concat(settings))
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["Cloud__OperatorKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        var serve = new ServeProcess(Process.Start(start)!);
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        serve.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                address.TrySetException(new InvalidOperationException("serve ended before listening:\n" + serve.output));
                return;
            }
            lock (serve.output)
            {
                if (serve.output.Length < 1 << 20)
                {
                    serve.output.AppendLine(e.Data);
                }
            }
            var match = Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (match.Success)
            {
                address.TrySetResult(new Uri(match.Groups[1].Value + "/"));
            }
        };
        serve.process.ErrorDataReceived += (_, e) =>
        {
            lock (serve.output)
            {
                if (serve.output.Length < 1 << 20)
                {
                    serve.output.AppendLine(e.Data);
                }
            }
        };
        serve.process.BeginOutputReadLine();
        serve.process.BeginErrorReadLine();
        try
        {
            serve.BaseUrl = await address.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch
        {
            await serve.DisposeAsync();
            throw;
        }
        return serve;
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

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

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
