using System.Collections;

namespace Snowguard.Engine;

/// <summary>A handle to a running step-wise routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    internal double WaitUntil = double.NegativeInfinity;
    internal long ResumeFrame;
    public bool Finished { get; internal set; }
}

/// <summary>Step-wise routines owned by behaviours; resumed once per frame in the routine phase. A routine
/// waits one frame (yield null) or some seconds of scaled time, and ends with its owner's object.</summary>
public sealed class Coroutines
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> running = new();

    internal Coroutines(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (Step(c)) running.Add(c);
        return c;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in running)
            if (c.Owner == owner) c.Finished = true;
    }

    /// <summary>Runs the first or next step; returns whether the routine goes on.</summary>
    private bool Step(Coroutine c)
    {
        if (c.Finished || c.Owner.IsDestroyed) { c.Finished = true; return false; }
        if (!c.Routine.MoveNext()) { c.Finished = true; return false; }
        c.ResumeFrame = runtime.Time.FrameCount + 1;
        c.WaitUntil = c.Routine.Current is WaitForSeconds w ? runtime.Time.PreciseTimeSinceStart + w.Seconds : double.NegativeInfinity;
        return true;
    }

    internal void Resume()
    {
        var now = runtime.Time.PreciseTimeSinceStart;
        var frame = runtime.Time.FrameCount;
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.Finished || c.Owner.IsDestroyed) { c.Finished = true; continue; }
            if (frame < c.ResumeFrame || now < c.WaitUntil - FrameClock.DueSlack) continue;
            if (!c.Owner.GameObject.ActiveInHierarchy) continue;
            Step(c);
        }
        running.RemoveAll(static c => c.Finished);
    }
}
