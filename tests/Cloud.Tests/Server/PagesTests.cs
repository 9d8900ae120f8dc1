/*
 * Checks the public privacy page: its content and headers, the methods and addresses it answers
 * to, and the settings by which an operator changes it. The first two tests only read and share
 * the fixture's server. The last one starts a server for each setting, because the page is fixed
 * when the server starts.
 */
using System.Net;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

public sealed class PagesTests(CloudFixture fixture) : IClassFixture<CloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    [Theory]
    [InlineData("privacy")]
    [InlineData("privacy/")]
    public async Task The_privacy_policy_is_a_readable_html_page_at_both_addresses(string path)
    {
        var before = DateTimeOffset.UtcNow.AddSeconds(-2);
        using var answer = await Cloud.Http.GetAsync(path);
        string html = await answer.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", answer.Content.Headers.ContentType?.CharSet);
        Assert.NotNull(answer.Headers.Date);
        Assert.InRange(answer.Headers.Date!.Value, before, DateTimeOffset.UtcNow.AddSeconds(2));
        Assert.Equal("nosniff", answer.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.StartsWith("<!DOCTYPE html>", html);
        Assert.Contains("<title>PairMint privacy policy</title>", html);
        foreach (string topic in new[] { "account id", "e-mail", "points", "Play facts", "Device identifiers", "IP address", "country",
                     "activity log", "Cash-out requests", "Settings", "delete your account", "operator" })
        {
            Assert.Contains(topic, html, StringComparison.OrdinalIgnoreCase);
        }
        // Braces left in the text would mean that a template placeholder was not filled in.
        Assert.DoesNotContain("{{", html);
    }

    [Fact]
    public async Task The_game_can_probe_the_page_with_a_head_request_and_nothing_else_under_it_is_served()
    {
        using var head = await Cloud.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "privacy"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal("text/html", head.Content.Headers.ContentType?.MediaType);

        // The escaped slashes keep "..%2F..%2Fcloud.db" a single path segment, so the client does
        // not collapse it and the server gets to see the climbing path itself.
        using var below = await Cloud.Http.GetAsync("privacy/..%2F..%2Fcloud.db");
        Assert.Equal(HttpStatusCode.NotFound, below.StatusCode);
        using var post = await Cloud.Http.PostAsync("privacy", new StringContent(""));
        // Only a 200 is ruled out, so the test does not depend on which error status a POST gets.
        Assert.NotEqual(HttpStatusCode.OK, post.StatusCode);
    }

    [Fact]
    public async Task The_operator_can_name_a_contact_or_replace_the_page_with_a_file()
    {
        // A new folder with a random suffix keeps parallel runs apart. The finally block removes
        // it even when a check fails.
        string folder = Directory.CreateTempSubdirectory("pairmint-pages-").FullName;
        try
        {
            // The value holds markup on purpose: "<b>" must come out as "&lt;b&gt;", so the
            // contact is encoded as text before it goes into the page.
            await using (var named = await TestCloud.StartAsync(configure: new Dictionary<string, string?>
                         {
                             ["Cloud:Pages:Contact"] = "privacy@pairmint.example <b>",
                         }))
            {
                string html = await named.Http.GetStringAsync("privacy");
                Assert.Contains("privacy@pairmint.example &lt;b&gt;", html);
            }

            string file = Path.Combine(folder, "policy.html");
            // WriteAllTextAsync writes UTF-8, and the letters outside ASCII would come back
            // garbled if the page were read or labelled in another encoding.
            await File.WriteAllTextAsync(file, "<!DOCTYPE html><title>Our own policy</title><p>Çağrı, café.</p>");
            await using (var own = await TestCloud.StartAsync(configure: new Dictionary<string, string?> { ["Cloud:Pages:PrivacyFile"] = file }))
            {
                // The file is read at start; changing it later does not change the page.
                await File.WriteAllTextAsync(file, "changed");
                using var answer = await own.Http.GetAsync("privacy/");
                Assert.Equal("<!DOCTYPE html><title>Our own policy</title><p>Çağrı, café.</p>", await answer.Content.ReadAsStringAsync());
                Assert.Equal("utf-8", answer.Content.Headers.ContentType?.CharSet);
            }

            // A configured file that is missing stops the server from starting, with no fallback
            // to the built-in page. The exception type is left open, but its text, inner
            // exceptions included, must name the setting so that the operator can find it.
            var missing = await Assert.ThrowsAnyAsync<Exception>(() => TestCloud.StartAsync(configure: new Dictionary<string, string?>
            {
                ["Cloud:Pages:PrivacyFile"] = Path.Combine(folder, "nope.html"),
            }));
            Assert.Contains("Cloud:Pages:PrivacyFile", missing.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
