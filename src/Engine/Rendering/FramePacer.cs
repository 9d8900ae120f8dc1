using System.Numerics;

namespace PairMint.Engine.Rendering;

/// <summary>How often a window runs frames and draws them, by what the player is doing.</summary>
public sealed record FramePacing
{
    /// <summary>Frames a second while the player is at it (input within <see cref="IdleAfterSeconds"/>).</summary>
    public double ActiveFps { get; init; } = 60;

    /// <summary>Frames a second once the player has left the window alone: animations that never end go on, slower.</summary>
    public double IdleFps { get; init; } = 12;

    public double IdleAfterSeconds { get; init; } = 4;

    /// <summary>Frames a second once the window has been in the background for <see cref="StopAfterUnfocusedSeconds"/>.</summary>
    public double BackgroundFps { get; init; } = 1;

    public double StopAfterUnfocusedSeconds { get; init; } = 10;

    /// <summary>How often frames run (drawing nothing) while the window is minimised or hidden.</summary>
    public double HiddenFps { get; init; } = 4;

    /// <summary>A visible window is drawn at least this often even when nothing changed (a window system may have lost its pixels).</summary>
    public double RefreshSeconds { get; init; } = 2;
}

/// <summary>What the window does after a frame: draw it or not, and when to run the next one.</summary>
public readonly record struct FrameDecision(bool Draw, double NextFrameIn);

/// <summary>
/// Decides, frame by frame, whether the window draws and when the next frame runs: a frame is
/// drawn only when its drawing differs from the one on screen (or the window asks, after a
/// resize); frames come at <see cref="FramePacing.ActiveFps"/> while the player is active, at the
/// idle rate when nothing was touched for a while, at the background rate when the window has
/// been unfocused for long, and draw nothing while it is minimised or hidden. Input wakes the
/// window at once (the host's event wait), so the rate while idle never delays an answer to a click.
/// </summary>
public sealed class FramePacer
{
    private readonly FramePacing pacing;
    private readonly DrawList shown = new();
    private double lastActivity = double.NegativeInfinity;
    private double lastDraw = double.NegativeInfinity;
    private double? unfocusedSince;
    private Vector2? lastPointer;
    private bool dirty = true;
    private bool started;
    private bool wasFocused = true;

    public FramePacer(FramePacing? pacing = null)
    {
        this.pacing = pacing ?? new FramePacing();
    }

    public FramePacing Pacing => pacing;

    /// <summary>Frames drawn so far.</summary>
    public long Drawn { get; private set; }

    /// <summary>Frames decided so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// After a frame that made <paramref name="list"/> at <paramref name="now"/> (seconds, any
    /// origin) from <paramref name="input"/>: whether to draw it and how long after this frame's
    /// start the next one runs. <paramref name="redraw"/> forces a draw (the window was resized).
    /// </summary>
    public FrameDecision Decide(double now, FrameInput input, DrawList list, bool visible = true, bool redraw = false)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(list);
        Frames++;
        if (!started)
        {
            started = true;
            lastActivity = now;
        }
        if (HadInput(input) || input.Focused != wasFocused)
            lastActivity = now;
        wasFocused = input.Focused;
        if (input.Focused)
            unfocusedSince = null;
        else
            unfocusedSince ??= now;

        if (!list.SameAs(shown))
        {
            list.CopyTo(shown);
            dirty = true;
        }
        dirty |= redraw;
        if (!visible)
        {
            // Whatever is on screen when it shows again is drawn afresh.
            dirty = true;
            return new FrameDecision(false, 1 / pacing.HiddenFps);
        }
        var interval = 1 / Rate(now);
        // A frame that comes a little early for its rate (the host's timer) still draws.
        var due = now - lastDraw >= interval * 0.8 || redraw;
        var draw = (dirty && due) || now - lastDraw >= pacing.RefreshSeconds;
        if (draw)
        {
            dirty = false;
            lastDraw = now;
            Drawn++;
        }
        return new FrameDecision(draw, interval);
    }

    /// <summary>The frame rate for the player's activity at <paramref name="now"/>.</summary>
    public double Rate(double now)
    {
        if (unfocusedSince is { } since)
            return now - since >= pacing.StopAfterUnfocusedSeconds ? pacing.BackgroundFps : pacing.IdleFps;
        return now - lastActivity >= pacing.IdleAfterSeconds ? pacing.IdleFps : pacing.ActiveFps;
    }

    private bool HadInput(FrameInput input)
    {
        var moved = input.Pointer != lastPointer;
        lastPointer = input.Pointer;
        return moved || input.PointerPressed || input.PointerReleased || input.PointerDown || input.Wheel != 0
            || input.KeysPressed.Count > 0 || input.Typed.Count > 0;
    }
}
