/*
 * Checks the leaderboard's rules over HTTP against a test server, with the same tests run on
 * SQLite and on PostgreSQL. The tests live in a generic base class, and two empty subclasses
 * choose the storage. Each test starts its own server, signs up players, reports scores with toy
 * replays, then reads back the board, a standing or a replay. Where the API can't show what was
 * stored, the tests query the server's database directly. Tests that depend on time hand the
 * server a clock they move themselves, which must be set before the report it should date.
 */
using System.Net;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Storage;
using Snowguard.Server.Testing;

namespace Snowguard.Server.Tests;

/// <summary>
/// The inherited tests run once for this class and once for the PostgreSQL one; the abstract base
/// isn't run by itself.
/// </summary>
public sealed class SqliteLeaderboardTests : LeaderboardTests<SqliteBackend>;

public sealed class PostgresLeaderboardTests : LeaderboardTests<PostgresBackend>;

/// <summary>
/// Time stands still until a test sets Now. Only GetUtcNow is overridden, so timers and timestamps
/// taken from this provider would still follow the system.
/// </summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The new() constraint lets StartAsync make a backend without knowing which one, so a test added
/// here runs on both storages and must hold on both.
/// </summary>
public abstract class LeaderboardTests<TBackend> where TBackend : Backend, new()
{
    private const string Board = Endpoints.Board;

    private static Task<TestServer> StartAsync(TestServer.Options? options = null) => TestServer.StartAsync(new TBackend(), options);

    /// <summary>
    /// Counts the rows in the table itself, because a board shows one entry per player and would
    /// hide a superseded run that was left behind.
    /// </summary>
    private static async Task<long> RunsStoredAsync(TestServer server)
    {
        await using var connection = await server.Service<Database>().OpenAsync(default);
        return await connection.Command("SELECT COUNT(*) FROM runs", null).ScalarLongAsync(default);
    }

    [Fact]
    public async Task A_verified_score_is_recorded_and_listed_and_its_replay_can_be_watched()
    {
        await using var server = await StartAsync();
        var player = await server.SignUpAsync("Ana");
        var replay = ToyReplayVerifier.Make(waves: 14);
        var response = await player.ReportAsync(14, replay);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var result = (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<ScoreReportResponse>(response.Content, Http.Json.Options))!;
        // A player's first score is the best of both periods at once, so both flags are set.
        Assert.Equal((true, true, 14L), (result.NewAllTimeBest, result.NewWeekBest, result.ReachedWave));

        var top = await player.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}");
        var entry = Assert.Single(top.Entries);
        Assert.Equal((1L, "Ana", 14L, player.AccountId, "all-time"), (entry.Rank, entry.DisplayName, entry.Score, entry.AccountId, top.Period));
        Assert.Equal(replay, await player.Http.GetByteArrayAsync($"/v1/leaderboards/{Board}/runs/{entry.RunId}/replay"));

        // A lower verified score is accepted but changes nothing; a reach beyond the claim records the claim.
        var lower = await player.ReportAsync(9, ToyReplayVerifier.Make(waves: 9));
        // 9 is below the listed 14, yet the answer is still OK: a verified report that improves
        // nothing is no error.
        Assert.Equal(HttpStatusCode.OK, lower.StatusCode);
        Assert.Equal(14, Assert.Single((await player.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries).Score);
        // The replay reaches wave 16 but the claim is 15, and 15 is listed. With this, three
        // reports have been accepted (14, 9 and 15), and one stored run must remain.
        Assert.Equal(HttpStatusCode.OK, (await player.ReportAsync(15, ToyReplayVerifier.Make(waves: 16))).StatusCode);
        Assert.Equal(15, Assert.Single((await player.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries).Score);
        Assert.Equal(1, await RunsStoredAsync(server)); // only the listed run's replay is kept
    }

    [Fact]
    public async Task A_listed_runs_replay_is_given_to_any_signed_in_player_and_refused_without_a_valid_token_or_listing()
    {
        await using var server = await StartAsync();
        var ana = await server.SignUpAsync("Ana");
        var bob = await server.SignUpAsync("Bob");
        var first = ToyReplayVerifier.Make(waves: 6);
        Assert.Equal(HttpStatusCode.OK, (await ana.ReportAsync(6, first)).StatusCode);
        // The run id is read from the board, since the replay's path is built from it.
        var run = Assert.Single((await ana.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries).RunId;
        var path = $"/v1/leaderboards/{Board}/runs/{run}/replay";

        // The player's own run, and another player's: the same bytes, as a file.
        foreach (var who in new[] { ana, bob })
        {
            using var response = await who.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(first, await response.Content.ReadAsByteArrayAsync());
        }

        // No token, or one of no account.
        using var anonymous = server.Client();
        await (await anonymous.GetAsync(path)).AssertRefusedAsync(HttpStatusCode.Unauthorized, "unauthorized");
        using var stranger = server.Client();
        // As long as a real token, so that a check of the length alone would not refuse it.
        stranger.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", new string('A', ana.Token.Length));
        await (await stranger.GetAsync(path)).AssertRefusedAsync(HttpStatusCode.Unauthorized, "unauthorized");

        // A run never recorded, a run on another board, and a run no longer listed (beaten by a better one).
        await (await bob.Http.GetAsync($"/v1/leaderboards/{Board}/runs/{run + 1000}/replay")).AssertRefusedAsync(HttpStatusCode.NotFound, "not-found");
        // The run id is a listed one here, so the refusal can only come from the board's name.
        // This has to come before the next report, which takes the run off the board.
        await (await bob.Http.GetAsync($"/v1/leaderboards/another-board/runs/{run}/replay")).AssertRefusedAsync(HttpStatusCode.NotFound, "not-found");
        // Ana's 9 replaces her 6, and the path still names the run of the 6, so the same address
        // that answered Bob above must now find nothing.
        Assert.Equal(HttpStatusCode.OK, (await ana.ReportAsync(9, ToyReplayVerifier.Make(waves: 9))).StatusCode);
        await (await bob.Http.GetAsync(path)).AssertRefusedAsync(HttpStatusCode.NotFound, "not-found");
    }

    /// <summary>
    /// The limits in the numbers are those the test sets: 3 waves of 400 frames make 1200, over the
    /// 1000 allowed, while 3 of 100 slow frames make 300, within the frame limit but over the time
    /// budget. The edited replay is refused as a replay, not for its score, although its 10 waves
    /// also fall short of 30. A zero score and an empty replay are answered as bad requests
    /// instead.
    /// </summary>
    public static TheoryData<string, long, Func<byte[]>, HttpStatusCode, string> Forgeries => new()
    {
        { "a claimed wave the replay never reaches", 12, () => ToyReplayVerifier.Make(waves: 11), HttpStatusCode.UnprocessableEntity, "score-not-reached" },
        { "an edited replay", 30, () => { var r = ToyReplayVerifier.Make(waves: 10); r[20] = ToyReplayVerifier.WaveCleared; return r; }, HttpStatusCode.UnprocessableEntity, "replay-refused" },
        { "no replay at all", 5, () => "nope"u8.ToArray(), HttpStatusCode.UnprocessableEntity, "replay-refused" },
        { "a run longer than the frame budget", 3, () => ToyReplayVerifier.Make(waves: 3, framesPerWave: 400), HttpStatusCode.UnprocessableEntity, "replay-refused" },
        { "a run slower than the time budget", 3, () => ToyReplayVerifier.Make(waves: 3, framesPerWave: 100, filler: ToyReplayVerifier.Slow), HttpStatusCode.UnprocessableEntity, "replay-over-budget" },
        { "a score of zero", 0, () => ToyReplayVerifier.Make(waves: 1), HttpStatusCode.BadRequest, "invalid" },
        { "an empty replay", 1, () => [], HttpStatusCode.BadRequest, "invalid" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_report_whose_replay_does_not_reach_it_is_refused_with_the_reason_and_nothing_is_stored(
        string forgery, long score, Func<byte[]> replay, HttpStatusCode status, string error)
    {
        await using var server = await StartAsync(new()
        {
            // The slow toy replay counts 300 ms of playback against this budget, whatever the machine's load.
            Settings = { ["Snowguard:ReplayMaxFrames"] = "1000", ["Snowguard:ReplayMaxSeconds"] = "0.1" },
        });
        var player = await server.SignUpAsync();
        var message = await (await player.ReportAsync(score, replay())).AssertRefusedAsync(status, error);
        // The case's description is passed as the failure message, to tell which row failed.
        Assert.False(string.IsNullOrEmpty(message), forgery);
        Assert.Empty((await player.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries);
        // The empty board alone would not prove this, as a run could be stored without being
        // listed.
        Assert.Equal(0, await RunsStoredAsync(server));
    }

    [Fact]
    public async Task Ranks_go_by_score_then_the_earlier_run_and_a_player_sees_the_entries_around_their_own()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 16, 12, 0, 0, TimeSpan.Zero));
        await using var server = await StartAsync(new() { Clock = clock });
        // A score's position is its player's number. The two 12s and the two 7s are there to test
        // ties.
        var scores = new[] { 5, 12, 7, 12, 3, 20, 9, 1, 15, 7 };
        var players = new List<Player>();
        foreach (var (score, i) in scores.Select((s, i) => (s, i)))
        {
            // Moved before the report, so that tied scores have different times: P1 reports at
            // 12:02 and P3 at 12:04, which puts P1 first.
            clock.Now = clock.Now.AddMinutes(1);
            var player = await server.SignUpAsync($"P{i}");
            Assert.Equal(HttpStatusCode.OK, (await player.ReportAsync(score, ToyReplayVerifier.Make(score, framesPerWave: 2))).StatusCode);
            players.Add(player);
        }
        // Expected order: 20 (P5), 15 (P8), 12 (P1, earlier), 12 (P3), 9 (P6), 7 (P2), 7 (P9), 5 (P0), 3 (P4), 1 (P7).
        var order = new[] { 5, 8, 1, 3, 6, 2, 9, 0, 4, 7 };
        var top = await players[0].GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}?count=4");
        Assert.Equal(order.Take(4).Select(i => $"P{i}"), top.Entries.Select(e => e.DisplayName));
        // Tied players don't share a rank: the two 12s are third and fourth.
        Assert.Equal([1L, 2, 3, 4], top.Entries.Select(e => e.Rank));

        // P9 is seventh, so two entries on either side give ranks 5 to 9, which are positions 4 to
        // 8 of the expected order.
        var mine = await players[9].GetAsync<StandingResponse>($"/v1/leaderboards/{Board}/me?around=2");
        Assert.Equal((7L, 7L), (mine.Player.Rank, mine.Player.Score));
        Assert.Equal(order.Skip(4).Take(5).Select(i => $"P{i}"), mine.Around.Select(e => e.DisplayName));
        // At the top the window is cut short, not shifted: nobody stands above rank 1, so three
        // entries come back instead of five. The last player below gets two of three in the same
        // way.
        var first = await players[5].GetAsync<StandingResponse>($"/v1/leaderboards/{Board}/me?around=2");
        Assert.Equal([1L, 2, 3], first.Around.Select(e => e.Rank));
        var last = await players[7].GetAsync<StandingResponse>($"/v1/leaderboards/{Board}/me?around=1");
        Assert.Equal([9L, 10], last.Around.Select(e => e.Rank));

        var nobody = await server.SignUpAsync();
        await (await nobody.Http.GetAsync($"/v1/leaderboards/{Board}/me")).AssertRefusedAsync(HttpStatusCode.NotFound, "no-score");
        await (await nobody.Http.GetAsync("/v1/leaderboards/another-board")).AssertRefusedAsync(HttpStatusCode.NotFound, "not-found");
        await (await nobody.Http.GetAsync($"/v1/leaderboards/{Board}?period=year")).AssertRefusedAsync(HttpStatusCode.BadRequest, "invalid");
        // A count that is too large is refused, not quietly lowered to a limit.
        await (await nobody.Http.GetAsync($"/v1/leaderboards/{Board}?count=1000")).AssertRefusedAsync(HttpStatusCode.BadRequest, "invalid");
    }

    [Fact]
    public async Task This_weeks_board_starts_empty_on_monday_while_the_all_time_board_keeps_the_record()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 20, 23, 0, 0, TimeSpan.Zero)); // a Sunday
        await using var server = await StartAsync(new() { Clock = clock });
        var ana = await server.SignUpAsync("Ana");
        var bob = await server.SignUpAsync("Bob");
        Assert.Equal(HttpStatusCode.OK, (await ana.ReportAsync(30, ToyReplayVerifier.Make(30, 2))).StatusCode);

        clock.Now = clock.Now.AddHours(2); // Monday 01:00
        // Read before anyone reports on Monday, to show that the new week begins empty without a
        // report to trigger it.
        Assert.Empty((await ana.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}?period=week")).Entries);
        // 8 is far below Ana's 30 from Sunday, so it counts for the week only and must leave her
        // all-time entry alone.
        Assert.Equal(HttpStatusCode.OK, (await ana.ReportAsync(8, ToyReplayVerifier.Make(8, 2))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await bob.ReportAsync(12, ToyReplayVerifier.Make(12, 2))).StatusCode);

        // Bob's 12 is his best in both periods but is one run, so three runs are stored by the
        // end: Ana's 30, Ana's 8 and Bob's 12.
        var week = await ana.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}?period=week");
        Assert.Equal([("Bob", 12L), ("Ana", 8L)], week.Entries.Select(e => (e.DisplayName!, e.Score)));
        var allTime = await ana.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}");
        Assert.Equal([("Ana", 30L), ("Bob", 12L)], allTime.Entries.Select(e => (e.DisplayName!, e.Score)));
        Assert.Equal(2, (await ana.GetAsync<StandingResponse>($"/v1/leaderboards/{Board}/me?period=week")).Player.Rank);
        Assert.Equal(1, (await ana.GetAsync<StandingResponse>($"/v1/leaderboards/{Board}/me")).Player.Rank);
        // Both of Ana's listed runs keep their replays; nothing else is kept.
        Assert.Equal(3, await RunsStoredAsync(server));
    }

    /// <summary>
    /// Asks the database for the plan of the server's own rank query, so a change to that SQL or to
    /// the index that loses the index shows up here without timing anything.
    /// </summary>
    [Fact]
    public async Task The_rank_query_counts_along_the_index_rather_than_reading_the_board()
    {
        await using var server = await StartAsync();
        var database = server.Service<Database>();
        await using var connection = await database.OpenAsync(default);
        string plan;
        if (database.Kind == StorageKind.Postgres)
        {
            // An empty table is cheapest to scan whole; what matters is that the index can serve the query.
            await connection.Command("SET enable_seqscan = off", null).RunAsync(default);
            // Uses the connection on which sequential scans were turned off, as the setting
            // belongs to the session. It discourages such scans without forbidding them, so a
            // query no index can serve would still show one and fail.
            plan = await PlanAsync(connection, "EXPLAIN " + LeaderboardStore.RankSql);
            Assert.DoesNotContain("Seq Scan", plan);
        }
        else
        {
            plan = await PlanAsync(connection, "EXPLAIN QUERY PLAN " + LeaderboardStore.RankSql);
            // SQLite also writes SCAN when it walks an index, followed by USING. Those are removed
            // first, so that only a scan of the bare table fails.
            Assert.DoesNotContain("SCAN best_scores", plan.Replace("SCAN best_scores USING", "", StringComparison.Ordinal));
        }
        // Needed on both storages: the checks above would also pass with some other index.
        Assert.Contains("best_scores_rank", plan);
    }

    /// <summary>
    /// The query's parameters need values for it to be explained, though no run has been reported.
    /// </summary>
    private static async Task<string> PlanAsync(System.Data.Common.DbConnection connection, string sql)
    {
        await using var command = connection.Command(sql, null, ("@b", Board), ("@p", 0L), ("@s", 10L), ("@t", 0L), ("@a", "x"));
        await using var reader = await command.ExecuteReaderAsync();
        // The last column holds the plan's text in both cases: PostgreSQL returns a single column,
        // and SQLite puts the detail after its id columns.
        var lines = new List<string>();
        while (await reader.ReadAsync()) lines.Add(reader.GetValue(reader.FieldCount - 1).ToString()!);
        return string.Join("\n", lines);
    }
}
