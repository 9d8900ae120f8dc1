/*
 * Fixes the order of work within a frame and the lifetime of routines and controllers. Small
 * controllers write to a log while the headless host is stepped by hand, and the log is compared
 * with the expected sequence.
 */
using System.Collections;
using System.Numerics;
using PairMint.Engine;
using PairMint.Engine.Routines;
using PairMint.Engine.Testing;
using PairMint.Engine.UI;

namespace PairMint.Engine.Tests;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();

    public void Dispose() => host.Dispose();

    private sealed class Stepper : Controller
    {
        /// <summary>
        /// Replaced by the test's own list, so updates and other events end up in one sequence.
        /// </summary>
        public List<string> Entries = new();
        /// <summary>
        /// Off during the set-up, so that updates made while the scene starts are not logged.
        /// </summary>
        public bool Armed;

        protected override void Update()
        {
            if (Armed)
                Entries.Add("update");
        }
    }

    [Fact]
    public void A_frame_runs_posted_work_input_updates_routines_timed_calls_then_the_scene_load()
    {
        var stepper = new Stepper { Entries = log };
        var button = new Button();
        button.OnClick.AddListener(() => log.Add("click"));
        host.Register("A", s => s.Add(new SceneObject("S") { Controllers = { stepper } }, new SceneObject("B") { Layout = Layout.At(0, 0, 100, 100), Controllers = { button } }));
        host.Register("B", s =>
        {
            log.Add("build B");
            s.Add(new SceneObject("Empty"));
        });
        host.Start("A");

        // Loading is only requested here; "build B" comes last because the load waits until the
        // timed calls have run.
        IEnumerator Routine()
        {
            yield return null;
            log.Add("routine");
            host.Scenes.Load("B");
        }
        stepper.StartRoutine(Routine());
        // A delay of 0 still lets the routines go first.
        stepper.Invoke(() => log.Add("timed"), 0);
        host.Engine.Post(() => log.Add("posted"));
        stepper.Armed = true;
        // Queues the click and runs the frame in which the whole sequence happens.
        host.ClickAt(new Vector2(50, 50));

        Assert.Equal(["posted", "click", "update", "routine", "timed", "build B"], log);
    }

    [Fact]
    public void A_scene_load_ends_the_routines_of_the_scene_and_keeps_those_of_kept_controllers()
    {
        var kept = new Stepper();
        var local = new Stepper();
        host.Register("A", s => s.Add(new SceneObject("Kept") { Controllers = { kept } }, new SceneObject("Local") { Controllers = { local } }));
        host.Register("B", _ => { });
        host.Start("A");
        // Marks the object itself, so its controller and the routine running on it survive the
        // load.
        host.Engine.KeepAcrossLoads(kept.SceneObject);
        var rk = kept.StartRoutine(Wait(1));
        var rl = local.StartRoutine(Wait(1));
        host.Scenes.Load("B");
        // The load takes effect within this step. The wait of 1 s has hardly begun, so rl can only
        // be finished because its scene ended.
        host.Step();
        Assert.True(rl.IsFinished);
        Assert.False(rk.IsFinished);
        host.AdvanceGameSeconds(1.1);
        Assert.True(rk.IsFinished);
        Assert.Null(rk.Failure);

        static IEnumerator Wait(float s)
        {
            yield return new WaitForSeconds(s);
        }
    }

    [Fact]
    public void A_copy_of_a_hidden_template_wakes_when_shown()
    {
        var calls = new CallLog();
        // Inactive from the start, so neither the template nor its copy has been woken when the
        // copy is made.
        var template = new SceneObject("Template") { Active = false, Controllers = { new Probe { Id = "t", Calls = calls } } };
        var grid = new SceneObject("Grid");
        host.Register("A", s => s.Add(template, grid));
        host.Start("A");
        var copy = template.Copy(grid);
        Assert.Empty(calls.Calls);
        // Awake and OnEnable run inside Show; Start waits for the next frame, just before the
        // first Update.
        copy.Show();
        Assert.Equal(["t.Awake", "t.OnEnable"], calls.Calls);
        host.Step();
        Assert.Equal(["t.Awake", "t.OnEnable", "t.Start", "t.Update"], calls.Calls);
        Assert.False(template.ActiveSelf);
    }
}
