namespace Snowguard.Testing;

/// <summary>What one operation of <see cref="ScriptedGameServices"/> answers, and after how many frames.
/// <see cref="Then"/> queues one-off answers that the next calls take in order before falling back to
/// <see cref="Result"/>.</summary>
public sealed class ScriptedResult<T>
{
    private readonly Queue<(T Result, int? Latency)> upcoming = new();

    public ScriptedResult(T result, int latencyFrames = 1)
    {
        Result = result;
        LatencyFrames = latencyFrames;
    }

    public T Result { get; set; }
    public int LatencyFrames { get; set; }

    public ScriptedResult<T> Then(T result, int? latencyFrames = null)
    {
        upcoming.Enqueue((result, latencyFrames));
        return this;
    }

    internal (T Result, int Latency) Take()
    {
        if (upcoming.TryDequeue(out var next)) return (next.Result, Math.Max(1, next.Latency ?? LatencyFrames));
        return (Result, Math.Max(1, LatencyFrames));
    }
}
