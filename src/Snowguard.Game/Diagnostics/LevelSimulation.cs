using System.Diagnostics;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Battle;

namespace Snowguard.Game.Diagnostics;

/// <summary>Plays one normal level headless with the autoplay player, from the menu to the result letter,
/// as fast as the machine allows, and reports how much game time passed per second of wall time.</summary>
public static class LevelSimulation
{
    /// <summary>A level that has not ended after this much game time is cut short (and says so).</summary>
    public const float MaxGameSeconds = 1200f;

    public static LevelFigures Run(bool decor, int seed = 7, bool tracePhases = false)
    {
        using var game = new HeadlessGame(decor, seed);
        var rt = game.Runtime;
        var player = new AutoplayPlayer(GameModes.Normal);
        var profile = tracePhases ? new PhaseProfile() : null;
        profile?.Attach(rt);
        var spawner = game.Find(ObjectNames.SpawnSystem).GetComponent<SpawnSystem>()!;
        long playerTicks = 0;
        var frames = 0;
        var maxFrames = (int)(MaxGameSeconds / HeadlessGame.FrameTime);
        var gcBefore = GC.CollectionCount(0);
        var start = Stopwatch.GetTimestamp();
        while (frames < maxFrames && rt.Find(ObjectNames.Letter) is null)
        {
            var t0 = Stopwatch.GetTimestamp();
            player.Tick(rt);
            playerTicks += Stopwatch.GetTimestamp() - t0;
            rt.Step(HeadlessGame.FrameTime);
            profile?.EndFrame();
            frames++;
        }
        var wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        profile?.Detach(rt);
        var outcome = rt.Find(ObjectNames.Letter) is null ? "unfinished" : spawner.dead ? "defeat" : "victory";
        return new LevelFigures(decor, rt.Time.TimeSinceStart, wall, frames, outcome, spawner.nextWave + 1,
            player.Throws, player.Hits, rt.Objects.LiveObjectCount, GC.CollectionCount(0) - gcBefore,
            (double)playerTicks / Stopwatch.Frequency / Math.Max(1, frames) * 1e6, profile?.Costs() ?? Array.Empty<PhaseCost>());
    }
}
