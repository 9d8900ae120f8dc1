using Microsoft.AspNetCore.HttpOverrides;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Limits;
using PairMint.Cloud.Network;
using PairMint.Cloud.Push;
using PairMint.Cloud.Seeding;
using PairMint.Cloud.Server.Ads;
using PairMint.Cloud.Server.Admin;
using PairMint.Cloud.Server.Assets;
using PairMint.Cloud.Server.Auth;
using PairMint.Cloud.Server.OperatorConsole;
using PairMint.Cloud.Server.Documents;
using PairMint.Cloud.Server.Health;
using PairMint.Cloud.Server.Http;
using PairMint.Cloud.Server.Live;
using PairMint.Cloud.Server.Network;
using PairMint.Cloud.Server.Observability;
using PairMint.Cloud.Server.Offerwall;
using PairMint.Cloud.Server.Pages;
using PairMint.Cloud.Server.Push;
using PairMint.Cloud.Server.Surveys;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Server.Hosting;

/// <summary>Builds the cloud's web application from configuration: services, storage, and every feature's endpoints.</summary>
public static class CloudServer
{
    /// <summary>
    /// Builds (does not start) the server. <paramref name="args"/> are configuration arguments in the usual .NET
    /// form; <paramref name="configure"/> adds configuration sources after them; <paramref name="clock"/> replaces the
    /// system clock (for the embedding program; null keeps it). With <paramref name="inProcess"/> it builds the cloud a
    /// game runs for itself, served at that in-process host only: no port is opened, and the host leaves out what only
    /// an operator or a fleet uses (the operator console and its pages, the health probes, the metrics).
    /// </summary>
    public static async Task<WebApplication> BuildAsync(string[] args, string? contentRoot = null, Action<IConfigurationBuilder>? configure = null,
        Action<ILoggingBuilder>? logging = null, TimeProvider? clock = null, InProcessEndPoint? inProcess = null,
        CancellationToken cancellationToken = default)
    {
        bool inGame = inProcess is not null;
        RefuseSecretsInArguments(args);
        // appsettings.json is read from the content root (the working folder unless given).
        var hostOptions = new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = contentRoot ?? Environment.CurrentDirectory,
        };
        var builder = inGame ? WebApplication.CreateSlimBuilder(hostOptions) : WebApplication.CreateBuilder(hostOptions);
        configure?.Invoke(builder.Configuration);
        // Per-request lines of the framework stay out unless the configuration asks for them.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        UseLogFormat(builder.Logging, builder.Configuration["Cloud:LogFormat"]);
        logging?.Invoke(builder.Logging);

        var config = builder.Configuration;
        var server = config.GetSection("Cloud").Get<CloudServerOptions>() ?? new CloudServerOptions();
        var auth = config.GetSection("Cloud:Auth").Get<AuthOptions>() ?? new AuthOptions();
        var limits = config.GetSection("Cloud:RateLimit").Get<RateLimitOptions>() ?? new RateLimitOptions();
        var geo = config.GetSection("Cloud:Geo").Get<GeoOptions>() ?? new GeoOptions();
        var seed = config.GetSection("Cloud:Seed").Get<SeedOptions>() ?? new SeedOptions();
        var live = config.GetSection("Cloud:Live").Get<LiveOptions>() ?? new LiveOptions();
        live.Check();
        CloudSeeder.CheckSettingsId(seed.SettingsDocumentId);

        var (signingKey, operatorKey) = CheckRequired(server);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = server.MaxBodyBytes;
            if (inProcess is not null)
            {
                k.Listen(inProcess);
            }
        });
        if (inProcess is not null)
        {
            builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory, InProcessTransport>();
        }
        var proxies = config.GetSection("Cloud:ForwardedHeaders:KnownProxies").Get<string[]>() ?? [];
        bool forwarded = config.GetValue<bool>("Cloud:ForwardedHeaders:Enabled");
        if (forwarded && proxies.Length == 0)
        {
            throw new InvalidOperationException(
                "Cloud:ForwardedHeaders:Enabled is on but no proxy is named: X-Forwarded-For is trusted only from the addresses in " +
                "Cloud:ForwardedHeaders:KnownProxies (for a proxy on this machine, Cloud:ForwardedHeaders:KnownProxies:0=127.0.0.1).");
        }
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework trusts loopback unless told otherwise: only the named proxies are trusted.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (string proxy in proxies)
            {
                var ip = System.Net.IPAddress.TryParse(proxy, out var parsed)
                    ? parsed
                    : throw new InvalidOperationException($"Cloud:ForwardedHeaders:KnownProxies holds \"{proxy}\", which is not an address.");
                o.KnownProxies.Add(ip);
                if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                {
                    // The same proxy as a dual-stack listener sees it.
                    o.KnownProxies.Add(ip.MapToIPv6());
                }
            }
        });

        var services = builder.Services;
        services.AddSingleton(clock ?? TimeProvider.System);
        services.AddSingleton(server);
        services.AddSingleton(auth);
        services.AddSingleton(auth.Google);
        services.AddSingleton(limits);
        services.AddSingleton(geo);
        services.AddSingleton(seed);
        services.AddSingleton(live);
        services.AddSingleton<LiveChannels>();
        services.AddSingleton(signingKey);
        services.AddSingleton(operatorKey);
        services.AddSingleton(sp => StorageFactory.OpenAsync(server.Storage, sp.GetRequiredService<ILoggerFactory>(), cancellationToken, hosted: true,
            clock: sp.GetRequiredService<TimeProvider>())
            .GetAwaiter().GetResult());
        services.AddHostedService<CloudLifetime>();
        services.AddHostedService<BooksDayFlush>();
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(config.GetValue("Cloud:Shutdown:TimeoutSeconds", 15.0)));
        services.AddSingleton(sp => new IssuerKeys(new HttpClient { Timeout = TimeSpan.FromSeconds(10) }, auth.Google,
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<IssuerKeys>>()));
        services.AddSingleton<TokenService>();
        services.AddSingleton<SessionRevocations>();
        services.AddSingleton<AccountService>();
        services.AddSingleton(sp => new DocumentService(sp.GetRequiredService<IDocumentStorage>(), sp.GetRequiredService<SeedOptions>(), sp.GetRequiredService<Books.BooksService>(),
            sp.GetRequiredService<TimeProvider>())
        {
            Economy = config.GetSection("Cloud:Economy").Get<Access.EconomyOptions>() ?? new Access.EconomyOptions(),
            ReviewFailed = e => sp.GetRequiredService<ILogger<DocumentService>>().LogError(e, "The review of a cash-out filing failed; the console reviews it when opened"),
        });
        services.AddSingleton<PushTopics>();
        services.AddSingleton<RequestLimiter>();
        services.AddSingleton<GeoTable>();
        services.AddSingleton<CloudSeeder>();
        services.AddSingleton<Callers>();
        services.AddOfferwall(config);
        services.AddSurveys(config);
        var booksOptions = config.GetSection("Cloud:Books").Get<Books.BooksOptions>() ?? new Books.BooksOptions();
        // The family's apps are one setting: the sign-in's list, where the server has one.
        if (config["Cloud:Auth:Apps"] is { } familyApps)
        {
            booksOptions.FamilyApps = familyApps;
        }
        services.AddSingleton(sp => new Books.BooksService(sp.GetRequiredService<IDocumentStorage>(), sp.GetRequiredService<CloudSeeder>().SettingsPath,
            booksOptions, sp.GetRequiredService<GeoTable>(), sp.GetRequiredService<TimeProvider>())
        {
            FlushedByHost = true,
        });
        services.AddSingleton(sp => new Operator.OperatorService(sp.GetRequiredService<DocumentService>(), sp.GetRequiredService<Books.BooksService>(),
            sp.GetRequiredService<PushTopics>(), sp.GetRequiredService<CloudSeeder>().SettingsPath, sp.GetRequiredService<Operator.OperatorAccounts>()));
        services.AddSingleton(sp => new Operator.OperatorAccounts(sp.GetRequiredService<IDocumentStorage>(), operatorKey.SealKey(), sp.GetRequiredService<TimeProvider>()));
        if (!inGame)
        {
            services.AddCloudMetrics(config);
            services.AddCloudHealth(server.Storage!, TimeSpan.FromSeconds(config.GetValue("Cloud:Shutdown:DrainSeconds", 0.0)));
            services.AddSingleton<OperatorConsole.ConsoleSessions>();
            // The console's pages that are Razor components render on the server only; no interactivity.
            services.AddRazorComponents();
            services.AddSingleton<OperatorConsole.SignInAttempts>();
        }

        var app = builder.Build();
        await app.Services.GetRequiredService<CloudSeeder>().SeedAsync(cancellationToken);
        // Credits made outside the document service also bring the flags of the account's pending requests up to date.
        var books = app.Services.GetRequiredService<Books.BooksService>();
        books.RefreshFailed = e => app.Services.GetRequiredService<ILogger<Books.BooksService>>()
            .LogError(e, "The flags of a credited account's pending cash-outs were not computed again; the console computes them when a request is opened");
        app.Services.GetRequiredService<PairMint.Cloud.Offerwall.OfferwallService>().Ledger.Committed = books.RefreshAfter;
        app.Services.GetRequiredService<PairMint.Cloud.Surveys.SurveyService>().Committed = books.RefreshAfter;

        if (forwarded)
        {
            app.UseForwardedHeaders();
        }
        app.UseMiddleware<ApiErrors>();
        app.UseStatusCodePages(async context =>
        {
            var http = context.HttpContext;
            int status = http.Response.StatusCode;
            string code = status switch { 404 => "not-found", 405 => "invalid-argument", 401 => "unauthenticated", _ => "invalid-argument" };
            string message = status switch
            {
                404 => $"There is no endpoint {http.Request.Path}.",
                405 => $"{http.Request.Method} is not allowed on {http.Request.Path}.",
                _ => "The request was refused.",
            };
            await ApiErrors.WriteAsync(http, status, code, message);
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        if (inGame)
        {
            app.MapGameApis();
        }
        else
        {
            app.MapCloudApis();
        }
        return app;
    }

    /// <summary>The console log's formats (Cloud:LogFormat, <c>serve --log-format</c>).</summary>
    public static readonly string[] LogFormats = ["simple", "json", "systemd"];

    /// <summary>
    /// The console log as "simple" lines (the default), "json" (one object a line, UTC time, with the scopes: a
    /// request's line carries its TraceId, SpanId, RequestId and RequestPath) or "systemd" (journald's priorities).
    /// </summary>
    private static void UseLogFormat(ILoggingBuilder logging, string? format)
    {
        switch (format)
        {
            case null or "" or "simple":
                break;
            case "json":
                logging.AddJsonConsole(o =>
                {
                    o.IncludeScopes = true;
                    o.UseUtcTimestamp = true;
                    o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                });
                break;
            case "systemd":
                logging.AddSystemdConsole(o => o.IncludeScopes = true);
                break;
            default:
                throw new InvalidOperationException($"Cloud:LogFormat is \"{format}\"; it is one of {string.Join(", ", LogFormats)}.");
        }
    }

    /// <summary>Every feature's route group (see <see cref="Http.CloudPipeline"/>). A new feature adds its one line here.</summary>
    public static IEndpointRouteBuilder MapCloudApis(this IEndpointRouteBuilder app)
    {
        app.MapHealthApi();
        app.MapMetricsApi();
        app.MapGameApis();
        app.MapConsoleApi();
        return app;
    }

    /// <summary>
    /// The route groups a game and its sibling apps call, and the operator's API (the admin command line); a feature
    /// the game's own cloud serves too adds its line here.
    /// </summary>
    public static IEndpointRouteBuilder MapGameApis(this IEndpointRouteBuilder app)
    {
        app.MapNetworkApi();
        app.MapAuthApi();
        app.MapDocumentsApi();
        app.MapLiveApi();
        app.MapPushApi();
        app.MapAdminApi();
        app.MapAdminOperatorApi();
        app.MapAssetsApi();
        app.MapAdsApi();
        app.MapOfferwallApi();
        app.MapSurveysApi();
        app.MapPagesApi();
        return app;
    }

    /// <summary>How to make each required setting; start-up refusals name it, and <c>serve --help</c> shows it.</summary>
    public const string SigningKeyFix =
        "Create one with `openssl genrsa -out signing-key.pem 3072` and pass --Cloud:SigningKeyFile=signing-key.pem (see docs/operations.md).";

    /// <summary>
    /// Used both when the key is missing or unusable and when it is refused on the command line,
    /// where the hint about the environment variable is appended.
    /// </summary>
    public const string OperatorKeyFix =
        "Create one with `head -c 32 /dev/urandom | base64 > operator-key` and pass --Cloud:OperatorKeyFile=operator-key (see docs/operations.md).";

    public const string StorageFix = "Pass --storage sqlite:PATH (e.g. --storage sqlite:cloud.db) or --storage \"postgres:CONNECTION STRING\" (see docs/operations.md).";

    /// <summary>
    /// The operator key given as a command-line argument would show in the process list (<c>ps</c>) to every user of
    /// the machine: it is refused there, with the ways that keep it private.
    /// </summary>
    private static void RefuseSecretsInArguments(string[] args)
    {
        foreach (string arg in args)
        {
            // Brings the spellings of a configuration argument to one form:
            // "--Cloud__OperatorKey=abc" becomes "Cloud:OperatorKey". With the value in a separate
            // argument there is no "=", and the whole argument is the name.
            string key = arg.TrimStart('-', '/').Split('=', 2)[0].Replace("__", ":", StringComparison.Ordinal);
            // Compared as a whole name, so Cloud:OperatorKeyFile passes: it gives a path, not the
            // key. Case is ignored, as in configuration keys. The message does not repeat the
            // value.
            if (key.Equals("Cloud:OperatorKey", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException(
                    "The operator key may not be given on the command line, where `ps` shows it to every user of the machine. " + OperatorKeyFix +
                    " (or set the environment variable Cloud__OperatorKey).");
            }
        }
    }

    /// <summary>The keys, or one refusal that lists every required setting that is missing or unusable, each with its fix.</summary>
    private static (SigningKey, OperatorKey) CheckRequired(CloudServerOptions server)
    {
        var problems = new List<string>();
        SigningKey? signingKey = null;
        OperatorKey? operatorKey = null;
        // Null means that Secret has already added the problem, so nothing more is reported for
        // this key here.
        if (Secret(server.SigningKey, server.SigningKeyFile, "signing key", "Cloud:SigningKey", "Cloud:SigningKeyFile", SigningKeyFix, problems) is { } pem)
        {
            try
            {
                signingKey = SigningKey.FromPem(pem);
            }
            catch (InvalidOperationException e)
            {
                // Recorded rather than thrown, so the operator key and the storage are still
                // checked and appear in the same refusal.
                problems.Add($"{e.Message} {SigningKeyFix}");
            }
        }
        if (Secret(server.OperatorKey, server.OperatorKeyFile, "operator key", "Cloud:OperatorKey", "Cloud:OperatorKeyFile", OperatorKeyFix, problems) is { } key)
        {
            try
            {
                operatorKey = new OperatorKey(key);
            }
            catch (InvalidOperationException e)
            {
                problems.Add($"{e.Message} {OperatorKeyFix}");
            }
        }
        // Tests only that a value is given; whether the store can be opened shows when it is first
        // resolved.
        if (string.IsNullOrWhiteSpace(server.Storage))
        {
            problems.Add($"No storage is configured (Cloud:Storage). {StorageFix}");
        }
        if (problems.Count > 0)
        {
            throw new InvalidOperationException(string.Join(Environment.NewLine, problems));
        }
        // Neither key can be null here: a key left null has added a problem, and any problem has
        // thrown above.
        return (signingKey!, operatorKey!);
    }

    /// <summary>
    /// Returns the trimmed secret, or null after adding one problem to the list. A value set
    /// directly wins, and the file is then not read.
    /// </summary>
    private static string? Secret(string? value, string? file, string what, string valueSetting, string fileSetting, string fix, List<string> problems)
    {
        if (!string.IsNullOrWhiteSpace(value))
        {
            return value.Trim();
        }
        if (string.IsNullOrWhiteSpace(file))
        {
            problems.Add($"No {what} is configured ({fileSetting} or {valueSetting}). {fix}");
            return null;
        }
        try
        {
            // Trimming drops the newline that tools such as base64 put at the end of a file. A
            // relative path is resolved against the process's working folder, not the content
            // root. An empty file gives empty text, not null, and is left to the key's own
            // parsing.
            return File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exceptions derive from IOException, so this clause must stay ahead of the next
            // one, or a missing file would be reported as unreadable.
            problems.Add($"The {what} file \"{file}\" ({fileSetting}) does not exist. {fix}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file is configured but cannot be read, so the system's reason is given in place
            // of advice on creating a key.
            problems.Add($"The {what} file \"{file}\" ({fileSetting}) cannot be read: {e.Message}");
        }
        return null;
    }
}
