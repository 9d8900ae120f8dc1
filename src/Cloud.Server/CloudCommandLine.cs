/*
 * Builds the command tree of the program and holds the action that runs the server. Build puts
 * serve beside the admin and backup commands. The serve action rewrites its own options as
 * configuration arguments, places them after the tokens the parser did not know, and hands the
 * list to CloudServer.BuildAsync. Expected startup failures become prefixed lines on the error
 * writer and an exit code: 2 for settings or the storage schema, 1 for a store that cannot be
 * opened.
 */
using System.CommandLine;
using PairMint.Cloud.Server.Admin;
using PairMint.Cloud.Server.Hosting;

namespace PairMint.Cloud.Server;

/// <summary>The commands of <c>pairmint-cloud</c>: <c>serve</c> runs the cloud; <c>admin</c> talks to a running one with the operator key.</summary>
public static class CloudCommandLine
{
    public static RootCommand Build()
    {
        var root = new RootCommand("PairMint cloud: the game's document database, accounts, live listeners and push topics.");
        root.Subcommands.Add(ServeCommand());
        root.Subcommands.Add(AdminCommands.Build());
        root.Subcommands.Add(BackupCommand.Build());
        return root;
    }

    /// <summary>
    /// Shown by `serve --help`, which the settings error below points to, so a new required setting
    /// must be listed here as well.
    /// </summary>
    private const string ServeDescription = """
        Runs the cloud server.

        Required settings:
          --storage sqlite:PATH | "postgres:CONNECTION STRING"   where documents, accounts and sessions live (Cloud:Storage)
          --Cloud:SigningKeyFile=FILE    RSA private key (PEM, 2048 bits or more) that signs session tokens;
                                         create one: openssl genrsa -out signing-key.pem 3072
          --Cloud:OperatorKeyFile=FILE   the operator's key (32 characters or more), for `pairmint-cloud admin`;
                                         create one: head -c 32 /dev/urandom | base64 > operator-key
          (or the keys themselves in Cloud:SigningKey / Cloud:OperatorKey, e.g. the environment variables
          Cloud__SigningKey and Cloud__OperatorKey; no key is built in, and the operator key is refused as an
          argument, where `ps` would show it)

        Useful settings:
          --Cloud:Auth:LocalIdentity:Enabled=true   sign-in without Google (the game's local sign-in); only for a
                                                    server on this machine, never one reachable by others
          --Cloud:Auth:Google:ClientId=ID           Google sign-in: the OAuth web client id
          --Cloud:PublicBaseUrl=URL                 the address clients reach the cloud at, behind a proxy

        Settings come from appsettings.json in the working folder, environment variables (Cloud__Name__Sub=value)
        and --Cloud:Name=value arguments, later wins. All settings: docs/operations.md.
        """;

    private static Command ServeCommand()
    {
        var urls = new Option<string>("--urls") { Description = "Addresses to listen on, e.g. http://127.0.0.1:8080 (';'-separated)." };
        // Required by the server, not by the parser: the option is not marked as required, because
        // the value may come from Cloud:Storage in a file or the environment.
        var storage = new Option<string>("--storage") { Description = "Required: sqlite:PATH or \"postgres:CONNECTION STRING\" (Cloud:Storage)." };
        var logFormat = new Option<string>("--log-format")
        {
            Description = "How the console log is written: simple (lines for people, the default), json (one JSON object a line, with the request's trace id) or systemd (Cloud:LogFormat).",
        };
        // A value outside the list is refused by the parser before the action runs. Taking the
        // list from CloudServer keeps the two in step.
        logFormat.AcceptOnlyFromAmong(CloudServer.LogFormats);
        var command = new Command("serve", ServeDescription)
        {
            urls,
            storage,
            logFormat,
        };
        // Settings such as --Cloud:SigningKeyFile=FILE are not declared as options; without this
        // the parser would refuse them instead of leaving them in UnmatchedTokens.
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(async (parse, cancellationToken) =>
        {
            // The unmatched tokens go first because a later argument wins: with --storage
            // sqlite:a.db and --Cloud:Storage=sqlite:b.db, a.db is used in whichever order they
            // were typed.
            var args = new List<string>(parse.UnmatchedTokens);
            // An option left out or empty adds no argument, so a value from the settings file or
            // environment stays in force; the two options below follow the same rule.
            if (parse.GetValue(urls) is { Length: > 0 } u)
            {
                args.Add("--urls=" + u);
            }
            if (parse.GetValue(storage) is { Length: > 0 } s)
            {
                // Joined into one argument, so a connection string with spaces stays whole; the
                // key ends at the first '=', and later ones belong to the value.
                args.Add("--Cloud:Storage=" + s);
            }
            if (parse.GetValue(logFormat) is { Length: > 0 } f)
            {
                args.Add("--Cloud:LogFormat=" + f);
            }
            try
            {
                // Disposed when the try block is left, so the app is already closed before a catch
                // below writes its message.
                await using var app = await CloudServer.BuildAsync([.. args], cancellationToken: cancellationToken);
                await app.RunAsync();
                return 0;
            }
            catch (PairMint.Cloud.Storage.StorageSchemaException e)
            {
                await parse.InvocationConfiguration.Error.WriteLineAsync("pairmint-cloud: " + e.Message);
                return 2;
            }
            catch (InvalidOperationException e)
            {
                // A setting is missing or unusable: each line says which and how to fix it.
                var error = parse.InvocationConfiguration.Error;
                // One message can name several settings, a line each; splitting it gives every
                // line the program's prefix.
                foreach (string line in e.Message.Split(Environment.NewLine))
                {
                    await error.WriteLineAsync("pairmint-cloud: " + line);
                }
                await error.WriteLineAsync("pairmint-cloud: see `pairmint-cloud serve --help` for the required settings.");
                return 2;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
            {
                // Exit code 1 lets a script tell a store that failed to open from settings that
                // need changing, which give 2.
                await parse.InvocationConfiguration.Error.WriteLineAsync("pairmint-cloud: the store could not be opened: " + e.Message);
                return 1;
            }
        });
        return command;
    }
}
