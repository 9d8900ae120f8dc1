using System.Globalization;
using System.Text.RegularExpressions;

namespace PairMint.Cloud.Storage;

/// <summary>One version of a store's schema: the script that brings the version before it to this one.</summary>
internal sealed record SchemaMigration(int Version, string Name, string Sql);

/// <summary>
/// The schema versions of each engine, from the scripts embedded in this assembly as
/// <c>Storage/Migrations/ENGINE/NNNN_what.sql</c>: numbered from 1 without gaps, each applied once, in order, and
/// never changed once released (a change is a new script). The database records the versions applied; a server
/// refuses a database at a version above the last one it knows.
/// </summary>
internal static partial class SchemaMigrations
{
    public static IReadOnlyList<SchemaMigration> For(string engine)
    {
        var assembly = typeof(SchemaMigrations).Assembly;
        string prefix = "migrations/" + engine + "/";
        var migrations = new List<SchemaMigration>();
        foreach (string resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)))
        {
            var match = ScriptName().Match(resource[prefix.Length..]);
            if (!match.Success)
            {
                throw new InvalidOperationException($"The schema script {resource} is not named NNNN_what.sql.");
            }
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            migrations.Add(new SchemaMigration(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), match.Groups[2].Value, reader.ReadToEnd()));
        }
        migrations.Sort((a, b) => a.Version.CompareTo(b.Version));
        for (int i = 0; i < migrations.Count; i++)
        {
            if (migrations[i].Version != i + 1)
            {
                throw new InvalidOperationException($"The {engine} schema scripts skip or repeat version {i + 1}.");
            }
        }
        return migrations;
    }

    /// <summary>The refusal of a database that a newer server has upgraded.</summary>
    public static StorageSchemaException TooNew(string store, int found, int known) =>
        new($"The {store} database's schema is at version {found}, newer than this server knows (version {known}): a newer pairmint-cloud " +
            $"has upgraded it. Run that version (or a newer one) against this database, or restore a backup taken before the upgrade.");

    [GeneratedRegex(@"^(\d{4})_([a-z0-9_]+)\.sql$")]
    private static partial Regex ScriptName();
}

/// <summary>The store's schema is not one this server can run against.</summary>
public sealed class StorageSchemaException(string message) : InvalidOperationException(message);
