/*
 * Checks that preferences outlive the host that wrote them, by opening several hosts one after
 * another on the same data folder. Disposing one host and building the next plays the part of an
 * app restart. xUnit builds a new instance of the class for each test, so the random folder name
 * keeps tests apart, and Dispose removes the folder afterwards. Some tests write prefs.json or a
 * temp file by hand to imitate a crash or damage.
 */
using PairMint.Engine.Testing;

namespace PairMint.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pairmint-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so a test that failed before the folder was
        // made would otherwise report a second error here.
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    private HeadlessHost NewHost() => new(new HeadlessOptions { DataFolder = folder });

    [Fact]
    public void Values_survive_a_restart_on_the_same_folder_and_missing_keys_read_as_zero()
    {
        using (var first = NewHost())
        {
            var p = first.Engine.Preferences;
            Assert.Equal(0, p.GetInt("PrivacyApprove"));
            Assert.Equal(0f, p.GetFloat("soundValue"));
            Assert.Equal("", p.GetString("name"));
            Assert.False(p.HasKey("PrivacyApprove"));
            p.SetInt("PrivacyApprove", 1);
            p.SetFloat("soundValue", 0.35f);
            p.SetString("name", "Ayşe \"quoted\"");
        }
        // The first host neither saved nor ran a frame, so the values read here were written when
        // it was disposed.
        using (var second = NewHost())
        {
            var p = second.Engine.Preferences;
            Assert.Equal(1, p.GetInt("PrivacyApprove"));
            Assert.Equal(0.35f, p.GetFloat("soundValue"));
            Assert.Equal("Ayşe \"quoted\"", p.GetString("name"));
            Assert.Equal(7, p.GetInt("missing", 7));
            p.DeleteKey("name");
            p.Save();
        }
        using (var third = NewHost())
        {
            Assert.False(third.Engine.Preferences.HasKey("name"));
            third.Engine.Preferences.DeleteAll();
        }
        using (var fourth = NewHost())
            Assert.False(fourth.Engine.Preferences.HasKey("PrivacyApprove"));
        // Saving goes through a temp file, and none may remain after four hosts have come and
        // gone.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_they_were_made_in()
    {
        using var host = NewHost();
        host.Register("S", _ => { });
        host.Start("S");
        // Posting makes the change happen inside the next frame. The file is then read while the
        // host is still open, so the write cannot come from its disposal.
        host.Engine.Post(() => host.Engine.Preferences.SetInt("notification", 1));
        host.Step();
        Assert.Contains("\"notification\"", File.ReadAllText(Path.Combine(folder, "prefs.json")));
    }

    [Fact]
    public void A_key_stored_as_one_kind_reads_as_the_default_for_another()
    {
        using var host = NewHost();
        var p = host.Engine.Preferences;
        p.SetFloat("soundValue", 0.5f);
        Assert.Equal(0, p.GetInt("soundValue"));
        Assert.Equal("", p.GetString("soundValue"));
    }

    [Fact]
    public void A_save_cut_short_by_a_crash_leaves_the_last_whole_file_and_its_temp_file_is_cleared()
    {
        using (var first = NewHost())
            first.Engine.Preferences.SetInt("otherPermApprove", 1);
        // A crash between writing the temp file and the rename leaves both behind.
        var leftover = Path.Combine(folder, ".prefs.json.123.abc.tmp");
        // Half a JSON document, as a cut-off write would leave it. Opening the next host has to
        // ignore it, read prefs.json and delete it.
        File.WriteAllText(leftover, "{\"entries\": {\"otherPermApp");
        using var second = NewHost();
        Assert.Equal(1, second.Engine.Preferences.GetInt("otherPermApprove"));
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void A_damaged_file_is_reported_and_the_app_starts_with_no_preferences()
    {
        Directory.CreateDirectory(folder);
        // The entry for "a" is complete but the closing braces are missing. GetInt returning 0
        // rather than 1 shows that nothing is salvaged from a file that does not parse.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"entries\": {\"a\": {\"type\":\"int\",\"value\": 1");
        using var host = NewHost();
        host.ExpectErrorLines("could not be read");
        Assert.Equal(0, host.Engine.Preferences.GetInt("a"));
        Assert.True(host.Log.Contains("could not be read", Logging.LogLevel.Error));
    }
}
