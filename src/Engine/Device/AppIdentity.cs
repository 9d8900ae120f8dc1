using System.Reflection;

namespace PairMint.Engine.Device;

/// <summary>The installed app's identifier and version: build settings of the entry assembly, overridable from the command line.</summary>
public static class AppIdentity
{
    public const string DefaultIdentifier = "com.pairmint.app";

    public static (string Identifier, string Version) Resolve(IReadOnlyList<string> args, Assembly? entry = null)
    {
        entry ??= Assembly.GetEntryAssembly();
        var id = entry?.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ApplicationIdentifier")?.Value;
        var version = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? entry?.GetName().Version?.ToString();
        if (version != null)
        {
            // Build metadata (+commit) is not part of the version the app reports.
            var plus = version.IndexOf('+');
            if (plus > 0)
                version = version[..plus];
        }
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--app-id" && !string.IsNullOrWhiteSpace(args[i + 1]))
                id = args[i + 1];
            else if (args[i] == "--app-version" && !string.IsNullOrWhiteSpace(args[i + 1]))
                version = args[i + 1];
        }
        return (string.IsNullOrWhiteSpace(id) ? DefaultIdentifier : id!, string.IsNullOrWhiteSpace(version) ? "1.0.0" : version!);
    }
}
