/*
 * Checks the random pick, the shuffle and the search by reference, using seeded generators where
 * the outcome depends on chance. Where all outcomes must appear, the test draws hundreds of times
 * from a small set and compares what it collected.
 */
using Lustrava.Game.Gameplay;

namespace Lustrava.Game.Tests.Gameplay;

public sealed class ListExtensionsTests
{
    [Fact]
    public void A_predicate_that_nothing_satisfies_gives_up_after_100_tries_and_returns_any_element()
    {
        var list = new List<int> { 1, 2, 3 };
        var asked = 0;
        var got = list.GetRandomElement(_ => { asked++; return false; }, new Random(1));
        Assert.Equal(ListExtensions.PredicateTries, asked);
        Assert.Contains(got, list);
    }

    [Fact]
    public void A_predicate_is_honoured_when_some_element_satisfies_it()
    {
        var list = Enumerable.Range(0, 10).ToList();
        var random = new Random(7);
        // One element in ten matches, so 100 tries miss with a chance of about 0.003 percent; the
        // seed makes the result repeatable.
        for (var i = 0; i < 200; i++)
            Assert.Equal(6, list.GetRandomElement(x => x == 6, random));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(3, 4)]
    [InlineData(5, 9)]
    public void A_range_draws_only_indices_inside_it_and_reaches_all_of_them(int start, int end)
    {
        var list = Enumerable.Range(0, 10).ToList();
        var seen = new HashSet<int>();
        var random = new Random(11);
        for (var i = 0; i < 500; i++) seen.Add(list.GetRandomElement(start, end, null, random));
        // Each value equals its index, and the end is exclusive: 3 to 4 yields just 3.
        Assert.Equal(Enumerable.Range(start, end - start), seen.Order());
    }

    [Fact]
    public void An_empty_range_is_refused_clearly()
    {
        Assert.Throws<ArgumentException>(() => new List<int>().GetRandomElement());
        Assert.Throws<ArgumentException>(() => new List<int> { 1, 2 }.GetRandomElement(1, 1));
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_produces_every_order_of_three()
    {
        var orders = new HashSet<string>();
        var random = new Random(5);
        for (var i = 0; i < 600; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            list.Shuffle(random);
            Assert.Equal("abc", new string([.. list.Order()]));
            orders.Add(new string([.. list]));
        }
        // Three elements have 3! = 6 orders, about 100 shuffles for each.
        Assert.Equal(6, orders.Count);
    }

    [Fact]
    public void IndexOf_finds_the_same_object_not_an_equal_one()
    {
        // The constructor makes separate objects with equal text, where two literals would be one;
        // a search by equality would find b at 0.
        var a = new string('x', 3);
        var b = new string('x', 3);
        IReadOnlyList<string> list = [a, b];
        Assert.Equal(1, ListExtensions.IndexOf(list, b));
        Assert.Equal(0, ListExtensions.IndexOf(list, a));
        Assert.Equal(-1, ListExtensions.IndexOf(list, new string('x', 3)));
    }
}
