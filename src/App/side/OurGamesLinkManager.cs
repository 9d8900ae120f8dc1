/*
 * Runs the sibling-app panel in two separate flows. On start, three routines download the icons
 * from addresses settled in Awake, and each writes its picture into the Image the scene supplied.
 * On a tap, a click method reads the store address from the build settings and starts a routine
 * that leaves the probing and opening to ProbedLink, passing the note label along.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using PairMint.App.Config;
using PairMint.Engine;
using PairMint.Engine.Net;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;

namespace PairMint.App.Side;

/// <summary>
/// The sibling-app panel: the icons of Orvane, Pellix and Tamsel, downloaded each time the panel
/// starts, and their store pages, opened after a probe.
/// </summary>
public sealed class OurGamesLinkManager : Controller
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Image? orvaneimage { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Image? pelliximage { get; set; }
    public Image? Tamsel { get; set; }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public string orvaneUrl { get; set; } = "";
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public string pellixUrl { get; set; } = "";
    public string TamselUrl { get; set; } = "";

    /// <summary>Where a store page that could not be opened is told to the player.</summary>
    public Label? Note { get; set; }

    /// <summary>The three downloads of this start.</summary>
    public Routine[] Downloads { get; private set; } = [];

    /// <summary>
    /// An address set beforehand wins; only an empty one is taken from the build settings. This has
    /// to come before Start, since each routine receives its address as an argument when it is
    /// created, and a later change to the property would not reach it.
    /// </summary>
    protected override void Awake()
    {
        var settings = BuildSettings.Current;
        if (orvaneUrl.Length == 0)
            orvaneUrl = settings.OrvaneIconUrl;
        if (pellixUrl.Length == 0)
            pellixUrl = settings.PellixIconUrl;
        if (TamselUrl.Length == 0)
            TamselUrl = settings.TamselIconUrl;
    }

    /// <summary>
    /// The downloads run as separate routines, so one that fails ends alone and leaves the other
    /// two icons to arrive.
    /// </summary>
    protected override void Start() =>
        Downloads = [StartRoutine(OrvaneImageDownload()), StartRoutine(PellixImageDownload()), StartRoutine(TamselDownload())];

    public IEnumerator OrvaneImageDownload() => Download(orvaneUrl, orvaneimage);
    public IEnumerator PellixImageDownload() => Download(pellixUrl, pelliximage);
    public IEnumerator TamselDownload() => Download(TamselUrl, Tamsel);

    /// <summary>
    /// Shared body of the three icon downloads. It waits for the request without blocking the
    /// frame, and the request is disposed on the early exit as well as at the normal end.
    /// </summary>
    private IEnumerator Download(string url, Image? target)
    {
        using var request = HttpRequest.GetPicture(url);
        request.TimeoutSeconds = 20;
        yield return request.Send();
        // On failure the target is left untouched, so it keeps the picture it already had.
        if (request.Result != HttpOutcome.Success)
        {
            Log.Warning(request.Error ?? "The icon could not be downloaded.");
            yield break;
        }
        if (target is not null)
        {
            target.Picture = request.Picture;
            target.PreserveAspect = true;
        }
    }

    /// <summary>
    /// The store address is read at each tap, unlike the icon addresses, which are fixed when the
    /// downloads start.
    /// </summary>
    public void OrvaneClick() => StartRoutine(OpenURL2(BuildSettings.Current.OrvaneStoreUrl));
    public void PellixClick() => StartRoutine(OpenURL(BuildSettings.Current.PellixStoreUrl));
    public void TamselClick() => StartRoutine(OpenURL2(BuildSettings.Current.TamselStoreUrl));

    public IEnumerator OpenURL(string url) => ProbedLink.Open(Engine, Log, url, Note);
    public IEnumerator OpenURL2(string url) => ProbedLink.Open(Engine, Log, url, Note);
}
