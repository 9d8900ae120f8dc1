/*
 * Feeds argument arrays straight to AppOptions.TryParse and checks the three things it gives back:
 * the success flag, the filled options and the error text. No process is started, so the tests
 * need no files, window or network. The exact wording of each refusal is part of what is checked,
 * so changing a message in the parser means changing its row here.
 */
using PairMint.App;

namespace PairMint.Desktop.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Defaults_use_the_per_user_data_folder_and_the_built_in_identity()
    {
        // The parser's own error is passed as the assertion message, so a failure shows what it
        // complained about.
        Assert.True(AppOptions.TryParse([], out var o, out var error), error);

        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "PairMint"), o.DataDir);
        Assert.Null(o.AppId);
        Assert.Null(o.AppVersion);
        Assert.Null(o.CloudUrl);
        Assert.Null(o.Screenshot);
        Assert.Equal(30, o.Frames);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Every_option_is_read()
    {
        string[] args =
        [
            "--data-dir", "/tmp/pm-data", "--app-id", "com.pairmint.orvane", "--app-version", "2.3.4",
            "--cloud", "http://127.0.0.1:8080", "--screenshot", "/tmp/shot.png", "--frames", "5", "--headless",
        ];

        Assert.True(AppOptions.TryParse(args, out var o, out var error), error);

        Assert.Equal("/tmp/pm-data", o.DataDir);
        Assert.Equal("com.pairmint.orvane", o.AppId);
        Assert.Equal("2.3.4", o.AppVersion);
        Assert.Equal(new Uri("http://127.0.0.1:8080"), o.CloudUrl);
        Assert.Equal("/tmp/shot.png", o.Screenshot);
        Assert.Equal(5, o.Frames);
        Assert.True(o.Headless);
    }

    /// <summary>
    /// The message comes first because a params array must be the last parameter. The "--app-id",
    /// "--headless" row shows that a following option is not swallowed as a value, and 0 sits just
    /// below the allowed range. "localhost" is refused because it has no scheme.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--fast'.", "--fast")]
    [InlineData("--data-dir needs a value.", "--data-dir")]
    [InlineData("--app-id needs a value.", "--app-id", "--headless")]
    [InlineData("--frames needs a whole number from 1 to 100000, not '0'.", "--frames", "0")]
    [InlineData("--frames needs a whole number from 1 to 100000, not '-3'.", "--frames", "-3")]
    [InlineData("--frames needs a whole number from 1 to 100000, not 'ten'.", "--frames", "ten")]
    [InlineData("--cloud needs an http or https address, not 'file:///etc/passwd'.", "--cloud", "file:///etc/passwd")]
    [InlineData("--cloud needs an http or https address, not 'localhost'.", "--cloud", "localhost")]
    public void Wrong_options_are_refused_with_a_message(string message, params string[] args)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void A_relative_data_folder_is_made_absolute()
    {
        Assert.True(AppOptions.TryParse(["--data-dir", "rel/dir"], out var o, out _));
        // The folder in front depends on where the tests run, so only rootedness and the ending
        // are checked.
        Assert.True(Path.IsPathRooted(o.DataDir));
        Assert.EndsWith(Path.Combine("rel", "dir"), o.DataDir);
    }
}
