using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using PairMint.Engine.Device;

namespace PairMint.App;

/// <summary>The command line of <c>pairmint</c>, read with System.CommandLine.</summary>
public sealed record AppOptions
{
    public const int DefaultFrames = 30;

    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>Null: the identifier the app was built with.</summary>
    public string? AppId { get; init; }

    /// <summary>Null: the version the app was built with.</summary>
    public string? AppVersion { get; init; }

    /// <summary>Null: start the cloud in-process.</summary>
    public Uri? CloudUrl { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>
    /// TryParse keeps this within 1 to 100000; setting it directly is unchecked. A headless run
    /// uses the default too, so 30 frames last about half a second, while a window without a
    /// screenshot ignores it.
    /// </summary>
    public int Frames { get; init; } = DefaultFrames;

    public bool Headless { get; init; }

    public bool Help { get; init; }

    /// <summary>Print the build's version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>Draw the app's icon at the usual sizes into this folder and exit (the release's desktop entry uses them).</summary>
    public string? IconDir { get; init; }

    /// <summary>The scene to show first instead of the login scene (the widget gallery for the host's own tests).</summary>
    public string? FirstScene { get; init; }

    /// <summary>A JSON file with build settings; null keeps the defaults.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>"Name=Value" build settings, applied after <see cref="SettingsFile"/>.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>The per-user data folder of the app this build is, e.g. ~/.local/share/PairMint.</summary>
    public static string DefaultDataDir()
    {
        // Not verified: on a new account ~/.local/share may not exist yet, and a verified look would
        // answer "" and put the data in the working folder. The game makes the folder.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        return Path.GetFullPath(Path.Combine(root, BuildIdentity.Current.DataFolderName));
    }

    /// <summary>Reads the command line; a wrong or unknown option gives a message instead.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string? error)
    {
        error = null;
        if (args.Count == 0)
        {
            // A player's start (no options): the defaults, without building the parser on the way to the first frame.
            options = new AppOptions();
            return true;
        }
        var line = new AppCommandLine();
        var result = line.Root.Parse(args, AppCommandLine.Parsing);
        options = new AppOptions();
        // An unknown word is named as such rather than in the parser's own wording.
        error = result.UnmatchedTokens.Count > 0 ? $"Unknown option '{result.UnmatchedTokens[0]}'."
            : result.Errors.Count > 0 ? result.Errors[0].Message
            : null;
        if (error is not null)
            return false;
        options = new AppOptions
        {
            DataDir = result.GetValue(line.DataDir) ?? DefaultDataDir(),
            AppId = result.GetValue(line.AppId),
            AppVersion = result.GetValue(line.AppVersion),
            CloudUrl = result.GetValue(line.Cloud),
            Screenshot = result.GetValue(line.Screenshot),
            Frames = result.GetValue(line.Frames) ?? DefaultFrames,
            Headless = result.GetValue(line.Headless),
            SettingsFile = result.GetValue(line.SettingsFile),
            Settings = result.GetValue(line.Setting) ?? [],
            IconDir = result.GetValue(line.Icons),
            Version = result.GetValue(line.Version),
            Help = result.GetResult(line.HelpOption) is not null,
        };
        return true;
    }

    /// <summary>The option list that <c>--help</c> shows.</summary>
    public static string Usage
    {
        get
        {
            var line = new AppCommandLine();
            var text = new StringWriter();
            line.Root.Parse(["--help"], AppCommandLine.Parsing).Invoke(new InvocationConfiguration { Output = text, Error = text });
            return text.ToString().TrimEnd();
        }
    }
}

/// <summary>The options of <c>pairmint</c> and how each value is checked; <see cref="AppOptions.TryParse"/> reads them.</summary>
internal sealed class AppCommandLine
{
    /// <summary>No response files: a data folder or settings file may well start with '@'.</summary>
    public static ParserConfiguration Parsing { get; } = new() { ResponseFileTokenReplacer = null };

    public readonly Option<string?> DataDir = Text("--data-dir", "PATH",
        "Folder for preferences, logs and the local cloud (default: the user's data folder for this app); one running game per folder.", Path.GetFullPath);

    public readonly Option<string?> AppId = Text("--app-id", "ID", "Application identifier of this app of the family (default: the build's).");

    public readonly Option<string?> AppVersion = Text("--app-version", "V", "Version this app reports (default: the build's).");

    public readonly Option<Uri?> Cloud = Value<Uri?>("--cloud", "URL", "Use the cloud at URL instead of starting one in-process.", (name, text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new FormatException($"{name} needs an http or https address, not '{text}'."));

    public readonly Option<string?> Screenshot = Text("--screenshot", "FILE", "Render the first scene, save a PNG to FILE and exit.", Path.GetFullPath);

    public readonly Option<int?> Frames = Value<int?>("--frames", "N",
        $"Frames to render before the screenshot, once the first scene has loaded (default {AppOptions.DefaultFrames}); with --headless, frames to run.",
        (name, text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames is >= 1 and <= 100_000
            ? frames
            : throw new FormatException($"{name} needs a whole number from 1 to 100000, not '{text}'."));

    public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (with --frames: that many frames, then exit)." };

    public readonly Option<string?> SettingsFile = Text("--settings", "FILE", "Read the build's settings (endpoints, client ids, keys) from a JSON file.", Path.GetFullPath);

    public readonly Option<string[]?> Setting = new("--setting")
    {
        Description = "Set one build setting, NAME=VALUE (after --settings; may repeat).",
        HelpName = "NAME=VALUE",
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = result =>
        {
            var pairs = new List<string>();
            if (result.Tokens.Count == 0)
                result.AddError("--setting needs a value.");
            foreach (var token in result.Tokens)
            {
                if (!HasValue(token.Value))
                    result.AddError("--setting needs a value.");
                else if (token.Value.IndexOf('=') <= 0)
                    result.AddError($"--setting needs NAME=VALUE, not '{token.Value}'.");
                else
                    pairs.Add(token.Value);
            }
            return [.. pairs];
        },
    };

    public readonly Option<string?> Icons = Text("--write-icons", "FOLDER", "Draw the app's icon as PNGs at the usual sizes (16 to 512) into FOLDER and exit.", Path.GetFullPath);

    public readonly Option<bool> Version = new("--version") { Description = "Show the build's version and exit." };

    public AppCommandLine()
    {
        var identity = BuildIdentity.Current;
        Root = new RootCommand($"{identity.Name} {identity.Version}: a card-matching game with points, play credits and payouts.")
        {
            DataDir, AppId, AppVersion, Cloud, Screenshot, Frames, Headless, SettingsFile, Setting, Icons,
        };
        // The root's own version option prints the informational version with its commit; ours prints the
        // version the game reports everywhere else.
        Root.Options.Remove(Root.Options.OfType<VersionOption>().Single());
        Root.Options.Add(Version);
        HelpOption = Root.Options.OfType<HelpOption>().Single();
    }

    public RootCommand Root { get; }

    public HelpOption HelpOption { get; }

    private static bool HasValue(string text) => !string.IsNullOrWhiteSpace(text) && !text.StartsWith("--", StringComparison.Ordinal);

    private static Option<string?> Text(string name, string helpName, string description, Func<string, string>? convert = null) =>
        Value<string?>(name, helpName, description, (_, text) => convert is null ? text : convert(text));

    /// <summary>An option with one value, converted by <paramref name="convert"/> (a <see cref="FormatException"/> is its message).</summary>
    private static Option<T> Value<T>(string name, string helpName, string description, Func<string, string, T> convert) => new(name)
    {
        Description = description,
        HelpName = helpName,
        // Zero or one, so that a missing value reaches the parser below and gets this option's own message.
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = result =>
        {
            if (result.Tokens.Count == 0 || !HasValue(result.Tokens[^1].Value))
            {
                result.AddError($"{name} needs a value.");
                return default!;
            }
            try
            {
                return convert(name, result.Tokens[^1].Value);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or PathTooLongException or NotSupportedException)
            {
                result.AddError(e is FormatException ? e.Message : $"{name}: {e.Message}");
                return default!;
            }
        },
    };
}
