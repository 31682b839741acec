using System.Diagnostics;

namespace Snowguard.Game.Diagnostics;

/// <summary>The quick in-process measurement behind "--headless --bench": each figure is measured beside its
/// baseline in the same run, so the ratios hold on any machine. Battle frames: a big battle against one a tenth
/// its size, in time and heap per frame. Levels: a whole normal level played by the autoplay player, in game
/// seconds per wall second, with and without the scenery, and where the frame's time goes.</summary>
public static class QuickBench
{
    public static QuickBenchReport Run(QuickBenchOptions? options = null)
    {
        options ??= new QuickBenchOptions();
        var (small, large) = MeasureBattles(options);
        LevelFigures? bare = null, decorated = null, traced = null;
        if (options.Levels)
        {
            // The first levels warm the code paths; the measured runs come after them.
            LevelSimulation.Run(decor: false, options.Seed);
            LevelSimulation.Run(decor: true, options.Seed);
            bare = MedianLevel(decor: false, options);
            decorated = MedianLevel(decor: true, options);
            traced = LevelSimulation.Run(decor: false, options.Seed, tracePhases: true);
        }
        return new QuickBenchReport(small, large, bare, decorated, traced);
    }

    private static LevelFigures MedianLevel(bool decor, QuickBenchOptions o)
    {
        var runs = new LevelFigures[Math.Max(1, o.LevelRuns)];
        for (var i = 0; i < runs.Length; i++) runs[i] = LevelSimulation.Run(decor, o.Seed);
        Array.Sort(runs, static (a, b) => a.WallSeconds.CompareTo(b.WallSeconds));
        return runs[runs.Length / 2];
    }

    private static (BattleFrameFigures Small, BattleFrameFigures Large) MeasureBattles(QuickBenchOptions o)
    {
        using var small = new BattleFrameScene(o.SmallTrolls, o.SmallSnowballs, decor: false, o.Seed);
        using var large = new BattleFrameScene(o.LargeTrolls, o.LargeSnowballs, decor: false, o.Seed);
        small.Step(o.WarmupFrames);
        large.Step(o.WarmupFrames);
        var smallFrames = o.LargeFramesPerRound * Math.Max(1, o.LargeTrolls / Math.Max(1, o.SmallTrolls));
        var smallTimes = new double[o.Rounds];
        var largeTimes = new double[o.Rounds];
        long smallBytes = 0, largeBytes = 0;
        for (var r = 0; r < o.Rounds; r++)
        {
            (smallTimes[r], var sb) = Round(small, smallFrames);
            (largeTimes[r], var lb) = Round(large, o.LargeFramesPerRound);
            smallBytes += sb;
            largeBytes += lb;
        }
        return (Figures(small, Median(smallTimes), smallBytes / ((double)o.Rounds * smallFrames)),
            Figures(large, Median(largeTimes), largeBytes / ((double)o.Rounds * o.LargeFramesPerRound)));
    }

    private static (double MicrosecondsPerFrame, long Bytes) Round(BattleFrameScene scene, int frames)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        scene.Step(frames);
        var us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
        return (us, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static BattleFrameFigures Figures(BattleFrameScene s, double us, double bytes)
    {
        // A few more frames, traced, say where the frame's time goes.
        var profile = new PhaseProfile();
        profile.Attach(s.Runtime);
        for (var i = 0; i < 10; i++)
        {
            s.Step();
            profile.EndFrame();
        }
        profile.Detach(s.Runtime);
        return new(s.Trolls, s.Snowballs, s.Runtime.Objects.LiveObjectCount, us, bytes, s.Runtime.Physics.LastCandidatePairs, s.LiveTrolls, profile.Costs());
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
