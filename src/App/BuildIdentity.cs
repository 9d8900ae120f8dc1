using System.Reflection;
using System.Runtime.InteropServices;
using PairMint.Engine.Device;

namespace PairMint.App;

/// <summary>
/// What this build of the game is: the app of the family (identifier and name, baked in by the
/// build's <c>ApplicationIdentifier</c> and <c>PairMintAppName</c> properties) and its version
/// (the tree's <c>Version</c> in Directory.Build.props). A sibling app is the same source built
/// with another identifier and name.
/// </summary>
public sealed record BuildIdentity(string Identifier, string Name, string Version)
{
    public const string NameKey = "ApplicationName";

    public static BuildIdentity Current { get; } = Of(typeof(BuildIdentity).Assembly);

    public static BuildIdentity Of(Assembly assembly)
    {
        var (identifier, version) = AppIdentity.Resolve([], assembly);
        var name = assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == NameKey)?.Value;
        return new BuildIdentity(identifier, string.IsNullOrWhiteSpace(name) ? "PairMint" : name, version);
    }

    /// <summary>The folder under the user's data folder that this app keeps its data in: its name, without characters a path cannot carry.</summary>
    public string DataFolderName
    {
        get
        {
            var bad = Path.GetInvalidFileNameChars();
            var clean = new string([.. Name.Where(c => !bad.Contains(c) && c != ' ')]);
            return clean.Length == 0 || clean.Trim('.').Length == 0 ? "PairMint" : clean;
        }
    }

    /// <summary>The log's first line of a run: which build runs where, and as which app and version.</summary>
    public string StartLine(string identifier, string version) =>
        $"{Name} {Version} starting as {identifier} {version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";
}
