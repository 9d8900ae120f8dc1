using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Rendering;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;

namespace PairMint.App.Game;

/// <summary>
/// The matching game: lays 24 cards of one card set onto the grid in random order, turns two
/// at a time, removes matching pairs and turns the others back, runs the countdown on real time,
/// and ends with a win or a time-up, both of which award points.
/// </summary>
public sealed class OyunKontrol : Controller
{
    public const int CardsPerGame = 24;
    public const float FlipSeconds = 0.18f;
    public const float CheckSeconds = 0.5f;

    private readonly Dictionary<SceneObject, Routine> flips = [];
    private int shownSecondsLeft = int.MinValue;
    private int shownPairs = -1;
    private EngineHost? engine;
    private bool leaving;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public int ilkSecimDegeri { get; private set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public SceneObject? secilenButon { get; private set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public SceneObject? butonunKendisi { get; private set; }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Picture? defaultSprite { get; set; }
    public List<SceneObject> Butonlar { get; set; } = [];
    public List<AudioSource> Sesler { get; set; } = [];

    /// <summary>Total play time in seconds; 1 or less means no limit.</summary>
    public float ToplamZaman { get; set; } = 60;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public bool zamanlayici { get; private set; }
    public Slider? ZamanSlider { get; set; }
    public float GecenZaman { get; private set; }

    public int HedefBasari { get; set; } = 12;
    public int AnlikBasari { get; private set; }

    public SceneObject? GameOverPnl { get; set; }
    public SceneObject? WinPnl { get; set; }
    public SceneObject? OyunSonuPnl { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public PoinstManager? poinstManager { get; private set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? popUpWinText { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? popUpLoseText { get; set; }

    public SceneObject? Grid { get; set; }
    public List<SceneObject> Havuzlar { get; set; } = [];
    public SceneObject? Havuz { get; private set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public int havuzSayisi { get; private set; }
    public bool OlusturmaDurumu { get; private set; }
    public int OlusturmaSayisi { get; private set; }

    /// <summary>Shows the seconds left beside the slider.</summary>
    public Label? KalanZamanText { get; set; }

    /// <summary>The line under the win panel's title: what the game paid.</summary>
    public Label? WinMessageText { get; set; }

    /// <summary>The line under the time-up panel's title: what the game paid.</summary>
    public Label? LoseMessageText { get; set; }

    /// <summary>Shows the pairs found.</summary>
    public Label? BasariText { get; set; }

    /// <summary>The colours of the countdown: normal, and in its last seconds.</summary>
    public Color ZamanRengi { get; set; } = Color.Hex("#3DDC97");
    public Color AzZamanRengi { get; set; } = Color.Hex("#F0616D");

    /// <summary>Seconds left from which the countdown turns to its warning colour.</summary>
    public const int WarningSeconds = 10;

    /// <summary>The burst shown where a matched pair vanishes; copied per card.</summary>
    public SceneObject? EslesmeEfekti { get; set; }

    /// <summary>True once the game has ended (won or timed out); it awards its points once.</summary>
    public bool OyunBitti { get; private set; }

    /// <summary>The check of the second card under way, if any.</summary>
    public Routine? Kontrolde { get; private set; }

    protected override void Awake()
    {
        if (LoadSceneManager.Exists)
            LoadSceneManager.instance.ShowLoadingPanel();
        poinstManager = Engine.FindWithTag(PoinstManager.Tag)?.Get<PoinstManager>();
        engine = Engine;
        engine.Back.AddListener(OnBack);
    }

    protected override void OnDestroy() => engine?.Back.RemoveListener(OnBack);

    /// <summary>
    /// The back key leaves from the end panels as their button does; during a game it does
    /// nothing, so a stray Esc cannot throw a game away.
    /// </summary>
    private void OnBack()
    {
        if (OyunBitti && !leaving)
            Anamenu();
    }

    protected override void Start()
    {
        // The sound stays off until the player switches it on in the settings (a missing key is 0).
        Engine.Audio.MasterVolume = Engine.Preferences.GetFloat("soundValue");
        ilkSecimDegeri = 0;
        zamanlayici = true;
        GecenZaman = 0;
        if (ZamanSlider is not null)
        {
            ZamanSlider.Min = 0;
            ZamanSlider.Max = ToplamZaman;
            ZamanSlider.Value = 0;
        }
        ShowProgress();
        OlusturmaDurumu = true;
        OlusturmaSayisi = 0;
        StartRoutine(Olustur());
    }

    /// <summary>Chooses a pool and moves its cards onto the grid in random order.</summary>
    public IEnumerator Olustur()
    {
        havuzSayisi = DeckDealer.ChoosePool(Havuzlar.Count, Engine.Random.Range);
        Havuz = Havuzlar[havuzSayisi];
        yield return Wait.Seconds(0.1f);
        while (OlusturmaDurumu && Havuz.ChildCount > 0)
        {
            var index = DeckDealer.NextCard(Havuz.ChildCount, Engine.Random.Range);
            Havuz.GetChild(index).SetParent(Grid);
            OlusturmaSayisi++;
            if (OlusturmaSayisi == CardsPerGame)
                OlusturmaDurumu = false;
        }
        OlusturmaDurumu = false;
        if (LoadSceneManager.Exists)
            LoadSceneManager.instance.CloseLoadingPanel();
    }

    /// <summary>The first action of a click on a card: turns it face up.</summary>
    public void ObjeVer(SceneObject card)
    {
        butonunKendisi = card;
        var kart = card.Require<Kart>();
        var face = kart.FaceImage.Picture;
        kart.CardImage.TakesClicks = false;
        Flip(card, face);
        Play(0);
    }

    /// <summary>The second action of the same click, with the card's pair value.</summary>
    public void ButonTikladi(int value) => Kontrol(value);

    public void Kontrol(int value)
    {
        if (ilkSecimDegeri == 0)
        {
            ilkSecimDegeri = value;
            secilenButon = butonunKendisi;
            return;
        }
        Kontrolde = StartRoutine(kontrolEtBakalım(value));
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public IEnumerator kontrolEtBakalım(int value)
    {
        ButonlarinDurumu(false);
        yield return Wait.Seconds(CheckSeconds);
        var first = secilenButon;
        var second = butonunKendisi;
        if (ilkSecimDegeri == value)
        {
            AnlikBasari++;
            Play(1);
            Vanish(first);
            Vanish(second);
            EndTurn();
            ShowProgress();
            if (HedefBasari == AnlikBasari)
                Win();
        }
        else
        {
            Play(2);
            TurnBack(first);
            TurnBack(second);
            EndTurn();
        }
    }

    /// <summary>After a pair is judged: no card chosen, and the cards take clicks again.</summary>
    private void EndTurn()
    {
        ilkSecimDegeri = 0;
        secilenButon = null;
        ButonlarinDurumu(true);
    }

    /// <summary>Whether every card that still exists takes clicks.</summary>
    public void ButonlarinDurumu(bool on)
    {
        foreach (var card in Butonlar)
        {
            if (card is { IsDestroyed: false } && card.Get<Image>() is { } image)
                image.TakesClicks = on;
        }
    }

    protected override void Update()
    {
        if (!zamanlayici || !(ToplamZaman > 1) || GecenZaman == ToplamZaman)
            return;
        // The game opens under the rewarded video; the player's time starts once it is closed.
        if (HouseAdView.IsShowingIn(Engine))
            return;
        // Real time: the countdown goes on while game time is paused elsewhere.
        GecenZaman += Clock.RealDeltaTime;
        var slider = ZamanSlider;
        if (slider is not null)
            slider.Value = GecenZaman;
        ShowProgress();
        if (slider is null ? GecenZaman >= ToplamZaman : slider.Value == slider.Max)
        {
            zamanlayici = false;
            GameOver();
        }
    }

    public void Win()
    {
        zamanlayici = false;
        if (!EndGame(3, WinPnl))
            return;
        Clock.TimeScale = 0;
        ShowAward(popUpWinText, WinMessageText, "You earned ");
    }

    public void GameOver()
    {
        if (EndGame(4, GameOverPnl))
            ShowAward(popUpLoseText, LoseMessageText, "You still earned ");
    }

    /// <summary>The game's end, once: its sound, the end panels and the win's or the loss's own; false when it had ended already.</summary>
    private bool EndGame(int sound, SceneObject? panel)
    {
        if (OyunBitti)
            return false;
        OyunBitti = true;
        Play(sound);
        OyunSonuPnl?.Show();
        panel?.Show();
        return true;
    }

    /// <summary>The end's reward, added once to the balance and then shown on the end panel: the amount and a line saying it.</summary>
    private void ShowAward(Label? amountText, Label? messageText, string earned)
    {
        if (poinstManager?.PuanAta() != true)
            return;
        if (amountText is not null)
            amountText.Text = poinstManager.bolumPuan.ToString(CultureInfo.InvariantCulture);
        if (messageText is not null)
            messageText.Text = earned + Points(poinstManager.bolumPuan);
    }

    /// <summary>The button on the end panels: back to the main menu.</summary>
    public void Anamenu()
    {
        leaving = true;
        Clock.TimeScale = 1;
        Play(5);
        if (LoadSceneManager.Exists)
            LoadSceneManager.instance.ShowLoadingPanel();
        Engine.Scenes.Load("MainScene");
    }

    private void Vanish(SceneObject? card)
    {
        if (card?.Get<Kart>() is not { } kart)
            return;
        kart.CardImage.Enabled = false;
        kart.CardButton.Enabled = false;
        if (EslesmeEfekti is not null)
        {
            var burst = Instantiate(EslesmeEfekti);
            var at = card.ScreenRect.Center;
            burst.Layout = Layout.Centered(CardArtSize, CardArtSize, at.X - Screen.Width / 2, at.Y - Screen.Height / 2);
            burst.Show();
        }
    }

    private const float CardArtSize = 120;

    private void TurnBack(SceneObject? card)
    {
        if (card?.Get<Kart>() is not { } kart)
            return;
        Flip(card, defaultSprite);
    }

    /// <summary>Turns a card over to <paramref name="picture"/>; a turn still under way on it is cut short first.</summary>
    private void Flip(SceneObject card, Picture? picture)
    {
        if (flips.Remove(card, out var running))
        {
            StopRoutine(running);
            card.Scale = System.Numerics.Vector2.One;
        }
        var image = card.Require<Image>();
        flips[card] = StartRoutine(Tween.Flip(card, FlipSeconds, () =>
        {
            if (image.Enabled)
                image.Picture = picture;
        }));
    }

    private void ShowProgress()
    {
        var left = ToplamZaman > 1 ? Math.Max(0, (int)MathF.Ceiling(ToplamZaman - GecenZaman)) : -1;
        if (KalanZamanText is not null && left != shownSecondsLeft)
        {
            KalanZamanText.Text = left < 0 ? "--" : $"{left / 60}:{left % 60:00}";
            var warn = left >= 0 && left <= WarningSeconds;
            KalanZamanText.Color = warn ? AzZamanRengi : null;
            if (ZamanSlider is not null)
                ZamanSlider.FillColor = warn ? AzZamanRengi : ZamanRengi;
        }
        shownSecondsLeft = left;
        if (BasariText is not null && AnlikBasari != shownPairs)
            BasariText.Text = $"{AnlikBasari}/{HedefBasari}";
        shownPairs = AnlikBasari;
    }

    private static string Points(int amount) =>
        amount.ToString(CultureInfo.InvariantCulture) + (amount == 1 ? " point" : " points");

    private void Play(int index)
    {
        if (index < Sesler.Count)
            Sesler[index].Play();
    }
}
