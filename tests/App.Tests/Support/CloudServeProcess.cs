/*
 * Starts the cloud server as a child process and hands its address to the caller once the server
 * reports that it is listening. StartAsync prepares a key file and arguments, then collects the
 * child's output through callbacks; one of them picks the address out of the log and completes the
 * task that StartAsync awaits. The instance owns the process, so the caller must dispose it to
 * stop the server.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace PairMint.App.Tests.Support;

/// <summary>`dotnet pairmint-cloud.dll serve` as a child process on SQLite with local sign-in on; its address read from its log.</summary>
public sealed class CloudServeProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by callbacks that run outside the caller's thread. StringBuilder is not thread-safe,
    /// so the object doubles as the lock for appending and for the Output property.
    /// </summary>
    private readonly StringBuilder output;

    private CloudServeProcess(Process process, StringBuilder output, Uri baseUrl)
    {
        this.process = process;
        this.output = output;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    public static async Task<CloudServeProcess> StartAsync(string folder, params string[] settings)
    {
        Directory.CreateDirectory(folder);
        var keyFile = Path.Combine(folder, "signing-key.pem");
        File.WriteAllText(keyFile, PairMint.Cloud.Accounts.SigningKey.NewPem());
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        // Port 0 lets the system pick a free port, which is why the address has to be read from
        // the log. The caller's settings come last on the command line.
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "pairmint-cloud.dll"), "serve", "--urls", "http://127.0.0.1:0",
                     "--storage", "sqlite:" + Path.Combine(folder, "cloud.db"), "--Cloud:SigningKeyFile=" + keyFile,
                     "--Cloud:Auth:LocalIdentity:Enabled=true", .. settings])
            start.ArgumentList.Add(arg);
        // .NET configuration reads the double underscore as a section separator, so this sets
        // Cloud:OperatorKey, with a new random value at each start.
        start.Environment["Cloud__OperatorKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        var process = Process.Start(start)!;
        var output = new StringBuilder();
        // Runs the awaiting code elsewhere, so completing the task does not hold up the output
        // callback.
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. If the address is already known, TrySetException
            // changes nothing, so a normal shutdown raises no error here.
            if (e.Data is null)
            {
                address.TrySetException(new InvalidOperationException("pairmint-cloud ended before listening:\n" + output));
                return;
            }
            lock (output)
                output.AppendLine(e.Data);
            var match = Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (match.Success)
                address.TrySetResult(new Uri(match.Groups[1].Value + "/"));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
                output.AppendLine(e.Data);
        };
        // Reading begins only after both handlers are attached, so early lines are not missed.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new CloudServeProcess(process, output, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch
        {
            // On a timeout or early exit the caller gets no instance to dispose, so the child is
            // stopped here before the error goes on.
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                // Kill does not wait for the end, so up to ten seconds are allowed for the process
                // to exit.
                process.WaitForExit(10_000);
            }
        }
        finally
        {
            process.Dispose();
        }
    }
}
