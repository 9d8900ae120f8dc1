using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.App.Game;

/// <summary>
/// Turns the end of a matching game into points: draws the reward from the remote settings,
/// adds it to the balance of the user document and logs the reward. One lives for the whole run.
/// </summary>
public sealed class PoinstManager : PersistentSingleton<PoinstManager>
{
    public const string Tag = "PointsManager";

    /// <summary>The reward of the last finished game.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public int bolumPuan { get; private set; }

    /// <summary>The manager on the object tagged "PointsManager"; a newer one that wakes beside it removes itself.</summary>
    protected override string RegistrationTag => Tag;

    /// <summary>
    /// Awards the points of one finished game; false when a setting is missing or unusable, in
    /// which case nothing is written and <see cref="bolumPuan"/> keeps its value.
    /// </summary>
    public bool PuanAta()
    {
        string currency, up, down;
        try
        {
            currency = SettingController.PointCurrency;
            up = SettingController.GamePointsUp;
            down = SettingController.GamePointsDown;
        }
        catch (Exception e)
        {
            Log.Warning("The game reward settings are not available: " + e.Message);
            return false;
        }
        var reward = RewardDraw.Draw(currency, up, down, Engine.Random.Range);
        if (reward is not { } amount)
        {
            Log.Warning("The game reward settings are not whole numbers in a usable range.");
            return false;
        }
        bolumPuan = amount;
        // Added on the server, so a credit made elsewhere in the family meanwhile is kept.
        UserManager.instance.UpdateUserDocument(UserFields.TotalPoints, FieldValue.Increment(amount));
        ActivityManager.instance.CreateActivity("Game Reward: " + amount.ToString(CultureInfo.InvariantCulture), "reward");
        return true;
    }
}
