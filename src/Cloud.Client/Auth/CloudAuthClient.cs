using System.Text.Json;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Client.Http;
using PairMint.Cloud.Client.Threading;
using PairMint.Platform.Auth;

namespace PairMint.Cloud.Client.Auth;

/// <summary>
/// The cloud's authentication client. A session is a one-hour signed ID token plus a refresh
/// token; the refresh token is kept in the data folder so that
/// <see cref="CheckAndFixDependenciesAsync"/> can restore <see cref="CurrentUser"/> for a
/// returning player. The ID token is refreshed ahead of its expiry.
/// </summary>
public sealed class CloudAuthClient : IAuthClient, ITokenSource, IDisposable
{
    /// <summary>The app and device this client names itself with to the cloud (<see cref="CloudClient.Identify"/>).</summary>
    public Platform.Wire.ClientOrigin Origin { get; set; } = Platform.Wire.ClientOrigin.None;

    private static readonly TimeSpan EarlyRefresh = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ExpirySlack = TimeSpan.FromSeconds(60);

    private readonly CloudHttp http;
    private readonly SessionStore store;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly ContextEvent<IAuthUser?> stateChanged;
    private readonly BackgroundWork background;
    private readonly object gate = new();

    private Session? session;
    private CloudAuthUser? currentUser;
    private long generation;
    private Task<Session?>? refreshing;
    private ITimer? refreshTimer;
    private bool disposed;

    internal CloudAuthClient(CloudHttp http, SessionStore store, TimeProvider clock, ILoggerFactory loggers, CallbackDispatcher dispatcher, BackgroundWork background)
    {
        this.http = http;
        this.store = store;
        this.clock = clock;
        this.background = background;
        logger = loggers.CreateLogger<CloudAuthClient>();
        stateChanged = new ContextEvent<IAuthUser?>(dispatcher);
    }

    public IAuthUser? CurrentUser
    {
        get
        {
            lock (gate)
            {
                return currentUser;
            }
        }
    }

    /// <summary>Raised on the subscriber's synchronization context when <see cref="CurrentUser"/> changes.</summary>
    public event Action<IAuthUser?>? StateChanged
    {
        add => stateChanged.Add(value);
        remove => stateChanged.Remove(value);
    }

    /// <summary>
    /// Raised (on a worker thread) after the session changed: true when the signed-in identity
    /// changed (sign-in, sign-out, deletion, a refused session), false for a refreshed token.
    /// </summary>
    internal event Action<bool>? SessionChanged;

    /// <summary>The current ID token as it is, without refreshing.</summary>
    internal string? PeekIdToken()
    {
        lock (gate)
        {
            return session?.IdToken;
        }
    }

    /// <summary>True while a refresh token is kept but not yet exchanged for a session.</summary>
    internal bool HasUnrestoredSession
    {
        get
        {
            lock (gate)
            {
                return session is null && store.Load() is not null;
            }
        }
    }

    /// <summary>
    /// Checks that the cloud answers, then restores a kept session by refreshing it. A kept
    /// refresh token that the cloud refuses is forgotten (the player signs in again). Faults
    /// with a <see cref="CloudException"/> when the cloud cannot be reached.
    /// </summary>
    public async Task<DependencyStatus> CheckAndFixDependenciesAsync(CancellationToken cancellationToken = default)
    {
        using (await http.SendAsync(HttpMethod.Get, "v1/time", null, false, cancellationToken).ConfigureAwait(false))
        {
        }
        await RestoreAsync(cancellationToken).ConfigureAwait(false);
        return DependencyStatus.Available;
    }

    /// <summary>Exchanges a kept refresh token for a session, when there is one and no session yet.</summary>
    internal async Task RestoreAsync(CancellationToken cancellationToken)
    {
        Task<Session?> refresh;
        lock (gate)
        {
            if (session is not null)
            {
                return;
            }
            if (refreshing is null)
            {
                var kept = store.Load();
                if (kept is null)
                {
                    return;
                }
                refreshing = RefreshAsync(kept, generation);
            }
            refresh = refreshing;
        }
        await refresh.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<IAuthUser> SignInWithCredentialAsync(Credential credential, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(credential);
        if (string.IsNullOrEmpty(credential.IdToken))
        {
            throw new CloudException(CloudErrorCodes.InvalidArgument, "The credential carries no ID token.");
        }
        long started;
        lock (gate)
        {
            started = ++generation;
        }
        using var answer = await http.SendAsync(HttpMethod.Post, "v1/auth/google", w =>
        {
            w.WriteStartObject();
            w.WriteString("idToken", credential.IdToken);
            w.WriteEndObject();
        }, false, cancellationToken).ConfigureAwait(false);
        var signedIn = Session.Read(answer?.RootElement ?? default, clock.GetUtcNow());
        var user = Accept(signedIn, started) ?? throw new OperationCanceledException("A sign-out came in while signing in.");
        logger.LogInformation("Signed in as {UserId}", signedIn.UserId);
        return user;
    }

    /// <summary>Signs out: forgets the kept session at once and revokes it on the cloud in the background.</summary>
    public void SignOut()
    {
        string? refreshToken;
        bool hadUser;
        lock (gate)
        {
            refreshToken = session?.RefreshToken ?? store.Load();
            hadUser = currentUser is not null;
            ClearLocked();
        }
        if (hadUser)
        {
            stateChanged.Raise(null);
        }
        SessionChanged?.Invoke(true);
        if (refreshToken is not null)
        {
            background.Run(async () =>
            {
                try
                {
                    using (await http.SendAsync(HttpMethod.Post, "v1/auth/signout", w =>
                    {
                        w.WriteStartObject();
                        w.WriteString("refreshToken", refreshToken);
                        w.WriteEndObject();
                    }, false, CancellationToken.None).ConfigureAwait(false))
                    {
                    }
                }
                catch (CloudException e)
                {
                    logger.LogWarning("The cloud did not take the sign-out ({Code}); the session ends when it expires", e.Code);
                }
            });
        }
        logger.LogInformation("Signed out");
    }

    internal async Task DeleteDataAsync(CancellationToken cancellationToken)
    {
        using (await http.SendAsync(HttpMethod.Delete, "v1/auth/account/data", null, true, cancellationToken).ConfigureAwait(false))
        {
        }
        logger.LogInformation("Deleted the player's data");
    }

    internal async Task DeleteAccountAsync(CloudAuthUser user, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        using (await http.SendAsync(HttpMethod.Delete, "v1/auth/account", null, true, cancellationToken).ConfigureAwait(false))
        {
        }
        bool cleared = false;
        lock (gate)
        {
            if (currentUser is not null && currentUser.UserId == user.UserId)
            {
                ClearLocked();
                cleared = true;
            }
        }
        if (cleared)
        {
            stateChanged.Raise(null);
            SessionChanged?.Invoke(true);
        }
        logger.LogInformation("Deleted the sign-in account {UserId}", user.UserId);
    }

    /// <summary>The ID token of the session, refreshed first when it expires within a minute (or when forced).</summary>
    public async Task<string?> GetIdTokenAsync(bool forceRefresh, CancellationToken cancellationToken)
    {
        Task<Session?> refresh;
        lock (gate)
        {
            if (session is null)
            {
                return null;
            }
            if (!forceRefresh && session.ExpiresAt - clock.GetUtcNow() > ExpirySlack)
            {
                return session.IdToken;
            }
            refresh = refreshing ??= RefreshAsync(session.RefreshToken, generation);
        }
        var refreshed = await refresh.WaitAsync(cancellationToken).ConfigureAwait(false);
        return refreshed?.IdToken;
    }

    /// <summary>
    /// Exchanges a refresh token for a new session (the refresh token rotates). A refusal ends
    /// the session and forgets the kept token; a lost connection leaves everything as it was.
    /// Answers the new session, or null when it was refused or a sign-in/out overtook it.
    /// </summary>
    private async Task<Session?> RefreshAsync(string refreshToken, long started)
    {
        await Task.Yield();
        try
        {
            using var answer = await http.SendAsync(HttpMethod.Post, "v1/auth/refresh", w =>
            {
                w.WriteStartObject();
                w.WriteString("refreshToken", refreshToken);
                w.WriteEndObject();
            }, false, CancellationToken.None).ConfigureAwait(false);
            var refreshed = Session.Read(answer?.RootElement ?? default, clock.GetUtcNow());
            return Accept(refreshed, started) is null ? null : refreshed;
        }
        catch (CloudException e) when (e.Code is CloudErrorCodes.Unauthenticated or CloudErrorCodes.InvalidArgument)
        {
            logger.LogWarning("The cloud refused the kept session ({Code}); signing in is needed again", e.Code);
            bool hadUser;
            lock (gate)
            {
                if (started != generation)
                {
                    return null;
                }
                hadUser = currentUser is not null;
                ClearLocked();
            }
            if (hadUser)
            {
                stateChanged.Raise(null);
            }
            SessionChanged?.Invoke(true);
            return null;
        }
        catch (CloudException e)
        {
            logger.LogInformation("The session could not be refreshed now ({Code}); trying again later", e.Code);
            ScheduleRefresh(RetryAfterFailure, started);
            throw;
        }
        finally
        {
            lock (gate)
            {
                if (started == generation)
                {
                    refreshing = null;
                }
            }
        }
    }

    /// <summary>Takes a new session unless a sign-in or sign-out came in after <paramref name="started"/>.</summary>
    private CloudAuthUser? Accept(Session next, long started)
    {
        CloudAuthUser user;
        bool changed;
        lock (gate)
        {
            if (started != generation || disposed)
            {
                return null;
            }
            store.Save(next.RefreshToken);
            session = next;
            changed = currentUser is null || currentUser.UserId != next.UserId || currentUser.Email != next.Email;
            if (changed)
            {
                currentUser = new CloudAuthUser(this, next.UserId, next.Email);
            }
            user = currentUser!;
            var lifetime = next.ExpiresAt - clock.GetUtcNow();
            var early = TimeSpan.FromTicks(Math.Min(EarlyRefresh.Ticks, lifetime.Ticks / 5));
            ScheduleRefreshLocked(lifetime - early, started);
        }
        if (changed)
        {
            stateChanged.Raise(user);
        }
        SessionChanged?.Invoke(changed);
        return user;
    }

    private void ScheduleRefresh(TimeSpan due, long started)
    {
        lock (gate)
        {
            if (started == generation && !disposed)
            {
                ScheduleRefreshLocked(due, started);
            }
        }
    }

    private void ScheduleRefreshLocked(TimeSpan due, long started)
    {
        refreshTimer?.Dispose();
        refreshTimer = clock.CreateTimer(_ => RefreshFromTimer(started), null, due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
    }

    private void RefreshFromTimer(long started)
    {
        Task<Session?> refresh;
        lock (gate)
        {
            if (started != generation || disposed)
            {
                return;
            }
            var kept = session?.RefreshToken ?? store.Load();
            if (kept is null)
            {
                return;
            }
            refresh = refreshing ??= RefreshAsync(kept, generation);
        }
        // Failures are logged and rescheduled inside RefreshAsync.
        background.Observe(refresh);
    }

    private void ClearLocked()
    {
        generation++;
        session = null;
        currentUser = null;
        refreshing = null;
        refreshTimer?.Dispose();
        refreshTimer = null;
        store.Delete();
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            refreshTimer?.Dispose();
            refreshTimer = null;
        }
    }
}
