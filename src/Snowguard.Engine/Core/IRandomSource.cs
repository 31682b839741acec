namespace Snowguard.Engine;

/// <summary>The engine's random source. Integer ranges have an exclusive upper bound:
/// Range(1, 101) yields 1 to 100.</summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float from min to max, both inclusive.</summary>
    float Range(float minInclusive, float maxInclusive);
}

/// <summary>Seeded pseudo-random source: the same seed repeats every draw of a run. Its whole state is the
/// seed and the number of draws made from the generator (<see cref="Draws"/>), so a run can be picked up at
/// any point: <c>new SeededRandom(seed, draws)</c> answers what this one answers next.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random random;

    public SeededRandom(int seed, long draws = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        Seed = seed;
        random = new Random(seed);
        // Each draw of the seeded generator is one step of its sequence; Next() takes exactly one.
        for (long i = 0; i < draws; i++) random.Next();
        Draws = draws;
    }

    /// <summary>A seed of its own, chosen at random (still readable from <see cref="Seed"/>).</summary>
    public SeededRandom()
        : this(System.Random.Shared.Next())
    {
    }

    public int Seed { get; }

    /// <summary>Steps of the generator's sequence taken so far.</summary>
    public long Draws { get; private set; }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        // A range wider than int.MaxValue takes two steps of the sequence.
        Draws += (long)maxExclusive - minInclusive <= int.MaxValue ? 1 : 2;
        return random.Next(minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        Draws++;
        return minInclusive + (float)random.NextDouble() * (maxInclusive - minInclusive);
    }
}

/// <summary>For tests: integer draws come from a queue ("the next draw is 60"); when the queue is empty the
/// fallback source answers. A scripted value outside the asked range is an error in the test.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> ints = new();
    private readonly Queue<float> floats = new();
    private readonly IRandomSource fallback;

    public ScriptedRandom(IRandomSource? fallback = null) => this.fallback = fallback ?? new SeededRandom(1);

    public ScriptedRandom Next(params int[] values)
    {
        foreach (var v in values) ints.Enqueue(v);
        return this;
    }

    public ScriptedRandom NextFloat(params float[] values)
    {
        foreach (var v in values) floats.Enqueue(v);
        return this;
    }

    public int Pending => ints.Count;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (ints.Count == 0) return fallback.Range(minInclusive, maxExclusive);
        var v = ints.Dequeue();
        // An empty range answers its lower bound, like the seeded source, so that is the only valid script.
        var valid = maxExclusive > minInclusive ? v >= minInclusive && v < maxExclusive : v == minInclusive;
        if (!valid) throw new InvalidOperationException($"scripted draw {v} is outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        if (floats.Count == 0) return fallback.Range(minInclusive, maxInclusive);
        var v = floats.Dequeue();
        var low = Math.Min(minInclusive, maxInclusive);
        var high = Math.Max(minInclusive, maxInclusive);
        if (!(v >= low && v <= high)) throw new InvalidOperationException($"scripted draw {v} is outside [{minInclusive}, {maxInclusive}]");
        return v;
    }
}
