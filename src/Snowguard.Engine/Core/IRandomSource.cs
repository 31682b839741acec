namespace Snowguard.Engine;

/// <summary>The engine's random source. Integer ranges have an exclusive upper bound:
/// Range(1, 101) yields 1 to 100.</summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float from min to max, both inclusive.</summary>
    float Range(float minInclusive, float maxInclusive);
}

/// <summary>Seeded pseudo-random source: the same seed repeats every draw of a run.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);

    public SeededRandom() => random = new Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)random.NextDouble() * (maxInclusive - minInclusive);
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
