/*
 * Tests how a player's session is kept, renewed and forgotten, judged by the refresh token file in
 * the client's folder, the current user and the cloud's answers. A client made under the name of a
 * closed one finds that one's folder, which is how a restart of the game is played. Each refresh
 * replaces the token, so a changed file is the tests' sign that a refresh took place. Two
 * replacement clocks bring refreshes about without waiting: one shifts the time, the other fires
 * the planned timer on demand.
 */
using PairMint.Cloud.Client;
using PairMint.Platform.Auth;

namespace PairMint.Cloud.Tests.Client;

public sealed class SessionTests : CloudClientTestBase
{
    /// <summary>
    /// Takes the client's name; "player" is the folder used by clients made without one.
    /// </summary>
    private string TokenFile(string name) => Path.Combine(Root, name, "refresh-token");

    [Fact]
    public async Task A_returning_player_goes_straight_on_and_sign_out_forgets_the_session()
    {
        var first = NewClient("p");
        var user = await SignInAsync(first, "ada@example.com");
        Assert.Equal(user.UserId, first.Auth.CurrentUser?.UserId);
        Assert.Equal("ada@example.com", first.Auth.CurrentUser?.Email);
        Assert.True(File.Exists(TokenFile("p")));
        // File modes exist only on Unix; on Windows the call would throw. Only the owner may read
        // and write the file, and only the owner may enter the folder.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TokenFile("p")));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(Root, "p")));
        }
        var firstToken = File.ReadAllText(TokenFile("p"));
        await CloseAsync(first);

        var returning = NewClient("p");
        // This call is what restores the kept session, so CurrentUser is checked only after it.
        Assert.Equal(DependencyStatus.Available, await Within(returning.Auth.CheckAndFixDependenciesAsync()));
        Assert.Equal(user.UserId, returning.Auth.CurrentUser?.UserId);
        var rotated = File.ReadAllText(TokenFile("p"));
        // Restoring spends the kept token and stores its successor. A client that failed to save
        // the new one would hold an outdated token at the next start.
        Assert.NotEqual(firstToken, rotated);

        returning.Auth.SignOut();
        Assert.Null(returning.Auth.CurrentUser);
        // Checked without waiting: SignOut has to remove the file before it returns.
        Assert.False(File.Exists(TokenFile("p")));
        await CloseAsync(returning);

        var later = NewClient("p");
        await Within(later.Auth.CheckAndFixDependenciesAsync());
        Assert.Null(later.Auth.CurrentUser);

        // The signed-out refresh token is revoked on the cloud as well.
        using var refresh = await Http.PostAsync(new Uri(Host.BaseUrl, "v1/auth/refresh"),
            new StringContent($"{{\"refreshToken\":\"{rotated}\"}}", System.Text.Encoding.UTF8, "application/json"));
        // The rotated token is posted because it is the one that was in use at sign-out.
        Assert.Equal(401, (int)refresh.StatusCode);

        // Covers the log lines of all three clients and both tokens, the replaced one as well as
        // the last.
        Assert.DoesNotContain(Logs.Lines, l => l.Text.Contains(firstToken, StringComparison.Ordinal) || l.Text.Contains(rotated, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_kept_session_the_cloud_refuses_is_forgotten()
    {
        // No client has run yet, so the folder is made by hand to plant a token that the cloud
        // does not know.
        Directory.CreateDirectory(Path.Combine(Root, "p"));
        File.WriteAllText(TokenFile("p"), "no-such-refresh-token");
        var client = NewClient("p");
        // A refused session is no failure of the check: the status is still Available, there is
        // just no user, and the useless token is deleted.
        Assert.Equal(DependencyStatus.Available, await Within(client.Auth.CheckAndFixDependenciesAsync()));
        Assert.Null(client.Auth.CurrentUser);
        Assert.False(File.Exists(TokenFile("p")));
    }

    [Fact]
    public async Task A_refused_credential_faults_and_signs_nobody_in()
    {
        var client = NewClient();
        var refused = await Assert.ThrowsAsync<CloudException>(() => Within(client.Auth.SignInWithCredentialAsync(Credential.FromGoogle("not.a.token"))));
        Assert.Equal(CloudErrorCodes.Unauthenticated, refused.Code);
        // A missing token also comes back as a CloudException, so callers need to handle only one
        // kind of failure.
        await Assert.ThrowsAsync<CloudException>(() => Within(client.Auth.SignInWithCredentialAsync(Credential.FromGoogle(null))));
        Assert.Null(client.Auth.CurrentUser);
        Assert.False(File.Exists(TokenFile("player")));
    }

    [Fact]
    public async Task Deleting_the_account_removes_the_sign_in_account_only()
    {
        var client = NewClient();
        var user = await SignInAsync(client, "bob@example.com");
        await Within(client.Database.Document("users/" + user.UserId).SetAsync(new Dictionary<string, object?> { ["UserId"] = user.UserId }));

        await Within(user.DeleteAsync());
        Assert.Null(client.Auth.CurrentUser);
        Assert.False(File.Exists(TokenFile("player")));
        // The player's record outlives the account, so deleting game data is a separate step.
        Assert.True((await OperatorGetAsync("users/" + user.UserId)).GetProperty("exists").GetBoolean());

        // The same Google account signs in to a new account.
        var again = await SignInAsync(client, "bob@example.com");
        // The new account has a new id, so it does not pick up the record left under the old one.
        Assert.NotEqual(user.UserId, again.UserId);

        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        var deletion = again.DeleteAsync(cancelled.Token);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => deletion);
        // A cancelled deletion ends as cancelled, not faulted, and leaves the player signed in.
        Assert.True(deletion.IsCanceled);
        Assert.NotNull(client.Auth.CurrentUser);
    }

    [Fact]
    public async Task State_changes_reach_the_context_that_subscribed()
    {
        using var main = new SingleThreadContext();
        var client = NewClient();
        var changes = new List<(string? UserId, int Thread)>();
        var signedIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var signedOut = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await main.RunAsync(() =>
        {
            client.Auth.StateChanged += user =>
            {
                // The change is recorded before the signal is set, so the list is complete when
                // the test wakes up.
                changes.Add((user?.UserId, Environment.CurrentManagedThreadId));
                (user is null ? signedOut : signedIn).TrySetResult();
            };
            return true;
        });

        var user = await SignInAsync(client, "cy@example.com");
        // Signing out only after the first change has arrived keeps the two changes apart and
        // their order certain.
        await Within(signedIn.Task);
        client.Auth.SignOut();
        await Within(signedOut.Task);

        // Compares the whole list, so an extra change, a swapped order or a callback on another
        // thread fails the test.
        Assert.Equal([(user.UserId, main.ThreadId), (null, main.ThreadId)], changes);
    }

    [Fact]
    public async Task An_ID_token_about_to_expire_is_refreshed_before_use()
    {
        var clock = new ShiftedClock();
        var client = NewClient(clock: clock);
        var user = await SignInAsync(client, "dee@example.com");
        var before = File.ReadAllText(TokenFile("player"));
        var document = client.Database.Document("users/" + user.UserId);
        await Within(document.SetAsync(new Dictionary<string, object?> { ["n"] = 1L }));

        // Moves the client's clock 59.5 minutes ahead, where the ID token counts as about to
        // expire; the read must then renew the session first and still succeed.
        clock.Offset = TimeSpan.FromMinutes(59.5);
        var read = await Within(document.GetAsync());
        Assert.Equal(1L, read.GetValue("n"));
        Assert.NotEqual(before, File.ReadAllText(TokenFile("player")));
        Assert.Equal(user.UserId, client.Auth.CurrentUser?.UserId);

        // The live channel carries on under the refreshed session.
        await Within(document.UpdateAsync("n", 2L));
        Assert.Equal(2L, (await Within(document.GetAsync())).GetValue("n"));
    }

    [Fact]
    public async Task The_session_is_refreshed_ahead_of_expiry_and_the_live_channel_told()
    {
        var clock = new FirstTimerOnCueClock();
        var client = NewClient(clock: clock);
        var user = await SignInAsync(client, "gil@example.com");
        var before = File.ReadAllText(TokenFile("player"));
        var document = client.Database.Document("users/" + user.UserId);
        await Within(document.SetAsync(new Dictionary<string, object?> { ["n"] = 1L }));
        var recorder = new DeliveryRecorder();
        using var registration = document.Listen(recorder.Deliver);
        // Only a channel that speaks for the user may listen to its record: it is open under the session now.
        Assert.Equal(1L, (await recorder.NextAsync()).Snapshot.GetValue("n"));

        // Runs the planned refresh now, through the callback the clock held back.
        clock.Fire();
        // A second timer is made when the next refresh is planned, so waiting for it means that
        // the token file can be compared.
        await Eventually(() => clock.TimersMade >= 2, "the refresh ran and the next one is planned");
        Assert.NotEqual(before, File.ReadAllText(TokenFile("player")));
        // The log line is the signal watched here, so its text must match the client's message
        // exactly.
        await Eventually(() => Logs.Lines.Any(l => l.Text == "Live channel told of the refreshed session"), "the channel hears of the new token");

        // The same registration must still deliver after the refresh, without the test listening
        // again.
        await Within(document.UpdateAsync("n", 2L));
        Assert.Equal(2L, (await recorder.NextAsync()).Snapshot.GetValue("n"));
        Assert.Equal(user.UserId, client.Auth.CurrentUser?.UserId);
    }

    /// <summary>Holds the first timer (the first planned refresh) until <see cref="Fire"/>; later ones run as asked.</summary>
    private sealed class FirstTimerOnCueClock : TimeProvider
    {
        private int made;
        private (TimerCallback Callback, object? State)? first;

        /// <summary>
        /// Read by the polling test while client threads increment the count, hence the volatile
        /// read.
        /// </summary>
        public int TimersMade => Volatile.Read(ref made);

        /// <summary>
        /// Hands the callback to the thread pool, where a system timer would also run it, so the
        /// test is not blocked by the refresh. Throws if no timer was ever asked for.
        /// </summary>
        public void Fire()
        {
            var (callback, state) = first ?? throw new InvalidOperationException("No refresh was planned.");
            ThreadPool.QueueUserWorkItem(_ => callback(state));
        }

        /// <summary>
        /// The first request is only remembered, and its caller gets a timer that never fires but
        /// can still be disposed. Its due time is dropped, so that refresh happens only through
        /// Fire; from the second on, timers are real.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            if (Interlocked.Increment(ref made) == 1)
            {
                first = (callback, state);
                return base.CreateTimer(_ => { }, null, global::System.Threading.Timeout.InfiniteTimeSpan, global::System.Threading.Timeout.InfiniteTimeSpan);
            }
            return base.CreateTimer(callback, state, dueTime, period);
        }
    }

    /// <summary>
    /// Shifts only the time of day. Timers still run on real time, so moving Offset does not set
    /// off a planned refresh by itself, and the renewal has to come from the check before use.
    /// </summary>
    private sealed class ShiftedClock : TimeProvider
    {
        public TimeSpan Offset { get; set; }

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
    }
}
