/*
 * Exercises PersistentSingleton through Probe, a minimal subclass that records its callbacks in a
 * static list. Carry registers two scenes on a headless host, and loading Login again is what
 * produces a second copy. Because the list outlives a host, each test clears it before starting
 * one.
 */
using PairMint.App.Platform;
using PairMint.App.Tests.Support;
using PairMint.Engine;
using PairMint.Engine.Testing;

namespace PairMint.App.Tests.Shell;

public sealed class PersistentSingletonTests
{
    private sealed class Probe : PersistentSingleton<Probe>
    {
        public const string Tag = "ProbeManager";
        public static readonly List<string> Calls = [];

        protected override string RegistrationTag => Tag;
        protected override void OnEveryWake() => Calls.Add("wake " + SceneObject.Name);
        protected override void OnSingletonAwake() => Calls.Add("registered " + SceneObject.Name);
        protected override void OnSingletonDestroy() => Calls.Add("gone " + SceneObject.Name);
    }

    private static void Carry(HeadlessHost host)
    {
        // The counter is captured by the scene's builder, so each load of Login names its object
        // anew: Probe0, then Probe1. The recorded calls can thus tell the copies apart.
        var n = 0;
        host.Register("Login", s => s.Add(new SceneObject("Probe" + n++, Probe.Tag) { Controllers = { new Probe() } }));
        host.Register("Main", s => s.Add(new SceneObject("Menu")));
    }

    [Fact]
    public void The_first_instance_stays_across_loads_and_a_later_copy_removes_itself_after_its_every_wake_step()
    {
        Probe.Calls.Clear();
        using var host = new HeadlessHost();
        Carry(host);
        host.Start("Login");
        var first = Probe.instance;
        host.Scenes.Load("Main");
        host.Step();
        host.Scenes.Load("Login");
        host.Step(2);

        Assert.True(Probe.Exists);
        Assert.Same(first, Probe.instance);
        // Probe0 wakes only once although Login is loaded twice, and Probe1 gets its wake step but
        // neither registers nor reports itself gone.
        Assert.Equal(["wake Probe0", "registered Probe0", "wake Probe1"], Probe.Calls);
        Assert.Single(host.Engine.FindAllWithTag(Probe.Tag));

        host.Engine.Destroy(first.SceneObject);
        host.Step();
        Assert.False(Probe.Exists);
        Assert.Equal("gone Probe0", Probe.Calls[^1]);
        Assert.Throws<InvalidOperationException>(() => Probe.instance);
    }

    [Fact]
    public void An_instance_left_by_an_ended_engine_does_not_count_and_the_next_engine_registers_its_own()
    {
        Probe.Calls.Clear();
        Probe stale;
        using (var ended = new HeadlessHost())
        {
            Carry(ended);
            ended.Start("Login");
            stale = Probe.instance;
        }
        // Nothing destroyed the probe explicitly; disposing its host is enough for Exists to turn
        // false.
        Assert.False(Probe.Exists);

        using var host = new HeadlessHost();
        Carry(host);
        host.Start("Login");
        Assert.True(Probe.Exists);
        Assert.NotSame(stale, Probe.instance);
        Assert.Same(host.Engine, Probe.instance.Engine);
    }
}
