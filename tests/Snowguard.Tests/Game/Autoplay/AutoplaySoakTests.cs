using System.Diagnostics;
using Snowguard.Game;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Diagnostics;

namespace Snowguard.Tests.Game.Autoplay;

/// <summary>The built-in player over hundreds of levels: what it remembers of the field stays bounded, and
/// so does the managed heap of the whole run, so soaks and benchmarks measure the game and not the player.</summary>
[Collection("GameState")]
public sealed class AutoplaySoakTests(ITestOutputHelper output)
{
    private const int Levels = 500;

    [Fact]
    public void Five_hundred_autoplay_levels_keep_the_managed_heap_flat()
    {
        using var game = new HeadlessGame(decor: false, seed: 5);
        var rt = game.Runtime;
        var player = new AutoplayPlayer(GameModes.Normal, 5, AutoplaySkill.HumanLike);
        var heap = new List<(int Level, long Bytes, int Remembered)>();
        var clock = Stopwatch.StartNew();
        var frames = 0L;
        while (player.Levels <= Levels && frames < Levels * 60L * 60 * 20)
        {
            var before = player.Levels;
            player.Tick(rt);
            rt.Step(HeadlessGame.FrameTime);
            frames++;
            if (player.Levels != before && player.Levels % 25 == 1)
                heap.Add((player.Levels - 1, GC.GetTotalMemory(forceFullCollection: true), player.RememberedTrolls));
        }
        output.WriteLine($"{player.Levels - 1} levels, {frames} frames in {clock.Elapsed.TotalSeconds:0.0} s; {player.Describe()}");
        foreach (var (level, bytes, remembered) in heap) output.WriteLine($"after level {level}: {bytes / 1024} KiB managed, {remembered} trolls remembered");

        Assert.True(player.Levels > Levels, $"only {player.Levels - 1} levels in {frames} frames");
        Assert.True(player.Hits > Levels * 20, $"only {player.Hits} hits: the player hardly played");
        // After the first levels have warmed every cache, the heap stays where it was.
        var settled = heap.First(h => h.Level >= 50).Bytes;
        var peak = heap.Where(h => h.Level >= 50).Max(h => h.Bytes);
        Assert.True(peak <= settled + 4L * 1024 * 1024, $"the managed heap grew from {settled / 1024} KiB at level 50 to {peak / 1024} KiB");
        Assert.All(heap, h => Assert.True(h.Remembered <= 200, $"{h.Remembered} trolls remembered after level {h.Level}"));
    }
}
