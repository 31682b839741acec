using System.Collections.Immutable;

namespace Snowguard.Engine;

/// <summary>The order of one frame, in one place. Every phase runs once per frame, in this order:
/// <list type="number">
/// <item>Clock: the frame time advances (scaled by the time scale, clamped after stalls).</item>
/// <item>Input: platform completions that are due, then presses (to UI controls, else finger-down) and keys.</item>
/// <item>Start: behaviours that have not had their first frame get Start.</item>
/// <item>Physics: bodies move, rest on the ground, and trigger-contact-begin events are delivered.</item>
/// <item>Update: every active behaviour's per-frame step.</item>
/// <item>Routines: step-wise routines whose wait is over resume.</item>
/// <item>Animation: animators advance, show frames and fire their events.</item>
/// <item>Audio: sources advance their playback position.</item>
/// <item>Visibility: each sprite is tested against every camera; "stops being visible" on the transition.</item>
/// <item>Render: the host draws.</item>
/// <item>End of frame: removals asked for in the frame and timed removals now due; then a pending scene load.</item>
/// </list>
/// A removed object still exists for every test until that last phase.</summary>
public static class FrameSchedule
{
    public static readonly ImmutableArray<string> Phases =
    [
        "clock", "input", "start", "physics", "update", "routines", "animation", "audio", "visibility", "render", "end-of-frame",
    ];

    public static void Run(Runtime rt, float deltaTime)
    {
        rt.StepObserver?.StepStarting(rt, deltaTime);
        Mark(rt, "clock");
        rt.Time.Advance(deltaTime);

        Mark(rt, "input");
        rt.RunPosted();
        rt.Input.Dispatch();

        Mark(rt, "start");
        rt.Objects.RunStarts();

        Mark(rt, "physics");
        rt.Physics.Step(rt.Time.DeltaTime);

        Mark(rt, "update");
        rt.Objects.RunUpdates();

        Mark(rt, "routines");
        rt.Coroutines.Resume();

        Mark(rt, "animation");
        var dt = rt.Time.DeltaTime;
        var animators = rt.Objects.Animators;
        for (var i = 0; i < animators.Count; i++)
        {
            CacheWarm.Ahead(animators, i);
            animators[i].Tick(dt);
        }

        Mark(rt, "audio");
        var sources = rt.Objects.AudioSources;
        for (var i = 0; i < sources.Count; i++) sources[i].Tick(rt.Time.UnscaledDeltaTime);

        Mark(rt, "visibility");
        Visibility.Update(rt);

        Mark(rt, "render");
        rt.Render?.Invoke(rt);

        Mark(rt, "end-of-frame");
        rt.Input.EndFrame();
        rt.Objects.FlushRemovals();
        // The step's observer sees the frame's end before a scene load the frame asked for replaces it.
        rt.StepObserver?.StepEnded(rt);
        rt.Scenes.RunPendingLoad();
    }

    private static void Mark(Runtime rt, string phase) => rt.PhaseTrace?.Invoke(phase);
}
