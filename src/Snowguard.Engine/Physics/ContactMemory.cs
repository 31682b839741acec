namespace Snowguard.Engine;

/// <summary>Which colliders touched in the last physics step, so a contact is reported only when it begins.
/// Each step's contacts are kept grouped by collider (the ids of its partners side by side), and a pair is
/// looked up in the shorter of its two groups: a crowd that touches the ground costs the ground's long
/// group nothing, and nothing is hashed. Steady play allocates nothing; the storage grows only when a step
/// has more contacts than any before it.</summary>
internal sealed class ContactMemory
{
    private readonly List<(int A, int B)> pairs = new();
    private int[] previous = new int[256];
    private int[] current = new int[256];
    private int[] starts = new int[64];
    private int[] fill = new int[64];

    /// <summary>Steps recorded so far; a collider's group is from the last one only when it carries this number.</summary>
    public long Step { get; private set; }

    public int Count => pairs.Count;

    /// <summary>Where the collider's partners of the last step are, or an empty group.</summary>
    public (int Start, int Count) LastGroup(Collider2D c) =>
        c.ContactStep == Step && Step > 0 ? (c.ContactStart, c.ContactCount) : (0, 0);

    public bool WereTouching(in ColliderShape a, in ColliderShape b)
    {
        var (start, n, other) = a.LastCount <= b.LastCount ? (a.LastStart, a.LastCount, b.Id) : (b.LastStart, b.LastCount, a.Id);
        for (var i = start; i < start + n; i++)
            if (previous[i] == other) return true;
        return false;
    }

    public void Clear() => pairs.Clear();

    /// <summary>A pair (by live index) touching in this step.</summary>
    public void Add(int a, int b) => pairs.Add((a, b));

    /// <summary>Groups this step's contacts by collider and makes them the ones the next step compares with.</summary>
    public void Commit(List<Collider2D> live, ColliderShape[] shapes)
    {
        var n = live.Count;
        Headroom.Ensure(pairs);
        Headroom.Ensure(ref starts, n + 1);
        Headroom.Ensure(ref fill, n + 1);
        Array.Clear(fill, 0, n + 1);
        for (var i = 0; i < pairs.Count; i++)
        {
            fill[pairs[i].A]++;
            fill[pairs[i].B]++;
        }
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            starts[i] = total;
            total += fill[i];
            fill[i] = starts[i];
        }
        Headroom.Ensure(ref current, total);
        for (var i = 0; i < pairs.Count; i++)
        {
            var (a, b) = pairs[i];
            current[fill[a]++] = shapes[b].Id;
            current[fill[b]++] = shapes[a].Id;
        }
        Step++;
        // Only colliders with contacts are told where they are: any other still carries an older step
        // number, which reads as no contacts.
        for (var i = 0; i < n; i++)
        {
            if (fill[i] == starts[i]) continue;
            var c = live[i];
            c.ContactStart = starts[i];
            c.ContactCount = fill[i] - starts[i];
            c.ContactStep = Step;
        }
        (previous, current) = (current, previous);
    }
}
