/*
 * Checks when the engine calls a controller's methods and what happens to objects when scenes
 * load, objects are shown, copied, moved or destroyed, or game code throws. Tests register scenes
 * as functions that add objects, start one, and then step the headless host frame by frame. Probe
 * controllers write their calls into one shared log, which is cleared between phases so that each
 * comparison covers one phase only. Small private controllers supply the special behaviour that
 * single tests need.
 */
using PairMint.Engine;
using PairMint.Engine.Testing;

namespace PairMint.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Shared by the probes of a test, so calls on different objects appear in one common order.
    /// </summary>
    private readonly CallLog log = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The id is both the object's name and the prefix of its log entries. With keep, a second
    /// controller makes the object outlive scene loads.
    /// </summary>
    private SceneObject ProbeObject(string id, bool keep = false)
    {
        var o = new SceneObject(id) { Controllers = { new Probe { Id = id, Calls = log } } };
        if (keep)
            o.Controllers.Add(new Keeper());
        return o;
    }

    private sealed class Keeper : Controller
    {
        protected override void Awake() => KeepAcrossLoads();
    }

    [Fact]
    public void Calls_come_in_order_across_a_scene_load_and_kept_objects_survive()
    {
        host.Register("A", s => s.Add(ProbeObject("kept", keep: true), ProbeObject("a")));
        host.Register("B", s => s.Add(ProbeObject("b")));

        host.Start("A");
        // Starting a scene also runs its first frame. Objects wake and enable one by one, then the
        // Start calls come, then the Updates.
        Assert.Equal(["kept.Awake", "kept.OnEnable", "a.Awake", "a.OnEnable", "kept.Start", "a.Start", "kept.Update", "a.Update"], log.Calls);

        log.Clear();
        host.Scenes.Load("B");
        Assert.Empty(log.Calls); // nothing happens before the end of the frame
        host.Step();
        // The load happens at the end of this frame: the old scene's object goes first, then the
        // new one wakes. Its Start and Update wait for the next frame. No further Update of kept
        // or a appears in the log although frames run, so a test that counts frames reads
        // Probe.Updates instead.
        Assert.Equal(["a.OnDisable", "a.OnDestroy", "b.Awake", "b.OnEnable"], log.Calls);
        Assert.Equal("B", host.Scenes.CurrentName);

        log.Clear();
        host.Step();
        Assert.Equal(["b.Start", "b.Update"], log.Calls);
        Assert.NotNull(host.Engine.Find("kept"));
        Assert.Null(host.Engine.Find("a"));
    }

    private sealed class Single : Controller
    {
        // One engine per test: the static is reset by the test that uses it.
        public static Single? instance;
        public CallLog Calls = new();

        /// <summary>
        /// The first copy stores itself and survives loads. A later one asks for its own
        /// destruction and returns at once, so it neither replaces the stored instance nor marks
        /// itself as kept.
        /// </summary>
        protected override void Awake()
        {
            if (instance != null && instance != this)
            {
                Calls.Add("second destroys itself");
                Destroy(SceneObject);
                return;
            }
            instance = this;
            KeepAcrossLoads();
        }

        protected override void Start() => Calls.Add("Start " + SceneObject.Name);
        protected override void OnDestroy() => Calls.Add("OnDestroy " + SceneObject.Name);
    }

    [Fact]
    public void A_second_copy_of_a_single_controller_destroys_its_own_object()
    {
        Single.instance = null;
        var n = 0;
        // The counter rises each time the scene is built, so the log can tell Manager0 from the
        // Manager1 of the second load.
        host.Register("Login", s => s.Add(new SceneObject("Manager" + n++, "UserManager") { Controllers = { new Single { Calls = log } } }));
        host.Register("Main", s => s.Add(new SceneObject("Menu")));
        host.Start("Login");
        var first = Single.instance;
        host.Scenes.Load("Main");
        host.Step();
        host.Scenes.Load("Login");
        // The first step ends with the load; the second leaves a whole frame for the copy's
        // destruction.
        host.Step(2);

        Assert.Same(first, Single.instance);
        // There is no "Start Manager1": the copy is gone before its Start would come.
        Assert.Equal(["Start Manager0", "second destroys itself", "OnDestroy Manager1"], log.Calls);
        Assert.Single(host.Engine.FindAllWithTag("UserManager"));
        Assert.Same(first!.SceneObject, host.Engine.FindWithTag("UserManager"));
        // Static fields outlive the test, so the reference is dropped here.
        Single.instance = null;
    }

    [Fact]
    public void Destroy_runs_at_the_end_of_the_frame_and_inactive_objects_wake_when_first_shown()
    {
        host.Register("S", s => s.Add(ProbeObject("p"), new SceneObject("hidden") { Active = false, Children = { ProbeObject("h") } }));
        host.Start("S");
        Assert.DoesNotContain("h.Awake", log.Calls);

        log.Clear();
        var hidden = host.Find("hidden");
        hidden.Show();
        // Show wakes the child at once, without a frame in between. Awake comes only this first
        // time; hiding and showing again repeats just OnDisable and OnEnable.
        Assert.Equal(["h.Awake", "h.OnEnable"], log.Calls);
        hidden.Hide();
        hidden.Show();
        Assert.Equal(["h.Awake", "h.OnEnable", "h.OnDisable", "h.OnEnable"], log.Calls);

        log.Clear();
        var p = host.Find("p");
        // Posted so that it runs inside the frame, where the object can be seen after Destroy was
        // called but before the frame has ended.
        host.Engine.Post(() =>
        {
            p.Destroy();
            Assert.False(p.IsDestroyed); // still there until the frame ends
        });
        host.Step();
        Assert.True(p.IsDestroyed);
        Assert.Contains("p.OnDestroy", log.Calls);
        Assert.Null(host.Engine.Find("p"));
    }

    [Fact]
    public void Disabled_controllers_get_no_per_frame_step()
    {
        var probe = new Probe { Id = "p", Calls = log };
        host.Register("S", s => s.Add(new SceneObject("p") { Controllers = { probe } }));
        host.Start("S");
        // Starting the scene has already run an Update, so the test compares with this count and
        // not with zero.
        var before = probe.Updates;
        probe.Enabled = false;
        host.Step(3);
        Assert.Equal(before, probe.Updates);
        Assert.Contains("p.OnDisable", log.Calls);
        probe.Enabled = true;
        host.Step();
        Assert.Equal(before + 1, probe.Updates);
    }

    private sealed class Card : Controller
    {
        public SceneObject? Face;
        public Card? Self;
        public List<SceneObject> Parts = new();
        public SceneObject? Outside;
        public int Value;
    }

    [Fact]
    public void Copy_is_deep_and_points_references_inside_the_tree_at_the_copies()
    {
        var outside = new SceneObject("Outside");
        var face = new SceneObject("Face");
        var card = new Card { Value = 7 };
        // Face and card belong to the copied tree while outside does not; the fields set below
        // therefore cover both kinds of reference.
        var template = new SceneObject("Card", "card") { Children = { face }, Controllers = { card } };
        card.Face = face;
        card.Self = card;
        card.Parts.Add(face);
        card.Outside = outside;
        var grid = new SceneObject("Grid");
        host.Register("S", s => s.Add(template, grid, outside));
        host.Start("S");

        var copy = template.Copy(grid);
        var cc = copy.Require<Card>();
        Assert.Same(grid, copy.Parent);
        Assert.Same(copy, grid.GetChild(grid.ChildCount - 1));
        Assert.NotSame(card, cc);
        Assert.Equal(7, cc.Value);
        Assert.Same(copy.GetChild(0), cc.Face);
        Assert.Same(cc, cc.Self);
        // The list itself must be a new one, and its entry must point at the copied face, not at
        // the template's.
        Assert.NotSame(card.Parts, cc.Parts);
        Assert.Same(copy.GetChild(0), cc.Parts[0]);
        Assert.Same(outside, cc.Outside);
        Assert.Equal("card", copy.Tag);
        // Template and copy both count, which shows that the copy has joined the running scene.
        Assert.Equal(2, host.Engine.FindAllWithTag("card").Count);
        Assert.Equal(2, host.Engine.FindObjectsOfType<Card>().Count);
    }

    [Fact]
    public void Moving_a_child_under_another_parent_puts_it_last()
    {
        var pool = new SceneObject("Pool") { Children = { new SceneObject("c0"), new SceneObject("c1"), new SceneObject("c2") } };
        var grid = new SceneObject("Grid") { Children = { new SceneObject("g0") } };
        host.Register("S", s => s.Add(pool, grid));
        host.Start("S");
        // Takes c1 out of the middle, so the test also shows that c0 and c2 keep their order.
        pool.GetChild(1).SetParent(grid);
        Assert.Equal(["c0", "c2"], pool.Children.Select(c => c.Name));
        Assert.Equal(["g0", "c1"], grid.Children.Select(c => c.Name));
    }

    [Fact]
    public void Pause_and_resume_reach_every_controller()
    {
        host.Register("S", s => s.Add(ProbeObject("p")));
        host.Start("S");
        log.Clear();
        host.Pause();
        host.Resume();
        Assert.Equal(["p.Pause(True)", "p.Pause(False)"], log.Calls);
    }

    private sealed class Thrower : Controller
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_game_code_is_logged_and_fails_the_headless_step()
    {
        host.Register("S", s => s.Add(new SceneObject("t") { Controllers = { new Thrower() } }));
        // Start runs the first frame, so the exception from Update already surfaces here, wrapped
        // in the host's own exception type.
        var ex = Assert.Throws<EngineTestException>(() => host.Start("S"));
        Assert.Contains("boom", ex.Message);
        Assert.True(host.Log.Contains("Thrower.Update", Logging.LogLevel.Error));
    }

    private sealed class Builder : Controller
    {
        public CallLog Calls = new();

        /// <summary>
        /// Adds one controller to its own object and one new object to the engine, both while the
        /// scene is still waking.
        /// </summary>
        protected override void Awake()
        {
            SceneObject.Add(new Probe { Id = "added", Calls = Calls });
            Engine.Add(new SceneObject("spawned") { Controllers = { new Probe { Id = "spawned", Calls = Calls } } });
        }
    }

    [Fact]
    public void Controllers_and_objects_made_while_waking_wake_too()
    {
        host.Register("S", s => s.Add(new SceneObject("b") { Controllers = { new Builder { Calls = log } } }));
        host.Start("S");
        // Both late additions wake before the first Start call, so they take part in the first
        // frame like the rest.
        Assert.Equal(["added.Awake", "added.OnEnable", "spawned.Awake", "spawned.OnEnable", "added.Start", "spawned.Start", "added.Update", "spawned.Update"], log.Calls);
    }
}
