/*
 * Runs real HTTP requests against a small server on this machine and checks what the engine
 * reports: outcome, status, headers, error text, body and decoded picture. The constructor starts
 * the server, then a headless scene holding one empty controller. Most tests pass a request to
 * Fetch, which sends it from a routine on that controller and steps the host until the routine
 * ends; one test awaits the request from a controller of its own instead. The path in the address
 * selects the server's answer. xUnit builds a new instance for each test case, so server and host
 * are not shared between them.
 */
using System.Collections;
using System.Text;
using PairMint.Engine;
using PairMint.Engine.Net;
using PairMint.Engine.Testing;

namespace PairMint.Engine.Tests;

public sealed class HttpTests : IDisposable
{
    // A 2 x 1 PNG: one red pixel, one half-transparent blue pixel.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    private readonly HeadlessHost host = new();
    /// <summary>
    /// Routines need a controller that lives in a started scene, so the constructor puts this one
    /// in scene S before a test can call Fetch.
    /// </summary>
    private readonly Runner runner = new();
    private readonly LocalHttpServer server;

    public HttpTests()
    {
        // The path alone selects the reply; the method is ignored. The null for /slow stands for
        // no reply, which the time-out test depends on, and an unlisted path gives a 500.
        server = new LocalHttpServer((method, path) => path switch
        {
            "/time" => new(200, "OK", Encoding.UTF8.GetBytes("hello"), ("Date", "Tue, 19 Dec 2023 10:15:30 GMT"), ("X-Thing", "1")),
            "/missing" => new(404, "Not Found", Encoding.UTF8.GetBytes("no such page")),
            "/picture" => new(200, "OK", Png, ("Content-Type", "image/png")),
            "/not-a-picture" => new(200, "OK", Encoding.UTF8.GetBytes("<html>")),
            "/slow" => null,
            "/big" => new(200, "OK", new byte[5000]),
            "/huge-picture" => new(200, "OK", HugePng()),
            _ => new(500, "Server Error", []),
        });
        host.Register("S", s => s.Add(new SceneObject("runner") { Controllers = { runner } }));
        host.Start("S");
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    private sealed class Runner : Controller
    {
    }

    /// <summary>
    /// Steps frames until the routine ends, at most maxFrames of them. A failed request ends the
    /// routine too, so callers read Result and Error from the same object they passed in.
    /// </summary>
    private HttpRequest Fetch(HttpRequest request, int maxFrames = 600)
    {
        IEnumerator Go()
        {
            yield return request.Send();
        }
        var routine = runner.StartRoutine(Go());
        host.RunUntil(() => routine.IsFinished, maxFrames, "GET " + request.Url);
        return request;
    }

    [Fact]
    public void A_successful_get_gives_status_headers_by_any_case_and_the_body()
    {
        var r = Fetch(HttpRequest.Get(server.BaseUrl + "/time"));
        Assert.Equal(HttpOutcome.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
        Assert.Equal("Tue, 19 Dec 2023 10:15:30 GMT", r.GetResponseHeader("date"));
        Assert.Equal("1", r.GetResponseHeader("X-THING"));
        Assert.Null(r.GetResponseHeader("X-Missing"));
        Assert.Equal("hello", r.Text);
        // Looks at the request as the server received it; index 0 is the GET above, the first one
        // this server saw.
        Assert.DoesNotContain("Expect:", server.Requests[0], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void An_http_error_status_is_a_protocol_error_with_its_text()
    {
        var r = Fetch(HttpRequest.Get(server.BaseUrl + "/missing"));
        Assert.Equal(HttpOutcome.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Contains("404", r.Error);
        Assert.Equal("no such page", r.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var r = Fetch(HttpRequest.Get($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/x"));
        Assert.Equal(HttpOutcome.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal("Cannot connect to destination host", r.Error);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_gives_a_time_out()
    {
        // The frame limit is raised so that the one-second time-out is reached before RunUntil
        // gives up.
        var r = Fetch(new HttpRequest(server.BaseUrl + "/slow") { TimeoutSeconds = 1 }, maxFrames: 2000);
        Assert.Equal(HttpOutcome.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void Await_on_the_main_thread_gets_the_result_published_there()
    {
        var user = new AwaitingUser { Url = server.BaseUrl + "/time" };
        host.Add(new SceneObject("user") { Controllers = { user } });
        // Request is the signal to stop stepping, so Thread must already be set when it becomes
        // non-null.
        host.RunUntil(() => user.Request != null, 600, "the awaited GET");
        Assert.Equal(HttpOutcome.Success, user.Request!.Result);
        Assert.Equal(Environment.CurrentManagedThreadId, user.Thread);
    }

    private sealed class AwaitingUser : Controller
    {
        public string Url = "";
        public HttpRequest? Request;
        public int Thread;

        protected override async void Start()
        {
            var r = await HttpRequest.Get(Url).SendAsync();
            Thread = Environment.CurrentManagedThreadId;
            // Assigned last: the test stops waiting as soon as it sees this field and then reads
            // Thread.
            Request = r;
        }
    }

    [Fact]
    public void A_picture_download_decodes_into_rgba_pixels()
    {
        var r = Fetch(HttpRequest.GetPicture(server.BaseUrl + "/picture"));
        Assert.Equal(HttpOutcome.Success, r.Result);
        var p = r.Picture!;
        Assert.Equal((2, 1), (p.Width, p.Height));
        // Four bytes a pixel in the order red, green, blue, alpha, so 2 x 1 pixels make 8 bytes;
        // the last one, 128, is the blue pixel's half alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, p.Pixels);

        // The status is 200 here, so the failure comes from decoding and not from the protocol.
        var bad = Fetch(HttpRequest.GetPicture(server.BaseUrl + "/not-a-picture"));
        Assert.Equal(HttpOutcome.DataProcessingError, bad.Result);
        Assert.Null(bad.Picture);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Addresses_that_are_not_http_are_refused_without_a_request(string url)
    {
        var r = Fetch(HttpRequest.Get(url));
        Assert.Equal(HttpOutcome.ConnectionError, r.Result);
        Assert.StartsWith("Invalid URL", r.Error);
    }

    [Fact]
    public void A_body_over_the_limit_and_a_picture_too_large_to_hold_are_refused()
    {
        // The route sends 5000 bytes, 904 more than allowed.
        var big = Fetch(new HttpRequest(server.BaseUrl + "/big") { MaxBodyBytes = 4096 });
        Assert.Equal(HttpOutcome.DataProcessingError, big.Result);
        Assert.Contains("larger than 4096", big.Error);

        // At 4 bytes a pixel, 100000 x 100000 pixels would take 40,000,000,000 bytes, more than
        // one .NET array can hold.
        var huge = Fetch(HttpRequest.GetPicture(server.BaseUrl + "/huge-picture"));
        Assert.Equal(HttpOutcome.DataProcessingError, huge.Result);
        Assert.Contains("too large", huge.Error);
    }

    /// <summary>A PNG header claiming 100000 x 100000 pixels (the data does not matter: it is never decoded).</summary>
    private static byte[] HugePng()
    {
        // Works on a clone because the static array is also what /picture serves.
        var png = (byte[])Png.Clone();
        // IHDR width and height sit at bytes 16..23, big-endian; the chunk's CRC is not checked before the size.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        return png;
    }
}
