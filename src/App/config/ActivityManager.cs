using PairMint.App.Account;
using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Platform;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;

namespace PairMint.App.Config;

/// <summary>The single writer of the activity log: one document in "activities" per notable act.</summary>
public sealed class ActivityManager : PersistentSingleton<ActivityManager>
{
    public const string Tag = "ActivityManager";

    private IDocumentDatabase? db;

    protected override string RegistrationTag => Tag;

    protected override void OnEveryWake() => db = PlatformServices.Database;

    /// <summary>
    /// Logs one activity with the held record's balance as it is now (before the caller's change
    /// reaches it) and the server's time of the write; returns at once.
    /// </summary>
    public void CreateActivity(string description, string type) => _ = AddAsync(NewActivity(description, type));

    /// <summary>
    /// The activity <see cref="CreateActivity"/> would write, for a caller that writes it itself
    /// together with other writes (a cash-out files its activity in the same batch).
    /// </summary>
    public ActivityModel NewActivity(string description, string type)
    {
        var user = UserManager.instance.currentUser
                   ?? throw new InvalidOperationException("An activity needs a signed-in user.");
        return new ActivityModel
        {
            AdvertiseId = AdManager.GetAndroidAdvertiserId(),
            BundleId = Engine.Device.AppIdentifier,
            Description = description,
            date = FieldValue.ServerTimestamp,
            DeviceId = Engine.Device.UniqueIdentifier,
            UserId = user.UserId,
            UserEmail = user.UserEmail,
            Type = type,
            TotalPoints = user.TotalPoints,
        };
    }

    private async Task AddAsync(ActivityModel activity)
    {
        try
        {
            await (db ?? PlatformServices.Database).Collection("activities").AddAsync(activity.ToDictionary());
        }
        catch (Exception ex)
        {
            Log.Warning("The activity could not be written: " + ex.Message);
        }
    }
}
