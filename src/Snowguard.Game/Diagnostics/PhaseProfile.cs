using System.Diagnostics;
using Snowguard.Engine;

namespace Snowguard.Game.Diagnostics;

/// <summary>Wall time spent in each phase of the frame (<see cref="FrameSchedule.Phases"/>) of one runtime,
/// taken from its phase trace. A phase runs from its mark to the next one; the last runs to
/// <see cref="EndFrame"/>, which the caller calls after each step. Records nothing on the heap per frame.</summary>
public sealed class PhaseProfile
{
    private readonly long[] ticks = new long[FrameSchedule.Phases.Length];
    private readonly Action<string> mark;
    private int current = -1;
    private long since;

    public PhaseProfile() => mark = Mark;

    public long Frames { get; private set; }

    public void Attach(Runtime runtime) => runtime.PhaseTrace = mark;

    public void Detach(Runtime runtime)
    {
        if (runtime.PhaseTrace == mark) runtime.PhaseTrace = null;
    }

    public void EndFrame()
    {
        Close(Stopwatch.GetTimestamp());
        current = -1;
        Frames++;
    }

    /// <summary>Seconds spent in the phase over all recorded frames.</summary>
    public double Seconds(string phase)
    {
        var i = FrameSchedule.Phases.IndexOf(phase);
        return i < 0 ? 0 : (double)ticks[i] / Stopwatch.Frequency;
    }

    public double TotalSeconds
    {
        get
        {
            long sum = 0;
            foreach (var t in ticks) sum += t;
            return (double)sum / Stopwatch.Frequency;
        }
    }

    /// <summary>Each phase with its mean cost per frame in microseconds and its share of the frame.</summary>
    public IReadOnlyList<PhaseCost> Costs()
    {
        var total = TotalSeconds;
        var list = new List<PhaseCost>(ticks.Length);
        for (var i = 0; i < ticks.Length; i++)
        {
            var s = (double)ticks[i] / Stopwatch.Frequency;
            list.Add(new PhaseCost(FrameSchedule.Phases[i], Frames == 0 ? 0 : s / Frames * 1e6, total > 0 ? s / total : 0));
        }
        return list;
    }

    private void Mark(string phase)
    {
        var now = Stopwatch.GetTimestamp();
        Close(now);
        current = IndexOf(phase);
        since = now;
    }

    private void Close(long now)
    {
        if (current >= 0) ticks[current] += now - since;
    }

    private int IndexOf(string phase)
    {
        // The schedule marks phases in order, so the next one is almost always the one after the last.
        var phases = FrameSchedule.Phases;
        var next = current + 1;
        if (next < phases.Length && ReferenceEquals(phases[next], phase)) return next;
        return phases.IndexOf(phase);
    }
}

/// <summary>One phase's mean cost per frame (microseconds) and its share of the whole frame.</summary>
public readonly record struct PhaseCost(string Phase, double MicrosecondsPerFrame, double Share);
