namespace Snowguard.Game.Replays;

/// <summary>The version of how the game plays: which state a given start and input lead to. Every replay
/// carries it, and a server plays back only the versions it accepts.</summary>
public static class SimulationVersion
{
    /// <summary>The simulation this build runs. Raise it (by one) with any change that makes a recorded run
    /// play differently: new or changed rules, waves, timings, physics, animation, the random draws, what the
    /// state hash covers or how it is computed. The golden replays in the tests show such a change (their
    /// hashes move); they are then recorded anew with tests/golden/record-golden.sh. Changes that only
    /// alter drawing, sound or the host keep it.</summary>
    public const int Current = 1;

    /// <summary>What a replay of format 1 or 2 carries: those were recorded before the simulation had a
    /// version, with the platform's own maths, and no build plays them exactly on every system.</summary>
    public const int Unversioned = 0;
}
