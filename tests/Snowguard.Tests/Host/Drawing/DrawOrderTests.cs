/*
 * Checks DrawOrder, which keeps a sorted view of a live list: Update takes the list, then Count
 * and the indexer give the items in drawing order. SortCount lets the tests tell a real sort from
 * an update that found nothing to do.
 */
using Snowguard.Host.Drawing;

namespace Snowguard.Tests.Host.Drawing;

public class DrawOrderTests
{
    private sealed class Item(string name, int order)
    {
        public string Name { get; } = name;
        /// <summary>
        /// Settable, so a test can change an item's order while DrawOrder already holds it.
        /// </summary>
        public int Order { get; set; } = order;
        public override string ToString() => Name;
    }

    private readonly DrawOrder<Item> order = new(static i => i.Order);

    private string Drawn()
    {
        var names = new List<string>();
        for (var i = 0; i < order.Count; i++) names.Add(order[i].Name);
        return string.Join(" ", names);
    }

    [Fact]
    public void Items_draw_by_sorting_order_and_ties_keep_their_joining_order()
    {
        // Orders -1, 0 and 2 give b e, then d, then a c; within a tie the earlier list position
        // wins.
        var live = new List<Item> { new("a", 2), new("b", -1), new("c", 2), new("d", 0), new("e", -1) };
        order.Update(live);
        Assert.Equal("b e d a c", Drawn());
    }

    [Fact]
    public void An_unchanged_set_is_not_sorted_again()
    {
        var live = new List<Item> { new("a", 1), new("b", 0) };
        order.Update(live);
        order.Update(live);
        order.Update(live);
        Assert.Equal(1, order.SortCount);
    }

    [Fact]
    public void Joining_leaving_and_changing_order_each_bring_a_re_sort()
    {
        var a = new Item("a", 1);
        var b = new Item("b", 0);
        var live = new List<Item> { a, b };
        order.Update(live);

        live.Add(new Item("c", 0));
        order.Update(live);
        Assert.Equal("b c a", Drawn());

        live.Remove(b);
        order.Update(live);
        Assert.Equal("c a", Drawn());

        a.Order = -5;
        order.Update(live);
        Assert.Equal("a c", Drawn());

        // Back to a tie: the one that joined first draws first again.
        a.Order = 0;
        order.Update(live);
        Assert.Equal("a c", Drawn());
        // Five updates, four sorts: moving a from -5 to 0 ties it with c, and a already stands
        // first, so that step needs none.
        Assert.Equal(4, order.SortCount);
    }

    [Fact]
    public void Keeping_the_order_up_to_date_allocates_nothing()
    {
        var live = Enumerable.Range(0, 500).Select(i => new Item($"i{i}", i % 7)).ToList();
        // The first update may allocate, so it runs before the measurement starts.
        order.Update(live);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) order.Update(live);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
