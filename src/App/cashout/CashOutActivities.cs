using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using PairMint.Engine.UI;
using PairMint.Engine;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.App.Cashout;

/// <summary>
/// The cash-out history: one row per request of the signed-in player, newest first, with the coin
/// amount and the request's date in UTC. Built once when the screen starts.
/// </summary>
public sealed class CashOutActivities : Controller
{
    /// <summary>The row template: an object with a text label among its children.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public SceneObject? cashoutListItem { get; set; }

    /// <summary>The list; each row is added as its last child.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public SceneObject? parent { get; set; }

    /// <summary>What the list says while it loads, when it is empty, or when it cannot be loaded.</summary>
    public Label? StatusText { get; set; }

    /// <summary>The rows added, in order; the test host and the screen read them.</summary>
    public List<SceneObject> Rows { get; } = [];

    /// <summary>The running build of the list; finished when the rows are in.</summary>
    public Task? Building { get; private set; }

    protected override void Start() => GetCashOut();

    public void GetCashOut() => Building = Build();

    private async Task Build()
    {
        SetStatus("Loading your cash-outs…");
        QuerySnapshot result;
        try
        {
            result = await CashoutController.instance.GetCashOutList();
        }
        catch (Exception e)
        {
            Log.Warning("The cash-out history could not be read: " + e.Message);
            if (!IsDestroyed)
                SetStatus("Your cash-outs could not be loaded right now. Please try again later.");
            return;
        }
        if (IsDestroyed)
            return;
        SetStatus(result.Count == 0 ? "No cash-outs yet. Your requests will show up here." : "");
        try
        {
            foreach (var document in result.Documents)
            {
                var fields = document.Data ?? throw new InvalidDataException($"The request {document.Id} has no fields.");
                if (!fields.TryGetValue("date", out var value) || value is not Timestamp date)
                    throw new InvalidDataException($"The request {document.Id} has no time-stamp \"date\".");
                Log.Info("DEMO: " + date);
                var utc = date.ToDateTime();
                if (!fields.TryGetValue(CashoutRequestFields.BitcoinAmount, out var amountValue) || amountValue is not string { Length: >= 3 } amount)
                    throw new InvalidDataException($"The request {document.Id} has no readable \"bitcoinAmount\".");
                var shown = amount[..^3];
                var row = Instantiate(cashoutListItem!, parent);
                row.SetActive(true);
                row.GetInChildren<Label>()!.Text = string.Format(CultureInfo.CurrentCulture, "{0} LTC - {1}", shown, utc.ToString("G", CultureInfo.CurrentCulture));
                Rows.Add(row);
            }
        }
        catch (InvalidDataException e)
        {
            Log.Error("The cash-out history stops here: " + e.Message);
        }
    }

    private void SetStatus(string text)
    {
        if (StatusText is not null)
            StatusText.Text = text;
    }

    public void BackButon() => Engine.Scenes.Load(CashoutScene.Name);
}
