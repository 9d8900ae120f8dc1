/*
 * Checks that an array nested in a Children initialiser is flattened in place, with parents set
 * and Awake called in the same order.
 */
using PairMint.Engine.Testing;

namespace PairMint.Engine.Tests;

public sealed class SceneTreeTests
{
    [Fact]
    public void A_list_of_shared_parts_in_an_initialiser_tree_takes_its_place_among_the_children_and_wakes_with_them()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        // Every probe writes to the one log, so the order of calls across objects can be compared.
        SceneObject Probed(string name) => new(name) { Controllers = { new Probe { Id = name, Calls = log } } };
        var root = new SceneObject("Root") { Children = { Probed("Before"), new[] { Probed("Part1"), Probed("Part2") }, Probed("After") } };
        host.Register("A", s => s.Add(root));

        host.Start("A");

        Assert.Equal(["Before", "Part1", "Part2", "After"], root.Children.Select(c => c.Name));
        Assert.All(root.Children, c => Assert.Same(root, c.Parent));
        // Other lifecycle calls are filtered out, leaving only the Awake order.
        Assert.Equal(["Before.Awake", "Part1.Awake", "Part2.Awake", "After.Awake"], log.Calls.Where(c => c.EndsWith(".Awake", StringComparison.Ordinal)));
    }
}
