using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace PairMint.Testing;

/// <summary>
/// Starts `dotnet pairmint-cloud.dll serve` (from the caller's output folder) on a free loopback port, as an
/// operator runs it: production environment, the operator key in the environment, the signing key from a file.
/// The test and bench harnesses add their own settings and read the address the server logs.
/// </summary>
internal static class ServeLauncher
{
    /// <summary>The log kept of one server: at most this many characters, so a long run cannot fill memory.</summary>
    public const int MaxLogLength = 1 << 20;

    /// <param name="cpus">a CPU list for taskset (e.g. "0-1") to run the server on those CPUs only; null runs it anywhere</param>
    public static ProcessStartInfo Command(string folder, string storage, string signingKeyFile, string operatorKey, IEnumerable<string> settings,
        string? cpus = null)
    {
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
                     "--Cloud:SigningKeyFile=" + Path.GetFullPath(signingKeyFile),
                 }.Concat(settings))
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["Cloud__OperatorKey"] = operatorKey;
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        return start;
    }

    /// <summary>Starts the server and waits until it listens; its output and errors go to <paramref name="log"/>
    /// (lock it to read). A server that ends or does not listen within a minute is killed and reported with its log.</summary>
    public static async Task<(Process Process, Uri BaseUrl)> StartAsync(ProcessStartInfo start, StringBuilder log)
    {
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
            return (process, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false));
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

    public static string Read(StringBuilder log)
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
