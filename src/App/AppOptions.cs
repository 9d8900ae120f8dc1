/*
 * Turns the command line into an immutable record that the hosts and the composition root read.
 * TryParse starts from the defaults and replaces the record with a changed copy for each option,
 * so the last use of an option wins, except that --setting values add up. The first bad option
 * ends the parse with a message. Paths are made absolute here, but no file is opened or checked
 * for existence.
 */
using System.Globalization;

namespace PairMint.App;

/// <summary>The command line of <c>pairmint</c>.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Written by hand: a change to the switch in TryParse or to DefaultFrames has to be repeated
    /// in this text.
    /// </summary>
    public const string Usage = """
        Usage: pairmint [options]
          --data-dir PATH      folder for preferences, logs and the local cloud (default: the user's data folder)
          --app-id ID          application identifier of this app of the family
          --app-version V      version this app reports
          --cloud URL          use the cloud at URL instead of starting one in-process
          --screenshot FILE    render the first scene, save a PNG to FILE and exit
          --frames N           frames to render before the screenshot, once the first scene has loaded (default 30)
          --headless           run without a window (with --frames: that many frames, then exit)
          --settings FILE      read the build's settings (endpoints, client ids, keys) from a JSON file
          --setting NAME=VALUE set one build setting (after --settings; may repeat)
          --help               show this text
        """;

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

    /// <summary>The scene to show first instead of the login scene (the widget gallery for the host's own tests).</summary>
    public string? FirstScene { get; init; }

    /// <summary>A JSON file with build settings; null keeps the defaults.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>"Name=Value" build settings, applied after <see cref="SettingsFile"/>.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>The per-user data folder, e.g. ~/.local/share/PairMint.</summary>
    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // The platform answers with an empty string when the folder does not exist. Without this
        // fallback the result would be the relative path "PairMint", under whatever directory the
        // process runs in.
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "PairMint");
    }

    /// <summary>Reads the command line; a wrong or unknown option gives a message instead.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string? error)
    {
        // After a failure this holds the options read before the bad one, so use it only when the
        // method returns true.
        options = new AppOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Moves the loop's own index onto the value, so a case must call it once only. For
            // "--frames 60 --headless" i goes from 0 to 1 here, and the loop then steps to 2.
            string Value()
            {
                // The bounds test comes first to guard the indexing. Refusing a leading "--" keeps
                // a forgotten value from swallowing the next option; "-5" gets through and is left
                // to the case to judge.
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{name} needs a value.");
                return args[++i];
            }
            try
            {
                switch (name)
                {
                    case "--data-dir":
                        options = options with { DataDir = Path.GetFullPath(Value()) };
                        break;
                    case "--app-id":
                        options = options with { AppId = Value() };
                        break;
                    case "--app-version":
                        options = options with { AppVersion = Value() };
                        break;
                    case "--cloud":
                        var url = Value();
                        // An absolute address alone is not enough: "localhost:5000" parses with
                        // "localhost" as its scheme and is refused here.
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                            throw new FormatException($"--cloud needs an http or https address, not '{url}'.");
                        options = options with { CloudUrl = uri };
                        break;
                    case "--screenshot":
                        options = options with { Screenshot = Path.GetFullPath(Value()) };
                        break;
                    case "--frames":
                        var text = Value();
                        // NumberStyles.None takes digits only, so signs, spaces and separators
                        // fail, as does a number too large for an int.
                        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1 || frames > 100_000)
                            throw new FormatException($"--frames needs a whole number from 1 to 100000, not '{text}'.");
                        options = options with { Frames = frames };
                        break;
                    case "--headless":
                        options = options with { Headless = true };
                        break;
                    case "--settings":
                        options = options with { SettingsFile = Path.GetFullPath(Value()) };
                        break;
                    case "--setting":
                        var pair = Value();
                        // Refuses a missing "=" (-1) and an empty name (0). "A=" and "A=b=c" pass
                        // and are kept whole.
                        if (pair.IndexOf('=') <= 0)
                            throw new FormatException($"--setting needs NAME=VALUE, not '{pair}'.");
                        options = options with { Settings = [.. options.Settings, pair] };
                        break;
                    case "--help" or "-h":
                        // Parsing goes on, so a bad option after --help still gives an error.
                        options = options with { Help = true };
                        break;
                    default:
                        throw new FormatException($"Unknown option '{name}'.");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return false;
            }
        }
        return true;
    }
}
