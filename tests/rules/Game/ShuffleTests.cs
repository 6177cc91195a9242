/*
 * Checks that Shuffle reorders a list in place without favouring an order, and that it copes with
 * lists too short to reorder.
 */
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Game;

public sealed class ShuffleTests
{
    [Fact]
    public void Every_order_is_equally_likely_and_the_same_list_comes_back()
    {
        // A fixed seed makes the counts the same on each run, so the statistical check does not
        // fail by chance now and then.
        var world = new RulesWorld(seed: 2026);
        const int Rounds = 60_000;
        var counts = new Dictionary<string, int>();
        for (var round = 0; round < Rounds; round++)
        {
            var list = new List<char> { 'a', 'b', 'c', 'd' };
            var shuffled = world.Random.Shuffle(list);
            Assert.Same(list, shuffled);
            var key = new string([.. list]);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        // 24 orders; chi-square with 23 degrees of freedom stays under 49.7 with probability 0.999.
        Assert.Equal(24, counts.Count);
        // 60,000 / 24 = 2,500 rounds per order. An order seen 2,550 times adds 50 x 50 / 2,500 = 1
        // to the sum; one never seen would add nothing, which is why the number of orders is
        // checked first.
        var expected = Rounds / 24.0;
        var chiSquare = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chiSquare < 49.7, $"chi-square {chiSquare:F1} over 24 orders");
    }

    [Fact]
    public void Short_lists_come_back_unchanged()
    {
        var world = new RulesWorld();
        Assert.Empty(world.Random.Shuffle(new List<int>()));
        Assert.Equal([42], world.Random.Shuffle(new List<int> { 42 }));
    }
}
