/*
 * Defines the backup subcommand, whose action passes the two parsed options to
 * StorageBackup.TakeAsync and turns the outcome into one line of text and an exit code, 0 or 1.
 */
using System.CommandLine;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Server.Hosting;

/// <summary><c>pairmint-cloud backup --storage STORE --to FILE</c>: a consistent copy of the store, taken while the
/// servers run (<see cref="StorageBackup"/>).</summary>
public static class BackupCommand
{
    public static Command Build()
    {
        var storage = new Option<string>("--storage")
        {
            Description = "Required: the store to back up, sqlite:PATH or \"postgres:CONNECTION STRING\" (as given to serve).",
            Required = true,
        };
        var to = new Option<string>("--to") { Description = "Required: the backup file to make (it must not exist).", Required = true };
        var command = new Command("backup", """
            Backs up the store while the servers run. SQLite: a copy of the database file (VACUUM INTO), ready to be
            put in the old one's place with the server stopped. PostgreSQL: pg_dump --format=custom (the PostgreSQL
            client must be installed), restored with pg_restore. See docs/operations.md.
            """)
        {
            storage,
            to,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            // Both options are Required, so a command line lacking either is refused in parsing
            // and this action does not run; the null-forgiving marks rest on that.
            string file = parse.GetValue(to)!;
            try
            {
                await StorageBackup.TakeAsync(parse.GetValue(storage)!, file, cancellationToken);
                // Output and Error come from the invocation's configuration, so a caller can
                // capture them. The full path shows where a relative --to landed.
                await parse.InvocationConfiguration.Output.WriteLineAsync($"Backed up to {Path.GetFullPath(file)}");
                return 0;
            }
            catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException or IOException or UnauthorizedAccessException
                                          or System.ComponentModel.Win32Exception)
            {
                // Only the listed exception types become a message and exit code 1; others,
                // cancellation included, leave the action. Win32Exception is what Process.Start
                // throws when a program cannot be started.
                await parse.InvocationConfiguration.Error.WriteLineAsync("pairmint-cloud: the backup failed: " + e.Message);
                return 1;
            }
        });
        return command;
    }
}
