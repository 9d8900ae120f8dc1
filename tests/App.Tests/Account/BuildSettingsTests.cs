/*
 * Pins how build settings come together: ResolvedFor fills defaults from the cloud's address, and
 * Load reads a file, lets command-line pairs override it and refuses malformed values. The tests
 * call BuildSettings directly, without a game. xUnit creates a new instance for each test case, so
 * no two cases share the temporary file.
 */
using PairMint.App.Config;

namespace PairMint.App.Tests.Account;

public sealed class BuildSettingsTests : IDisposable
{
    /// <summary>
    /// GetTempFileName creates the file on disk at once, so Dispose has something to delete even
    /// after tests that never write to it.
    /// </summary>
    private readonly string file = Path.GetTempFileName();

    public void Dispose() => File.Delete(file);

    [Fact]
    public void Defaults_point_at_the_cloud_the_run_talks_to()
    {
        // The address ends in a slash that must not be doubled when "v1/time" is joined to it.
        var resolved = new BuildSettings().ResolvedFor("http://127.0.0.1:4321/");
        Assert.Equal("http://127.0.0.1:4321/v1/time", resolved.TimeServerUrl);
        Assert.Equal("http://127.0.0.1:4321/v1/ip", resolved.IpLookupUrl);
        Assert.Equal("http://127.0.0.1:4321/v1/geo/", resolved.GeolocationBaseUrl);
        Assert.Equal("", resolved.WebClientId);
        Assert.Matches("^[A-Za-z0-9_-]{86}$", resolved.RewardedVideoSdkKey);
        Assert.Matches("^[0-9a-f]{16}$", resolved.RewardedAdUnitId);
        Assert.Matches("^[A-Za-z0-9]{20}$", resolved.SettingsDocumentId);
    }

    [Fact]
    public void The_file_comes_first_and_the_command_line_after_it()
    {
        File.WriteAllText(file, """
            {
              // comments are allowed
              "WebClientId": "123456789012-abcdefghijklmnopqrstuvwxyz012345.apps.googleusercontent.com",
              "TimeServerUrl": "https://time.example.com/",
              "SettingsDocumentId": "AAAAAAAAAAAAAAAAAAAA",
            }
            """);
        // The lower-case "timeserverurl" must still replace the file's TimeServerUrl, so names
        // match without regard to case. SettingsDocumentId comes from the file alone and
        // RewardedAdUnitId from the command line alone. The file's comment and trailing comma must
        // both be accepted.
        var settings = BuildSettings.Load(file, ["timeserverurl=https://other.example.com/", "RewardedAdUnitId=0123456789abcdef"]);
        Assert.Equal("123456789012-abcdefghijklmnopqrstuvwxyz012345.apps.googleusercontent.com", settings.WebClientId);
        Assert.Equal("https://other.example.com/", settings.TimeServerUrl);
        Assert.Equal("AAAAAAAAAAAAAAAAAAAA", settings.SettingsDocumentId);
        Assert.Equal("0123456789abcdef", settings.RewardedAdUnitId);
    }

    [Theory]
    [InlineData("WebClientId=not-a-client-id")]
    [InlineData("SettingsDocumentId=short")]
    [InlineData("RewardedVideoSdkKey=has spaces")]
    [InlineData("RewardedAdUnitId=0123456789ABCDEF")]
    [InlineData("OfferwallSdkKey=pm_offerwall_too_short")]
    [InlineData("OfferwallSdkKey=pm-offerwall-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijk")]
    [InlineData("SuzykmNdwBrz=2W1J3S5M-8F8Y-2J4M-0P90-2G1S5A9S6L82")]
    [InlineData("SurveyApiKey=not-a-uuid")]
    [InlineData("OfferwallServiceUrl=ftp://offers.example/")]
    [InlineData("GeolocationBaseUrl=https://geo.example.com")]
    [InlineData("TimeServerUrl=file:///etc/passwd")]
    [InlineData("NoSuchSetting=1")]
    [InlineData("missing-equals")]
    public void Malformed_settings_are_refused_by_name(string pair)
    {
        // No file is given, so the single pair has to cause the exception. Some pairs are near
        // misses: the ad unit id is refused in upper case, while its lower-case form loads in the
        // test above.
        var error = Assert.Throws<FormatException>(() => BuildSettings.Load(null, [pair]));
        Assert.False(string.IsNullOrEmpty(error.Message));
    }
}
