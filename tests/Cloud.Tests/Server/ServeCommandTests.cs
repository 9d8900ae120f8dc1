/*
 * Runs the serve command of the cloud with settings that must stop it from starting, and checks
 * the exit code and the lines on stderr; one more test reads the help text. Each test case gets
 * its own temporary folder, which the constructor fills with a usable signing key and a text that
 * is no key, and which Dispose removes. The rows of Refusals feed the theory, and both tests start
 * the command through RunAsync, which hands the folder, the arguments and the operator key to
 * CloudCommand.
 */
using PairMint.Testing;

namespace PairMint.Cloud.Tests.Server;

/// <summary>`pairmint-cloud serve` as a child process: refusals to start go to stderr with exit code 2 and say how to fix them.</summary>
public sealed class ServeCommandTests : IDisposable
{
    /// <summary>
    /// At 40 characters this passes the 32-character minimum, so a row that uses it is refused for
    /// its other setting alone.
    /// </summary>
    private const string OperatorKey = "serve-test-operator-key-0123456789abcdef";
    /// <summary>
    /// Has 16 characters, half the minimum. Three copies in a row make 48, which is long enough, so
    /// the command-line rows cannot be refused for length. The theory also searches stderr for this
    /// text.
    /// </summary>
    private const string ShortOperatorKey = "short-secret-xyz";
    /// <summary>
    /// The random part keeps cases apart: xUnit builds a new instance of the class for each case,
    /// so each has its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pairmint-serve-" + Guid.NewGuid().ToString("N"));

    public ServeCommandTests()
    {
        Directory.CreateDirectory(folder);
        // A freshly made key, so rows naming signing-key.pem get past the signing key check and
        // reach the refusal they are about.
        File.WriteAllText(Path.Combine(folder, "signing-key.pem"), PairMint.Cloud.Accounts.SigningKey.NewPem());
        File.WriteAllText(Path.Combine(folder, "not-a-key.pem"), "hello");
    }

    /// <summary>
    /// Each row holds a label for the failure message, the extra arguments, the operator key handed
    /// over apart from the arguments (null for none), and the beginnings of the lines expected on
    /// stderr. A row should have just the faults it lists, or another refusal may be reported in
    /// place of the expected one.
    /// </summary>
    public static TheoryData<string, string[], string?, string[]> Refusals => new()
    {
        {
            "no keys at all", ["--storage", "sqlite:cloud.db"], null,
            [
                "pairmint-cloud: No signing key is configured (Cloud:SigningKeyFile or Cloud:SigningKey). Create one with "
                + "`openssl genrsa -out signing-key.pem 3072` and pass --Cloud:SigningKeyFile=signing-key.pem (see docs/operations.md).",
                "pairmint-cloud: No operator key is configured (Cloud:OperatorKeyFile or Cloud:OperatorKey). Create one with "
                + "`head -c 32 /dev/urandom | base64 > operator-key` and pass --Cloud:OperatorKeyFile=operator-key (see docs/operations.md).",
                "pairmint-cloud: see `pairmint-cloud serve --help` for the required settings.",
            ]
        },
        {
            "a signing key file that is not there", ["--storage", "sqlite:cloud.db", "--Cloud:SigningKeyFile=missing.pem"], OperatorKey,
            ["pairmint-cloud: The signing key file \"missing.pem\" (Cloud:SigningKeyFile) does not exist. Create one with `openssl genrsa"]
        },
        {
            "a signing key that is not one", ["--storage", "sqlite:cloud.db", "--Cloud:SigningKeyFile=not-a-key.pem"], OperatorKey,
            ["pairmint-cloud: The signing key is not an RSA private key in PEM form. Create one with `openssl genrsa"]
        },
        {
            "an operator key that is too short", ["--storage", "sqlite:cloud.db", "--Cloud:SigningKeyFile=signing-key.pem"], ShortOperatorKey,
            ["pairmint-cloud: The operator key must have at least 32 characters. Create one with `head -c 32 /dev/urandom | base64 > operator-key`"]
        },
        {
            "the operator key on the command line", ["--storage", "sqlite:cloud.db", "--Cloud:SigningKeyFile=signing-key.pem",
                "--Cloud:OperatorKey=" + ShortOperatorKey + ShortOperatorKey + ShortOperatorKey], null,
            ["pairmint-cloud: The operator key may not be given on the command line, where `ps` shows it"]
        },
        {
            "the operator key on the command line, spelled otherwise", ["--storage", "sqlite:cloud.db", "--Cloud:SigningKeyFile=signing-key.pem",
                "--cloud__operatorkey", ShortOperatorKey + ShortOperatorKey + ShortOperatorKey], OperatorKey,
            ["pairmint-cloud: The operator key may not be given on the command line, where `ps` shows it"]
        },
        {
            "no storage", ["--Cloud:SigningKeyFile=signing-key.pem"], OperatorKey,
            ["pairmint-cloud: No storage is configured (Cloud:Storage). Pass --storage sqlite:PATH"]
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_server_that_cannot_start_says_why_on_stderr_with_exit_code_2(string situation, string[] args, string? operatorKey,
        string[] expectedLines)
    {
        // Port 0 lets the system choose a free port, so a server that started by mistake would not
        // collide with another.
        var (exit, output, error) = await RunAsync(["serve", "--urls", "http://127.0.0.1:0", .. args], operatorKey);

        // The label and both streams go into the message because the exit code alone would not
        // show which setting was at fault.
        Assert.True(exit == 2, $"{situation}: exit code {exit}\n{output}\n{error}");
        Assert.Equal("", output);
        // Trimming also takes off a carriage return, so the comparison works with either kind of
        // line ending.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (string expected in expectedLines)
        {
            // Only the beginning must match and the order is free, so a row can stop before the
            // advice at the end of a long message.
            Assert.Contains(lines, l => l.StartsWith(expected, StringComparison.Ordinal));
        }
        // A refusal must not repeat the secret it refuses. This matters for the rows that pass the
        // short key, alone or three times over; in the others it holds trivially.
        Assert.DoesNotContain(ShortOperatorKey, error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "cloud.db")), "nothing is created before the settings are complete");
    }

    [Fact]
    public async Task Serve_help_lists_the_required_and_the_most_used_settings()
    {
        var (exit, output, _) = await RunAsync(["serve", "--help"], null);

        Assert.Equal(0, exit);
        foreach (string setting in new[]
                 {
                     "--storage", "--urls", "--Cloud:SigningKeyFile=FILE", "openssl genrsa -out signing-key.pem 3072", "--Cloud:OperatorKeyFile=FILE",
                     "head -c 32 /dev/urandom | base64 > operator-key", "Cloud__SigningKey", "--Cloud:Auth:LocalIdentity:Enabled=true",
                     "--Cloud:Auth:Google:ClientId", "docs/operations.md",
                 })
        {
            // Looks for fragments anywhere in the help, so its layout and wording can change while
            // these settings and commands stay in it.
            Assert.Contains(setting, output, StringComparison.Ordinal);
        }
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a file still in use raises an IOException, which must not
        // turn a passed test into a failed one. Other exceptions still surface.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Task<(int Exit, string Output, string Error)> RunAsync(string[] args, string? operatorKey) =>
        CloudCommand.RunAsync(folder, args, operatorKey);
}
