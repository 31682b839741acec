using System.Globalization;
using Snowguard.Game.Replays;

namespace Snowguard.Server.Leaderboards;

/// <summary>The server's verifier: the game's own headless playback (<see cref="ReplayPlayer.Verify"/>). A run
/// counts only when it is an endless-mode level that played back exactly, every recorded checkpoint hash equal
/// to the simulation's, to its last frame; the wave it reached is the record wave it set (the waves it cleared).
/// The game's state is the process's, so playbacks in one process take turns behind the player's own lock: the
/// server runs this in verifier processes of its own (<see cref="ProcessReplayVerifier"/>), one replay at a time each.</summary>
public sealed class GameReplayVerifier : IReplayVerifier
{
    /// <summary>One playback at a time per process: more workers would only wait on each other's turn.</summary>
    public int MaxConcurrency => 1;

    public ReplayCheck Verify(ReadOnlySpan<byte> replay, ReplayBudget budget, CancellationToken ct)
    {
        // The budget is the process's own CPU time (one playback at a time here); the clock only catches a hang.
        var result = ReplayPlayer.Verify(replay, new ReplayLimits { MaxFrames = budget.MaxFrames, MaxCpuTime = budget.MaxTime, MaxWallTime = budget.WallLimit }, ct);
        return Judge(result, budget);
    }

    /// <summary>What a playback's result means for a score: the wave reached when exact, else why not.</summary>
    public static ReplayCheck Judge(ReplayResult result, ReplayBudget budget)
    {
        var frames = result.Summary?.Frames ?? 0;
        if (result.Problem is { } problem)
            return ReplayCheck.Refused($"the replay cannot be played: {result.Error ?? problem.ToString()}");
        if (result.TimedOut)
            return ReplayCheck.Refused(string.Create(CultureInfo.InvariantCulture, $"the playback used more than its {budget.MaxTime.TotalSeconds:0.###} s of CPU time"), frames) with { OverBudget = true };
        if (result.FirstMismatchFrame is { } at)
            return ReplayCheck.Refused(string.Create(CultureInfo.InvariantCulture,
                $"the replay played differently from its recording from frame {at} (state {result.ActualHash:x16}, recorded {result.ExpectedHash:x16})"), frames);
        if (result.Summary is not { } summary || result.CheckpointsChecked != result.CheckpointsTotal)
            return ReplayCheck.Refused(string.Create(CultureInfo.InvariantCulture,
                $"the playback stopped before the recording's end ({result.CheckpointsChecked} of {result.CheckpointsTotal} checkpoints)"), frames);
        if (!summary.LevelStarted || !summary.Endless) return ReplayCheck.Refused($"the replay is of a {summary.Mode} level, not an endless-mode run", frames);
        return ReplayCheck.Played(summary.WavesCompleted, frames);
    }
}
