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
            // The first level warms the code paths; the measured runs come after it.
            LevelSimulation.Run(decor: false, options.Seed);
            bare = LevelSimulation.Run(decor: false, options.Seed);
            decorated = LevelSimulation.Run(decor: true, options.Seed);
            traced = LevelSimulation.Run(decor: false, options.Seed, tracePhases: true);
        }
        return new QuickBenchReport(small, large, bare, decorated, traced);
    }

    private static (BattleFrameFigures Small, BattleFrameFigures Large) MeasureBattles(QuickBenchOptions o)
    {
        using var small = new BattleFrameScene(o.SmallTrolls, o.SmallSnowballs, decor: false, o.Seed);
        using var large = new BattleFrameScene(o.LargeTrolls, o.LargeSnowballs, decor: false, o.Seed);
        small.Step(o.WarmupFrames);
        large.Step(o.WarmupFrames);
        var smallTimes = new double[o.Rounds];
        var largeTimes = new double[o.Rounds];
        long smallBytes = 0, largeBytes = 0;
        for (var r = 0; r < o.Rounds; r++)
        {
            (smallTimes[r], var sb) = Round(small, o.FramesPerRound);
            (largeTimes[r], var lb) = Round(large, o.FramesPerRound);
            smallBytes += sb;
            largeBytes += lb;
        }
        var frames = (double)o.Rounds * o.FramesPerRound;
        return (Figures(small, Median(smallTimes), smallBytes / frames), Figures(large, Median(largeTimes), largeBytes / frames));
    }

    private static (double MicrosecondsPerFrame, long Bytes) Round(BattleFrameScene scene, int frames)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        scene.Step(frames);
        var us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
        return (us, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static BattleFrameFigures Figures(BattleFrameScene s, double us, double bytes) =>
        new(s.Trolls, s.Snowballs, s.Runtime.Objects.LiveObjectCount, us, bytes, s.Runtime.Physics.LastCandidatePairs, s.LiveTrolls);

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
