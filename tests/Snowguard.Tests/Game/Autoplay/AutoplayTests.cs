using Snowguard.Engine.Ui;
using Snowguard.Game.Autoplay;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Autoplay;

[Collection("GameState")]
public sealed class AutoplayTests
{
    // A sharp player: the level is hard enough that a merely human-like one lets a few trolls through, and this
    // test is about the input layer, not about how hard the game is (docs/difficulty.md is).
    [Theory]
    [InlineData(7)]
    [InlineData(2024)]
    public void The_autoplay_player_wins_a_normal_level_through_the_input_layer(int seed)
    {
        using var run = new GameRun(seed: seed).Start();
        var player = new AutoplayPlayer("normal", seed, AutoplaySkill.Sharp);
        var spawner = run.Spawner;
        var trolls = spawner.waves.Sum(w => w.count);
        var letter = run.All("Letter").Single();
        var victory = letter.Child(0).Child(0);

        var frames = 0;
        while (!(letter.ActiveSelf && victory.ActiveSelf) && frames < 60 * 60 * 6)
        {
            player.Tick(run.Runtime);
            run.Step();
            frames++;
        }

        Assert.True(victory.ActiveSelf, $"no victory after {frames} frames: {player.Throws} throws, {player.Hits} hits, {player.Defeats} defeats");
        Assert.True(player.StartedLevel);
        Assert.Equal(0, player.Defeats);
        Assert.True(player.Hits >= trolls - 4, $"{player.Hits} hits of {trolls} trolls");
        Assert.True(player.Throws >= player.Hits);
        var rescued = run.PresentHolder.ChildCount;
        Assert.StartsWith($"Rescued {rescued}\n", victory.Child(3).GetComponent<UiText>()!.Text);
        // The letter sums the level up with what the player did: every snowball and every hit counted once.
        Assert.Equal($"Waves cleared: 10   Presents lost: {spawner.presentsLost}\nSnowballs: {player.Throws} thrown, {player.Hits} hits",
            victory.Child(5).GetComponent<UiText>()!.Text);
    }
}
