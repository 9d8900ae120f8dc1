using System.Diagnostics;
using System.Security.Cryptography;
using PairMint.Platform.Integrity;

namespace PairMint.App.Platform;

/// <summary>
/// The security gate's device check on a desktop: the game's own assemblies must match the SHA-256
/// hashes the build recorded next to them in <see cref="ManifestFileName"/>, and no debugger or
/// tracer may be attached to the process. The files are hashed once, on a worker thread, from the
/// moment the check is first asked for.
/// </summary>
public sealed class InstallationIntegrity(string folder, bool enabled, Func<bool>? debuggerAttached = null) : IDeviceIntegrity
{
    /// <summary>Lines of "hex-hash  file-name", written by the build for every PairMint assembly.</summary>
    public const string ManifestFileName = "integrity.sha256";

    private readonly Lazy<Task<IntegrityVerdict>> verdict = new(() => Task.Run(() => Check(folder, enabled, debuggerAttached ?? AttachedNow)));

    public Task<IntegrityVerdict> CheckAsync() => verdict.Value;

    private static IntegrityVerdict Check(string folder, bool enabled, Func<bool> attached)
    {
        if (!enabled)
            return new IntegrityVerdict(true, "The installation check is off in this build.");
        if (attached())
            return new IntegrityVerdict(false, "A debugger or tracer is attached to the game.");
        var manifest = Path.Combine(folder, ManifestFileName);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(manifest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new IntegrityVerdict(false, $"The build's record of its files ({ManifestFileName}) cannot be read.");
        }
        var checkedFiles = 0;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0)
                continue;
            var space = line.IndexOf(' ');
            if (space <= 0)
                return new IntegrityVerdict(false, $"The build's record of its files is damaged at \"{line}\".");
            var expected = line[..space];
            var name = line[(space + 1)..].Trim();
            // Only plain file names of this folder: the record must not send the check elsewhere.
            if (name.Length == 0 || name != Path.GetFileName(name))
                return new IntegrityVerdict(false, $"The build's record of its files names \"{name}\".");
            string actual;
            try
            {
                using var stream = File.OpenRead(Path.Combine(folder, name));
                actual = Convert.ToHexString(SHA256.HashData(stream));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new IntegrityVerdict(false, $"{name} is missing.");
            }
            if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
                return new IntegrityVerdict(false, $"{name} is not the file this build made.");
            checkedFiles++;
        }
        return checkedFiles == 0
            ? new IntegrityVerdict(false, "The build's record of its files is empty.")
            : new IntegrityVerdict(true, $"{checkedFiles} files match the build.");
    }

    /// <summary>A managed debugger, or (on Linux) any tracer such as gdb or strace.</summary>
    public static bool AttachedNow() => Debugger.IsAttached || TracerPid(ReadStatus()) != 0;

    /// <summary>The "TracerPid:" of a /proc/&lt;pid&gt;/status text; 0 when there is none.</summary>
    public static int TracerPid(string? status)
    {
        if (status is null)
            return 0;
        foreach (var line in status.Split('\n'))
        {
            if (line.StartsWith("TracerPid:", StringComparison.Ordinal)
                && int.TryParse(line.AsSpan("TracerPid:".Length).Trim(), out var pid))
                return pid;
        }
        return 0;
    }

    private static string? ReadStatus()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            return File.ReadAllText("/proc/self/status");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
