/*
 * Checks how the desktop app reads its command line, at two levels. The parsing tests call
 * AppOptions.TryParse in process and compare the options or the exact error text. The tests of
 * help, version and the data folder start the built app as a child process through Run or RunIn
 * and judge its exit code, output and files. RunIn does the launching for both, and RepoRoot finds
 * the source tree so that the version in Directory.Build.props can be compared with the build's.
 */
using System.Diagnostics;
using System.Xml.Linq;
using PairMint.App;

namespace PairMint.Desktop.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Defaults_use_the_per_user_data_folder_and_the_built_in_identity()
    {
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
    /// The first value of a row binds to message and the rest to args. In the --app-id row,
    /// --headless follows where a value belongs and is not taken as one, whereas -3 after --frames
    /// is read as a value and then refused by the range.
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
        Assert.True(Path.IsPathRooted(o.DataDir));
        Assert.EndsWith(Path.Combine("rel", "dir"), o.DataDir);
    }

    [Fact]
    public void Help_lists_every_option_and_version_prints_the_trees_version()
    {
        var help = Run("--help");
        Assert.Equal(0, help.Code);
        // The trailing space makes each name match whole: without it, a help text with only
        // --settings would also satisfy --setting.
        foreach (var option in new[] { "--data-dir", "--app-id", "--app-version", "--cloud", "--screenshot", "--frames", "--headless",
                     "--settings", "--setting", "--write-icons", "--version", "--help" })
            Assert.Contains(option + " ", help.Output);

        // One version: Directory.Build.props, what the build reports, and what --version prints.
        var props = XDocument.Load(Path.Combine(RepoRoot(), "Directory.Build.props"));
        // Single throws unless the props file holds exactly one Version element, so a second one
        // fails the test too.
        var version = props.Descendants("Version").Single().Value;
        Assert.Equal(version, BuildIdentity.Current.Version);
        Assert.Equal((0, version + Environment.NewLine), (Run("--version").Code, Run("--version").Output));
        Assert.Equal(("com.pairmint.game", "PairMint"), (BuildIdentity.Current.Identifier, BuildIdentity.Current.Name));

        // Exit code 2 marks a usage error, with the message on standard error. StartsWith leaves
        // room for more text after it.
        var wrong = Run("--frames", "ten");
        Assert.Equal(2, wrong.Code);
        Assert.StartsWith("--frames needs a whole number from 1 to 100000, not 'ten'.", wrong.Error);
    }

    /// <summary>
    /// Each row packs its arguments into one string, split at '|'. "--data-dir| " becomes
    /// --data-dir and a single space, so a blank value counts as missing.
    /// </summary>
    [Theory]
    [InlineData("--setting", "--setting needs a value.")]
    [InlineData("--setting|noequals", "--setting needs NAME=VALUE, not 'noequals'.")]
    [InlineData("--setting|A=1|extra", "Unknown option 'extra'.")]
    [InlineData("--data-dir| ", "--data-dir needs a value.")]
    [InlineData("--app-id|--version", "--app-id needs a value.")]
    public void Settings_and_values_are_checked(string args, string message)
    {
        Assert.False(AppOptions.TryParse(args.Split('|'), out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void Repeated_settings_keep_their_order_and_equals_forms_are_read()
    {
        // Only the first equals sign separates name from value, so B=x=y stays whole.
        Assert.True(AppOptions.TryParse(["--setting", "A=1", "--frames=7", "--setting", "B=x=y", "--settings", "s.json"], out var o, out var error), error);
        Assert.Equal(["A=1", "B=x=y"], o.Settings);
        Assert.Equal(7, o.Frames);
        Assert.Equal(Path.GetFullPath("s.json"), o.SettingsFile);
    }

    /// <summary>
    /// .NET returns an empty path for a special folder that does not exist, and combining that with
    /// PairMint would give a path relative to the working folder. The new home has no .local/share,
    /// which is exactly that case.
    /// </summary>
    [Fact]
    public void A_new_account_without_its_data_folders_yet_keeps_the_game_data_in_its_home_not_the_working_folder()
    {
        var root = Directory.CreateTempSubdirectory("pairmint-home-").FullName;
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
            var cwd = Directory.CreateDirectory(Path.Combine(root, "cwd")).FullName;
            // The null gives the child no XDG_DATA_HOME, so a value set on the test machine cannot
            // replace the folder under HOME.
            var result = RunIn(cwd, new() { ["HOME"] = home, ["XDG_DATA_HOME"] = null }, "--headless", "--frames", "1");

            Assert.True(result.Code == 0, result.Output + result.Error);
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "PairMint", "pairmint.log")), result.Output + result.Error);
            Assert.Empty(Directory.GetFileSystemEntries(cwd));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string RepoRoot()
    {
        // BaseDirectory ends with a separator, so the first step up only removes it: /r/bin/
        // becomes /r/bin, then /r. Above the root GetDirectoryName gives null, which ends the
        // search with the exception.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "PairMint.sln")))
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("No PairMint.sln above the tests.");
        return dir;
    }

    private static (int Code, string Output, string Error) Run(params string[] args) => RunIn(null, [], args);

    private static (int Code, string Output, string Error) RunIn(string? cwd, Dictionary<string, string?> env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (cwd is not null)
            start.WorkingDirectory = cwd;
        foreach (var (key, value) in env)
            start.Environment[key] = value;
        // The app's assembly is located through a type it contains and passed to dotnet as the
        // first argument, ahead of the app's own.
        start.ArgumentList.Add(typeof(GameComposition).Assembly.Location);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read here. Reading
        // one to its end before the other could deadlock once the child fills the unread pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "pairmint did not exit");
        return (process.ExitCode, output.Result, error);
    }
}
