using System.Diagnostics;
using System.Globalization;
using Snowguard.Game.Diagnostics;

namespace Snowguard.Bench;

/// <summary>"crowd": engine frames of battles of several sizes (100, 1,000 and 10,000 trolls with a fifth as
/// many snowballs unless told otherwise), measured in rounds that alternate between the sizes, each round
/// about as long for every size. Prints one line per size: the median microseconds per frame, per troll,
/// the heap per frame, and each phase's microseconds per frame (over as many frames again as all the rounds
/// step, so a large crowd's phases are not read off a handful of frames). Uses only what every version of
/// the game has, so the ratio script can build it against an older one and run both side by side.</summary>
public static class CrowdRounds
{
    public static int Run(string[] args)
    {
        var sizes = new List<int>();
        var rounds = 7;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else sizes.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (sizes.Count == 0) sizes.AddRange([100, 1000, 10000]);
        var scenes = sizes.Select(n => new BattleFrameScene(n, n / 5)).ToArray();
        try
        {
            foreach (var s in scenes) s.Step(300);
            var largest = sizes.Max();
            // Each round of a size steps frames in proportion to how much smaller it is than the largest.
            var frames = sizes.Select(n => Math.Max(5, 5 * largest / n)).ToArray();
            var times = sizes.Select(_ => new double[rounds]).ToArray();
            var bytes = new long[sizes.Count];
            for (var r = 0; r < rounds; r++)
            {
                for (var k = 0; k < scenes.Length; k++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    scenes[k].Step(frames[k]);
                    times[k][r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames[k];
                    bytes[k] += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
            for (var k = 0; k < scenes.Length; k++)
            {
                var profile = new PhaseProfile();
                profile.Attach(scenes[k].Runtime);
                for (var f = 0; f < frames[k] * rounds; f++)
                {
                    scenes[k].Step();
                    profile.EndFrame();
                }
                profile.Detach(scenes[k].Runtime);
                var phases = string.Join(" ", profile.Costs().Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Phase}={p.MicrosecondsPerFrame:F1}")));
                Array.Sort(times[k]);
                var us = times[k][rounds / 2];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"crowd trolls={sizes[k]} snowballs={sizes[k] / 5} us_per_frame={us:F1} us_per_troll={us / sizes[k]:F3} bytes_per_frame={bytes[k] / (double)(rounds * frames[k]):F1} live={scenes[k].LiveTrolls} pairs={scenes[k].Runtime.Physics.LastCandidatePairs} {phases}"));
            }
            return 0;
        }
        finally
        {
            foreach (var s in scenes) s.Dispose();
        }
    }
}
