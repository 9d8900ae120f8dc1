/*
 * Checks the pacing of a window without opening one. A HeadlessHost built with FramePacing options
 * passes each frame to a FramePacer, which counts the frames it draws in Drawn; the host keeps the
 * latest verdict in LastDecision, with Draw for this frame and NextFrameIn for the wait until the
 * next. Each test shows a small scene through Show, then steps frames or moves real time forward
 * and compares the verdict with the rates in Pacing.
 */
using System.Numerics;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.Testing;
using PairMint.Engine.UI;

namespace PairMint.Engine.Tests;

/// <summary>Which frames a paced window draws and how soon it runs the next, decided on real screens of the headless host.</summary>
public sealed class FramePacingTests : IDisposable
{
    /// <summary>
    /// Static, so that the initialiser of host below can read it; an instance field could not be
    /// used there. Expected rates are taken from it, so they follow a change of its defaults.
    /// </summary>
    private static readonly FramePacing Pacing = new();
    private readonly HeadlessHost host = new(new HeadlessOptions { Pacing = Pacing });

    public void Dispose() => host.Dispose();

    private FramePacer Pacer => host.Pacer!;

    /// <summary>A label and a button that changes it; with <paramref name="spinner"/>, an animation that never ends.</summary>
    private Label Show(bool spinner = false)
    {
        var label = new Label { Text = "Waiting" };
        var button = new Button { Text = "Go" };
        button.OnClick.AddListener(() => label.Text = "Gone");
        var roots = new List<SceneObject>
        {
            new("Label") { Layout = Layout.At(20, 20, 300, 40), Controllers = { label } },
            new("Go") { Layout = Layout.At(20, 200, 200, 80), Controllers = { button } },
        };
        // The spinner makes each frame differ from the one before, so any frame left undrawn is
        // the pacer's choice and not the result of a still picture.
        if (spinner)
            roots.Add(new SceneObject("Spinner") { Layout = Layout.At(200, 400, 80, 80), Controllers = { new LoadingSpinner() } });
        host.Register("S", s => s.Add(roots.ToArray()));
        host.Start("S");
        return label;
    }

    /// <summary>Frames drawn over the next <paramref name="frames"/> frames.</summary>
    private long DrawnOver(int frames)
    {
        // Drawn counts from the start of the host, so the difference leaves out earlier drawings.
        var before = Pacer.Drawn;
        host.Step(frames);
        return Pacer.Drawn - before;
    }

    [Fact]
    public void A_screen_that_does_not_change_is_drawn_once_then_only_for_the_refresh()
    {
        Show();
        // Takes the first drawing out of the counts below. At 60 frames a second the refresh is
        // due 120 frames later: none in the first 60, one in the second.
        host.Step();
        Assert.Equal(0, DrawnOver(60));            // one second on the screen: nothing drawn again
        Assert.Equal(1, DrawnOver(60));            // the refresh, two seconds after the last drawing
        // A still screen saves drawing, not frames: the next frame comes as soon as on a busy one.
        Assert.Equal(1 / Pacing.ActiveFps, host.LastDecision.NextFrameIn, 6);
    }

    [Fact]
    public void A_click_that_changes_the_screen_is_drawn_in_the_frame_that_took_it_even_when_idle()
    {
        var label = Show(spinner: true);
        // One second beyond the limit, so the host is surely idle before the click.
        host.AdvanceRealSeconds(Pacing.IdleAfterSeconds + 1);
        Assert.Equal(1 / Pacing.IdleFps, host.LastDecision.NextFrameIn, 6);

        host.Click("Go");
        Assert.Equal("Gone", label.Text);
        Assert.True(host.LastDecision.Draw);
        Assert.Equal(1 / Pacing.ActiveFps, host.LastDecision.NextFrameIn, 6);
    }

    [Fact]
    public void An_endless_animation_draws_every_frame_while_the_player_is_active_and_at_the_idle_rate_after()
    {
        Show(spinner: true);
        host.Step();
        Assert.Equal(60, DrawnOver(60));
        host.AdvanceRealSeconds(Pacing.IdleAfterSeconds);
        var idle = DrawnOver(120);                 // two seconds idle
        // Two seconds at the idle rate, with two drawings of slack either way for where in its
        // interval the count begins.
        Assert.InRange(idle, 2 * Pacing.IdleFps - 2, 2 * Pacing.IdleFps + 2);

        // The pointer moving over the window is the player back: full rate at once.
        host.Input.Pointer = new Vector2(270, 480);
        host.Step();
        Assert.True(host.LastDecision.Draw);
        Assert.Equal(1 / Pacing.ActiveFps, host.LastDecision.NextFrameIn, 6);
    }

    [Fact]
    public void A_window_left_in_the_background_slows_to_the_background_rate_and_comes_back_on_focus()
    {
        Show(spinner: true);
        // Losing the focus drops the rate to the idle one at once; the lower background rate
        // follows only after StopAfterUnfocusedSeconds.
        host.Pause();
        Assert.Equal(1 / Pacing.IdleFps, host.LastDecision.NextFrameIn, 6);
        host.AdvanceRealSeconds(Pacing.StopAfterUnfocusedSeconds);
        Assert.Equal(1 / Pacing.BackgroundFps, host.LastDecision.NextFrameIn, 6);
        Assert.InRange(DrawnOver(180), 2, 4);     // three seconds: about one drawing a second

        // The verdict is read without another Step, so Resume itself has to bring the drawing.
        host.Resume();
        Assert.True(host.LastDecision.Draw);
        Assert.Equal(1 / Pacing.ActiveFps, host.LastDecision.NextFrameIn, 6);
    }

    [Fact]
    public void A_minimised_window_draws_nothing_runs_few_frames_and_is_drawn_at_once_when_shown()
    {
        Show(spinner: true);
        host.Step();
        host.Visible = false;
        // The 600 frames do run, they are only not drawn.
        Assert.Equal(0, DrawnOver(600));          // ten seconds minimised, the animation running
        Assert.Equal(1 / Pacing.HiddenFps, host.LastDecision.NextFrameIn, 6);

        host.Visible = true;
        host.Step();
        Assert.True(host.LastDecision.Draw);
    }

    [Fact]
    public void A_picture_repainted_in_place_is_a_change_and_the_same_drawing_again_is_not()
    {
        var picture = new Picture(4, 4);
        var a = new DrawList();
        var b = new DrawList();
        a.Picture(picture, new Rect(0, 0, 4, 4), Color.White);
        a.Text("Hello", Vector2.Zero, 20, Color.White);
        a.CopyTo(b);
        Assert.True(a.SameAs(b));

        // Touch alters the picture and no command in either list, yet they must differ now. So the
        // copy has to remember the state the picture had when it was copied; copying again brings
        // the two together.
        picture.Touch();
        Assert.False(a.SameAs(b));
        a.CopyTo(b);
        Assert.True(a.SameAs(b));

        var c = new DrawList();
        c.Picture(picture, new Rect(0, 0, 4, 4), Color.White);
        c.Text("Hello!", Vector2.Zero, 20, Color.White);
        Assert.False(c.SameAs(b));
        // Now c holds just the first of the two commands in b. A matching beginning is not enough,
        // the number of commands counts too.
        c.Clear();
        c.Picture(picture, new Rect(0, 0, 4, 4), Color.White);
        Assert.False(c.SameAs(b));
    }
}
