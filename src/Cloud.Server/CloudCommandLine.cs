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
        return root;
    }

    private static Command ServeCommand()
    {
        var urls = new Option<string>("--urls") { Description = "Addresses to listen on, e.g. http://127.0.0.1:8080 (';'-separated)." };
        var storage = new Option<string>("--storage") { Description = "sqlite:PATH or postgres:CONNECTION STRING." };
        var command = new Command("serve",
            "Runs the cloud server. Settings come from appsettings.json in the working folder, environment variables "
            + "(Cloud__OperatorKey, ...) and further --Cloud:Name=value arguments.")
        {
            urls,
            storage,
        };
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(async (parse, cancellationToken) =>
        {
            var args = new List<string>(parse.UnmatchedTokens);
            if (parse.GetValue(urls) is { Length: > 0 } u)
            {
                args.Add("--urls=" + u);
            }
            if (parse.GetValue(storage) is { Length: > 0 } s)
            {
                args.Add("--Cloud:Storage=" + s);
            }
            try
            {
                await using var app = await CloudServer.BuildAsync([.. args], cancellationToken: cancellationToken);
                await app.RunAsync();
                return 0;
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine("pairmint-cloud: " + e.Message);
                return 2;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("pairmint-cloud: the store could not be opened: " + e.Message);
                return 1;
            }
        });
        return command;
    }
}
