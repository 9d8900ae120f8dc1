using System.Diagnostics;
using PairMint.App;
using PairMint.App.Scenes;
using PairMint.Engine;
using PairMint.Engine.Raylib;
using PairMint.Engine.UI;

namespace PairMint.Desktop.Tests;

/// <summary>
/// Mouse and keyboard events sent through the X server (xdotool) into a real window showing the
/// gallery: what a person's clicks and keys do, from the device to the widget.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RealInputTests : IDisposable
{
    private const int FrameCap = 900;
    private readonly string folder = Directory.CreateTempSubdirectory("pairmint-input-").FullName;
    private readonly string title = "PairMint input test " + Guid.NewGuid().ToString("N")[..8];
    private readonly RaylibWindow window;
    private readonly GameComposition game;
    private readonly EngineHost engine;
    private readonly List<Process> tools = new();
    private readonly List<string> restoreKeys = new();

    public RealInputTests()
    {
        window = new RaylibWindow(new WindowOptions
        {
            Title = title,
            Size = (540, 960),
            FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-Bold.ttf"),
            Audio = false,
        });
        game = new GameComposition(new AppOptions { DataDir = Path.Combine(folder, "data"), FirstScene = GalleryScene.Name });
        engine = game.Start(window.TextMeasurer, window.Clipboard, window.Audio);
        window.Run(engine.Frame, maxFrames: 3, fixedStep: 1.0 / 60);
    }

    public void Dispose()
    {
        foreach (var p in tools)
        {
            p.WaitForExit(5000);
            p.Dispose();
        }
        if (restoreKeys.Count > 0)
        {
            using var restore = Run("xmodmap", [.. restoreKeys.SelectMany(l => new[] { "-e", l })]);
            Finish(restore);
        }
        engine.Dispose();
        game.Dispose();
        window.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [XdotoolFact]
    public void Clicks_focus_an_input_typed_letters_arrive_and_keys_move_on()
    {
        var email = engine.Find("Email")!.Get<TextInput>()!;
        var nickname = engine.Find("Nickname")!.Get<TextInput>()!;
        // Keys that the virtual keyboard lacks get spare key codes: ğ and €.
        SetKeys("keycode 200 = gbreve Gbreve", "keycode 201 = EuroSign");

        ClickUntil("Email", () => email.IsFocused, "the e-mail input takes focus on a click");

        Xdo("key", "--delay", "50", "A", "200", "201", "space", "x");
        RunUntil(() => email.Text == "Ağ€ x", "the typed letters reach the input");

        var submitted = new List<string>();
        email.OnSubmit.AddListener(submitted.Add);
        Xdo("key", "Return");
        RunUntil(() => submitted.Count == 1, "Enter submits");
        Assert.Equal("Ağ€ x", submitted[0]);

        Xdo("key", "BackSpace");
        RunUntil(() => email.Text == "Ağ€ ", "Backspace deletes the last letter");

        // The nickname input is drawn just before this one; forward, Tab goes on to the buttons below.
        Xdo("key", "shift+Tab");
        RunUntil(() => nickname.IsFocused, "Shift+Tab moves back to the other input");
    }

    [XdotoolFact]
    public void Escape_closes_the_pop_up_that_a_click_opened()
    {
        var popup = engine.Find("ConfirmPopup")!.Get<Popup>()!;

        ClickUntil("OpenPopup", () => popup.IsOpen, "the button opens the pop-up");

        Xdo("key", "Escape");
        RunUntil(() => !popup.IsOpen, "Esc closes the top pop-up");
        Assert.False(window.Letterbox.Scale <= 0);
    }

    [XdotoolFact]
    public void Text_copied_to_the_clipboard_is_pasted_with_ctrl_v()
    {
        var email = engine.Find("Email")!.Get<TextInput>()!;
        window.Clipboard.SetText("şükran@örnek.com");
        Assert.Equal("şükran@örnek.com", window.Clipboard.GetText());

        ClickUntil("Email", () => email.IsFocused, "the e-mail input takes focus on a click");
        Xdo("key", "ctrl+v");
        RunUntil(() => email.Text == "şükran@örnek.com", "Ctrl+V pastes the clipboard");
    }

    [XdotoolFact]
    public void Ctrl_shortcuts_edit_the_input_and_Tab_then_Space_presses_a_pop_up_button()
    {
        var email = engine.Find("Email")!.Get<TextInput>()!;
        ClickUntil("Email", () => email.IsFocused, "the e-mail input takes focus on a click");
        Xdo("type", "--delay", "30", "bob@example.com");
        RunUntil(() => email.Text == "bob@example.com", "the typed address arrives");

        Xdo("key", "ctrl+BackSpace");
        RunUntil(() => email.Text == "bob@example.", "Ctrl+Backspace deletes the last word");
        Xdo("key", "ctrl+a");
        RunUntil(() => email.HasSelection, "Ctrl+A selects the whole text");
        Xdo("type", "z");
        RunUntil(() => email.Text == "z", "typing replaces the selection");

        var popup = engine.Find("ConfirmPopup")!.Get<Popup>()!;
        var later = engine.Find("PopupLater")!.Get<Button>()!;
        var presses = 0;
        later.OnClick.AddListener(() => presses++);
        ClickUntil("OpenPopup", () => popup.IsOpen, "the button opens the pop-up");
        Xdo("key", "Tab");
        RunUntil(() => later.IsFocused, "Tab goes to the pop-up's first button");
        Xdo("key", "space");
        RunUntil(() => presses == 1, "Space presses the focused button");
        window.Run(engine.Frame, maxFrames: 10);
        Assert.Equal(1, presses);
    }

    [XdotoolFact]
    public void Clicks_whose_press_and_release_come_between_two_frames_are_not_lost()
    {
        Assert.True(window.QueuesMouseButtons, window.MouseButtonProblem);
        var clicks = 0;
        engine.Find("Skip")!.Get<Button>()!.OnClick.AddListener(() => clicks++);
        var p = window.Letterbox.ToWindow(engine.Find("Skip")!.ScreenRect.Center);
        Finish(Xdo("mousemove", "--window", "%1", ((int)p.X).ToString(), ((int)p.Y).ToString()));
        window.Run(engine.Frame, maxFrames: 3, fixedStep: 1.0 / 60);

        // xdotool's own click (press, 12 ms, release), sent while no frame runs: both events wait
        // in the window's queue and arrive in the same frame, as a touchpad tap does.
        Finish(Xdo("click", "1"));
        RunUntil(() => clicks == 1, "a click made within one frame counts");

        // Two clicks that wait together count twice, one frame after the other.
        Finish(Xdo("click", "--repeat", "2", "--delay", "20", "1"));
        RunUntil(() => clicks == 3, "two clicks waiting together both count");
        window.Run(engine.Frame, maxFrames: 10, fixedStep: 1.0 / 60);
        Assert.Equal(3, clicks);
    }

    [XdotoolFact]
    public void Losing_the_keyboard_pauses_the_app_and_getting_it_back_resumes_it()
    {
        var probe = new PauseProbe();
        engine.Add(new SceneObject("PauseProbe") { Controllers = { probe } });
        Finish(Xdo("sleep", "0"));
        RunUntil(WindowHasKeyboard, "the window has the keyboard");

        // The keyboard goes to the desktop behind the window, then comes back.
        using (var desktop = Run("xdotool", "search", "--maxdepth", "0", "--name", "", "windowfocus"))
            Finish(desktop);
        RunUntil(() => engine.IsPaused, "focus lost pauses the app");
        Finish(Xdo("sleep", "0"));
        RunUntil(() => !engine.IsPaused, "focus back resumes it");

        Assert.Equal([true, false], probe.Calls);
    }

    private sealed class PauseProbe : Controller
    {
        public List<bool> Calls { get; } = new();

        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    private static bool WindowHasKeyboard() => Raylib_cs.Raylib.IsWindowFocused();

    /// <summary>
    /// Clicks until the condition holds (three tries at most): on a busy machine the X server may
    /// deliver a press and its release between two frames, and the window reads the button once a frame.
    /// </summary>
    private void ClickUntil(string widget, Func<bool> condition, string because)
    {
        for (int attempt = 0; attempt < 3 && !condition(); attempt++)
        {
            Click(widget);
            window.Run(engine.Frame, shouldQuit: condition, maxFrames: FrameCap / 3);
        }
        RunUntil(condition, because);
    }

    private void Click(string widget)
    {
        var p = window.Letterbox.ToWindow(engine.Find(widget)!.ScreenRect.Center);
        // Button down and up in separate frames: the window reads the button's state once a frame.
        Xdo("mousemove", "--window", "%1", ((int)p.X).ToString(), ((int)p.Y).ToString(),
            "mousedown", "1", "sleep", "0.12", "mouseup", "1");
    }

    private Process Xdo(params string[] command)
    {
        // Every command is aimed at this test's window and gives it the keyboard first.
        string[] args = ["search", "--sync", "--name", title, "windowfocus", .. command];
        var p = Run("xdotool", args);
        tools.Add(p);
        return p;
    }

    private static void Finish(Process p) => p.WaitForExit();

    /// <summary>Changes key codes of the display's keymap; they are put back when the test ends.</summary>
    private void SetKeys(params string[] lines)
    {
        using (var dump = Run("xmodmap", "-pke"))
        {
            var all = dump.StandardOutput.ReadToEnd().Split('\n');
            Finish(dump);
            foreach (var line in lines)
            {
                var code = line[..(line.IndexOf('=') - 1)];
                var before = all.FirstOrDefault(l => l.StartsWith(code + " =", StringComparison.Ordinal));
                restoreKeys.Add(before?.Trim() ?? code + " =");
            }
        }
        using var set = Run("xmodmap", [.. lines.SelectMany(l => new[] { "-e", l })]);
        Finish(set);
    }

    private static Process Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private void RunUntil(Func<bool> condition, string because)
    {
        var frames = window.Run(engine.Frame, shouldQuit: condition, maxFrames: FrameCap);
        Assert.True(condition(), $"{because}: not after {frames} frames (focused: {engine.Ui.Focused?.Name ?? engine.Ui.FocusedButton?.Name ?? "none"}, top pop-up: {engine.Ui.TopPopup?.Name ?? "none"})");
    }
}

/// <summary>A window test that drives the real X input devices; needs xdotool (CI installs it).</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!Display.Available)
            Skip = PairMint.Engine.Raylib.DisplayProbe.Reason;
        else if (!OperatingSystem.IsLinux() || Tools.Find("xdotool") is null || Tools.Find("xmodmap") is null)
            Skip = "xdotool and xmodmap are not installed (.ci/run installs them).";
    }
}
