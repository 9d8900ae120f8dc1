using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using PairMint.App;

namespace PairMint.Desktop.Tests;

/// <summary>
/// The downloads scripts/release.sh makes (in PAIRMINT_RELEASE_DIR, or artifacts/release of the tree):
/// what each archive holds, the Linux build started with no .NET on the PATH, and the Windows build
/// under Wine. Without a release these tests say they are skipped.
/// </summary>
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReleaseTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pairmint-release-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Wine may still be letting go of a file; the temporary folder goes with the machine.
        }
    }

    private static string Version => BuildIdentity.Current.Version;

    /// <summary>Platform, archive suffix, executable, native libraries (with the machine their header names), folder inside the archive.</summary>
    public static TheoryData<string> Platforms => new() { "linux-x64", "win-x64", "osx-arm64", "osx-x64" };

    [SkippableTheory]
    [MemberData(nameof(Platforms))]
    public void Each_archive_holds_the_game_its_platforms_native_libraries_licences_and_matching_checksums(string rid)
    {
        var archive = Archive(rid);
        var unpacked = Unpack(archive, Path.Combine(folder, rid));
        var top = Path.Combine(unpacked, $"PairMint-{Version}-{rid}");
        Assert.True(Directory.Exists(top), $"{Path.GetFileName(archive)} has no folder PairMint-{Version}-{rid}");

        // The checksum of the archive is in the release's SHA256SUMS, and each file's in the folder's.
        var sums = File.ReadAllLines(Path.Combine(ReleaseDir()!, "SHA256SUMS")).ToDictionary(l => l[66..], l => l[..64]);
        Assert.Equal(sums[Path.GetFileName(archive)], Sha256(archive));
        var listed = File.ReadAllLines(Path.Combine(top, "SHA256SUMS")).ToDictionary(l => l[66..], l => l[..64]);
        var files = Directory.GetFiles(top, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(top, f).Replace('\\', '/')).Where(f => f != "SHA256SUMS").Order().ToList();
        Assert.Equal(files, listed.Keys.Order().ToList());
        foreach (var file in files)
            Assert.True(listed[file] == Sha256(Path.Combine(top, file)), $"{file} does not match SHA256SUMS");

        foreach (var licence in new[] { "raylib-zlib.txt", "Nunito-OFL.txt", "dotnet-LICENSE.txt", "THIRD-PARTY.txt", "Apache-2.0.txt" })
            Assert.True(File.Exists(Path.Combine(top, "licences", licence)), $"licences/{licence} is missing");
        Assert.Contains("Uninstall", File.ReadAllText(Path.Combine(top, "README.txt")));

        var app = rid.StartsWith("osx", StringComparison.Ordinal) ? Path.Combine(top, "PairMint.app", "Contents", "MacOS") : top;
        var (exe, raylib, sqlite) = rid switch
        {
            "win-x64" => ("pairmint.exe", "raylib.dll", "e_sqlite3.dll"),
            "linux-x64" => ("pairmint", "libraylib.so", "libe_sqlite3.so"),
            _ => ("pairmint", "libraylib.dylib", "libe_sqlite3.dylib"),
        };
        foreach (var binary in new[] { exe, raylib, sqlite })
            Assert.True(BinaryFor(Path.Combine(app, binary)) == rid, $"{binary} is not a {rid} binary");
        Assert.True(File.Exists(Path.Combine(app, "assets", "fonts", "Nunito-Bold.ttf")));
        Assert.True(File.Exists(Path.Combine(app, "integrity.sha256")));
        // Single file on Linux and macOS: no loose assemblies beside the executable. Windows gets the folder
        // build, the one that starts under Wine too.
        if (rid == "win-x64")
            Assert.True(File.Exists(Path.Combine(app, "pairmint.dll")) && File.Exists(Path.Combine(app, "coreclr.dll")));
        else
            Assert.Equal([], Directory.GetFiles(app, "*.dll").Select(Path.GetFileName).Where(f => f != raylib && f != sqlite));

        switch (rid)
        {
            case "linux-x64":
                Assert.True(File.GetUnixFileMode(Path.Combine(app, exe)).HasFlag(UnixFileMode.UserExecute));
                var desktop = File.ReadAllText(Path.Combine(top, "pairmint.desktop"));
                Assert.Contains("Icon=pairmint", desktop);
                Assert.Contains("Type=Application", desktop);
                foreach (var size in new[] { 16, 32, 48, 128, 256, 512 })
                    Assert.True(File.Exists(Path.Combine(top, "icons", "hicolor", $"{size}x{size}", "apps", "pairmint.png")), $"no {size} px icon");
                break;
            case "win-x64":
                var bytes = File.ReadAllBytes(Path.Combine(app, exe));
                // The executable carries the version and the icon the game draws (its 256 px image is a PNG inside).
                Assert.True(Contains(bytes, System.Text.Encoding.Unicode.GetBytes("ProductVersion")), "no version resource");
                Assert.True(Contains(bytes, System.Text.Encoding.Unicode.GetBytes(Version)), "the version resource does not name " + Version);
                using (var icon = new MemoryStream())
                {
                    PairMint.Engine.Drawing.PngWriter.Write(AppIcon.Draw(256), icon);
                    Assert.True(Contains(bytes, icon.ToArray()), "the executable does not carry the game's icon");
                }
                break;
            default:
                Assert.True(File.GetUnixFileMode(Path.Combine(app, exe)).HasFlag(UnixFileMode.UserExecute), "the app's executable lost its x bit");
                var plist = File.ReadAllText(Path.Combine(top, "PairMint.app", "Contents", "Info.plist"));
                Assert.Contains($"<key>CFBundleShortVersionString</key>\n  <string>{Version}</string>", plist);
                Assert.Contains("<string>pairmint</string>", plist);
                Assert.True(File.Exists(Path.Combine(top, "PairMint.app", "Contents", "Resources", "pairmint.icns")));
                // Not signed by a developer, but Apple silicon runs no code without a signature: the build's ad-hoc one.
                foreach (var binary in rid == "osx-arm64" ? new[] { exe, raylib, sqlite } : [])
                    Assert.True(HasCodeSignature(Path.Combine(app, binary)), $"{binary} has no code signature");
                break;
        }
    }

    [SkippableFact]
    public void The_linux_release_starts_with_no_dotnet_on_the_path_and_keeps_its_data_where_its_readme_says()
    {
        Skip.IfNot(Display.Available, PairMint.Engine.Raylib.DisplayProbe.Reason);
        var top = Path.Combine(Unpack(Archive("linux-x64"), Path.Combine(folder, "linux")), $"PairMint-{Version}-linux-x64");
        // A new account's home: ~/.local/share is not there yet.
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        var shot = Path.Combine(folder, "linux.png");
        // A player's environment: a home, a display, and a PATH with no .NET on it; started from another
        // folder than its own, as a file manager or a menu does.
        var started = Directory.CreateDirectory(Path.Combine(folder, "Desktop")).FullName;
        var env = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["PATH"] = string.Join(':', new[] { "/usr/local/bin", "/usr/bin", "/bin" }.Where(d => !File.Exists(Path.Combine(d, "dotnet")))),
            ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")!,
        };
        if (Environment.GetEnvironmentVariable("XAUTHORITY") is { } xauth)
            env["XAUTHORITY"] = xauth;
        Assert.Equal((0, Version), Run(Path.Combine(top, "pairmint"), env, started, "--version") is var v ? (v.Exit, v.Output.Trim()) : default);
        var (exit, output) = Run(Path.Combine(top, "pairmint"), env, started, "--screenshot", shot);

        Assert.True(exit == 0, output);
        AssertConsentScreen(shot);
        // Where README.txt says: ~/.local/share/PairMint with the log (its first line naming the build), the session and the local cloud.
        Assert.Contains("~/.local/share/PairMint", File.ReadAllText(Path.Combine(top, "README.txt")));
        var data = Path.Combine(home, ".local", "share", "PairMint");
        Assert.True(File.Exists(Path.Combine(data, "pairmint.log")),
            $"no log in {data}; the home holds: {string.Join(", ", Directory.Exists(home) ? Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories) : [])}; {output}");
        var log = File.ReadAllLines(Path.Combine(data, "pairmint.log"));
        Assert.Contains($"PairMint {Version} starting as com.pairmint.game {Version} on ", log[0]);
        Assert.Contains("linux-x64", log[0]);
        foreach (var file in new[] { "cloud/cloud.db", "cloud/signing-key.pem", "cloud/operator-key", "prefs.json" })
            Assert.True(File.Exists(Path.Combine(data, file)), $"{file} is not in the data folder: {output}");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "cloud", "signing-key.pem")));
        Assert.Empty(Directory.GetFileSystemEntries(started));
    }

    [SkippableFact]
    public void A_sibling_apps_release_is_its_own_app_with_its_identifier_and_name_built_in()
    {
        var dir = Environment.GetEnvironmentVariable("PAIRMINT_SIBLING_RELEASE_DIR") ?? Path.Combine(Path.GetDirectoryName(ReleaseDir() ?? ".")!, "sibling");
        var archive = Path.Combine(dir, $"Orvane-{Version}-linux-x64.tar.gz");
        Skip.IfNot(File.Exists(archive), $"No sibling release {archive}: run `bash scripts/release.sh --out {dir} --rids linux-x64 --app-id com.pairmint.orvane --app-name Orvane` first; .ci/run does.");
        var top = Path.Combine(Unpack(archive, Path.Combine(folder, "orvane")), $"Orvane-{Version}-linux-x64");
        var home = Directory.CreateDirectory(Path.Combine(folder, "orvane-home")).FullName;
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/local/bin" };

        Assert.Equal(Version, Run(Path.Combine(top, "pairmint"), env, home, "--version").Output.Trim());
        Assert.Contains($"Orvane {Version}: ", Run(Path.Combine(top, "pairmint"), env, home, "--help").Output);
        // No --app-id: the identifier and name are the build's own, and so is its data folder.
        var (exit, output) = Run(Path.Combine(top, "pairmint"), env, home, "--headless", "--frames", "2");
        Assert.True(exit == 0, output);
        var log = File.ReadAllLines(Path.Combine(home, ".local", "share", "Orvane", "pairmint.log"));
        Assert.StartsWith($"Orvane {Version} starting as com.pairmint.orvane {Version} on ", log[0][(log[0].IndexOf("Engine: ", StringComparison.Ordinal) + 8)..]);
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "PairMint")));
        Assert.Contains("Name=Orvane", File.ReadAllText(Path.Combine(top, "orvane.desktop")));
        Assert.True(File.Exists(Path.Combine(top, "icons", "hicolor", "256x256", "apps", "orvane.png")));
    }

    public static TheoryData<string> WineClouds => new() { "in-process", "serve" };

    [SkippableTheory]
    [MemberData(nameof(WineClouds))]
    public async Task The_windows_release_under_wine_shows_the_consent_screen(string cloud)
    {
        Skip.IfNot(Display.Available, PairMint.Engine.Raylib.DisplayProbe.Reason);
        var wine = Tools.Find("wine") ?? Tools.Find("wine64");
        Skip.If(wine is null, "Wine is not installed here (Debian: apt-get install wine wine64).");
        var top = Path.Combine(Unpack(Archive("win-x64"), Path.Combine(folder, "win")), $"PairMint-{Version}-win-x64");
        var prefix = WinePrefix(wine!);
        var shot = Path.Combine(folder, "wine.png");
        var data = Path.Combine(folder, "wine-data");
        var args = new List<string> { Path.Combine(top, "pairmint.exe"), "--data-dir", "Z:" + data.Replace('/', '\\'), "--screenshot", "Z:" + shot.Replace('/', '\\') };
        Process? serve = null;
        try
        {
            if (cloud == "serve")
            {
                var (process, url) = StartServe();
                serve = process;
                args.AddRange(["--cloud", url]);
            }
            // No Wine debugger: a program that faults ends instead of waiting for one.
            var env = new Dictionary<string, string> { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all", ["WINEDLLOVERRIDES"] = "winedbg.exe=d" };
            var (exit, output) = Run(wine!, env, folder, [.. args]);
            // Now and then Wine faults in the .NET runtime's exit, after the screenshot is saved (seen once in
            // three CI runs; Windows itself does not). What is tested is the screenshot and the log.
            var faultedOnExit = exit != 0 && output.Contains("Unhandled page fault", StringComparison.Ordinal) && File.Exists(shot);
            Assert.True((exit == 0 || faultedOnExit) && File.Exists(shot), $"exit {exit}: {output}");
            AssertConsentScreen(shot);
            var log = File.ReadAllLines(Path.Combine(data, "pairmint.log"));
            Assert.Contains($"PairMint {Version} starting as com.pairmint.game {Version} on Microsoft Windows", log[0]);
            Assert.Equal(cloud == "in-process", File.Exists(Path.Combine(data, "cloud", "signing-key.pem")));
        }
        finally
        {
            // The Wine server this test started for its prefix ends with it.
            if (Tools.Find("wineserver") is { } server)
                Run(server, new Dictionary<string, string> { ["WINEPREFIX"] = prefix }, folder, "-k");
            if (serve is not null)
            {
                serve.Kill(entireProcessTree: true);
                await serve.WaitForExitAsync();
                serve.Dispose();
            }
        }
    }

    /// <summary>The login scene's consent pop-up: its card, its Accept button, the dimmed scene behind.</summary>
    private static void AssertConsentScreen(string file)
    {
        var shot = Screenshot.Load(file);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        (int X, int Y, (int R, int G, int B) Color, string What)[] probes =
        [
            (120, 671, (47, 224, 165), "the Accept button"),
            (100, 330, (51, 38, 125), "the privacy card"),
            (270, 363, (4, 57, 42), "the card's badge"),
            (270, 100, (11, 8, 33), "the dimmed login scene"),
        ];
        foreach (var (x, y, (r, g, b), what) in probes)
        {
            var c = shot[x, y];
            Assert.True(Math.Abs(c.R - r) <= 10 && Math.Abs(c.G - g) <= 10 && Math.Abs(c.B - b) <= 10,
                $"{what} at ({x}, {y}): expected ({r}, {g}, {b}), saw ({c.R}, {c.G}, {c.B}) in {file}");
        }
        Assert.True(shot.DistinctColors() > 200, "a flat picture, not the consent screen");
    }

    private static string? ReleaseDir()
    {
        var dir = Environment.GetEnvironmentVariable("PAIRMINT_RELEASE_DIR");
        if (!string.IsNullOrEmpty(dir))
            return dir;
        var here = AppContext.BaseDirectory;
        while (here is not null && !File.Exists(Path.Combine(here, "PairMint.sln")))
            here = Path.GetDirectoryName(here);
        return here is null ? null : Path.Combine(here, "artifacts", "release");
    }

    private static string Archive(string rid)
    {
        var dir = ReleaseDir();
        var name = $"PairMint-{Version}-{rid}" + (rid == "linux-x64" ? ".tar.gz" : ".zip");
        var path = dir is null ? name : Path.Combine(dir, name);
        Skip.IfNot(File.Exists(path), $"No release archive {path}: run `bash scripts/release.sh` first (or set PAIRMINT_RELEASE_DIR); .ci/run does.");
        return path;
    }

    private static string Unpack(string archive, string into)
    {
        Directory.CreateDirectory(into);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            // ZipFile keeps the Unix modes recorded in the entries (the executables' x bits).
            ZipFile.ExtractToDirectory(archive, into);
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            TarFile.ExtractToDirectory(gz, into, overwriteFiles: false);
        }
        return into;
    }

    /// <summary>The platform a binary is for, read from its header: ELF x86-64, PE x64, Mach-O arm64 or x86-64.</summary>
    private static string BinaryFor(string file)
    {
        Assert.True(File.Exists(file), $"{file} is missing");
        var head = new byte[4096];
        using (var stream = File.OpenRead(file))
            stream.ReadExactly(head, 0, Math.Min(head.Length, (int)stream.Length));
        if (head[0] == 0x7F && head[1] == 'E' && head[2] == 'L' && head[3] == 'F')
            return BitConverter.ToUInt16(head, 18) == 62 ? "linux-x64" : "linux-other";
        if (head[0] == 'M' && head[1] == 'Z')
        {
            var pe = BitConverter.ToInt32(head, 0x3C);
            return BitConverter.ToUInt16(head, pe + 4) == 0x8664 ? "win-x64" : "win-other";
        }
        if (BitConverter.ToUInt32(head, 0) == 0xFEEDFACF)
            return BitConverter.ToUInt32(head, 4) switch { 0x0100000C => "osx-arm64", 0x01000007 => "osx-x64", _ => "osx-other" };
        return "unknown";
    }

    /// <summary>Whether a 64-bit Mach-O file has an LC_CODE_SIGNATURE load command.</summary>
    private static bool HasCodeSignature(string file)
    {
        var head = new byte[65536];
        using (var stream = File.OpenRead(file))
            stream.ReadExactly(head, 0, Math.Min(head.Length, (int)stream.Length));
        var commands = BitConverter.ToUInt32(head, 16);
        var offset = 32;
        for (var i = 0; i < commands && offset + 8 <= head.Length; i++)
        {
            if (BitConverter.ToUInt32(head, offset) == 0x1D)
                return true;
            offset += (int)BitConverter.ToUInt32(head, offset + 4);
        }
        return false;
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    private static string Sha256(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>A Wine prefix kept between runs (making one takes a while), with Wine's crash debugger off so that a crash ends the run.</summary>
    private static string WinePrefix(string wine)
    {
        var prefix = Environment.GetEnvironmentVariable("PAIRMINT_WINEPREFIX")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "pairmint-wine");
        if (!File.Exists(Path.Combine(prefix, "system.reg")))
        {
            var env = new Dictionary<string, string> { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all" };
            Run(wine, env, Path.GetTempPath(), "wineboot", "-i");
        }
        Run(wine, new Dictionary<string, string> { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all" }, Path.GetTempPath(),
            "reg", "delete", @"HKLM\Software\Microsoft\Windows NT\CurrentVersion\AeDebug", "/v", "Debugger", "/f");
        return prefix;
    }

    /// <summary>`pairmint-cloud serve` of this build on a free port of 127.0.0.1, with local sign-in.</summary>
    private (Process, string) StartServe()
    {
        var cloud = Path.Combine(folder, "serve");
        Directory.CreateDirectory(cloud);
        File.WriteAllText(Path.Combine(cloud, "signing-key.pem"), PairMint.Cloud.Accounts.SigningKey.NewPem());
        File.WriteAllText(Path.Combine(cloud, "operator-key"), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var url = $"http://127.0.0.1:{port}";
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = cloud,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "pairmint-cloud.dll"), "serve", "--urls", url, "--storage", "sqlite:cloud.db",
                     "--Cloud:SigningKeyFile=signing-key.pem", "--Cloud:OperatorKeyFile=operator-key", "--Cloud:Auth:LocalIdentity:Enabled=true" })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            Assert.False(process.HasExited, "pairmint-cloud serve ended at start");
            try
            {
                // Any answer will do: the server is listening.
                using var answer = http.GetAsync(url + "/").GetAwaiter().GetResult();
                return (process, url);
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            Assert.True(DateTime.UtcNow < until, "pairmint-cloud serve did not answer within a minute");
            Thread.Sleep(200);
        }
    }

    private static (int Exit, string Output) Run(string program, IReadOnlyDictionary<string, string> env, string workingDirectory, params string[] args)
    {
        // The output goes to a file, not a pipe: Wine's server lives on after the program and keeps
        // what it inherited open, so a pipe would never end.
        var log = Path.Combine(Path.GetTempPath(), $"pairmint-release-run-{Guid.NewGuid():N}.log");
        var psi = new ProcessStartInfo("/bin/sh") { WorkingDirectory = workingDirectory };
        foreach (var a in new[] { "-c", "out=$1; shift; exec \"$@\" >\"$out\" 2>&1", "sh", log, program })
            psi.ArgumentList.Add(a);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (env.ContainsKey("PATH"))
            psi.Environment.Clear();
        foreach (var (key, value) in env)
            psi.Environment[key] = value;
        try
        {
            using var p = Process.Start(psi)!;
            // A safety net against a hung program, not part of what is tested.
            if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"{Path.GetFileName(program)} did not exit within three minutes: {(File.Exists(log) ? File.ReadAllText(log) : "")}");
            }
            return (p.ExitCode, File.Exists(log) ? File.ReadAllText(log) : "");
        }
        finally
        {
            File.Delete(log);
        }
    }
}
