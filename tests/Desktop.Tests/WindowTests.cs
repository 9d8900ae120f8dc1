/*
 * Checks the desktop program from the outside and the Raylib window from the inside. Some tests
 * start pairmint.dll as a child process through RunApp or RunAppOn and judge its exit code, its
 * output and the files it leaves. The others open a RaylibWindow in this process, let Run draw a
 * fixed number of frames at a fixed step, and read colours back from the PNG saved on the way. A
 * PNG is loaded only after the using block has closed the window, and Dispose then removes the
 * temporary folder that holds it.
 */
using System.Diagnostics;
using System.Numerics;
using PairMint.App;
using PairMint.App.Scenes;
using PairMint.Engine;
using PairMint.Engine.Drawing;
using PairMint.Engine.Raylib;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;

namespace PairMint.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and fixed
    /// names such as before.png cannot collide.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pairmint-desktop-").FullName;

    /// <summary>
    /// Recursive, because tests leave pictures and a data directory behind and a plain delete fails
    /// on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void The_app_saves_a_screenshot_of_the_first_scene_and_exits()
    {
        // Nothing here creates the "shots" folder, so the run also shows that the program makes
        // the missing parent directory itself.
        var png = Path.Combine(folder, "shots", "gallery.png");
        var (exit, output) = RunApp("--screenshot", png, "--frames", "5", "--data-dir", Path.Combine(folder, "data"));

        Assert.True(exit == 0, output);
        Assert.True(File.Exists(png), output);
        var shot = Screenshot.Load(png);
        // No size is passed on the command line, so this is the size the program chooses by
        // itself.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // A real scene, not a blank or a single flat colour: gradients, text and pictures.
        Assert.True(shot.DistinctColors() > 200, $"only {shot.DistinctColors()} colours");
        Assert.True(shot.LargestColorShare() < 0.5, $"one colour covers {shot.LargestColorShare():P0}");
        Assert.True(File.Exists(Path.Combine(folder, "data", "pairmint.log")) || Directory.Exists(Path.Combine(folder, "data")));
    }

    /// <summary>
    /// A plain Fact: the options are refused before any window is needed, so this also runs where
    /// there is no display. Exit code 2 stands for bad arguments, apart from the 1 that a missing
    /// display gives.
    /// </summary>
    [Fact]
    public void A_wrong_option_stops_with_a_message_and_no_window()
    {
        var (exit, output) = RunApp("--frames", "none");

        Assert.Equal(2, exit);
        Assert.Contains("--frames needs a whole number", output);
        Assert.Contains("Usage: pairmint", output);
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":97", "cannot connect to X display ':97'")]
    public void Without_a_display_the_app_says_so_instead_of_crashing(string display, string message)
    {
        // The display value goes into the child's environment only. This process keeps its own,
        // which is why the cases need no WindowTheory.
        var (exit, output) = RunAppOn(display, "--data-dir", Path.Combine(folder, "data"));

        Assert.True(exit == 1, $"exit {exit}: {output}");
        Assert.Contains(message, output);
    }

    [Fact]
    public void The_headless_host_runs_the_first_scene_without_a_window()
    {
        var data = Path.Combine(folder, "headless");
        var (exit, output) = RunApp("--headless", "--frames", "3", "--data-dir", data, "--app-id", "com.pairmint.orvane");

        Assert.True(exit == 0, output);
        Assert.True(Directory.Exists(data));
    }

    [WindowFact]
    public void A_missing_font_falls_back_to_a_system_font_and_text_still_has_width()
    {
        // The font path names a file that is never created, so the window has to pick another one.
        // Six letters at size 20 that measure wider than 20 show that the replacement has real
        // glyph widths.
        using var window = new RaylibWindow(new WindowOptions { Size = (540, 960), FontFile = Path.Combine(folder, "missing.ttf"), Audio = false });

        Assert.NotEqual(Path.Combine(folder, "missing.ttf"), window.FontFile);
        Assert.True(window.TextMeasurer.Measure("Şükran", 20).X > 20);
    }

    [WindowFact]
    public void The_gallery_opens_its_pop_up_over_a_dimmed_screen()
    {
        var before = Path.Combine(folder, "before.png");
        var after = Path.Combine(folder, "after.png");
        // The window comes first because the engine takes its text measurer, clipboard and audio
        // from it. The usings dispose in reverse order, engine, game, window, so the engine is
        // gone before what it borrowed.
        using (var window = OpenWindow())
        using (var game = new GameComposition(Options()))
        using (var engine = game.Start(window.TextMeasurer, window.Clipboard, window.Audio))
        {
            // The login scene's loading overlay is kept across loads; the gallery is looked at without it.
            engine.Scenes.LoadNow(GalleryScene.Name);
            if (PairMint.App.Account.LoadSceneManager.Exists)
                PairMint.App.Account.LoadSceneManager.instance.CloseLoadingPanel();
            // Run returns after maxFrames and leaves the window open, so the second call below
            // goes on with the same scene, now with the click applied.
            window.Run(engine.Frame, maxFrames: 3, fixedStep: 1.0 / 60, screenshotFile: before);
            Assert.Equal(GalleryScene.Name, engine.Scenes.CurrentName);
            engine.Find("OpenPopup")!.Get<Button>()!.PerformClick();
            window.Run(engine.Frame, maxFrames: 3, fixedStep: 1.0 / 60, screenshotFile: after);
            Assert.True(engine.Find("ConfirmPopup")!.Get<Popup>()!.IsOpen);
        }

        // Both shots are of one scene, before and after the click. The top strip has to lose more
        // than a quarter of its brightness: a reading of 100 before must fall below 75.
        var a = Screenshot.Load(before);
        var b = Screenshot.Load(after);
        // The corner above the card is dimmed; the card itself is drawn in the middle.
        Assert.True(b.Brightness(0, 0, 540, 120) < a.Brightness(0, 0, 540, 120) * 0.75);
        // Dimming alone could also come from a flat dark screen; the colour count shows that there
        // is still a drawing under and on the card.
        Assert.True(b.DistinctColors() > 100);
    }

    [WindowFact]
    public void Pictures_are_uploaded_once_and_again_when_they_change()
    {
        var painter = Painter.Create(32, 32).Clear(Color.Hex("#FF0000"));
        var picture = painter.Finish();

        // The picture returned by the second Finish is thrown away, so blue can appear only if the
        // painter repaints the Picture it handed out first and the window notices that its content
        // has changed.
        var (first, second) = PictureBeforeAndAfter(picture, new Rect(100, 100, 200, 200), () => painter.Clear(Color.Hex("#0000FF")).Finish());

        Assert.Equal((255, 0, 0), Rgb(first[200, 200]));
        Assert.Equal((0, 0, 255), Rgb(second[200, 200]));
        // This point lies outside the 100 to 300 square of the picture, so it must keep the black
        // background.
        Assert.Equal((0, 0, 0), Rgb(second[50, 50]));
    }

    [WindowTheory]
    [InlineData(64, 64)]
    [InlineData(75, 41)]   // odd sizes: the levels round down, the chain must still reach 1 x 1
    public void A_picture_drawn_shrunk_shows_the_mean_of_its_pixels_then_its_new_version(int w, int h)
    {
        // One-pixel red and blue stripes: drawn at a sixth of their size, a smooth picture is the
        // mean of the two (purple); an incomplete chain of mipmaps samples black, none samples stripes.
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Four bytes a pixel, row after row. With w = 64, x = 3 and y = 1 give (64 + 3) *
                // 4 = 268; x is odd, so the 255 goes to byte 270, blue, and byte 271 makes the
                // pixel opaque.
                var i = (y * w + x) * 4;
                pixels[i + (x % 2 == 0 ? 0 : 2)] = 255;
                pixels[i + 3] = 255;
            }
        var picture = new Picture(w, h, pixels);

        var (striped, green) = PictureBeforeAndAfter(picture, new Rect(100, 100, w / 6f, h / 6f), () =>
        {
            // Writes into the array that was given to the Picture, so the test relies on the
            // picture reading that same array. A write to an array tells nobody, hence the Touch
            // afterwards.
            for (var i = 0; i < pixels.Length; i += 4)
                (pixels[i], pixels[i + 1], pixels[i + 2]) = (0, 255, 0);
            picture.Touch();
        });

        // Half of a sixth is a twelfth, so this is the middle of the shrunk picture: for 64 x 64
        // it is about 10 pixels wide and the sample is at 100 + 5.
        var (r, g, b) = Rgb(striped[100 + w / 12, 100 + h / 12]);
        // Equal parts of 255 and 0 average to about 128. The margin accepts 88 to 168, which
        // leaves room for differences in filtering but still refuses 0 and a pure stripe's 255.
        Assert.True(Math.Abs(r - 128) <= 40 && g <= 10 && Math.Abs(b - 128) <= 40, $"({r}, {g}, {b}) is not the stripes' mean");
        var (r2, g2, b2) = Rgb(green[100 + w / 12, 100 + h / 12]);
        Assert.True(r2 <= 10 && g2 >= 240 && b2 <= 10, $"({r2}, {g2}, {b2}) is not the new version's green");
    }

    [WindowFact]
    public void A_window_shrunk_below_the_readable_minimum_grows_back_to_it()
    {
        var list = new DrawList();
        using var window = OpenWindow();
        Assert.Equal(Letterbox.MinimumWindow(1_000_000, 1_000_000), window.MinimumSize);
        window.Run((_, _) => list, maxFrames: 3, fixedStep: 1.0 / 60);

        // What a drag of the window's corner, or a window manager that ignores the hint, does.
        Raylib_cs.Raylib.SetWindowSize(100, 100);
        var size = (0, 0);
        // A window system may apply a resize some time after the call, so the size is polled: at
        // most 60 rounds of one frame and a 10 ms pause, ending as soon as it fits. The size
        // starts at (0, 0) so that it is read at least once. The growth has to happen inside Run,
        // as nothing else here resizes the window.
        for (var i = 0; i < 60 && size != window.MinimumSize; i++)
        {
            window.Run((_, _) => list, maxFrames: 1, fixedStep: 1.0 / 60);
            Thread.Sleep(10);
            size = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        }
        Assert.Equal(window.MinimumSize, size);
    }

    /// <summary>
    /// 540 x 960 is the logical size itself and leaves no bars. Keeping that shape in 900 x 800
    /// means a scale of 800 / 960, a picture 450 wide and 450 left over for the bars.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(900, 800)]
    public void Shapes_land_where_the_letterbox_puts_them(int w, int h)
    {
        var file = Path.Combine(folder, $"box-{w}x{h}.png");
        var list = new DrawList();
        using (var window = OpenWindow((w, h)))
        {
            window.Run((_, _) =>
            {
                // The same list is reused for each frame; without the Clear the second frame would
                // repeat the first one's commands.
                list.Clear();
                list.FillRect(new Rect(0, 0, 540, 960), Color.Hex("#202020"));
                list.FillCircle(new Vector2(270, 480), 100, Color.Hex("#00FF00"));
                list.StrokeRect(new Rect(40, 40, 200, 100), Color.Hex("#FF0000"), 6, 20);
                list.PushClip(new Rect(300, 700, 100, 100));
                // Nested clips intersect. The outer one leaves x 300 to 400 and y 700 to 800, this
                // one cuts x at 350, so of the blue square only x 300 to 350 and y 700 to 800
                // remains.
                list.PushClip(new Rect(0, 700, 350, 960));
                list.FillRect(new Rect(250, 650, 200, 200), Color.Hex("#0000FF"));
                list.PopClip();
                list.PopClip();
                list.FillRect(new Rect(20, 900, 40, 40), Color.Hex("#FFFF00"));
                return list;
            }, maxFrames: 2, fixedStep: 1.0 / 60, screenshotFile: file);
        }

        var shot = Screenshot.Load(file);
        // Fitted to the size of the shot rather than to w and h, so the points stay right if the
        // window system granted a different size.
        var box = Letterbox.Fit(shot.Width, shot.Height);
        Pixel(shot, box, new Vector2(270, 480), (0, 255, 0));            // circle centre
        Pixel(shot, box, new Vector2(270, 480 - 90), (0, 255, 0));       // inside its edge
        Pixel(shot, box, new Vector2(140, 43), (255, 0, 0));             // on the outline's top side
        Pixel(shot, box, new Vector2(140, 90), (32, 32, 32));            // inside the outline
        Pixel(shot, box, new Vector2(320, 720), (0, 0, 255));            // inside both clips
        Pixel(shot, box, new Vector2(380, 720), (32, 32, 32));           // cut by the inner clip
        Pixel(shot, box, new Vector2(260, 660), (32, 32, 32));           // cut by the outer clip
        Pixel(shot, box, new Vector2(30, 910), (255, 255, 0));           // drawn after the clips ended
        // Column 1 is surely inside the left bar only when the bar is at least two pixels wide;
        // with a narrower one the sample could hit the picture.
        if (box.Offset.X >= 2)
        {
            var bar = new WindowOptions().BarColor;
            Assert.Equal((bar.R, bar.G, bar.B), Rgb(shot[1, shot.Height / 2]));
        }
    }

    [WindowFact]
    public void Text_is_measured_the_same_at_every_window_size_and_covers_Turkish_letters()
    {
        using var window = OpenWindow();
        var m = window.TextMeasurer;

        var wide = m.Measure("WWWW", 20);
        var narrow = m.Measure("iiii", 20);
        Assert.True(wide.X > narrow.X * 2);
        Assert.Equal(20, wide.Y);
        // Compared to two decimals: twice the size must give twice the width, so a layout can
        // scale a measured width.
        Assert.Equal(m.Measure("Ağ", 24).X, m.Measure("Ağ", 12).X * 2, 2);
        // Letters of Latin Extended-A have their own glyphs (not the fallback "?").
        var question = m.Measure("?", 30).X;
        Assert.Contains("ğşıİĞŞ".ToCharArray(), c => MathF.Abs(m.Measure(c.ToString(), 30).X - question) > 0.5f);
        Assert.NotNull(window.FontFile);
    }

    /// <summary>A window showing <paramref name="picture"/> at <paramref name="r"/> on black, before and after <paramref name="change"/>.</summary>
    private (Screenshot Before, Screenshot After) PictureBeforeAndAfter(Picture picture, Rect r, Action change)
    {
        var list = new DrawList();
        var before = Path.Combine(folder, "picture-before.png");
        var after = Path.Combine(folder, "picture-after.png");
        using (var window = OpenWindow())
        {
            // Reads the picture again for each frame, so what change does between the two runs can
            // show in the second.
            DrawList Frame(FrameInput input, double dt)
            {
                list.Clear();
                list.FillRect(new Rect(0, 0, 540, 960), Color.Black);
                list.Picture(picture, r, Color.White);
                return list;
            }
            // Both runs share one window. A new window for the second shot would have to upload
            // the picture afresh and would hide a texture that had gone stale.
            window.Run(Frame, maxFrames: 2, fixedStep: 1.0 / 60, screenshotFile: before);
            change();
            window.Run(Frame, maxFrames: 2, fixedStep: 1.0 / 60, screenshotFile: after);
        }
        return (Screenshot.Load(before), Screenshot.Load(after));
    }

    /// <summary>
    /// Drops alpha, so the comparisons are about the visible colour alone.
    /// </summary>
    private static (byte, byte, byte) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

    private static void Pixel(Screenshot shot, Letterbox box, Vector2 logical, (int R, int G, int B) expected)
    {
        // Maps the logical point to a window pixel and cuts off the fraction. Each channel may be
        // off by 8, so an expected 32 accepts 24 to 40.
        var p = box.ToWindow(logical);
        var c = shot[(int)p.X, (int)p.Y];
        Assert.True(Math.Abs(c.R - expected.R) <= 8 && Math.Abs(c.G - expected.G) <= 8 && Math.Abs(c.B - expected.B) <= 8,
            $"at {logical} (window {p}) expected {expected}, saw ({c.R}, {c.G}, {c.B})");
    }

    /// <summary>
    /// The data directory is inside the temporary folder, so a game composed here leaves a player's
    /// real data alone.
    /// </summary>
    private AppOptions Options() => new() { DataDir = Path.Combine(folder, "data"), FirstScene = GalleryScene.Name };

    /// <summary>
    /// Without a size the window is 540 x 960, where a logical unit is one pixel and tests may use
    /// logical points as pixel positions. Audio is off, so no sound device is needed.
    /// </summary>
    private static RaylibWindow OpenWindow((int, int)? size = null) => new(new WindowOptions
    {
        Size = size ?? (540, 960),
        FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-Bold.ttf"),
        HeavyFontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-ExtraBold.ttf"),
        Audio = false,
    });

    /// <summary>
    /// A null display means that the child inherits the one this process has.
    /// </summary>
    private static (int Exit, string Output) RunApp(params string[] args) => RunAppOn(null, args);

    private static (int Exit, string Output) RunAppOn(string? display, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on, so the child uses
        // the same one; otherwise PATH decides.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is not null)
            psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pairmint.dll"));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read before the wait begins. A child that fills a pipe nobody empties
        // would block on writing, and the wait would run to its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A safety net against a hung window, not part of what is tested.
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("pairmint did not exit within two minutes");
        }
        // The reads end when the child's streams close, so the output is whole. Errors come after
        // normal output, not interleaved with it.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
