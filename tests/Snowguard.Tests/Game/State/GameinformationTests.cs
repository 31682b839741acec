/*
 * Checks that GameState.Reset puts the static game state back to its first-run values. The test
 * moves each member away from the value it expects afterwards, so one that the reset forgets makes
 * it fail.
 */
using Snowguard.Game;
using Snowguard.Game.Menu;
using Snowguard.Game.State;

namespace Snowguard.Tests.Game.State;

[Collection("GameState")]
public sealed class GameinformationTests : IDisposable
{
    /// <summary>
    /// The state is static and outlives the test instance, so it is cleared again for whichever
    /// test comes next.
    /// </summary>
    public void Dispose() => GameState.Reset();

    [Fact]
    public void The_reset_starts_a_run_with_nothing_held_sound_on_the_default_costume_and_no_save_or_reward_object_pending()
    {
        Gameinformation.EndlessMode = true;
        Gameinformation.currentSkin = 4;
        Gameinformation.menuCalls = 9;
        Gameinformation.unlockedAchievements[3] = true;
        Gameinformation.musicEnabled = false;
        Gameinformation.effectsEnabled = false;
        Gameinformation.unlockedRudolph = 1;
        // Fills the members that the save string carries, which the test then reads back together
        // through DurableMembers.Read.
        DurableMembers.Write(DurableMembers.Sentinel());
        SaveInformation.isSaving = true;
        AdManager.Instance = new AdManager();

        GameState.Reset();

        // The values are boxed, so the pattern accepts an integer 0 or a false flag and nothing
        // else.
        Assert.All(DurableMembers.Read(), v => Assert.True(v is 0 or false));
        Assert.False(Gameinformation.EndlessMode);
        Assert.Equal(0, Gameinformation.currentSkin);
        Assert.Equal(0, Gameinformation.menuCalls);
        Assert.Equal(new bool[9], Gameinformation.unlockedAchievements);
        Assert.True(Gameinformation.musicEnabled);
        Assert.True(Gameinformation.effectsEnabled);
        Assert.Equal(0, Gameinformation.unlockedRudolph);
        Assert.False(SaveInformation.isSaving);
        Assert.Null(AdManager.Instance);
    }
}
