namespace PairMint.Cloud.Accounts;

/// <summary>Settings of sign-in and sessions (configuration section "Cloud:Auth").</summary>
public sealed class AuthOptions
{
    /// <summary>Issuer of the cloud's own session tokens.</summary>
    public string Issuer { get; set; } = "pairmint-cloud";

    /// <summary>Audience of the cloud's own session tokens.</summary>
    public string Audience { get; set; } = "pairmint-session";

    public int SessionMinutes { get; set; } = 60;

    public int RefreshTokenDays { get; set; } = 180;

    public GoogleOptions Google { get; set; } = new();

    public LocalIdentityOptions LocalIdentity { get; set; } = new();

    /// <summary>
    /// The apps of the family, by application identifier, separated by commas: a sign-in names one of them, and its
    /// session changes only that app's entries of the user record.
    /// </summary>
    public string Apps { get; set; } = "com.pairmint.game,com.pairmint.orvane,com.pairmint.pellix,com.pairmint.tamsel";

    /// <summary>Whether <paramref name="appId"/> is one of <see cref="Apps"/>.</summary>
    public bool IsFamilyApp(string appId) =>
        Apps.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Contains(appId, StringComparer.Ordinal);
}

/// <summary>How Google ID tokens are checked ("Cloud:Auth:Google").</summary>
public sealed class GoogleOptions
{
    /// <summary>The OAuth web client id: the audience every accepted ID token must carry.</summary>
    public string ClientId { get; set; } = "";

    /// <summary>Accepted issuers; empty means Google's two forms.</summary>
    public List<string> Issuers { get; set; } = [];

    public IReadOnlyList<string> EffectiveIssuers => Issuers.Count > 0 ? Issuers : ["https://accounts.google.com", "accounts.google.com"];

    /// <summary>Where the issuer publishes its signing keys (a JWKS document).</summary>
    public string KeysUrl { get; set; } = "https://www.googleapis.com/oauth2/v3/certs";

    public int ClockSkewSeconds { get; set; } = 60;

    /// <summary>An unknown key id makes the keys be fetched again, but not more often than this.</summary>
    public int MinRefetchSeconds { get; set; } = 10;
}

/// <summary>The local identity provider ("Cloud:Auth:LocalIdentity").</summary>
public sealed class LocalIdentityOptions
{
    public bool Enabled { get; set; }

    public string Issuer { get; set; } = "https://local-identity.pairmint.invalid";

    /// <summary>The audience of issued tokens when no Google client id is configured.</summary>
    public string DefaultAudience { get; set; } = "pairmint-local";
}
