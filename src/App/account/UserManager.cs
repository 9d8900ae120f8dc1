using System.Diagnostics.CodeAnalysis;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Engine.Events;
using PairMint.Engine;
using PairMint.Platform.Auth;
using PairMint.Platform.Database;
using PairMint.Platform.Economy;
using PairMint.Platform;

namespace PairMint.App.Account;

/// <summary>
/// The single keeper of the signed-in user's record: creates it or brings it up to date for
/// this app at sign-in, listens to its document, writes it whole or field by field, and raises
/// the balance and play-credit changes.
/// </summary>
public sealed class UserManager : PersistentSingleton<UserManager>
{
    public const string Tag = "UserManager";

    /// <summary>Fields that only single-field writes (or the operator) change; a whole-record write leaves them as stored.</summary>
    private static readonly string[] SingleFieldOwned = [UserFields.TotalPoints, UserFields.LastCashoutTime, UserFields.IsBlocked, UserFields.IsRatedByGame];

    private IListenerRegistration? listenerRegistration;

    /// <summary>The database handle, taken when the manager wakes.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public IDocumentDatabase? db { get; private set; }

    // The record's whole-record fields as this app last read or received them: the basis against
    // which a whole-record write tells this app's own changes from what others wrote since.
    private Dictionary<string, object?>? basis;

    // Whole-record writes issued and not yet answered, and the last one's hand-over to the outbox,
    // which the next one waits for so that they go out in the order they were made.
    private int wholeWritesPending;
    private Task writeChain = Task.CompletedTask;

    /// <summary>The held record; null until sign-in.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public User? currentUser { get; set; }

    /// <summary>The authentication handle; the settings scene signs out through it.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public IAuthClient? auth { get; private set; }

    public GameEvent<int> OnPointsChange { get; } = new();
    public GameEvent<string> OnFaucetMailSaved { get; } = new();
    public GameEvent<string> OnWalletAddressSaved { get; } = new();
    public GameEvent OnGameStart { get; } = new();
    public GameEvent<int> OnPlayGameTime { get; } = new();
    public GameEvent<int> OnPointsAdd { get; } = new();

    /// <summary>True while a document listener is registered.</summary>
    public bool IsListening => listenerRegistration is not null;

    protected override string RegistrationTag => Tag;

    /// <summary>Every manager that wakes takes the handles and starts the settings listener, also one about to go.</summary>
    protected override void OnEveryWake()
    {
        db = PlatformServices.Database;
        auth = PlatformServices.Auth;
        SettingController.ListenChanges();
    }

    protected override void OnSingletonDestroy()
    {
        listenerRegistration?.Stop();
        listenerRegistration = null;
    }

    /// <summary>
    /// Creates the record of a new account (written whole) or brings an existing one up to date
    /// for this app in memory only; the caller writes it with <see cref="UpdateUser"/>.
    /// </summary>
    public async Task IntializeUser(IAuthUser account)
    {
        var database = db ?? throw new InvalidOperationException("The user manager has not woken.");
        var document = database.Document($"users/{account.UserId}");
        var snapshot = await document.GetAsync();
        var gameName = ApplicationIdentifier.applicationIdentifier ?? "";
        var version = ApplicationIdentifier.applicationVersion ?? "";
        if (snapshot.Exists)
        {
            var user = User.FromDocument(snapshot.Data!);
            currentUser = user;
            basis = WholeRecordFields(user);
            Log.Info("currentUser " + user.UserEmail);
            Log.Info("currentUser " + user.TotalPoints);
            var signInTime = DateText.From(TimeManager.instance.time);
            Log.Info("LASTLOGIN " + signInTime);

            user.LastLogin ??= [];
            if (user.LastLogin.FindEntry(gameName) is { } login)
                login.LoginDate = signInTime;
            else
                user.LastLogin.Add(new LastLoginModel { GameName = gameName, LoginDate = "" });

            user.UserAdlenght ??= [];
            if (!user.UserAdlenght.HasEntry(gameName))
                user.UserAdlenght.Add(new AdLenghtModel { GameName = gameName, AdLenght = 20, LastUpdate = signInTime });

            user.lastPlayTime ??= [];
            if (!user.lastPlayTime.HasEntry(gameName))
                user.lastPlayTime.Add(new LastPlayTimeModel { GameName = gameName, LastPlay = null });

            user.CountPlays ??= [];
            if (!user.CountPlays.HasEntry(gameName))
                user.CountPlays.Add(new CountPlayModel { GameName = gameName, CountPlay = 0 });

            user.GameVersions ??= [];
            if (user.GameVersions.FindEntry(gameName) is { } installed)
            {
                installed.GameVersion = version;
            }
            else
            {
                user.GameVersions.Add(new GameVersionModel { GameName = gameName, GameVersion = version });
                Log.Info("BURADAYIM HAYIRRR");
            }
            user.AdvertiseIds ??= [];
            user.DeviceIds ??= [];

            ListenUserDocument();
        }
        else
        {
            var registrationTime = DateText.From(TimeManager.instance.time);
            var user = User.CreateNew(account.UserId, account.Email, gameName, version, registrationTime);
            currentUser = user;
            await document.SetAsync(user.ToDictionary());
            basis = WholeRecordFields(user);
        }
    }

    /// <summary>(Re)starts the one listener on the signed-in user's document.</summary>
    public void ListenUserDocument()
    {
        listenerRegistration?.Stop();
        listenerRegistration = null;
        var userId = auth?.CurrentUser?.UserId;
        if (db is null || string.IsNullOrEmpty(userId))
            return;
        IListenerRegistration? registration = null;
        registration = db.Document($"users/{userId}").Listen(snapshot =>
        {
            // A delivery already queued for a stopped listener is dropped.
            if (ReferenceEquals(listenerRegistration, registration))
                OnUserDocument(snapshot);
        });
        listenerRegistration = registration;
    }

    private void OnUserDocument(DocumentSnapshot snapshot)
    {
        if (!snapshot.Exists || IsDestroyed)
            return;
        User delivered;
        try
        {
            delivered = User.FromDocument(snapshot.Data!);
        }
        catch (Exception ex)
        {
            Log.Warning("The user document could not be read: " + ex.Message);
            return;
        }
        var held = currentUser;
        if (held is null || delivered.TotalPoints != held.TotalPoints)
            OnPointsChange.Invoke(delivered.TotalPoints);
        var gameName = ApplicationIdentifier.applicationIdentifier;
        var deliveredCredits = delivered.UserAdlenght.FindEntry(gameName);
        var heldCredits = held?.UserAdlenght.FindEntry(gameName);
        if (deliveredCredits is null || heldCredits is null)
            return;
        if (held is not null && wholeWritesPending > 0)
        {
            // A whole-record write of this app is on its way, and this delivery may predate it (the
            // first one after a sign-in or a game start does): taking its fields would undo the held
            // changes for a moment, and a write in that moment would store them undone. Only the
            // fields that single-field writes own come from it; the rest follows once the write is in.
            held.TotalPoints = delivered.TotalPoints;
            held.LastCashoutTime = delivered.LastCashoutTime;
            held.IsBlocked = delivered.IsBlocked;
            held.IsRatedByGame = delivered.IsRatedByGame;
            Log.Info("User Document Listen Callback" + held.TotalPoints);
            return;
        }
        if (deliveredCredits.AdLenght != heldCredits.AdLenght)
            OnPlayGameTime.Invoke(deliveredCredits.AdLenght);
        currentUser = delivered.Copy();
        basis = WholeRecordFields(delivered);
        Log.Info("User Document Listen Callback" + currentUser.TotalPoints);
    }

    /// <summary>Reads the document once; the held record becomes it when it exists. Raises nothing.</summary>
    public void ReadUserData()
    {
        var userId = auth?.CurrentUser?.UserId;
        if (db is null || string.IsNullOrEmpty(userId))
            return;
        _ = ReadAsync(db.Document($"users/{userId}"));
    }

    private async Task ReadAsync(IDocumentReference document)
    {
        try
        {
            var snapshot = await document.GetAsync();
            if (snapshot.Exists && !IsDestroyed)
            {
                currentUser = User.FromDocument(snapshot.Data!);
                basis = WholeRecordFields(currentUser);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("The user document could not be read: " + ex.Message);
        }
    }

    /// <summary>
    /// Writes the held record over the document's fields; not awaited. The fields that only
    /// single-field writes change (the balance, the cash-out time, the rating flag, the block flag)
    /// are left as stored: the held copy of them may not yet have received this app's own last
    /// single-field write, and writing it back would undo an award or a cash-out.
    /// The held record may lag behind the document (another app of the family wrote since it was
    /// received), so the write reads the document first and puts in only this app's changes
    /// against what it last heard (<see cref="UserRecordMerge"/>): other apps' entries, payout
    /// addresses and ids written meanwhile stay. Writes of this app go out one after another.
    /// </summary>
    public void UpdateUser()
    {
        var user = currentUser;
        if (db is null || user is null || string.IsNullOrEmpty(user.UserId))
            return;
        var held = WholeRecordFields(user);
        wholeWritesPending++;
        var issued = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var previous = writeChain;
        writeChain = issued.Task;
        _ = MergeAndWriteAsync(db.Document($"users/{user.UserId}"), held, basis, previous, issued);
    }

    /// <summary>Whole-record writes issued and not yet answered.</summary>
    public int PendingWholeRecordWrites => wholeWritesPending;

    /// <summary>
    /// Reads, merges and issues one whole-record write once the one before it is issued (so they
    /// reach the outbox in order), then waits for its answer. Without a read (offline, say) the
    /// write is merged over what this app last heard and queued all the same, to go out later.
    /// </summary>
    private async Task MergeAndWriteAsync(IDocumentReference document, Dictionary<string, object?> held, Dictionary<string, object?>? known,
        Task previousIssued, TaskCompletionSource issued)
    {
        Task? write = null;
        try
        {
            await previousIssued;
            IReadOnlyDictionary<string, object?>? stored;
            try
            {
                var snapshot = await document.GetAsync();
                stored = snapshot.Exists ? snapshot.Data : null;
            }
            catch (Exception ex)
            {
                Log.Info("The user record is written without a fresh read: " + ex.Message);
                stored = known;
            }
            // A missing document is not created by a whole-record write: the update fails as before.
            var fields = stored is null ? held : UserRecordMerge.Merge(held, known, stored);
            // Nothing to change (the first write of a new account repeats what was just created): no write.
            if (stored is null || !UserRecordMerge.SameAsStored(fields, stored))
                write = document.UpdateAsync(fields);
            basis = fields;
        }
        catch (Exception ex)
        {
            Log.Warning("The user record could not be written: " + ex.Message);
        }
        finally
        {
            issued.TrySetResult();
        }
        var refused = false;
        try
        {
            if (write is not null)
                await write;
        }
        catch (Exception ex)
        {
            Log.Warning("The user record could not be written: " + ex.Message);
            refused = ex is DatabaseException { Code: "permission-denied" or "failed-precondition" or "invalid-argument" };
        }
        finally
        {
            wholeWritesPending--;
        }
        // The cloud stored nothing of a refused write, and no delivery follows: the held record would keep showing
        // what it asked for (credits never granted). It becomes the stored record again, as a delivery would make it.
        if (refused)
            await ReloadAfterRefusalAsync(document);
    }

    private async Task ReloadAfterRefusalAsync(IDocumentReference document)
    {
        try
        {
            var snapshot = await document.GetAsync();
            OnUserDocument(snapshot);
        }
        catch (Exception ex)
        {
            Log.Warning("The user document could not be read: " + ex.Message);
        }
    }

    /// <summary>The fields a whole-record write replaces.</summary>
    public static Dictionary<string, object?> WholeRecordFields(User user)
    {
        var fields = user.ToDictionary();
        foreach (var name in SingleFieldOwned)
            fields.Remove(name);
        return fields;
    }

    /// <summary>Writes one field of the document; the held record is not changed. Not awaited.</summary>
    public void UpdateUserDocument(string field, object? value)
    {
        var userId = currentUser?.UserId;
        if (db is null || string.IsNullOrEmpty(userId))
            return;
        _ = WriteFieldAsync(db.Document($"users/{userId}"), field, value);
    }

    private async Task WriteFieldAsync(IDocumentReference document, string field, object? value)
    {
        try
        {
            await document.UpdateAsync(field, value);
        }
        catch (Exception ex)
        {
            Log.Warning($"The field {field} could not be written: " + ex.Message);
        }
    }

    /// <summary>Signs out of the authentication service; the held record stays.</summary>
    public void LogOutUser() => auth?.SignOut();

    /// <summary>Does nothing; kept for the scenes that are bound to it.</summary>
    public void PointsAdd(int bolumPuan)
    {
    }
}
