using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace PairMint.Testing;

/// <summary>How to start one `pairmint-cloud serve`.</summary>
/// <param name="Folder">its working folder (made if missing)</param>
/// <param name="Storage">the --storage setting ("sqlite:PATH", "postgres:CONNECTION STRING" or "memory")</param>
public sealed record ServeOptions(string Folder, string Storage)
{
    /// <summary>The operator key, passed in the environment as an operator does; a random one when null.</summary>
    public string? OperatorKey { get; init; }

    /// <summary>The signing key's PEM file; servers that must accept each other's tokens share one. When null,
    /// signing-key.pem in <see cref="Folder"/>, made if missing.</summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>More command-line settings, e.g. "--Cloud:Auth:LocalIdentity:Enabled=true".</summary>
    public IEnumerable<string> Settings { get; init; } = [];

    public IReadOnlyDictionary<string, string>? Environment { get; init; }

    /// <summary>A CPU list for taskset (e.g. "0-1") to run the server on those CPUs only; null runs it anywhere.</summary>
    public string? Cpus { get; init; }
}

/// <summary>
/// `dotnet pairmint-cloud.dll serve` (from the caller's output folder) as a child process on a free loopback port,
/// as an operator runs it: production environment, the operator key in the environment, the signing key from a
/// file. Its address is read from its log, which is kept (up to <see cref="MaxLogLength"/> characters).
/// </summary>
public sealed class ServeChild : IAsyncDisposable, IDisposable
{
    /// <summary>The log kept of one server: at most this many characters, so a long run cannot fill memory.</summary>
    public const int MaxLogLength = 1 << 20;

    private static readonly object KeyFiles = new();

    private readonly Process process;
    private readonly StringBuilder log;

    private ServeChild(Process process, Uri baseUrl, string operatorKey, StringBuilder log)
    {
        this.process = process;
        this.log = log;
        BaseUrl = baseUrl;
        OperatorKey = operatorKey;
    }

    public Uri BaseUrl { get; }

    public int ProcessId => process.Id;

    public string OperatorKey { get; }

    /// <summary>What the server has written to its output and errors so far.</summary>
    public string Log
    {
        get
        {
            lock (log)
            {
                return log.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Starts the server and waits until it listens. A server that ends or does not listen within a
    /// minute is killed and reported with its log.</summary>
    public static async Task<ServeChild> StartAsync(ServeOptions options)
    {
        Directory.CreateDirectory(options.Folder);
        string keyFile = Path.GetFullPath(options.SigningKeyFile ?? Path.Combine(options.Folder, "signing-key.pem"));
        lock (KeyFiles)
        {
            if (!File.Exists(keyFile))
            {
                File.WriteAllText(keyFile, PairMint.Cloud.Accounts.SigningKey.NewPem());
            }
        }
        string operatorKey = options.OperatorKey ?? Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var start = new ProcessStartInfo(options.Cpus == null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = options.Folder,
        };
        if (options.Cpus != null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(options.Cpus);
            start.ArgumentList.Add("dotnet");
        }
        foreach (string arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "pairmint-cloud.dll"), "serve", "--urls", "http://127.0.0.1:0", "--storage", options.Storage,
                     "--Cloud:SigningKeyFile=" + keyFile,
                 }.Concat(options.Settings))
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["Cloud__OperatorKey"] = operatorKey;
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        foreach (var (name, value) in options.Environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var log = new StringBuilder();
        var process = Process.Start(start)!;
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                address.TrySetException(new InvalidOperationException("pairmint-cloud serve ended before listening:\n" + Read(log)));
                return;
            }
            Append(log, e.Data);
            var match = Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (match.Success)
            {
                address.TrySetResult(new Uri(match.Groups[1].Value + "/"));
            }
        };
        process.ErrorDataReceived += (_, e) => Append(log, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var baseUrl = await address.Task.WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
            return new ServeChild(process, baseUrl, operatorKey, log);
        }
        catch
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.Dispose();
            throw;
        }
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

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: false);
        }
        process.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager stops the server; waits for the exit (killing it past
    /// <paramref name="timeout"/>) and answers the exit code, or null when it had to be killed.</summary>
    public async Task<int?> TerminateAsync(TimeSpan timeout)
    {
        if (!process.HasExited && SendSignal(process.Id, 15) != 0)
        {
            throw new InvalidOperationException($"SIGTERM to {process.Id} failed ({Marshal.GetLastPInvokeError()}).");
        }
        using var bound = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(bound.Token).ConfigureAwait(false);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            Kill();
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: false);
            await process.WaitForExitAsync().ConfigureAwait(false);
        }
        process.Dispose();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    private static string Read(StringBuilder log)
    {
        lock (log)
        {
            return log.ToString();
        }
    }

    private static void Append(StringBuilder log, string? line)
    {
        lock (log)
        {
            if (log.Length < MaxLogLength)
            {
                log.AppendLine(line);
            }
        }
    }
}
