using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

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
        string dll = Path.Combine(AppContext.BaseDirectory, "pairmint-cloud.dll");
        string keyFile = Path.Combine(folder, "key.pem");
        if (!File.Exists(keyFile))
        {
            File.WriteAllText(keyFile, PairMint.Cloud.Accounts.SigningKey.NewPem());
        }
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var arg in new[]
                 {
                     dll, "serve", "--urls", "http://127.0.0.1:0", "--storage", storage,
                     "--Cloud:SigningKeyFile=" + Path.Combine(folder, "key.pem"),
                 })
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (key, value) in Support.TestLimits.Generous)
        {
            start.ArgumentList.Add($"--{key}={value}");
        }
        start.Environment["Cloud__OperatorKey"] = operatorKey;
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start)!;
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                address.TrySetException(new InvalidOperationException("The server ended before listening:\n" + output));
                return;
            }
            lock (output)
            {
                output.AppendLine(e.Data);
            }
            var match = Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (match.Success)
            {
                address.TrySetResult(new Uri(match.Groups[1].Value + "/"));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServerProcess(process, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch
        {
            process.Kill();
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: false);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }
        process.Dispose();
    }
}
