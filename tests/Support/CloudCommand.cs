using System.Diagnostics;

namespace PairMint.Testing;

/// <summary>One run of `dotnet pairmint-cloud.dll` with other commands than a lasting serve (help, admin commands),
/// to its end.</summary>
public static class CloudCommand
{
    /// <summary>Runs the command in <paramref name="folder"/> with only the Cloud settings and operator key given here
    /// (none of the test run's own environment), and answers its exit code and output; one that runs past two minutes is killed.</summary>
    public static async Task<(int Exit, string Output, string Error)> RunAsync(string folder, IEnumerable<string> args, string? operatorKey = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pairmint-cloud.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("Cloud__", StringComparison.OrdinalIgnoreCase)
                     || k.Equals("PAIRMINT_OPERATOR_KEY", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }
        if (operatorKey != null)
        {
            start.Environment["Cloud__OperatorKey"] = operatorKey;
        }
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(bound.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output.ConfigureAwait(false), await error.ConfigureAwait(false));
    }

    /// <summary>
    /// Runs <c>pairmint-cloud admin ARGS</c> against the cloud at <paramref name="url"/> as the operator does: the key
    /// in a file readable by the owner only (<c>--operator-key-file</c>), never in the environment. Without a
    /// <paramref name="url"/> (e.g. for <c>--help</c>) neither the address nor the key is given.
    /// </summary>
    public static async Task<(int Exit, string Output, string Error)> AdminAsync(Uri? url, string? operatorKey, params string[] args)
    {
        string folder = Directory.CreateTempSubdirectory("pairmint-admin-").FullName;
        try
        {
            var all = new List<string> { "admin" };
            all.AddRange(args);
            if (url != null)
            {
                string keyFile = Path.Combine(folder, "operator-key");
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }
                await using (var stream = new FileStream(keyFile, options))
                await using (var writer = new StreamWriter(stream))
                {
                    await writer.WriteAsync(operatorKey ?? "").ConfigureAwait(false);
                }
                all.AddRange(["--url", url.ToString(), "--operator-key-file", keyFile]);
            }
            return await RunAsync(folder, all, environment: new Dictionary<string, string>()).ConfigureAwait(false);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
