using PairMint.App.Platform;

namespace PairMint.App.Tests.Side;

/// <summary>A copy of the game's recorded files in a temp folder, with one byte of one assembly changed.</summary>
internal sealed class TamperedCopy : IDisposable
{
    public TamperedCopy(string tampered = "PairMint.Engine.dll", bool change = true)
    {
        Folder = Directory.CreateTempSubdirectory("pairmint-integrity-").FullName;
        var source = AppContext.BaseDirectory;
        File.Copy(Path.Combine(source, InstallationIntegrity.ManifestFileName), Path.Combine(Folder, InstallationIntegrity.ManifestFileName));
        foreach (var line in File.ReadAllLines(Path.Combine(source, InstallationIntegrity.ManifestFileName)))
        {
            var name = line[(line.IndexOf(' ') + 1)..].Trim();
            File.Copy(Path.Combine(source, name), Path.Combine(Folder, name));
        }
        if (change)
        {
            var path = Path.Combine(Folder, tampered);
            var bytes = File.ReadAllBytes(path);
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(path, bytes);
        }
    }

    public string Folder { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class InstallationIntegrityTests
{
    [Fact]
    public async Task The_files_as_built_pass_and_a_changed_byte_fails_naming_the_file()
    {
        Assert.True((await new InstallationIntegrity(AppContext.BaseDirectory, true, () => false).CheckAsync()).Trusted);
        using var intact = new TamperedCopy(change: false);
        Assert.True((await new InstallationIntegrity(intact.Folder, true, () => false).CheckAsync()).Trusted);
        using var changed = new TamperedCopy("pairmint.dll");
        var verdict = await new InstallationIntegrity(changed.Folder, true, () => false).CheckAsync();
        Assert.False(verdict.Trusted);
        Assert.Contains("pairmint.dll", verdict.Reason);
    }

    [Fact]
    public void The_build_records_every_game_assembly()
    {
        var names = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, InstallationIntegrity.ManifestFileName))
            .Select(l => l[(l.IndexOf(' ') + 1)..].Trim()).ToList();
        foreach (var expected in new[] { "pairmint.dll", "pairmint-cloud.dll", "PairMint.Engine.dll", "PairMint.Platform.dll", "PairMint.Cloud.Client.dll" })
            Assert.Contains(expected, names);
    }

    [Theory]
    [InlineData("missing-manifest")]
    [InlineData("missing-file")]
    [InlineData("path-in-record")]
    [InlineData("empty-record")]
    public async Task A_record_that_is_missing_damaged_or_points_elsewhere_is_not_trusted(string fault)
    {
        using var copy = new TamperedCopy(change: false);
        var manifest = Path.Combine(copy.Folder, InstallationIntegrity.ManifestFileName);
        switch (fault)
        {
            case "missing-manifest": File.Delete(manifest); break;
            case "missing-file": File.Delete(Path.Combine(copy.Folder, "PairMint.Platform.dll")); break;
            case "path-in-record": File.AppendAllLines(manifest, [new string('0', 64) + "  ../../etc/passwd"]); break;
            case "empty-record": File.WriteAllText(manifest, ""); break;
        }
        Assert.False((await new InstallationIntegrity(copy.Folder, true, () => false).CheckAsync()).Trusted);
    }

    [Fact]
    public async Task A_debugger_fails_the_check_and_a_check_that_is_off_passes_anything()
    {
        using var changed = new TamperedCopy();
        Assert.False((await new InstallationIntegrity(AppContext.BaseDirectory, true, () => true).CheckAsync()).Trusted);
        Assert.True((await new InstallationIntegrity(changed.Folder, false, () => true).CheckAsync()).Trusted);
    }

    [Theory]
    [InlineData("Name:\tpairmint\nTracerPid:\t0\nUid:\t1000\n", 0)]
    [InlineData("Name:\tpairmint\nTracerPid:\t4711\n", 4711)]
    [InlineData("Name:\tpairmint\n", 0)]
    [InlineData(null, 0)]
    public void The_tracer_is_read_from_the_process_status(string? status, int pid) =>
        Assert.Equal(pid, InstallationIntegrity.TracerPid(status));

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    [InlineData("auto", true)]
    public void The_check_is_switched_by_a_build_setting_and_on_by_default_in_release(string value, bool on)
    {
        var settings = Config.BuildSettings.Load(null, ["IntegrityCheck=" + value]);
#if DEBUG
        on = value == "on";
#endif
        Assert.Equal(on, settings.IntegrityCheckOn);
        Assert.Throws<FormatException>(() => Config.BuildSettings.Load(null, ["IntegrityCheck=maybe"]));
    }
}
