using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using PairMint.Testing;

namespace PairMint.App.Tests.Console;

/// <summary>
/// `pairmint-cloud serve` on SQLite (or on a database of its own on the PostgreSQL of PAIRMINT_TEST_PG) as a child
/// process, as an operator runs it: the operator key in the environment, local sign-in on, 127.0.0.0/8 placed in
/// a country. Its address is read from its log.
/// </summary>
public sealed class ServeProcess : IAsyncDisposable
{
    /// <summary>
    /// Used both in the server's address range setting and in the record ConsolePlayer writes at
    /// sign-up, so the two agree.
    /// </summary>
    public const string Country = "Testland";

    private readonly ServeChild child;

    private ScratchDatabase? database;

    private ServeProcess(ServeChild child, string folder)
    {
        this.child = child;
        Folder = folder;
        OperatorKey = child.OperatorKey;
        Operator = new HttpClient { BaseAddress = BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        Operator.DefaultRequestHeaders.Add("X-Operator-Key", OperatorKey);
        Http = new HttpClient { BaseAddress = BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri BaseUrl => child.BaseUrl;

    /// <summary>Sets a user's balance in the SQLite file itself, past every rule and line of the books.</summary>
    public async Task TamperBalanceAsync(string userId, long points)
    {
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Folder, "cloud.db")}");
        await db.OpenAsync();
        using var command = db.CreateCommand();
        command.CommandText = "UPDATE documents SET data = json_set(data, '$.TotalPoints', $points), version = version + 1 WHERE path = $path";
        command.Parameters.AddWithValue("$points", points);
        command.Parameters.AddWithValue("$path", "users/" + userId);
        Assert.Equal(1, await command.ExecuteNonQueryAsync());
    }

    public string Folder { get; }

    public string OperatorKey { get; }

    /// <summary>An HTTP client that calls as the operator.</summary>
    public HttpClient Operator { get; }

    private HttpClient Http { get; }

    public string Log => child.Log;

    /// <summary>The PostgreSQL server the tests may use, or null.</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("PAIRMINT_TEST_PG") is { Length: > 0 } pg ? pg : null;

    public static Task<ServeProcess> StartAsync(params string[] settings) => StartAsync("sqlite", settings);

    /// <summary>A server on "sqlite" or "postgres" (a fresh database, dropped at the end).</summary>
    public static async Task<ServeProcess> StartAsync(string storage, params string[] settings)
    {
        string folder = Directory.CreateTempSubdirectory("pairmint-serve-").FullName;
        ScratchDatabase? database = null;
        string store = "sqlite:" + Path.Combine(folder, "cloud.db");
        if (storage == "postgres")
        {
            database = await ScratchDatabase.CreateAsync(
                Postgres ?? throw new InvalidOperationException("PAIRMINT_TEST_PG is not set."), "pairmint_console");
            store = "postgres:" + database.Connection();
        }
        var child = await ServeChild.StartAsync(new ServeOptions(folder, store)
        {
            OperatorKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)),
            Settings =
            [
                "--Cloud:Auth:LocalIdentity:Enabled=true", "--Cloud:Geo:Ranges:0:Cidr=127.0.0.0/8", "--Cloud:Geo:Ranges:0:Country=" + Country,
                // The test players send a game's award right after its start.
                "--Cloud:Economy:MinGameSeconds=0", .. settings,
            ],
        });
        return new ServeProcess(child, folder) { database = database };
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
        await child.DisposeAsync();
        if (database is not null)
        {
            await database.DisposeAsync();
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
