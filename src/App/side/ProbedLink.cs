using System.Collections;
using PairMint.App.Account;
using PairMint.Engine;
using PairMint.Engine.Logging;
using PairMint.Engine.Net;
using PairMint.Engine.UI;

namespace PairMint.App.Side;

/// <summary>
/// Opens an outside page only after a GET of it answered: a network or HTTP error goes to the log
/// with the request's error text, and nothing opens. A note label, when given, tells the player.
/// </summary>
public static class ProbedLink
{
    /// <summary>How long one probe may take, in seconds.</summary>
    public static int TimeoutSeconds { get; set; } = 15;

    public static IEnumerator Open(EngineHost engine, Logger log, string url, Label? note = null)
    {
        if (note is not null)
            note.Text = "";
        using var probe = HttpRequest.Get(url);
        probe.TimeoutSeconds = TimeoutSeconds;
        yield return probe.Send();
        if (probe.Result != HttpOutcome.Success)
        {
            log.Warning(probe.Error ?? "The page could not be fetched.");
            if (note is { IsDestroyed: false })
                note.Text = LoginSceneController.PageNotOpened;
            yield break;
        }
        if (!engine.Device.OpenUrl(url) && note is { IsDestroyed: false })
            note.Text = LoginSceneController.BrowserNotOpened;
    }
}
