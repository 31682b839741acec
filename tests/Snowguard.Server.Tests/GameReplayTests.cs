using System.Net;
using System.Net.Http.Json;
using Snowguard.Game.Replays;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Tests;

/// <summary>The shipped verifier plays the game's real replays back: a genuine run's score is recorded, and
/// an edited replay or a claim beyond what the replay reaches is refused with the reason, nothing stored.
/// The game's state is the process's, so these tests (which record runs too) never run beside each other.</summary>
[Collection(nameof(GameReplayTests))]
[CollectionDefinition(nameof(GameReplayTests), DisableParallelization = true)]
public sealed class GameReplayTests
{
    private const string Board = Endpoints.Board;

    // The shipped verifier: no test verifier is registered.
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(new SqliteBackend(), new() { Verifier = null });

    private static Replay Read(byte[] bytes) => Replay.FromBytes(bytes);

    private static async Task<long> RunsStoredAsync(TestServer server)
    {
        await using var connection = await server.Service<Database>().OpenAsync(default);
        return await connection.Command("SELECT COUNT(*) FROM runs", null).ScalarLongAsync(default);
    }

    [Fact]
    public async Task A_genuine_endless_run_is_played_back_exactly_and_its_score_recorded()
    {
        var bytes = RecordedRuns.Endless;
        var recorded = Read(bytes).Recorded;
        Assert.True(recorded.Endless && recorded.WavesCompleted >= 2, recorded.Describe());
        await using var server = await StartAsync();
        Assert.IsType<ProcessReplayVerifier>(server.Service<IReplayVerifier>());

        var player = await server.SignUpAsync("Ana");
        var response = await player.ReportAsync(recorded.WavesCompleted, bytes);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var result = (await response.Content.ReadFromJsonAsync<ScoreReportResponse>(Http.Json.Options))!;
        Assert.Equal(recorded.WavesCompleted, result.ReachedWave);
        var entry = Assert.Single((await player.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries);
        Assert.Equal(("Ana", (long)recorded.WavesCompleted), (entry.DisplayName, entry.Score));
        Assert.Equal(bytes, await player.Http.GetByteArrayAsync($"/v1/leaderboards/{Board}/runs/{entry.RunId}/replay"));
    }

    /// <summary>Ways to forge a real replay: the claim, the file's bytes, the recorded start, the recorded summary.</summary>
    public static TheoryData<string, int, string, string> Forgeries => new()
    {
        { "a claimed wave the replay never reaches", 1, "claim", "score-not-reached" },
        { "bytes of the replay changed", 0, "bytes", "replay-refused" },
        { "the start edited, its checksum made good", 0, "start", "replay-refused" },
        { "the recorded summary raised, its checksum made good", 3, "summary", "score-not-reached" },
        { "a normal level reported as an endless run", 0, "normal", "replay-refused" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_report_is_refused_with_the_reason_and_nothing_is_stored(string forgery, int above, string kind, string error)
    {
        var reached = Read(RecordedRuns.Endless).Recorded.WavesCompleted;
        var report = Forged(kind, above);
        await using var server = await StartAsync();
        var player = await server.SignUpAsync();
        var message = await (await player.ReportAsync(reached + above, report)).AssertRefusedAsync(HttpStatusCode.UnprocessableEntity, error);
        Assert.False(string.IsNullOrEmpty(message), forgery);
        Assert.Empty((await player.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries);
        Assert.Equal(0, await RunsStoredAsync(server));
    }

    /// <summary>The genuine endless run, or one forged in the way <paramref name="kind"/> names (the recorded
    /// summary raised by <paramref name="above"/> waves); "garbage" and "empty" are no replay at all.</summary>
    internal static byte[] Forged(string kind, int above = 3)
    {
        var bytes = (byte[])RecordedRuns.Endless.Clone();
        var replay = Read(bytes);
        var reached = replay.Recorded.WavesCompleted;
        return kind switch
        {
            "bytes" => Flip(bytes),
            "start" => With(replay, start: replay.Start with { RandomDraws = replay.Start.RandomDraws + 1 }),
            "summary" => With(replay, recorded: replay.Recorded with { WavesCompleted = reached + above, WavesReached = reached + above + 1 }),
            "normal" => RecordedRuns.Normal,
            "garbage" => [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37))],
            "empty" => [],
            _ => bytes,
        };
    }

    private static byte[] Flip(byte[] bytes)
    {
        bytes[bytes.Length / 2] ^= 0x40;
        return bytes;
    }

    private static byte[] With(Replay replay, ReplayStart? start = null, ReplaySummary? recorded = null) => new Replay
    {
        Start = start ?? replay.Start,
        FrameCount = replay.FrameCount,
        FrameStream = replay.FrameStream,
        Checkpoints = replay.Checkpoints,
        Recorded = recorded ?? replay.Recorded,
    }.ToBytes();

    public static TheoryData<string, ReplayResult, string> Results => new()
    {
        { "unreadable", new ReplayResult { Problem = ReplayProblem.Damaged, Error = "its checksum does not match" }, "the replay cannot be played: its checksum does not match" },
        { "out of time", new ReplayResult { TimedOut = true, CheckpointsTotal = 3 }, "more than its 2 s of CPU time" },
        { "a checkpoint differs", new ReplayResult { FirstMismatchFrame = 60, ExpectedHash = 1, ActualHash = 2, CheckpointsChecked = 3, CheckpointsTotal = 3, Summary = new ReplaySummary { LevelStarted = true, Endless = true } }, "from frame 60" },
        { "checkpoints left unplayed", new ReplayResult { CheckpointsChecked = 2, CheckpointsTotal = 3, Summary = new ReplaySummary { LevelStarted = true, Endless = true } }, "2 of 3 checkpoints" },
        { "no level played", new ReplayResult { Summary = new ReplaySummary() }, "not an endless-mode run" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_playback_that_is_not_an_exact_endless_run_is_refused_with_why(string what, ReplayResult result, string reason)
    {
        var check = GameReplayVerifier.Judge(result, new ReplayBudget(1000, TimeSpan.FromSeconds(2)));
        Assert.False(check.Exact, what);
        Assert.Contains(reason, check.Problem);
    }

    [Fact]
    public void A_replay_longer_than_the_frame_budget_is_refused_before_it_is_played()
    {
        var check = new GameReplayVerifier().Verify(RecordedRuns.Endless, new ReplayBudget(100, TimeSpan.FromSeconds(10)), default);
        Assert.False(check.Exact);
        Assert.Contains("more than the 100 allowed", check.Problem);
    }
}
