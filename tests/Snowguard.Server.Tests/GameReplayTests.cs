/*
 * Tests replay verification for the leaderboard, both through the server and on the judging step
 * alone. The server tests start an in-process server on SQLite, sign a player up and report a
 * claimed wave with replay bytes, then check the HTTP answer and the board. Forged supplies the
 * altered replays, and With re-encodes an edited one so that its checksum fits its new contents.
 * The last two tests need no server: one hands finished playback results to
 * GameReplayVerifier.Judge, the other gives Verify a frame budget smaller than the run.
 */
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
public sealed class GameReplayTests(ITestOutputHelper output)
{
    private const string Board = Endpoints.Board;

    // The shipped verifier: no test verifier is registered.
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(new SqliteBackend(), new() { Verifier = null });

    private static Replay Read(byte[] bytes) => Replay.FromBytes(bytes);

    /// <summary>
    /// Counts the rows in the database itself, so a run that was stored but left off the board
    /// would still be noticed.
    /// </summary>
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
        // Recorded is what the file says about itself, before any playback. An unsuitable
        // recording fails here with its description instead of later as a puzzling refusal.
        Assert.True(recorded.Endless && recorded.WavesCompleted >= 2, recorded.Describe());
        await using var server = await StartAsync();
        // Shows that a null Verifier leaves the server's own one registered. With a substitute in
        // its place the rest of the test would prove nothing about real playback.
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

    /// <summary>
    /// Each row claims the genuine wave count plus "above". At 0 the claim is true of the genuine
    /// run and only the replay is at fault; the "claim" row sends untouched bytes with a claim one
    /// wave too high. In the "summary" row claim and summary are both 3 too high and agree with
    /// each other, so only playing the run can expose them.
    /// </summary>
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
        // Flip writes into the array it is given, so it must get a copy and not the array that
        // RecordedRuns.Endless hands out.
        var bytes = (byte[])RecordedRuns.Endless.Clone();
        var replay = Read(bytes);
        var reached = replay.Recorded.WavesCompleted;
        // An unlisted kind falls through to the genuine bytes without an error; "claim" relies on
        // this, and a misspelt kind would do the same. The raised summary keeps WavesReached one
        // above WavesCompleted: 5 waves raised by 3 become 8 completed and 9 reached.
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
        // XOR with a single bit changes the byte whatever its value and keeps the length. The
        // checksum is not renewed, unlike in With. An empty array would throw here.
        bytes[bytes.Length / 2] ^= 0x40;
        return bytes;
    }

    /// <summary>
    /// A part left null is taken over from the given replay. Frames and checkpoints are always
    /// carried over, so an edited start no longer belongs to the checkpoints that follow it.
    /// </summary>
    private static byte[] With(Replay replay, ReplayStart? start = null, ReplaySummary? recorded = null) => new Replay
    {
        Start = start ?? replay.Start,
        FrameCount = replay.FrameCount,
        FrameStream = replay.FrameStream,
        Checkpoints = replay.Checkpoints,
        Recorded = recorded ?? replay.Recorded,
    }.ToBytes();

    [Fact]
    public async Task Under_the_games_rules_a_run_under_its_ticket_is_listed_and_a_forgery_wrong_from_its_first_checkpoint_costs_its_first_seconds_only()
    {
        // Time moves only when the test adds to it, so a whole run's length can pass without
        // waiting.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        // Fixing the run seed lets a run recorded beforehand be put under a ticket issued now.
        await using var server = await TestServer.StartAsync(new SqliteBackend(), new()
        {
            Verifier = null,
            Rules = null,
            Seeds = new Testing.FixedRunSeeds(RecordedRuns.TicketSeed),
            Clock = clock,
        });
        var player = await server.SignUpAsync("Ana");
        async Task<string> TicketAsync()
        {
            var response = await player.Http.PostAsync("/v1/runs", null);
            return (await response.Content.ReadFromJsonAsync<RunTicketResponse>(Http.Json.Options))!.Ticket;
        }

        // A forgery: an idle run's length of the genuine one, every hash made up. It is played to its first
        // checkpoint and no further.
        var genuine = RecordedRuns.UnderTicket(await TicketAsync());
        var read = Read(genuine);
        // XOR with a nonzero constant alters every hash, so the first checkpoint already
        // disagrees. ToBytes encodes the result afresh, which leaves the refusal to playback and
        // not to a damaged file.
        var forged = new Replay
        {
            Start = read.Start,
            FrameCount = read.FrameCount,
            FrameStream = read.FrameStream,
            Checkpoints = [.. read.Checkpoints.Select(c => c with { Hash = c.Hash ^ 0x5A5A })],
            Recorded = read.Recorded,
        }.ToBytes();
        // Lets the run's own length pass, plus a second, so the report does not arrive sooner than
        // the run could have been played.
        clock.Now += TimeSpan.FromSeconds(read.Recorded.GameSeconds + 1);
        var message = await (await player.ReportAsync(1, forged)).AssertRefusedAsync(HttpStatusCode.UnprocessableEntity, "replay-refused");
        // The space after the number matters: with an interval of 60, "from frame 600" would
        // otherwise match too.
        Assert.Contains($"from frame {ReplayFormat.CheckpointInterval} ", message);

        // Its cost on a verifier process (warm): the first checkpoint's frames, not the run's.
        var verifier = server.Service<IReplayVerifier>();
        // Allows 864,000 frames and 10 s, so that the mismatch ends playback and not the budget.
        var budget = new ReplayBudget(4L * 60 * 60 * 60, TimeSpan.FromSeconds(10));
        var fastest = TimeSpan.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var check = verifier.Verify(forged, budget, default);
            // Keeps the quickest of the five, which leaves out a slow first call and passing load
            // on the machine. MaxValue at the start lets the first measurement replace it.
            fastest = TimeSpan.FromTicks(Math.Min(fastest.Ticks, System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks));
            // The frame count proves where playback stopped, independent of how fast the machine
            // is.
            Assert.Equal((false, (long)ReplayFormat.CheckpointInterval), (check.Exact, check.Frames));
        }
        output.WriteLine($"a forgery wrong from its first checkpoint: {fastest.TotalMilliseconds:0.0} ms of a verifier process at best of 5, {read.FrameCount} frames in the run");
        Assert.True(fastest < TimeSpan.FromMilliseconds(50), $"the forgery took {fastest.TotalMilliseconds:0.0} ms of a verifier at best");

        // The genuine run, under its own fresh ticket, in real time: listed.
        var ticket = await TicketAsync();
        var honest = RecordedRuns.UnderTicket(ticket);
        // The clock must move again because this ticket was issued after the earlier move.
        clock.Now += TimeSpan.FromSeconds(read.Recorded.GameSeconds + 1);
        var response = await player.ReportAsync(read.Recorded.WavesCompleted, honest);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var entry = Assert.Single((await player.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries);
        Assert.Equal(("Ana", (long)read.Recorded.WavesCompleted), (entry.DisplayName, entry.Score));
    }

    /// <summary>
    /// Each row is meant to fail for one reason. The differing checkpoint comes with 3 of 3 checked
    /// and an endless summary, so only the mismatch is left to report; the unplayed row has 2 of 3
    /// and no mismatch.
    /// </summary>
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
        // The budget's 2 s is the figure the "out of time" row expects in its message, so the two
        // must change together.
        var check = GameReplayVerifier.Judge(result, new ReplayBudget(1000, TimeSpan.FromSeconds(2)));
        Assert.False(check.Exact, what);
        Assert.Contains(reason, check.Problem);
    }

    [Fact]
    public void A_replay_longer_than_the_frame_budget_is_refused_before_it_is_played()
    {
        // Calls the verifier directly, with no server or ticket. The 100 frames are the limit
        // under test and reappear in the expected message.
        var check = new GameReplayVerifier().Verify(RecordedRuns.Endless, new ReplayBudget(100, TimeSpan.FromSeconds(10)), default);
        Assert.False(check.Exact);
        Assert.Contains("more than the 100 allowed", check.Problem);
    }
}
