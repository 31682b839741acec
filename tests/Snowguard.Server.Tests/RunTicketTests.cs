/*
 * Runs a test server against a real database and reports recorded runs to it over HTTP, to check
 * which runs a ticket lets through. A test signs up a player, asks for a ticket, stamps the ticket
 * into a replay, moves the manual clock past the run's game time and reports it. RunTicketTests
 * holds the cases, and its two subclasses run them on SQLite and PostgreSQL. Playback is replaced
 * by RecordedSummaryVerifier, whose counter shows whether a report got past the ticket checks. The
 * clock and seed source sit in Setup, so a test can change them while the server runs.
 */
using System.Net;
using System.Net.Http.Json;
using Snowguard.Game.Replays;
using Snowguard.Server.Http;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Runs;
using Snowguard.Server.Storage;
using Snowguard.Server.Testing;

namespace Snowguard.Server.Tests;

// They record runs with the game, whose state is one per process: with the other tests that play it, one at a time.
[Collection(nameof(GameReplayTests))]
public sealed class SqliteRunTicketTests : RunTicketTests<SqliteBackend>;

[Collection(nameof(GameReplayTests))]
public sealed class PostgresRunTicketTests : RunTicketTests<PostgresBackend>;

/// <summary>Stands in for the playback where these tests look at what comes before it: a game replay that
/// reads is taken to play back to what it recorded. The real playback is <see cref="GameReplayTests"/>'.</summary>
public sealed class RecordedSummaryVerifier : IReplayVerifier
{
    /// <summary>
    /// Counts calls to Verify. Tests compare it to prove that a refusal came before playback or
    /// that a resend was not played twice.
    /// </summary>
    public int Played;

    /// <summary>
    /// The verdict comes from the replay's own recorded summary, so a wrong wave count inside the
    /// replay would pass here. The budget and the cancellation token have no effect.
    /// </summary>
    public ReplayCheck Verify(ReadOnlySpan<byte> replay, ReplayBudget budget, CancellationToken ct)
    {
        // The server calls this while handling requests, which may overlap, so the count is raised
        // atomically.
        Interlocked.Increment(ref Played);
        var read = Replay.FromBytes(replay);
        return ReplayCheck.Played(read.Recorded.WavesCompleted, read.FrameCount);
    }
}

/// <summary>Run tickets bind a shared-board run to its player, its start and real time: the game's rules
/// (no stand-in) on real recorded runs, each case on both databases.</summary>
public abstract class RunTicketTests<TBackend> where TBackend : Backend, new()
{
    private const string Board = Endpoints.Board;

    /// <summary>
    /// Keeps the server together with the very clock, verifier and seed source it was started with,
    /// so changes made through Setup reach the server. Disposing it disposes the server.
    /// </summary>
    private sealed record Setup(TestServer Server, ManualClock Clock, RecordedSummaryVerifier Verifier, FixedRunSeeds Seeds) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Server.DisposeAsync();
    }

    private static async Task<Setup> StartAsync()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var verifier = new RecordedSummaryVerifier();
        var seeds = new FixedRunSeeds(RecordedRuns.TicketSeed);
        var server = await TestServer.StartAsync(new TBackend(), new()
        {
            Verifier = verifier,
            Rules = null,
            Seeds = seeds,
            Clock = clock,
        });
        return new Setup(server, clock, verifier, seeds);
    }

    private static async Task<RunTicketResponse> TicketAsync(Player player)
    {
        var response = await player.Http.PostAsync("/v1/runs", null);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<RunTicketResponse>(Json.Options))!;
    }

    /// <summary>
    /// The seed is changed before the ticket is asked for, because a ticket carries the seed in
    /// force when it is issued. The change stays for later tickets from the same Setup.
    /// </summary>
    private static async Task<RunTicketResponse> OtherSeedTicketAsync(Setup s, Player player)
    {
        s.Seeds.Seed = RecordedRuns.TicketSeed + 1;
        return await TicketAsync(player);
    }

    private static int Waves(byte[] replay) => Replay.FromBytes(replay).Recorded.WavesCompleted;

    /// <summary>The run's game time has passed on the server's clock since the ticket.</summary>
    private static void PlayOut(Setup s, byte[] replay) =>
        s.Clock.Now += TimeSpan.FromSeconds(Replay.FromBytes(replay).Recorded.GameSeconds) + TimeSpan.FromSeconds(1);

    /// <summary>
    /// Counts all stored runs, but just those tickets that have been reported. Issuing a ticket
    /// therefore leaves both numbers alone, and a refused report that spent its ticket would show
    /// up.
    /// </summary>
    private static async Task<(long Runs, long Tickets)> StoredAsync(TestServer server)
    {
        await using var connection = await server.Service<Database>().OpenAsync(default);
        return (await connection.Command("SELECT COUNT(*) FROM runs", null).ScalarLongAsync(default),
            await connection.Command("SELECT COUNT(*) FROM run_tickets WHERE reported_at IS NOT NULL", null).ScalarLongAsync(default));
    }

    [Fact]
    public async Task A_run_under_its_own_ticket_is_listed_once_and_a_resend_is_answered_as_before()
    {
        await using var s = await StartAsync();
        var ana = await s.Server.SignUpAsync("Ana");
        var ticket = await TicketAsync(ana);
        // An account that has saved nothing gets slot version 0.
        Assert.Equal((RecordedRuns.TicketSeed, 0L, s.Clock.Now), (ticket.Seed, ticket.SlotVersion, ticket.IssuedAt));
        var replay = RecordedRuns.UnderTicket(ticket.Ticket);
        // Without this step the report would be refused as too fast, since the manual clock stands
        // still by itself.
        PlayOut(s, replay);

        var first = await ana.ReportAsync(Waves(replay), replay);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var answer = (await first.Content.ReadFromJsonAsync<ScoreReportResponse>(Json.Options))!;
        Assert.True(answer.NewAllTimeBest);
        // The answer was lost, say: the same report again is recognised by its ticket and final state, not played again.
        var again = await ana.ReportAsync(Waves(replay), replay);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(answer.RunId, (await again.Content.ReadFromJsonAsync<ScoreReportResponse>(Json.Options))!.RunId);
        Assert.Equal(1, s.Verifier.Played);
        var entry = Assert.Single((await ana.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries);
        Assert.Equal(("Ana", (long)Waves(replay)), (entry.DisplayName, entry.Score));
    }

    /// <summary>Ways to pass off a run as one's own or to replay a ticket.</summary>
    public static TheoryData<string, string, HttpStatusCode> Stolen => new()
    {
        { "another account's run, its ticket and all", "other-account", HttpStatusCode.UnprocessableEntity },
        { "a listed run under the thief's own ticket", "own-ticket", HttpStatusCode.UnprocessableEntity },
        { "a second run under a used ticket", "reused", HttpStatusCode.Conflict },
        { "a run without a ticket", "none", HttpStatusCode.UnprocessableEntity },
        { "a ticket no server issued", "made-up", HttpStatusCode.UnprocessableEntity },
    };

    /// <summary>
    /// Ana's run is accepted first, so that there is a listed run to steal and a spent ticket to
    /// reuse. Each case then builds one bad report and expects its status and error code, with the
    /// stored counts and the leaderboard as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stolen))]
    public async Task A_run_that_is_not_the_reporters_own_under_an_unused_ticket_is_refused_and_nothing_is_stored(string what, string kind, HttpStatusCode status)
    {
        await using var s = await StartAsync();
        var ana = await s.Server.SignUpAsync("Ana");
        var carl = await s.Server.SignUpAsync("Carl");
        var anasTicket = await TicketAsync(ana);
        var anasRun = RecordedRuns.UnderTicket(anasTicket.Ticket);
        PlayOut(s, anasRun);
        Assert.Equal(HttpStatusCode.OK, (await ana.ReportAsync(Waves(anasRun), anasRun)).StatusCode);
        // Taken after Ana's accepted run and before the bad report. The ticket Carl asks for in
        // one case does not disturb the comparison, because open tickets are not counted.
        var before = await StoredAsync(s.Server);

        // The reused case needs a different run, RecordedRuns.Endless: Ana's first run sent again
        // under its ticket would count as a resend and be answered OK.
        var (reporter, replay, error) = kind switch
        {
            "other-account" => (carl, anasRun, "ticket-refused"),
            // Carl's own ticket has a seed of its own, which Ana's run did not start from.
            "own-ticket" => (carl, RecordedRuns.Stamp(anasRun, (await OtherSeedTicketAsync(s, carl)).Ticket), "start-differs"),
            "reused" => (ana, RecordedRuns.Stamp(RecordedRuns.Endless, anasTicket.Ticket), "ticket-used"),
            "none" => (carl, RecordedRuns.Stamp(anasRun, ""), "no-ticket"),
            _ => (carl, RecordedRuns.Stamp(anasRun, "0123456789abcdef0123456789abcdef"), "ticket-refused"),
        };
        // An hour goes by so that too little elapsed time cannot be what gets the report refused,
        // even for the ticket Carl has just been issued.
        s.Clock.Now += TimeSpan.FromHours(1);
        var message = await (await reporter.ReportAsync(1, replay)).AssertRefusedAsync(status, error);
        Assert.False(string.IsNullOrEmpty(message), what);
        Assert.Equal(before, await StoredAsync(s.Server));
        // The one playback is that of Ana's accepted run; the bad report added none.
        Assert.Equal(1, s.Verifier.Played);
        Assert.Single((await ana.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries);
    }

    /// <summary>Starts that differ from what the ticket fixes, each with its checksum made good.</summary>
    public static TheoryData<string, string> Starts => new()
    {
        { "another seed", "seed" },
        { "draws already taken", "draws" },
        { "time at a quarter of its rate", "time-scale" },
        { "a looser frame clamp", "clamp" },
        { "999 presents in the save string", "presents" },
        { "a saved game the account does not have", "save" },
    };

    /// <summary>
    /// Each case changes one thing in the start of a run that is otherwise good, under the player's
    /// own unused ticket and with enough time passed. The start is then the one thing left to
    /// refuse.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public async Task A_start_that_differs_from_the_tickets_is_refused_before_playback(string what, string kind)
    {
        await using var s = await StartAsync();
        var ana = await s.Server.SignUpAsync();
        var ticket = await TicketAsync(ana);
        // Each edit must really change the start, or the report would be accepted and the test
        // would fail. Flipping the lowest bit always gives another seed, while the presents edit
        // relies on the save string containing 0%0|. The last case uses the same save that the
        // next test commits first and then gets accepted.
        Func<ReplayStart, ReplayStart> edit = kind switch
        {
            "seed" => st => st with { Seed = st.Seed ^ 1 },
            "draws" => st => st with { RandomDraws = 40 },
            "time-scale" => st => st with { Clock = st.Clock with { TimeScale = 0.25f } },
            "clamp" => st => st with { Clock = st.Clock with { MaximumDeltaTime = 1f } },
            "presents" => st => st with { SaveString = st.SaveString.Replace("0%0|", "0%999|", StringComparison.Ordinal) },
            _ => st => st with { SaveString = "7%2|1%1%1%True|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|" },
        };
        var replay = RecordedRuns.Stamp(RecordedRuns.UnderTicket(ticket.Ticket), ticket.Ticket, edit);
        PlayOut(s, replay);
        var message = await (await ana.ReportAsync(1, replay)).AssertRefusedAsync(HttpStatusCode.UnprocessableEntity, "start-differs");
        Assert.Contains("does not start", message);
        Assert.Equal(0, s.Verifier.Played);
        // No run is stored, and the ticket is not marked as reported either.
        Assert.Equal((0L, 0L), await StoredAsync(s.Server));
        _ = what;
    }

    /// <summary>
    /// The same ticket is used for two reports. The fresh start is refused without spending it, so
    /// the run stamped with the saved game can still be accepted.
    /// </summary>
    [Fact]
    public async Task A_run_starts_from_the_accounts_saved_game_at_the_tickets_version()
    {
        await using var s = await StartAsync();
        var ana = await s.Server.SignUpAsync();
        const string save = "7%2|1%1%1%True|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|";
        // The save must be committed before the ticket is issued, because the ticket records the
        // slot version of that moment: 1 here, against 0 for an account with no save.
        await ana.CommitAsync(0, 1000, System.Text.Encoding.ASCII.GetBytes(save));
        var ticket = await TicketAsync(ana);
        Assert.Equal(1, ticket.SlotVersion);
        // A fresh game is no longer this account's start; the saved one is. (Both reach the stand-in playback's
        // verdict only when the start is right.)
        var fresh = RecordedRuns.UnderTicket(ticket.Ticket);
        PlayOut(s, fresh);
        await (await ana.ReportAsync(1, fresh)).AssertRefusedAsync(HttpStatusCode.UnprocessableEntity, "start-differs");
        // Only the save string is changed, so it alone turns the refusal into an acceptance. No
        // more time is needed, as PlayOut has already moved the clock past the run's length.
        var fromSave = RecordedRuns.Stamp(fresh, ticket.Ticket, st => st with { SaveString = save });
        Assert.Equal(HttpStatusCode.OK, (await ana.ReportAsync(1, fromSave)).StatusCode);
    }

    [Fact]
    public async Task An_account_holds_a_bounded_number_of_open_tickets_and_the_oldest_go_first()
    {
        await using var s = await StartAsync();
        var ana = await s.Server.SignUpAsync();
        var issued = new List<string>();
        // Five tickets more than the limit are issued, one second apart, so their order by age is
        // clear.
        for (var i = 0; i < RunTicketStore.MaxOpen + 5; i++)
        {
            issued.Add((await TicketAsync(ana)).Ticket);
            s.Clock.Now += TimeSpan.FromSeconds(1);
        }
        var store = s.Server.Service<RunTicketStore>();
        // The five extra tickets push out indexes 0 to 4, so index 5 is the oldest one left.
        // Checking 4 and 5 pins the edge on both sides.
        Assert.Null(await store.FindAsync(issued[0], default));
        Assert.Null(await store.FindAsync(issued[4], default));
        Assert.NotNull(await store.FindAsync(issued[5], default));
        await using var connection = await s.Server.Service<Database>().OpenAsync(default);
        // Ana is the one account in this fresh database, so counting the whole table counts her
        // tickets.
        Assert.Equal(RunTicketStore.MaxOpen, await connection.Command("SELECT COUNT(*) FROM run_tickets", null).ScalarLongAsync(default));

        // Past its lifetime an unused ticket goes when the account asks for the next one.
        s.Clock.Now += RunTicketStore.Lifetime + TimeSpan.FromDays(1);
        // Even the newest of the earlier tickets is now past its lifetime, so asking for one more
        // leaves a single row, the new ticket.
        var fresh = (await TicketAsync(ana)).Ticket;
        Assert.Equal(1, await connection.Command("SELECT COUNT(*) FROM run_tickets", null).ScalarLongAsync(default));
        Assert.NotNull(await store.FindAsync(fresh, default));
    }

    [Fact]
    public async Task A_run_reported_sooner_than_its_game_time_after_its_ticket_is_refused()
    {
        await using var s = await StartAsync();
        var ana = await s.Server.SignUpAsync();
        var ticket = await TicketAsync(ana);
        var replay = RecordedRuns.UnderTicket(ticket.Ticket);
        var gameTime = TimeSpan.FromSeconds(Replay.FromBytes(replay).Recorded.GameSeconds);
        // Half the game time is too soon: a run of 150 seconds would be reported after 75.
        s.Clock.Now += gameTime / 2;
        var message = await (await ana.ReportAsync(1, replay)).AssertRefusedAsync(HttpStatusCode.UnprocessableEntity, "too-fast");
        Assert.Contains("passed since its ticket was issued", message);
        Assert.Equal(0, s.Verifier.Played);
        // In real time it counts (the ticket was not spent by the early report).
        s.Clock.Now += gameTime / 2;
        Assert.Equal(HttpStatusCode.OK, (await ana.ReportAsync(1, replay)).StatusCode);
    }
}
