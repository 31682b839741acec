using System.Runtime.InteropServices;

namespace Snowguard.Engine;

/// <summary>The physics step's grid: for each cell and each layer in use (by slot, see
/// <see cref="Physics2D"/>), a chain of the colliders (by live index) put in it so far, newest first. Entries
/// are numbered in the order they are put in, across all chains, so walking a cell's chains of several
/// layers newest first (<see cref="Next"/> by the larger entry) gives the same order as one chain holding
/// them all. When the colliders' cells span a modest rectangle the heads live in one flat array
/// (neighbouring cells side by side, a cell's layers side by side, nothing hashed); a collider far out (one
/// falling for ever) makes the span too large, and the heads go to a map keyed by cell instead. Either way a
/// cell means the same thing, so which colliders meet, and in which order, does not depend on the storage.</summary>
internal sealed class BroadPhaseGrid
{
    private const long MaxDenseCells = 1 << 16;

    private readonly Dictionary<long, int>[] sparse = new Dictionary<long, int>[CollisionLayers.Count];
    private int[] dense = new int[1024];
    private int minX;
    private int minY;
    private int width;
    private int slots = 1;
    private bool useDense;
    private int[] items = new int[256];
    private int[] next = new int[256];
    private int count;

    /// <summary>Empties the grid for colliders whose cells lie in the given rectangle, on the given number
    /// of layer slots.</summary>
    public void Reset(int x0, int y0, int x1, int y1, int colliders, int layerSlots)
    {
        // Room for the entries of the last step and more, so a step does not grow them as it goes.
        if (count > items.Length / 4 * 3)
        {
            items = new int[count * 2];
            next = new int[count * 2];
        }
        count = 0;
        slots = Math.Max(1, layerSlots);
        var cells = x1 < x0 || y1 < y0 ? 0 : ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
        useDense = cells <= Math.Min(MaxDenseCells, Math.Max(4096, 16L * colliders));
        if (useDense)
        {
            var heads = (int)cells * slots;
            Headroom.Ensure(ref dense, heads);
            Array.Clear(dense, 0, heads);
            minX = x0;
            minY = y0;
            width = x1 - x0 + 1;
        }
        else
        {
            for (var s = 0; s < slots; s++) (sparse[s] ??= new Dictionary<long, int>(PairKeyComparer.Instance)).Clear();
        }
    }

    /// <summary>The chain of one layer slot in the cell: one more than the newest entry's position, 0 when
    /// it is empty.</summary>
    public ref int Head(int x, int y, int slot)
    {
        if (useDense) return ref dense[((x - minX) + (long)(y - minY) * width) * slots + slot];
        return ref CollectionsMarshal.GetValueRefOrAddDefault(sparse[slot], ((long)x << 32) | (uint)y, out _);
    }

    public int Item(int entry) => items[entry];

    /// <summary>The entry after this one in its chain, or -1.</summary>
    public int Next(int entry) => next[entry];

    /// <summary>Puts a collider at the front of the chain whose head is given.</summary>
    public void Push(ref int head, int item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref next, count * 2);
        }
        items[count] = item;
        next[count] = head - 1;
        head = ++count;
    }
}
