using Snowguard.Game.Menu;
using Snowguard.Game.State;

namespace Snowguard.Game;

/// <summary>The game's static state, which every runtime in the process shares: the members of
/// <see cref="Gameinformation"/>, the cloud save's direction flag <see cref="SaveInformation.isSaving"/> and
/// the last reward object, <see cref="AdManager.Instance"/>.</summary>
public static class GameState
{
    /// <summary>Puts all of it back as it is when the program starts. The game never calls this during a
    /// run; a host calls it when a session begins and ends, and a test around each run, so runs one after
    /// another in one process never see each other.</summary>
    public static void Reset()
    {
        Gameinformation.Reset();
        SaveInformation.isSaving = false;
        AdManager.Instance = null;
    }

    /// <summary>All of the process-wide state as it is now, to be put back with <see cref="Restore"/>: a
    /// host that plays a recording in the middle of a run (the playback sets the recorded state) keeps the
    /// player's own this way.</summary>
    public static GameStateSnapshot Snapshot() => new(
        SaveInformation.GetSaveString(),
        Gameinformation.EndlessMode,
        Gameinformation.currentSkin,
        Gameinformation.menuCalls,
        Gameinformation.levelSinceOffer,
        (bool[])Gameinformation.unlockedAchievements.Clone(),
        Gameinformation.musicEnabled,
        Gameinformation.effectsEnabled,
        Gameinformation.unlockedRudolph,
        SaveInformation.isSaving,
        AdManager.Instance);

    public static void Restore(GameStateSnapshot snapshot)
    {
        snapshot.ApplyGameInformation();
        SaveInformation.isSaving = snapshot.IsSaving;
        AdManager.Instance = snapshot.LastReward;
    }
}

/// <summary>The game's shared state at one moment (see <see cref="GameState.Snapshot"/>): the durable
/// progress as its save string, and the members the save string does not carry.</summary>
public sealed record GameStateSnapshot(string SaveString, bool EndlessMode, int CurrentSkin, int MenuCalls, bool LevelSinceOffer,
    bool[] Achievements, bool MusicEnabled, bool EffectsEnabled, int UnlockedRudolph, bool IsSaving = false, AdManager? LastReward = null)
{
    /// <summary>Sets <see cref="Gameinformation"/> to this (everything else of the shared state back to its start).</summary>
    public void ApplyGameInformation()
    {
        GameState.Reset();
        LoadInformation.LoadFromString(SaveString);
        Gameinformation.EndlessMode = EndlessMode;
        Gameinformation.currentSkin = CurrentSkin;
        Gameinformation.menuCalls = MenuCalls;
        Gameinformation.levelSinceOffer = LevelSinceOffer;
        Gameinformation.unlockedAchievements = (bool[])Achievements.Clone();
        Gameinformation.musicEnabled = MusicEnabled;
        Gameinformation.effectsEnabled = EffectsEnabled;
        Gameinformation.unlockedRudolph = UnlockedRudolph;
    }
}
