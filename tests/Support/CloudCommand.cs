using System.Diagnostics;

namespace PairMint.Testing;

/// <summary>One run of `dotnet pairmint-cloud.dll` with other commands than a lasting serve (help, admin commands),
/// to its end.</summary>
public static class CloudCommand
{
    /// <summary>Runs the command in <paramref name="folder"/> with only the Cloud settings given here (none of the
    /// test run's own environment), and answers its exit code and output; one that runs past two minutes is killed.</summary>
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
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("Cloud__", StringComparison.OrdinalIgnoreCase)).ToList())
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
}
