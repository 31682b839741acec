/*
 * Checks that a playback budget grows linearly with a recording's frame count, first by calling
 * For directly, then through the pool. Budgets replaces the real playback: it plays nothing, keeps
 * the budget the pool hands it and answers Played. Both tests use a 10 s base plus 60 s per hour
 * of play.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Snowguard.Game.Replays;
using Snowguard.Server.Leaderboards;

namespace Snowguard.Server.Tests;

/// <summary>A report's playback budget grows with the recording it brings: the base time plus a share per
/// hour of play, so an honest hour-long run is budgeted for an hour; wall time only catches a hang.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class ReplayBudgetTests
{
    private sealed class Budgets : IReplayVerifier
    {
        public List<ReplayBudget> Given { get; } = [];

        public ReplayCheck Verify(ReadOnlySpan<byte> replay, ReplayBudget budget, CancellationToken ct)
        {
            // List is not thread-safe, so the lock keeps concurrent Verify calls from corrupting
            // it.
            lock (Given) Given.Add(budget);
            return ReplayCheck.Played(1, 1);
        }
    }

    /// <summary>
    /// Expected seconds are 10 + 60 × hours: a quarter hour gives 10 + 15 = 25, four hours 10 + 240
    /// = 250.
    /// </summary>
    public static TheoryData<long, double> Lengths() => new()
    {
        { 0, 10 },
        { ReplayBudget.FramesPerHour, 70 },
        { 4 * ReplayBudget.FramesPerHour, 250 },
        { ReplayBudget.FramesPerHour / 4, 25 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_recording_is_budgeted_by_its_length(long frames, double seconds)
    {
        var budget = new ReplayBudget(long.MaxValue, TimeSpan.FromSeconds(10)) { CpuPerHourOfPlay = TimeSpan.FromSeconds(60) }.For(frames);

        Assert.Equal(seconds, budget.MaxTime.TotalSeconds, 6);
        // An hour's 70 s budget thus needs a wall limit of at least 560 s.
        Assert.True(budget.WallLimit >= budget.MaxTime * 8);
    }

    [Fact]
    public async Task The_pool_gives_each_report_the_budget_of_its_recording()
    {
        var verifier = new Budgets();
        using var pool = new ReplayVerificationPool(verifier,
            new ReplayPoolOptions(1, 4, TimeSpan.FromMinutes(1), new ReplayBudget(long.MaxValue, TimeSpan.FromSeconds(10)) { CpuPerHourOfPlay = TimeSpan.FromSeconds(60) }),
            NullLogger<ReplayVerificationPool>.Instance);
        var replay = RecordedRuns.Endless;
        var frames = Replay.FromBytes(replay).FrameCount;

        var verdict = await pool.VerifyAsync(replay, default);

        Assert.Equal(VerdictKind.Played, verdict.Kind);
        // Single also fails if the pool verified the recording twice or not at all.
        var given = Assert.Single(verifier.Given);
        // 60.0 keeps the arithmetic in floating point, so a part of an hour still counts.
        Assert.Equal(10 + 60.0 * frames / ReplayBudget.FramesPerHour, given.MaxTime.TotalSeconds, 6);
    }
}
