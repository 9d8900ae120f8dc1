/*
 * Checks how IpManager fills in the address, country and device list of a signed-in player, and
 * what it leaves alone. A test signs up, lets SetCountry add a manager to the running game and
 * wait for its end, and then reads the record back from the cloud. Stored polls for that, as the
 * write may land after the manager has finished. Odd and failing answers come from replacing the
 * lookup addresses in BuildSettings after the sign-up.
 */
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Tests.Support;
using PairMint.Engine;

namespace PairMint.App.Tests.Account;

public sealed class NetworkLocationTests : FixturePerTest
{
    private static void SetCountry(GameRun run)
    {
        var manager = new IpManager();
        run.Host.Add(new SceneObject("IpManager") { Controllers = { manager } });
        // Adding the object is what starts the manager. Running may still be null at first, and
        // the pattern treats that as not finished, so the wait covers both the start and the end.
        run.RunUntil(() => manager.Running is { IsFinished: true }, "SetCountry");
    }

    private async Task<User> Stored(GameRun run, Func<User, bool> condition)
    {
        // Reads up to 200 times with two frames in between, so the game gets 400 frames to carry
        // out its write. A record that is not there yet counts as not ready, not as an error.
        for (var i = 0; i < 200; i++)
        {
            var user = await fixture.ReadUserAsync(run.HeldUser.UserId!);
            if (user is not null && condition(user))
                return user;
            run.Host.Step(2);
        }
        throw new Xunit.Sdk.XunitException("The stored record never changed as expected.");
    }

    [Fact]
    public async Task An_empty_record_takes_the_address_country_and_device_once()
    {
        var run = await fixture.Launch();
        run.SignUp("where@example.com");
        SetCountry(run);
        var device = run.Host.Engine.Device.UniqueIdentifier;
        var stored = await Stored(run, u => u.DeviceIds!.Count > 0);
        Assert.Equal(("127.0.0.1", GameFixture.LoopbackCountry), (stored.Ip, stored.Country));
        Assert.Equal([device], stored.DeviceIds);
        Assert.Contains(run.LogLines, l => l.EndsWith("/v1/geo/127.0.0.1/json/", StringComparison.Ordinal));

        SetCountry(run);
        // A wrongly repeated device offers no condition to poll for, so a fixed 20 frames give it
        // time to be written before the list is read.
        run.Host.Step(20);
        Assert.Equal([device], (await fixture.ReadUserAsync(run.HeldUser.UserId!))!.DeviceIds);
    }

    [Fact]
    public async Task An_address_and_country_already_held_are_kept()
    {
        var run = await fixture.Launch();
        run.SignUp("known.place@example.com");
        // Set on the held record only. Finding these values in the stored one shows that the
        // manager writes what the game holds, adding the device but not replacing address or
        // country.
        run.HeldUser.Ip = "10.1.2.3";
        run.HeldUser.Country = "Elsewhere";
        run.HeldUser.DeviceIds!.Add("another-device");
        SetCountry(run);
        var stored = await Stored(run, u => u.DeviceIds!.Count == 2);
        Assert.Equal(("10.1.2.3", "Elsewhere"), (stored.Ip, stored.Country));
        Assert.Equal(["another-device", run.Host.Engine.Device.UniqueIdentifier], stored.DeviceIds);
    }

    /// <summary>
    /// An answer that is not a JSON object stops the whole write. An object without "country_name"
    /// is written with a null country, and a 500 with a readable body is used just like a 200.
    /// </summary>
    [Theory]
    [InlineData(200, "<html>not json</html>", false, null)]
    [InlineData(200, "[\"a list\"]", false, null)]
    [InlineData(200, "{\"ip\":\"127.0.0.1\"}", true, null)]
    [InlineData(500, "{\"country_name\":\"Errorland\"}", true, "Errorland")]
    public async Task The_geolocation_answer_is_mapped_whatever_its_status(int status, string body, bool written, string? country)
    {
        using var geo = new TinyHttpServer { Respond = _ => new TinyHttpServer.Answer(status, [("Content-Type", "application/json")], body) };
        var run = await fixture.Launch();
        run.SignUp("odd.answers@example.com");
        BuildSettings.Current.GeolocationBaseUrl = geo.Url;
        SetCountry(run);
        run.Host.Step(20);
        var stored = (await fixture.ReadUserAsync(run.HeldUser.UserId!))!;
        if (!written)
        {
            // The address lookup works in these rows too, so the empty Ip shows that an address
            // alone is not stored when the geolocation answer cannot be read.
            Assert.Equal("", stored.Ip);
            Assert.Empty(stored.DeviceIds!);
            return;
        }
        stored = await Stored(run, u => u.DeviceIds!.Count == 1);
        Assert.Equal(("127.0.0.1", country), (stored.Ip, stored.Country));
    }

    [Fact]
    public async Task A_failed_address_lookup_writes_nothing()
    {
        var run = await fixture.Launch();
        run.SignUp("no.address@example.com");
        // Nothing is expected to listen on port 1, so the lookup fails while connecting and there
        // is no address to go on with.
        BuildSettings.Current.IpLookupUrl = "http://127.0.0.1:1/ip";
        SetCountry(run);
        run.Host.Step(20);
        var stored = (await fixture.ReadUserAsync(run.HeldUser.UserId!))!;
        Assert.Equal("", stored.Ip);
        Assert.Empty(stored.DeviceIds!);
    }
}
