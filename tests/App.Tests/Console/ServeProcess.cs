/*
 * Runs the cloud server as a child process for a test and talks to it over HTTP. StartAsync
 * prepares a temporary folder and fresh keys, has ServeLauncher start the process, and wraps the
 * result with two clients. PostAsync picks the caller's identity for each request, while ReadAsync
 * always reads as the operator. The caller owns the instance and must dispose it, which stops the
 * process and removes the folder.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using PairMint.Testing;

namespace PairMint.App.Tests.Console;

/// <summary>
/// `pairmint-cloud serve` on SQLite as a child process, as an operator runs it: the operator key in the
/// environment, local sign-in on, 127.0.0.0/8 placed in a country. Its address is read from its log.
/// </summary>
public sealed class ServeProcess : IAsyncDisposable
{
    /// <summary>
    /// Used both in the server's address range setting and in the record ConsolePlayer writes at
    /// sign-up, so the two agree.
    /// </summary>
    public const string Country = "Testland";

    private readonly Process process;
    /// <summary>
    /// The same builder StartAsync gave to the launcher; Log reads it through ServeLauncher.
    /// </summary>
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
        // Carries no credentials by default, so a request has only the headers PostAsync adds.
        Http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri BaseUrl { get; }

    public string Folder { get; }

    public string OperatorKey { get; }

    /// <summary>An HTTP client that calls as the operator.</summary>
    public HttpClient Operator { get; }

    private HttpClient Http { get; }

    public string Log => ServeLauncher.Read(output);

    public static async Task<ServeProcess> StartAsync()
    {
        string folder = Directory.CreateTempSubdirectory("pairmint-serve-").FullName;
        string key = Path.Combine(folder, "signing-key.pem");
        File.WriteAllText(key, PairMint.Cloud.Accounts.SigningKey.NewPem());
        // 24 random bytes become 48 hex characters, new for each server.
        string operatorKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
        // The database and signing key live in the temporary folder, so deleting it on disposal
        // clears them too.
        var start = ServeLauncher.Command(folder, "sqlite:" + Path.Combine(folder, "cloud.db"), key, operatorKey,
        [
            "--Cloud:Auth:LocalIdentity:Enabled=true", "--Cloud:Geo:Ranges:0:Cidr=127.0.0.0/8", "--Cloud:Geo:Ranges:0:Country=" + Country,
        ]);
        var output = new StringBuilder();
        var (process, baseUrl) = await ServeLauncher.StartAsync(start, output);
        return new ServeProcess(process, baseUrl, folder, operatorKey, output);
    }

    /// <summary>A document as the operator reads it; null when missing.</summary>
    public async Task<JsonElement?> ReadAsync(string path)
    {
        var doc = JsonDocument.Parse(await Operator.GetStringAsync("v1/docs/" + path)).RootElement;
        var data = doc.GetProperty("data");
        // Clone detaches the element from the parsed document, so it can outlive it.
        return data.ValueKind == JsonValueKind.Null ? null : data.Clone();
    }

    /// <summary>
    /// Posts JSON as a player, as the operator or as nobody, depending on the optional arguments.
    /// Any error status fails the test, so a refusal that is expected has to be checked another
    /// way.
    /// </summary>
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
        // The message includes the status and the server's answer, which tells why a write failed.
        Assert.True(response.IsSuccessStatusCode, $"POST {path}: {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Operator.Dispose();
        Http.Dispose();
        // Killing a process does not wait for it to end, so the exit is awaited before its files
        // are deleted.
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
