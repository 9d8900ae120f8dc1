using System.Text.Json;
using System.Text.RegularExpressions;
using PairMint.Platform.Documents;

namespace PairMint.App.Config;

/// <summary>
/// The settings of a build: endpoints, page addresses and the keys of outside services. Addresses
/// may contain "{cloud}", which stands for the base address of the cloud the run talks to, so
/// the defaults point at whichever cloud the game started or was given. Loaded from a JSON file
/// and "Name=Value" pairs of the command line; nothing here is a built-in secret.
/// </summary>
public sealed partial class BuildSettings
{
    public const string CloudPlaceholder = "{cloud}";

    /// <summary>The settings of this run; the composition root replaces it before the first scene.</summary>
    public static BuildSettings Current { get; set; } = new();

    /// <summary>OAuth web client id of the Google project; empty means the cloud's local sign-in.</summary>
    public string WebClientId { get; set; } = "";

    /// <summary>
    /// The client secret Google issues to desktop clients (not confidential on a desktop, but
    /// required by Google's token endpoint); empty when the issuer does not ask for one. Never logged.
    /// </summary>
    public string GoogleClientSecret { get; set; } = "";

    /// <summary>The issuer of Google sign-in (its discovery document lives below it).</summary>
    public string GoogleAuthority { get; set; } = "https://accounts.google.com";

    /// <summary>An address whose responses carry the standard "Date" header.</summary>
    public string TimeServerUrl { get; set; } = CloudPlaceholder + "/v1/time";

    /// <summary>Answers the caller's public IP address as plain text.</summary>
    public string IpLookupUrl { get; set; } = CloudPlaceholder + "/v1/ip";

    /// <summary>Base address ending in a slash; the game asks base + ip + "/json/".</summary>
    public string GeolocationBaseUrl { get; set; } = CloudPlaceholder + "/v1/geo/";

    /// <summary>Identifier of the remote settings document in the "settings" collection.</summary>
    public string SettingsDocumentId { get; set; } = SettingsDocument.DefaultId;

    public string PrivacyPolicyUrl { get; set; } = CloudPlaceholder + "/privacy";

    /// <summary>The rewarded-video service's SDK key: 86 letters, digits, '-' and '_'.</summary>
    public string RewardedVideoSdkKey { get; set; } =
        "pm-house-ads_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ_-012345678";

    /// <summary>The rewarded ad unit: 16 lowercase hexadecimal digits.</summary>
    public string RewardedAdUnitId { get; set; } = "5f2c9a1e7b3d4c60";

    public string AdServiceUrl { get; set; } = CloudPlaceholder + "/v1/ads/";

    /// <summary>A copy with every "{cloud}" replaced by <paramref name="cloudBaseUrl"/> (no trailing slash).</summary>
    public BuildSettings ResolvedFor(string cloudBaseUrl)
    {
        var root = cloudBaseUrl.TrimEnd('/');
        string Fill(string value) => value.Replace(CloudPlaceholder, root, StringComparison.Ordinal);
        return new BuildSettings
        {
            WebClientId = WebClientId,
            GoogleClientSecret = GoogleClientSecret,
            GoogleAuthority = Fill(GoogleAuthority),
            TimeServerUrl = Fill(TimeServerUrl),
            IpLookupUrl = Fill(IpLookupUrl),
            GeolocationBaseUrl = Fill(GeolocationBaseUrl),
            SettingsDocumentId = SettingsDocumentId,
            PrivacyPolicyUrl = Fill(PrivacyPolicyUrl),
            RewardedVideoSdkKey = RewardedVideoSdkKey,
            RewardedAdUnitId = RewardedAdUnitId,
            AdServiceUrl = Fill(AdServiceUrl),
        };
    }

    /// <summary>
    /// Defaults, then the JSON file (when given), then the "Name=Value" pairs in order. Throws
    /// <see cref="FormatException"/> with the offending name when a value is malformed.
    /// </summary>
    public static BuildSettings Load(string? jsonFile, IEnumerable<string>? pairs = null)
    {
        var settings = new BuildSettings();
        if (!string.IsNullOrEmpty(jsonFile))
        {
            using var stream = File.OpenRead(jsonFile);
            using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"The settings file {jsonFile} does not hold a JSON object.");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new FormatException($"The setting {property.Name} must be text.");
                settings.Set(property.Name, property.Value.GetString()!);
            }
        }
        foreach (var pair in pairs ?? [])
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0)
                throw new FormatException($"A setting is written Name=Value, not \"{pair}\".");
            settings.Set(pair[..eq].Trim(), pair[(eq + 1)..]);
        }
        settings.Validate();
        return settings;
    }

    /// <summary>Sets one setting by its name (case-insensitive).</summary>
    public void Set(string name, string value)
    {
        switch (name.ToLowerInvariant())
        {
            case "webclientid": WebClientId = value.Trim(); break;
            case "googleclientsecret": GoogleClientSecret = value.Trim(); break;
            case "googleauthority": GoogleAuthority = value.Trim(); break;
            case "timeserverurl": TimeServerUrl = value.Trim(); break;
            case "iplookupurl": IpLookupUrl = value.Trim(); break;
            case "geolocationbaseurl": GeolocationBaseUrl = value.Trim(); break;
            case "settingsdocumentid": SettingsDocumentId = value.Trim(); break;
            case "privacypolicyurl": PrivacyPolicyUrl = value.Trim(); break;
            case "rewardedvideosdkkey": RewardedVideoSdkKey = value.Trim(); break;
            case "rewardedadunitid": RewardedAdUnitId = value.Trim(); break;
            case "adserviceurl": AdServiceUrl = value.Trim(); break;
            default: throw new FormatException($"There is no setting named {name}.");
        }
    }

    /// <summary>Refuses values that cannot be what their setting names.</summary>
    public void Validate()
    {
        if (WebClientId.Length > 0 && !WebClientIdForm().IsMatch(WebClientId))
            throw new FormatException("WebClientId must be a Google OAuth client id (digits-id.apps.googleusercontent.com).");
        if (!SettingsDocumentIdForm().IsMatch(SettingsDocumentId))
            throw new FormatException("SettingsDocumentId must be 20 letters and digits.");
        if (!SdkKeyForm().IsMatch(RewardedVideoSdkKey))
            throw new FormatException("RewardedVideoSdkKey must be 86 letters, digits, '-' or '_'.");
        if (!AdUnitForm().IsMatch(RewardedAdUnitId))
            throw new FormatException("RewardedAdUnitId must be 16 lowercase hexadecimal digits.");
        if (!GeolocationBaseUrl.EndsWith('/'))
            throw new FormatException("GeolocationBaseUrl must end with a slash.");
        foreach (var (name, value) in new[]
                 {
                     ("GoogleAuthority", GoogleAuthority), ("TimeServerUrl", TimeServerUrl), ("IpLookupUrl", IpLookupUrl),
                     ("GeolocationBaseUrl", GeolocationBaseUrl), ("PrivacyPolicyUrl", PrivacyPolicyUrl), ("AdServiceUrl", AdServiceUrl),
                 })
        {
            var probe = value.Replace(CloudPlaceholder, "http://127.0.0.1", StringComparison.Ordinal);
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new FormatException($"{name} must be an http or https address.");
        }
    }

    [GeneratedRegex(@"^[0-9]+-[0-9a-z]+\.apps\.googleusercontent\.com$")]
    private static partial Regex WebClientIdForm();

    [GeneratedRegex("^[A-Za-z0-9]{20}$")]
    private static partial Regex SettingsDocumentIdForm();

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex SdkKeyForm();

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex AdUnitForm();
}
