/*
 * Pins down how an OrderedRegistry sorts, replaces and removes its entries, and how Ask shields
 * its caller from an entry that throws. The first test works on a bare registry, while the second
 * starts a TestHost because it reads the logged error back from that host's log handler.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Extensions;

namespace Lagoon.Game.Tests.App.Extensions;

public class OrderedRegistryTests
{
    [Fact]
    public void Entries_read_by_ascending_order_equal_orders_as_added_and_a_name_added_again_replaces_its_entry()
    {
        var registry = new OrderedRegistry<string>("Test point");
        registry.Add("c", 300000, "hypercharge");
        registry.Add("a", 10, "multiplier");
        registry.Add("b", 100000, "event");
        // Shares order 10 with "a" but was added later, so it has to come right after it.
        registry.Add("a2", 10, "second at ten");
        Assert.Equal(["a", "a2", "b", "c"], registry.Items.Select(c => c.Name));

        // The new order 200000 moves "a" between "b" at 100000 and "c" at 300000, and the count
        // stays at four.
        registry.Add("a", 200000, "moved");
        Assert.Equal(["a2", "b", "a", "c"], registry.Items.Select(c => c.Name));
        Assert.Equal("moved", registry.Find("a")!.Value);
        Assert.True(registry.Remove("b"));
        Assert.False(registry.Remove("b"));
        Assert.Equal(3, registry.Count);
    }

    [Fact]
    public void A_contributor_that_throws_is_logged_by_name_and_answers_the_fallback()
    {
        using var host = new TestHost();
        var registry = new OrderedRegistry<Func<int>>("Test point");
        var broken = registry.Add("broken", 0, () => throw new InvalidOperationException("no record"));
        var fine = registry.Add("fine", 1, () => 7);

        Assert.Equal(-1, registry.Ask(broken, f => f(), -1));
        Assert.Equal(7, registry.Ask(fine, f => f(), -1));
        var error = Assert.Single(host.LogHandler.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Test point: \"broken\" failed", error.Message);
        Assert.Contains("no record", error.Message);
    }
}
