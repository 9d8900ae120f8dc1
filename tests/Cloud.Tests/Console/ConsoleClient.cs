using System.Net;
using System.Text.RegularExpressions;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.OperatorConsole;

/// <summary>A browser's view of the operator's console over real HTTP: a cookie jar, the page's CSRF token, forms posted as a browser posts them.</summary>
public sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient http;

    private ConsoleClient(Uri baseUrl)
    {
        http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = baseUrl,
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    public string Csrf { get; private set; } = "";

    public static ConsoleClient Anonymous(TestCloud cloud) => new(cloud.BaseUrl);

    /// <summary>Not signed in, on the cloud at <paramref name="baseUrl"/> (a served child process).</summary>
    public static ConsoleClient Anonymous(Uri baseUrl) => new(baseUrl);

    public static async Task<ConsoleClient> SignInAsync(TestCloud cloud)
    {
        var client = new ConsoleClient(cloud.BaseUrl);
        var (status, _) = await client.PostAsync("console/login", [("key", cloud.OperatorKey)], csrf: false);
        Assert.Equal(HttpStatusCode.Redirect, status);
        var (_, html) = await client.GetAsync("console");
        client.Csrf = CsrfField().Match(html).Groups[1].Value;
        Assert.NotEmpty(client.Csrf);
        return client;
    }

    /// <summary>Signs in with an operator account; the CSRF token is read with <see cref="ReadCsrfAsync"/>.</summary>
    public Task<(HttpStatusCode Status, string Text)> SignInWithAsync(string email, string password, string code) =>
        PostAsync("console/login", [("email", email), ("password", password), ("code", code)], csrf: false);

    public async Task ReadCsrfAsync()
    {
        var (_, html) = await GetAsync("console");
        Csrf = CsrfField().Match(html).Groups[1].Value;
        Assert.NotEmpty(Csrf);
    }

    public async Task<(HttpStatusCode Status, string Text)> GetAsync(string path)
    {
        using var answer = await http.GetAsync(path);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    public async Task<HttpResponseMessage> GetResponseAsync(string path) => await http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);

    public async Task<(HttpStatusCode Status, string Text)> PostAsync(string path, IEnumerable<(string Name, string Value)> fields, bool csrf = true)
    {
        var all = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        if (csrf)
        {
            all.Add(new("csrf", Csrf));
        }
        using var answer = await http.PostAsync(path, new FormUrlEncodedContent(all));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>The hidden fields of the first form of a page, as a browser would send them back.</summary>
    public static List<(string Name, string Value)> HiddenFields(string html) =>
        HiddenField().Matches(html).Select(m => (WebUtility.HtmlDecode(m.Groups[1].Value), WebUtility.HtmlDecode(m.Groups[2].Value)))
            .Where(f => f.Item1 != "csrf").ToList();

    public void Dispose() => http.Dispose();

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\"\\s*/?>")]
    private static partial Regex HiddenField();
}
