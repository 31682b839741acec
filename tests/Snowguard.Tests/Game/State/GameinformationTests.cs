using Snowguard.Game.State;

namespace Snowguard.Tests.State;

[Collection("GameState")]
public sealed class GameinformationTests : IDisposable
{
    public void Dispose() => Gameinformation.ResetForTests();

    [Fact]
    public void A_new_run_starts_with_nothing_held_sound_on_and_the_default_costume()
    {
        Gameinformation.EndlessMode = true;
        Gameinformation.currentSkin = 4;
        Gameinformation.menuCalls = 9;
        Gameinformation.unlockedAchievements[3] = true;
        Gameinformation.musicEnabled = false;
        Gameinformation.effectsEnabled = false;
        Gameinformation.unlockedRudolph = 1;
        DurableMembers.Write(DurableMembers.Sentinel());

        Gameinformation.ResetForTests();

        Assert.All(DurableMembers.Read(), v => Assert.True(v is 0 or false));
        Assert.False(Gameinformation.EndlessMode);
        Assert.Equal(0, Gameinformation.currentSkin);
        Assert.Equal(0, Gameinformation.menuCalls);
        Assert.Equal(new bool[9], Gameinformation.unlockedAchievements);
        Assert.True(Gameinformation.musicEnabled);
        Assert.True(Gameinformation.effectsEnabled);
        Assert.Equal(0, Gameinformation.unlockedRudolph);
    }
}
