using System.Text.Json;
using System.Text.RegularExpressions;
using PairMint.Engine;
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

    /// <summary>Stands for the running app's identifier in <see cref="StoreUrl"/>.</summary>
    public const string AppPlaceholder = "{app}";

    /// <summary>The settings of the running game, one per engine; the composition root sets them before the first scene.</summary>
    internal static readonly EngineLocal<BuildSettings> Running = new(new BuildSettings());

    /// <summary>The settings of this run (of the engine that runs now).</summary>
    public static BuildSettings Current
    {
        get => Running.Value;
        set => Running.Value = value;
    }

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

    /// <summary>FaucetPay's sign-up page with the operator's referral code.</summary>
    public string FaucetPaySignUpUrl { get; set; } = "https://faucetpay.io/?r=pairmint";

    /// <summary>This app's page in the store (the rating offer, the update pop-up); "{app}" stands for the app's identifier.</summary>
    public string StoreUrl { get; set; } = "https://play.google.com/store/apps/details?id=" + AppPlaceholder;

    /// <summary>The store page of the app with <paramref name="appId"/>, so each app of the family opens its own.</summary>
    public string StoreUrlFor(string? appId) => StoreUrl.Replace(AppPlaceholder, appId ?? "", StringComparison.Ordinal);
    /// <summary>The offerwall service's SDK key for this app: 60 letters, digits and '_'.</summary>
    public string OfferwallSdkKey { get; set; } = "pm_offerwall_0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijk";

    public string OfferwallServiceUrl { get; set; } = CloudPlaceholder + "/v1/offerwall/";

    /// <summary>The survey service's API key for this app: a lower-case UUID.</summary>
    public string SurveyApiKey { get; set; } = "6f1c2a3e-9b4d-4e7a-8c21-5d0f3b9a7e64";

    public string SurveyServiceUrl { get; set; } = CloudPlaceholder + "/v1/surveys/";
    /// <summary>The maker's pages the settings screen links to.</summary>
    public string FacebookUrl { get; set; } = "https://www.facebook.com/pairmint";
    public string InstagramUrl { get; set; } = "https://www.instagram.com/pairmint";
    public string TwitterUrl { get; set; } = "https://twitter.com/pairmint";
    public string LinkedinUrl { get; set; } = "https://www.linkedin.com/company/pairmint";
    public string TelegramUrl { get; set; } = "https://t.me/pairmint";

    /// <summary>The sibling apps' icons and store pages on the sibling-app panel.</summary>
    public string OrvaneIconUrl { get; set; } = CloudPlaceholder + "/v1/assets/games/orvane.png";
    public string PellixIconUrl { get; set; } = CloudPlaceholder + "/v1/assets/games/pellix.png";
    public string TamselIconUrl { get; set; } = CloudPlaceholder + "/v1/assets/games/tamsel.png";
    public string OrvaneStoreUrl { get; set; } = StorePage + "com.pairmint.orvane";
    public string PellixStoreUrl { get; set; } = StorePage + "com.pairmint.pellix";
    public string TamselStoreUrl { get; set; } = StorePage + "com.pairmint.tamsel";

    /// <summary>
    /// The installation check of the security gate: "auto" (on in Release builds, off in Debug
    /// builds), "on" or "off".
    /// </summary>
    public string IntegrityCheck { get; set; } = "auto";

    private const string StorePage = "https://play.google.com/store/apps/details?id=";

    /// <summary>Whether the installation check runs in this build.</summary>
    public bool IntegrityCheckOn => IntegrityCheck switch
    {
        "on" => true,
        "off" => false,
#if DEBUG
        _ => false,
#else
        _ => true,
#endif
    };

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
            FaucetPaySignUpUrl = Fill(FaucetPaySignUpUrl),
            StoreUrl = Fill(StoreUrl),
            OfferwallSdkKey = OfferwallSdkKey,
            OfferwallServiceUrl = Fill(OfferwallServiceUrl),
            SurveyApiKey = SurveyApiKey,
            SurveyServiceUrl = Fill(SurveyServiceUrl),
            FacebookUrl = Fill(FacebookUrl),
            InstagramUrl = Fill(InstagramUrl),
            TwitterUrl = Fill(TwitterUrl),
            LinkedinUrl = Fill(LinkedinUrl),
            TelegramUrl = Fill(TelegramUrl),
            OrvaneIconUrl = Fill(OrvaneIconUrl),
            PellixIconUrl = Fill(PellixIconUrl),
            TamselIconUrl = Fill(TamselIconUrl),
            OrvaneStoreUrl = Fill(OrvaneStoreUrl),
            PellixStoreUrl = Fill(PellixStoreUrl),
            TamselStoreUrl = Fill(TamselStoreUrl),
            IntegrityCheck = IntegrityCheck,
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
            case "faucetpaysignupurl": FaucetPaySignUpUrl = value.Trim(); break;
            case "storeurl": StoreUrl = value.Trim(); break;
            case "offerwallsdkkey": OfferwallSdkKey = value.Trim(); break;
            case "offerwallserviceurl": OfferwallServiceUrl = value.Trim(); break;
            case "surveyapikey": SurveyApiKey = value.Trim(); break;
            case "surveyserviceurl": SurveyServiceUrl = value.Trim(); break;
            case "facebookurl": FacebookUrl = value.Trim(); break;
            case "instagramurl": InstagramUrl = value.Trim(); break;
            case "twitterurl": TwitterUrl = value.Trim(); break;
            case "linkedinurl": LinkedinUrl = value.Trim(); break;
            case "telegramurl": TelegramUrl = value.Trim(); break;
            case "orvaneiconurl": OrvaneIconUrl = value.Trim(); break;
            case "pellixiconurl": PellixIconUrl = value.Trim(); break;
            case "tamseliconurl": TamselIconUrl = value.Trim(); break;
            case "orvanestoreurl": OrvaneStoreUrl = value.Trim(); break;
            case "pellixstoreurl": PellixStoreUrl = value.Trim(); break;
            case "tamselstoreurl": TamselStoreUrl = value.Trim(); break;
            case "integritycheck": IntegrityCheck = value.Trim().ToLowerInvariant(); break;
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
        if (!OfferwallSdkKeyForm().IsMatch(OfferwallSdkKey))
            throw new FormatException("OfferwallSdkKey must be 60 letters, digits or '_'.");
        if (!SurveyApiKeyForm().IsMatch(SurveyApiKey))
            throw new FormatException("SurveyApiKey must be a lower-case UUID (8-4-4-4-12 hexadecimal digits).");
        if (IntegrityCheck is not ("auto" or "on" or "off"))
            throw new FormatException("IntegrityCheck must be auto, on or off.");
        if (!GeolocationBaseUrl.EndsWith('/'))
            throw new FormatException("GeolocationBaseUrl must end with a slash.");
        foreach (var (name, value) in new[]
                 {
                     ("GoogleAuthority", GoogleAuthority), ("TimeServerUrl", TimeServerUrl), ("IpLookupUrl", IpLookupUrl),
                     ("GeolocationBaseUrl", GeolocationBaseUrl), ("PrivacyPolicyUrl", PrivacyPolicyUrl), ("AdServiceUrl", AdServiceUrl),
                     ("FaucetPaySignUpUrl", FaucetPaySignUpUrl), ("StoreUrl", StoreUrl.Replace(AppPlaceholder, "app", StringComparison.Ordinal)),
                     ("OfferwallServiceUrl", OfferwallServiceUrl), ("SurveyServiceUrl", SurveyServiceUrl),
                     ("FacebookUrl", FacebookUrl), ("InstagramUrl", InstagramUrl), ("TwitterUrl", TwitterUrl), ("LinkedinUrl", LinkedinUrl),
                     ("TelegramUrl", TelegramUrl), ("OrvaneIconUrl", OrvaneIconUrl), ("PellixIconUrl", PellixIconUrl),
                     ("TamselIconUrl", TamselIconUrl), ("OrvaneStoreUrl", OrvaneStoreUrl), ("PellixStoreUrl", PellixStoreUrl), ("TamselStoreUrl", TamselStoreUrl),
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

    [GeneratedRegex("^[A-Za-z0-9_]{60}$")]
    private static partial Regex OfferwallSdkKeyForm();

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex SurveyApiKeyForm();
}
