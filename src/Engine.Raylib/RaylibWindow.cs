using System.Diagnostics;
using System.Numerics;
using PairMint.Engine.Rendering;
using Raylib_cs;

namespace PairMint.Engine.Raylib;

/// <summary>
/// The desktop window: a resizable portrait window that shows the engine's 540 x 960 logical
/// screen scaled to fit, at 60 frames a second. Construct it first (it owns the GPU, the fonts
/// and the audio device the engine is built with), then <see cref="Run"/> the engine's frame.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private readonly WindowOptions options;
    private readonly FontSet fonts;
    private readonly DrawListRenderer renderer;
    private readonly FrameInput input = new();
    private readonly InputReader reader = new();
    private bool closeRequested;
    private bool shownFirstFrame;

    public RaylibWindow(WindowOptions options)
    {
        this.options = options;
        if (DisplayProbe.Reason is { } problem)
            throw new InvalidOperationException(problem);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        var (w, h) = options.Size ?? ((int)Letterbox.LogicalWidth, (int)Letterbox.LogicalHeight);
        LimitSoftwareRendererThreads(options.SoftwareRendererThreads);
        // Reading the fonts' glyph advances, opening the audio device and finding GLFW's mouse-button
        // hook need no window: they are done on worker threads while the window and its GL context open
        // (the longest step before the first frame). Raylib's built-in font, the fallback when no font
        // file is found, needs the window.
        _ = Task.Run(MouseButtonQueue.LookUp);
        var fontsLoading = options.FontFile is { } fontFile && File.Exists(fontFile)
            ? Task.Run(() => new FontSet(options.FontFile, options.HeavyFontFile, options.HeavyFontFromSize))
            : null;
        var audioOpening = options.Audio ? Task.Run(RaylibAudioDevice.Open) : null;
        StartupTrace.Mark("window: opening");
        Raylib_cs.Raylib.InitWindow(w, h, options.Title);
        StartupTrace.Mark("window: open");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            (audioOpening?.GetAwaiter().GetResult() as IDisposable)?.Dispose();
            try
            {
                fontsLoading?.GetAwaiter().GetResult().Dispose();
            }
            catch (InvalidDataException)
            {
            }
            throw new InvalidOperationException("The window could not be opened.");
        }
        MouseButtonQueue.Install();
        if (options.Size is null)
            FitToMonitor();
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        MinimumSize = Letterbox.MinimumWindow((int)(Raylib_cs.Raylib.GetMonitorWidth(monitor) * 0.9f), (int)(Raylib_cs.Raylib.GetMonitorHeight(monitor) * 0.85f));
        Raylib_cs.Raylib.SetWindowMinSize(MinimumSize.Width, MinimumSize.Height);
        // Escape belongs to the game (back, close the top pop-up), not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
        if (options.Icon is not null)
            SetIcon(options.Icon);

        fonts = fontsLoading?.GetAwaiter().GetResult() ?? new FontSet(options.FontFile, options.HeavyFontFile, options.HeavyFontFromSize);
        StartupTrace.Mark("window: fonts");
        renderer = new DrawListRenderer(fonts);
        Audio = audioOpening?.GetAwaiter().GetResult() ?? RaylibAudioDevice.Silent();
        StartupTrace.Mark("window: audio");
        Clipboard = new RaylibClipboard();
    }

    public ITextMeasurer TextMeasurer => fonts;

    /// <summary>
    /// The smallest size the window keeps (<see cref="Letterbox.MinimumWindow"/>): told to the window manager,
    /// and put back by the window itself after a resize below it (where no window manager holds it).
    /// </summary>
    public (int Width, int Height) MinimumSize { get; }

    /// <summary>What the window holds on the GPU side: picture textures and glyph atlases, and their bytes (benchmarks).</summary>
    public (int Textures, long TextureBytes, int Atlases, long AtlasBytes) GpuMemory
    {
        get
        {
            var (atlases, atlasBytes) = fonts.Atlases;
            return (renderer.TextureCount, renderer.TextureBytes, atlases, atlasBytes);
        }
    }

    /// <summary>Whether every mouse press reaches the engine, however short (false: the button is read once a frame).</summary>
    public bool QueuesMouseButtons => MouseButtonQueue.Installed;

    /// <summary>Why mouse presses are read once a frame only (null when they are queued).</summary>
    public string? MouseButtonProblem => MouseButtonQueue.Problem;

    public IClipboard Clipboard { get; }

    public IAudioDevice Audio { get; }

    /// <summary>The font file in use (null when the built-in font is the fallback).</summary>
    public string? FontFile => fonts.RegularFile;

    public Letterbox Letterbox => Letterbox.Fit(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    /// <summary>Framebuffer pixels per window unit (above 1 on high-DPI screens).</summary>
    public float Dpi
    {
        get
        {
            var sw = Raylib_cs.Raylib.GetScreenWidth();
            return sw > 0 ? Math.Max(1f, (float)Raylib_cs.Raylib.GetRenderWidth() / sw) : 1f;
        }
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Close() => closeRequested = true;

    /// <summary>
    /// Runs frames until the window is closed, <paramref name="shouldQuit"/> says so, or
    /// <paramref name="maxFrames"/> have been run. With <paramref name="fixedStep"/> every
    /// frame advances by that many seconds instead of the measured time and is drawn (screenshots);
    /// otherwise, with <see cref="WindowOptions.Pacing"/>, frames are drawn only when their drawing
    /// changed and come at the pacer's rate, the window waiting for input in between.
    /// </summary>
    /// <returns>The number of frames run.</returns>
    public int Run(Func<FrameInput, double, DrawList> frame, Func<bool>? shouldQuit = null, int? maxFrames = null,
        double? fixedStep = null, string? screenshotFile = null)
    {
        if (options.Pacing is { } pacing && fixedStep is null && screenshotFile is null)
            return RunPaced(frame, shouldQuit, maxFrames, pacing);
        var frames = 0;
        while (!closeRequested && !Raylib_cs.Raylib.WindowShouldClose() && !(shouldQuit?.Invoke() ?? false))
        {
            KeepMinimumSize();
            var box = Letterbox;
            reader.Read(input, box);
            var dt = fixedStep ?? Raylib_cs.Raylib.GetFrameTime();
            var list = frame(input, dt);
            (Audio as RaylibAudioDevice)?.Update();
            frames++;
            var last = maxFrames is { } max && frames >= max;
            Draw(list, box, last ? screenshotFile : null);
            if (last)
                break;
        }
        return frames;
    }

    /// <summary>The pacer of paced runs (frames drawn and decided so far), null before the first.</summary>
    public FramePacer? Pacer { get; private set; }

    private int RunPaced(Func<FrameInput, double, DrawList> frame, Func<bool>? shouldQuit, int? maxFrames, FramePacing pacing)
    {
        var pacer = Pacer ??= new FramePacer(pacing);
        using var waker = new FrameWaker();
        var minTicks = (long)(Stopwatch.Frequency / pacing.ActiveFps);
        // Raylib's own frame-rate wait would only add to the time a click takes to show.
        Raylib_cs.Raylib.SetTargetFPS(0);
        if (waker.Available)
            Raylib_cs.Raylib.EnableEventWaiting();
        var frames = 0;
        // The first frame of a run comes at once.
        var previousStart = Stopwatch.GetTimestamp() - minTicks;
        try
        {
            while (!closeRequested && !Raylib_cs.Raylib.WindowShouldClose() && !(shouldQuit?.Invoke() ?? false))
            {
                // Input woke the window before a frame's time at the fastest rate: a moving mouse
                // does not make more than that many frames.
                var start = Stopwatch.GetTimestamp();
                if (start - previousStart < minTicks)
                {
                    Thread.Sleep(TimeSpan.FromSeconds((double)(minTicks - (start - previousStart)) / Stopwatch.Frequency));
                    start = Stopwatch.GetTimestamp();
                }
                var dt = (double)(start - previousStart) / Stopwatch.Frequency;
                previousStart = start;
                var resized = Raylib_cs.Raylib.IsWindowResized();
                KeepMinimumSize();
                var box = Letterbox;
                reader.Read(input, box);
                var list = frame(input, dt);
                (Audio as RaylibAudioDevice)?.Update();
                frames++;
                var visible = !Raylib_cs.Raylib.IsWindowMinimized() && !Raylib_cs.Raylib.IsWindowHidden();
                var decision = pacer.Decide((double)start / Stopwatch.Frequency, input, list, visible,
                    redraw: !shownFirstFrame || resized);
                if (maxFrames is { } max && frames >= max)
                {
                    // The last frame's event poll must not wait: nothing would end it.
                    Raylib_cs.Raylib.DisableEventWaiting();
                    if (decision.Draw)
                        Draw(list, box, null);
                    else
                        Raylib_cs.Raylib.PollInputEvents();
                    break;
                }
                var due = start + (long)(decision.NextFrameIn * Stopwatch.Frequency);
                if (waker.Available)
                    waker.WakeAt(due);
                if (decision.Draw)
                    Draw(list, box, null);  // ends with raylib's event poll: the wait
                else
                    Raylib_cs.Raylib.PollInputEvents();
                if (!waker.Available)
                {
                    var left = due - Stopwatch.GetTimestamp();
                    if (left > 0)
                        Thread.Sleep(TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
                }
            }
        }
        finally
        {
            if (waker.Available)
                Raylib_cs.Raylib.DisableEventWaiting();
            Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
        }
        return frames;
    }

    /// <summary>
    /// Mesa's software rasteriser (llvmpipe) starts a thread per core to draw a window that one
    /// or two fill; LP_NUM_THREADS, read by that driver only when it starts, caps them. A value
    /// the user set wins.
    /// </summary>
    private static void LimitSoftwareRendererThreads(int threads)
    {
        if (threads <= 0 || !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") is not null)
            return;
        // The driver reads the C library's environment, which Environment.SetEnvironmentVariable does not change.
        _ = setenv("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private void KeepMinimumSize()
    {
        if (!Raylib_cs.Raylib.IsWindowResized())
            return;
        var (w, h) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        if (w < MinimumSize.Width || h < MinimumSize.Height)
            Raylib_cs.Raylib.SetWindowSize(Math.Max(w, MinimumSize.Width), Math.Max(h, MinimumSize.Height));
    }

    private void Draw(DrawList list, Letterbox box, string? screenshotFile)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(options.BarColor.R, options.BarColor.G, options.BarColor.B, (byte)255));
        renderer.Render(list, box, Dpi);
        if (screenshotFile is not null)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreen(screenshotFile);
        }
        Raylib_cs.Raylib.EndDrawing();
        if (!shownFirstFrame)
        {
            shownFirstFrame = true;
            StartupTrace.Mark("first frame shown");
        }
    }

    public void Dispose()
    {
        renderer.Dispose();
        fonts.Dispose();
        (Audio as IDisposable)?.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        MouseButtonQueue.Uninstall();
    }

    private static void SaveScreen(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            // Blending leaves the framebuffer's alpha below 1 where translucent things were
            // drawn; the window shows it opaque, and so must the file.
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib_cs.Raylib.ExportImage(image, file))
                throw new IOException($"Could not write the screenshot '{file}'.");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static void FitToMonitor()
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var mw = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        var mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        // Leave room for the task bar and the title bar.
        var (w, h) = Letterbox.InitialWindow((int)(mw * 0.9f), (int)(mh * 0.85f));
        if (w != Raylib_cs.Raylib.GetScreenWidth() || h != Raylib_cs.Raylib.GetScreenHeight())
        {
            Raylib_cs.Raylib.SetWindowSize(w, h);
            Raylib_cs.Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        }
    }

    /// <summary>Sets the window's icon (the title bar, the task bar); it may come after the window opened.</summary>
    public unsafe void SetIcon(Picture icon)
    {
        fixed (byte* p = icon.Pixels)
        {
            Raylib_cs.Raylib.SetWindowIcon(new Image
            {
                Data = p,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }
}
