/*
 * Covers what the engine asks of the device and the system: opening addresses, identity,
 * reachability, quitting, random numbers, JSON and the log file. Most tests start a HeadlessHost,
 * whose opener and log only record, so no browser is started and refusals can be read back. Where
 * something must survive a restart or reach the disk, a test names its own data folder or reads
 * the host's. The second class checks Unix permissions on the data folder and the log.
 */
using PairMint.Engine.Device;
using PairMint.Engine.Net;
using PairMint.Engine.Testing;

namespace PairMint.Engine.Tests;

public sealed class DeviceTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com:8080/a?b=c", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.com", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_may_be_opened(string? address, bool allowed)
    {
        // The three results have to agree: an accepted address comes with a Uri and no reason, a
        // refused one with a null Uri and a reason.
        Assert.Equal(allowed, UrlCheck.TryValidate(address, out var uri, out var reason));
        Assert.Equal(allowed, uri != null);
        Assert.Equal(allowed, reason.Length == 0);
    }

    [Fact]
    public void Opening_hands_good_addresses_to_the_opener_and_logs_refusals()
    {
        using var host = new HeadlessHost();
        Assert.True(host.Engine.Device.OpenUrl("https://example.com/store"));
        Assert.False(host.Engine.Device.OpenUrl("file:///etc/passwd"));
        // One entry only, so the refused address never reached the opener.
        Assert.Equal(["https://example.com/store"], host.Urls.Opened.Select(u => u.AbsoluteUri));
        Assert.True(host.Log.Contains("Refused to open 'file:///etc/passwd'"));
    }

    [Fact]
    public void An_opener_that_fails_is_logged_and_reported_as_not_opened()
    {
        using var host = new HeadlessHost();
        // Makes the recording opener throw what Process.Start throws for a missing program;
        // OpenUrl must turn that into false and a log line.
        host.Urls.Failure = new System.ComponentModel.Win32Exception(2, "No such file or directory");
        // Announced beforehand, because the host fails a test on any error line it was not told to
        // expect.
        host.ExpectErrorLines("Could not open");
        Assert.False(host.Engine.Device.OpenUrl("https://example.com/privacy"));
        Assert.Empty(host.Urls.Opened);
        Assert.True(host.Log.Contains("Could not open 'https://example.com/privacy'"));
    }

    [Fact]
    public void The_device_identifier_is_generated_once_and_kept()
    {
        // A folder of the test's own, so that two hosts can be started on it one after the other.
        var folder = Path.Combine(Path.GetTempPath(), "pairmint-dev-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            // The first host is closed before the second opens the folder, so the same identifier
            // can only have come from disk.
            using (var a = new HeadlessHost(new HeadlessOptions { DataFolder = folder }))
                id = a.Engine.Device.UniqueIdentifier;
            using var b = new HeadlessHost(new HeadlessOptions { DataFolder = folder });
            Assert.Equal(id, b.Engine.Device.UniqueIdentifier);
            Assert.Equal(32, id.Length);
            // Without options a host gets another data folder, and so an identifier of its own.
            using var other = new HeadlessHost();
            Assert.NotEqual(id, other.Engine.Device.UniqueIdentifier);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void App_identity_comes_from_the_command_line_over_the_defaults()
    {
        // An option that is not about identity, here --cloud with its value, is passed over and
        // does not disturb the ones after it.
        var (id, version) = AppIdentity.Resolve(["--cloud", "http://x", "--app-id", "com.pairmint.orvane", "--app-version", "2.3.1"]);
        Assert.Equal("com.pairmint.orvane", id);
        Assert.Equal("2.3.1", version);
        var (defId, defVersion) = AppIdentity.Resolve([]);
        Assert.False(string.IsNullOrWhiteSpace(defId));
        // The default version must not carry the build suffix that .NET can append after a plus
        // sign.
        Assert.DoesNotContain("+", defVersion);
    }

    [Fact]
    public void Reachability_can_be_forced_and_quitting_is_a_flag_and_an_event()
    {
        using var host = new HeadlessHost();
        var device = host.Engine.Device;
        device.ForceReachability(Reachability.NotReachable);
        Assert.Equal(Reachability.NotReachable, device.Reachability);
        // Null ends the forcing. The real state depends on the machine, so only a defined value
        // can be demanded.
        device.ForceReachability(null);
        Assert.True(Enum.IsDefined(device.Reachability));
        var quits = 0;
        device.Quitting.AddListener(() => quits++);
        device.Quit();
        // A second call changes nothing: the flag stays set and the listeners are not called
        // again.
        device.Quit();
        Assert.True(host.Engine.QuitRequested);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Random_ranges_exclude_the_maximum_and_a_seed_repeats_the_sequence()
    {
        // Both sources must be drawn from equally often; one extra draw on either side would put
        // the sequences out of step.
        var a = new PairMint.Engine.RandomSource(42);
        var b = new PairMint.Engine.RandomSource(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 1000; i++)
        {
            var v = a.Range(0, 4);
            Assert.Equal(v, b.Range(0, 4));
            seen.Add(v);
        }
        // A thousand draws are enough to meet each of the four values, and 4 itself must not
        // appear.
        Assert.Equal([0, 1, 2, 3], seen.Order());
        // An empty range gives its minimum instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
    }

    /// <summary>
    /// Mixes fields with a property, since the mapping has to fill both. Rate has a starting value
    /// to show that a member missing from the JSON keeps it.
    /// </summary>
    private sealed class Settings
    {
        public string Name = "";
        public int Points { get; set; }
        public List<string> Tags = new();
        public double Rate = 1.5;
    }

    [Fact]
    public void Json_maps_onto_records_by_member_name_and_leaves_missing_members_default()
    {
        var s = Json.FromJson<Settings>("{\"Name\":\"Orvane\",\"Points\":120,\"Tags\":[\"a\"],\"Unknown\":true}");
        Assert.Equal("Orvane", s.Name);
        Assert.Equal(120, s.Points);
        Assert.Equal(["a"], s.Tags);
        Assert.Equal(1.5, s.Rate);
        // Names are case-sensitive: "points" does not match Points and is ignored like any unknown
        // member.
        Assert.Equal(0, Json.FromJson<Settings>("{\"points\":5}").Points); // names as written
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Json.FromJson<Settings>("{not json"));
    }

    [Theory]
    [InlineData("https://example.com/a?b=c&d=$(rm -rf x)")]
    [InlineData("https://example.com/\"; echo hi")]
    public void The_system_opener_gets_the_address_as_one_argument_without_a_shell(string address)
    {
        if (!UrlCheck.TryValidate(address, out var uri, out _))
            return; // refused before it gets anywhere near a process
        var info = SystemUrlLauncher.StartInfo(uri!);
        Assert.False(info.UseShellExecute);
        Assert.Equal(SystemUrlLauncher.Opener(), info.FileName);
        // The address is a single list entry, so nothing splits it at spaces or quotes. Arguments
        // stays blank because Process.Start throws if both are filled.
        Assert.Equal([uri!.AbsoluteUri], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void Log_lines_go_to_the_file_in_the_data_folder_and_to_the_test_sink()
    {
        using var host = new HeadlessHost();
        host.ExpectErrorLines("fetch failed");
        var log = host.Engine.LogHub.For("TimeManager");
        log.Info("GOOGLE TIME : 19.12.2023 13:15:30");
        log.Error("fetch failed");
        // The level is part of the search, so the same text logged as an error would not count.
        Assert.True(host.Log.Contains("GOOGLE TIME : 19.12.2023 13:15:30", PairMint.Engine.Logging.LogLevel.Information));
        Assert.Single(host.Log.Errors);
        // Read while the host is still running, so lines must reach the file at once and the file
        // must be open to other readers.
        var text = File.ReadAllText(Path.Combine(host.DataFolder, "pairmint.log"));
        Assert.Contains("[INF] TimeManager: GOOGLE TIME : 19.12.2023 13:15:30", text);
        Assert.Contains("[ERR] TimeManager: fetch failed", text);
        // Stricter than the check on each step: it throws even for an error line that was
        // announced as expected.
        Assert.Throws<EngineTestException>(host.AssertNoErrors);
    }
}

public sealed class PrivateFilesTests : IDisposable
{
    /// <summary>
    /// Only a name at this point. The host or the test creates the folder, and on Windows nobody
    /// does, so Dispose looks before deleting.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pairmint-private-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_new_data_folder_and_its_log_file_are_owner_only()
    {
        // Windows has no Unix file modes, and asking for one throws there.
        if (OperatingSystem.IsWindows())
            return;
        // Two levels are missing, so the host has to create the parent as well.
        var folder = Path.Combine(root, "nested", "data");
        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = folder }))
        {
            host.Engine.LogHub.For("UserManager").Info("currentUser family@example.com");
            // Compared as a whole, so any right for the group or others fails. The folder needs
            // execute for its owner to enter it; the log file does not.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "pairmint.log")));
        }
    }

    [Fact]
    public void An_existing_log_file_open_to_others_is_narrowed_and_kept_an_existing_folder_keeps_its_mode()
    {
        if (OperatingSystem.IsWindows())
            return;
        // Mode 755: full rights for the owner, read and enter for everyone else.
        const UnixFileMode shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(root);
        // Set explicitly, because the mode of a newly created folder depends on the umask of the
        // process.
        File.SetUnixFileMode(root, shared);
        var logPath = Path.Combine(root, "pairmint.log");
        File.WriteAllText(logPath, "older line\n");
        // Mode 644, which the host must narrow to 600 when it opens the file.
        File.SetUnixFileMode(logPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = root }))
            host.Engine.LogHub.For("Engine").Info("newer line");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(logPath));
        // The host restricts only folders it creates itself; one that was already there belongs to
        // someone else's choice.
        Assert.Equal(shared, File.GetUnixFileMode(root));
        var text = File.ReadAllText(logPath);
        // The earlier text must still come first, so the log is appended to and not started
        // afresh.
        Assert.StartsWith("older line\n", text);
        Assert.Contains("[INF] Engine: newer line", text);
    }
}
