using System.Diagnostics;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Battle;

namespace Snowguard.Game.Diagnostics;

/// <summary>Endless mode played headless by the autoplay player for a long run of frames, watched at
/// intervals: live objects, routines, managed memory after a full collection and the log's line count. A
/// run that throws stops there and says so. The long version of this is the soak the game must survive.</summary>
public static class EndlessSoak
{
    public static SoakReport Run(int frames, int samples = 20, bool decor = false, int seed = 7)
    {
        using var game = new HeadlessGame(decor, seed);
        var rt = game.Runtime;
        // A sharp player, so a level goes on long and deep into the endless list.
        var player = new AutoplayPlayer(GameModes.Endless, 1, AutoplaySkill.Sharp);
        var every = Math.Max(1, frames / Math.Max(1, samples));
        var taken = new List<SoakSample>(samples + 1) { Sample(game, player, 0) };
        Exception? failure = null;
        var start = Stopwatch.GetTimestamp();
        var frame = 0;
        try
        {
            while (frame < frames)
            {
                player.Tick(rt);
                rt.Step(HeadlessGame.FrameTime);
                frame++;
                if (frame % every == 0 || frame == frames) taken.Add(Sample(game, player, frame));
            }
        }
        catch (Exception e)
        {
            failure = e;
        }
        var wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return new SoakReport(frame, rt.Time.TimeSinceStart, wall, player.Throws, player.Hits, player.Levels, WaveOf(game), taken, failure);
    }

    private static SoakSample Sample(HeadlessGame game, AutoplayPlayer player, int frame)
    {
        var rt = game.Runtime;
        return new SoakSample(frame, rt.Time.TimeSinceStart, rt.Objects.LiveObjectCount, rt.Objects.Behaviours.Count,
            rt.Coroutines.Count, GC.GetTotalMemory(forceFullCollection: true), rt.Log.TotalLines, WaveOf(game), player.Throws);
    }

    private static int WaveOf(HeadlessGame game) => game.Runtime.Find(ObjectNames.SpawnSystem)?.GetComponent<SpawnSystem>()?.nextWave ?? -1;
}
