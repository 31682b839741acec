namespace Snowguard.Host.Drawing;

/// <summary>A list drawn in sorting order, ties kept in the order the items joined (a stable sort). The
/// sorted copy is reused: each frame costs one pass to see whether the set or any item's order changed, and
/// a re-sort only when one did. Nothing is allocated once the buffers have grown.</summary>
public sealed class DrawOrder<T> where T : class
{
    private readonly Func<T, int> orderOf;
    private T[] seen = Array.Empty<T>();
    private T[] sorted = Array.Empty<T>();
    private int[] joined = Array.Empty<int>();
    private long[] keys = Array.Empty<long>();

    public DrawOrder(Func<T, int> orderOf) => this.orderOf = orderOf;

    public int Count { get; private set; }
    public int SortCount { get; private set; }

    public T this[int index] => sorted[index];

    /// <summary>Brings the sorted copy up to date with <paramref name="live"/> (in joining order).</summary>
    public void Update(List<T> live)
    {
        if (SameSet(live) && StillSorted()) return;
        Resort(live);
    }

    private bool SameSet(List<T> live)
    {
        if (live.Count != Count) return false;
        for (var i = 0; i < live.Count; i++)
            if (!ReferenceEquals(live[i], seen[i])) return false;
        return true;
    }

    private bool StillSorted()
    {
        var previous = long.MinValue;
        for (var i = 0; i < Count; i++)
        {
            var key = Key(orderOf(sorted[i]), joined[i]);
            if (key < previous) return false;
            previous = key;
        }
        return true;
    }

    private void Resort(List<T> live)
    {
        var n = live.Count;
        if (seen.Length < n)
        {
            var size = Math.Max(n, seen.Length * 2);
            seen = new T[size];
            sorted = new T[size];
            joined = new int[size];
            keys = new long[size];
        }
        for (var i = 0; i < n; i++)
        {
            seen[i] = live[i];
            sorted[i] = live[i];
            keys[i] = Key(orderOf(live[i]), i);
        }
        // Let go of items that left, so they can be collected.
        Array.Clear(seen, n, Count > n ? Count - n : 0);
        Array.Clear(sorted, n, Count > n ? Count - n : 0);
        Array.Sort(keys, sorted, 0, n);
        for (var i = 0; i < n; i++) joined[i] = (int)(keys[i] & 0xFFFF_FFFF);
        Count = n;
        SortCount++;
    }

    // Sorting order in the high half, joining position in the low half: unique keys make the sort stable.
    private static long Key(int order, int position) => ((long)order << 32) | (uint)position;
}
