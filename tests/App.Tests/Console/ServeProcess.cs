using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace PairMint.App.Tests.Console;

/// <summary>
/// `pairmint-cloud serve` on SQLite as a child process, as an operator runs it: the operator key in the
/// environment, local sign-in on, 127.0.0.0/8 placed in a country. Its address is read from its log.
/// </summary>
public sealed class ServeProcess : IAsyncDisposable
{
    public const string Country = "Testland";

    private readonly Process process;
    private readonly StringBuilder output;

    private ServeProcess(Process process, Uri baseUrl, string folder, string operatorKey, StringBuilder output)
    {
        this.process = process;
        this.output = output;
        BaseUrl = baseUrl;
        Folder = folder;
        OperatorKey = operatorKey;
        Operator = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
        Operator.DefaultRequestHeaders.Add("X-Operator-Key", operatorKey);
        Http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri BaseUrl { get; }

    public string Folder { get; }

    public string OperatorKey { get; }

    /// <summary>An HTTP client that calls as the operator.</summary>
    public HttpClient Operator { get; }

    private HttpClient Http { get; }

    public string Log
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public static async Task<ServeProcess> StartAsync()
    {
        string folder = Directory.CreateTempSubdirectory("pairmint-serve-").FullName;
        string dll = Path.Combine(AppContext.BaseDirectory, "pairmint-cloud.dll");
        string key = Path.Combine(folder, "signing-key.pem");
        File.WriteAllText(key, PairMint.Cloud.Accounts.SigningKey.NewPem());
        string operatorKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var arg in new[]
                 {
                     dll, "serve", "--urls", "http://127.0.0.1:0", "--storage", "sqlite:" + Path.Combine(folder, "cloud.db"),
                     "--Cloud:SigningKeyFile=" + key, "--Cloud:Auth:LocalIdentity:Enabled=true",
                     "--Cloud:Geo:Ranges:0:Cidr=127.0.0.0/8", "--Cloud:Geo:Ranges:0:Country=" + Country,
                 })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["Cloud__OperatorKey"] = operatorKey;
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        var process = Process.Start(start)!;
        var output = new StringBuilder();
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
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
            return new ServeProcess(process, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)), folder, operatorKey, output);
        }
        catch
        {
            process.Kill();
            throw;
        }
    }

    /// <summary>A document as the operator reads it; null when missing.</summary>
    public async Task<JsonElement?> ReadAsync(string path)
    {
        var doc = JsonDocument.Parse(await Operator.GetStringAsync("v1/docs/" + path)).RootElement;
        var data = doc.GetProperty("data");
        return data.ValueKind == JsonValueKind.Null ? null : data.Clone();
    }

    public async Task<JsonElement> PostAsync(string path, string json, string? bearer = null, (string App, string Device)? origin = null,
        bool asOperator = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(BaseUrl, path)) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        if (origin is { } o)
        {
            request.Headers.Add(PairMint.Platform.Wire.ClientOrigin.AppHeader, o.App);
            request.Headers.Add(PairMint.Platform.Wire.ClientOrigin.DeviceHeader, o.Device);
        }
        if (asOperator)
        {
            request.Headers.Add("X-Operator-Key", OperatorKey);
        }
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"POST {path}: {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Operator.Dispose();
        Http.Dispose();
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
