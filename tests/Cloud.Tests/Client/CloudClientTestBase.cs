using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Client;
using PairMint.Cloud.Server;
using PairMint.Platform.Auth;
using PairMint.Platform.Net;
using PairMint.Testing;

namespace PairMint.Cloud.Tests.Client;

/// <summary>
/// Each test runs its own cloud in-process on 127.0.0.1 or in memory (SQLite in a folder of its own) and
/// makes real clients against it, each with its own data folder unless a test shares one.
/// </summary>
public abstract class CloudClientTestBase : IAsyncLifetime
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly List<CloudClient> clients = [];
    private readonly List<IAsyncDisposable> others = [];

    protected string Root { get; } = Path.Combine(Path.GetTempPath(), "pairmint-client-" + Guid.NewGuid().ToString("N"));

    protected CloudHost Host { get; private set; } = null!;

    protected RecordingLoggerProvider Logs { get; } = new();

    /// <summary>Reaches the test's cloud whether it is served in memory or on 127.0.0.1.</summary>
    protected HttpClient Http { get; } = new(InProcessHosts.CreateHandler());

    /// <summary>Whether the test's cloud is served in memory, as the game's own is, instead of on 127.0.0.1.</summary>
    protected virtual bool InProcessOnly => false;

    /// <summary>Error lines a test expects; any other error line fails it.</summary>
    protected List<string> ExpectedErrors { get; } = [];

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(Root);
        Host = await CloudHost.StartAsync(new CloudOptions
        {
            DataFolder = Path.Combine(Root, "cloud"),
            Configure = Support.TestLimits.With(),
            InProcessOnly = InProcessOnly,
        });
    }

    public virtual async Task DisposeAsync()
    {
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
        foreach (var other in others)
        {
            await other.DisposeAsync();
        }
        await Host.DisposeAsync();
        Http.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        var errors = Logs.Lines.Where(l => l.Level >= LogLevel.Error && !ExpectedErrors.Any(e => l.Text.Contains(e, StringComparison.Ordinal))).ToList();
        Assert.True(errors.Count == 0, "Unexpected error lines: " + string.Join(" | ", errors.Select(e => e.Text)));
    }

    /// <summary>A client on the data folder <paramref name="name"/> (shared by clients of the same name).</summary>
    /// <summary>Stops the cloud and starts it again on the same port with the same data, as after a server restart.</summary>
    protected async Task RestartHostAsync(Func<Task>? whileDown = null)
    {
        var port = Host.BaseUrl.Port;
        await Host.DisposeAsync();
        if (whileDown is not null)
        {
            await whileDown();
        }
        Host = await CloudHost.StartAsync(new CloudOptions
        {
            DataFolder = Path.Combine(Root, "cloud"),
            Configure = Support.TestLimits.With(new Dictionary<string, string?> { ["urls"] = $"http://127.0.0.1:{port}" }),
        });
    }

    protected CloudClient NewClient(string name = "player", Uri? baseUrl = null, TimeProvider? clock = null, TimeSpan? countersInterval = null)
    {
        var client = new CloudClient(new CloudClientOptions
        {
            BaseUrl = baseUrl ?? Host.BaseUrl,
            DataFolder = Path.Combine(Root, name),
            LoggerFactory = LoggerFactory.Create(b => b.AddProvider(Logs).SetMinimumLevel(LogLevel.Trace)),
            Clock = clock ?? TimeProvider.System,
            ReconnectDelayMin = TimeSpan.FromMilliseconds(50),
            ReconnectDelayMax = TimeSpan.FromMilliseconds(400),
            CountersInterval = countersInterval ?? TimeSpan.Zero,
        });
        clients.Add(client);
        return client;
    }

    protected async Task CloseAsync(CloudClient client)
    {
        clients.Remove(client);
        await client.DisposeAsync();
    }

    protected ToggleProxy NewProxy()
    {
        var proxy = new ToggleProxy(Host.BaseUrl);
        others.Add(proxy);
        return proxy;
    }

    protected static async Task<IAuthUser> SignInAsync(CloudClient client, string email)
    {
        var token = await Within(client.LocalIdentity.IssueIdTokenAsync(email));
        return await Within(client.Auth.SignInWithCredentialAsync(Credential.FromGoogle(token)));
    }

    protected static async Task<T> Within<T>(Task<T> task) => await task.WaitAsync(Timeout);

    protected static async Task Within(Task task) => await task.WaitAsync(Timeout);

    /// <summary>Waits (bounded) until <paramref name="condition"/> holds, re-checking on each state change the test can observe.</summary>
    protected static async Task Eventually(Func<bool> condition, string what)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        while (!condition())
        {
            try
            {
                await Task.Delay(20, timeout.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"Not within {Timeout.TotalSeconds} s: {what}");
            }
        }
    }

    /// <summary>Reads a document with the operator's key, past the access rules.</summary>
    protected async Task<JsonElement> OperatorGetAsync(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Host.BaseUrl, "v1/docs/" + path));
        request.Headers.Add("X-Operator-Key", Host.OperatorKey);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Sends a raw <c>POST /v1/write</c> with a bearer or the operator key; answers the status and body.</summary>
    protected async Task<(int Status, string Body)> PostWriteAsync(string json, string? bearer = null, bool asOperator = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Host.BaseUrl, "v1/write"))
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        if (asOperator)
        {
            request.Headers.Add("X-Operator-Key", Host.OperatorKey);
        }
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
