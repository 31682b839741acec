using System.Net;
using System.Net.Http.Json;
using Snowguard.Engine.Services;
using Snowguard.Game;
using Snowguard.Game.Replays;
using Snowguard.Server.Daily;
using Snowguard.Server.Http;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Tests.Web;

namespace Snowguard.Server.Tests.Daily;

// They record a run with the game, whose state is the process's: never beside the other tests that do.
[Collection(nameof(GameReplayTests))]
public sealed class SqliteDailyRunTests : DailyRunTests<SqliteBackend>;

[Collection(nameof(GameReplayTests))]
public sealed class PostgresDailyRunTests : DailyRunTests<PostgresBackend>;

/// <summary>The daily run's seeds: stored tickets and replays rely on a day's seed never changing, so two days'
/// seeds are written out here, made once by hand from the rule <see cref="DailySeeds"/> documents.</summary>
public sealed class DailySeedTests
{
    [Theory]
    [InlineData("2027-01-04", 1395326581)]
    [InlineData("2027-01-05", 1484911829)]
    public void A_days_seed_is_the_documented_hash_of_its_date(string day, int seed)
    {
        Assert.True(DailySeeds.TryParse(day, out var date));
        Assert.Equal(seed, DailySeeds.For(date));
        // Any time of the day, in any offset, is the same UTC day.
        Assert.Equal(date, DailySeeds.DayOf(new DateTimeOffset(date.ToDateTime(new TimeOnly(23, 59)), TimeSpan.Zero)));
        Assert.Equal(date, DailySeeds.DayOf(new DateTimeOffset(date.AddDays(1).ToDateTime(new TimeOnly(0, 30)), TimeSpan.FromHours(1))));
    }
}

/// <summary>The daily run on real recorded runs held to the game's own rules (tickets, starts, real time), with
/// a stand-in playback that takes a run to reach what it recorded; each case on both databases.</summary>
public abstract class DailyRunTests<TBackend> where TBackend : Backend, new()
{
    private static readonly DateOnly Day = new(2027, 1, 4);

    /// <summary>An endless run the built-in player plays from the seed of <see cref="Day"/>, recorded once.</summary>
    private static readonly Lazy<byte[]> DayRun = new(() =>
        RecordedRuns.Record(GameModes.Endless, seed: 3, frames: 60 * 150, new IssuedRunTicket("ticket", DailySeeds.For(Day))));

    private sealed record Setup(TestServer Server, ManualClock Clock) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Server.DisposeAsync();
    }

    private static async Task<Setup> StartAsync(DateTimeOffset at)
    {
        var clock = new ManualClock(at);
        var server = await TestServer.StartAsync(new TBackend(), new() { Verifier = new RecordedSummaryVerifier(), Rules = null, Clock = clock });
        return new Setup(server, clock);
    }

    private static async Task<DailyTicketResponse> DailyTicketAsync(Player player)
    {
        var response = await player.Http.PostAsync("/v1/runs/daily", null);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<DailyTicketResponse>(Json.Options))!;
    }

    private static int Waves(byte[] replay) => Replay.FromBytes(replay).Recorded.WavesCompleted;

    /// <summary>Plays the day's run under <paramref name="ticket"/>: its game time passes on the server's clock, then it is reported.</summary>
    private static async Task<HttpResponseMessage> PlayAndReportAsync(Setup s, Player player, string ticket, byte[]? run = null)
    {
        var replay = RecordedRuns.Stamp(run ?? DayRun.Value, ticket);
        s.Clock.Now += TimeSpan.FromSeconds(Replay.FromBytes(replay).Recorded.GameSeconds) + TimeSpan.FromSeconds(1);
        return await player.ReportAsync(Waves(replay), replay);
    }

    private static async Task<string> PageAsync(TestServer server, string path)
    {
        using var browser = server.Client();
        using var response = await browser.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    private static async Task<List<(string, string, string)>> DailyRowsAsync(TestServer server, string section) =>
        BoardHtml.Rows(BoardHtml.Section(await PageAsync(server, "/daily"), section));

    [Fact]
    public async Task Each_account_has_one_counted_attempt_a_day_on_the_days_seed_and_later_tickets_are_practice()
    {
        await using var s = await StartAsync(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        var ana = await s.Server.SignUpAsync("Ana");
        var bob = await s.Server.SignUpAsync("Bob");
        var carl = await s.Server.SignUpAsync("Carl");

        var counted = await DailyTicketAsync(ana);
        var practice = await DailyTicketAsync(ana);
        var bobs = await DailyTicketAsync(bob);
        Assert.Equal(("2027-01-04", DailySeeds.For(Day), true), (counted.Day, counted.Seed, counted.Counted));
        Assert.Equal(("2027-01-04", DailySeeds.For(Day), false), (practice.Day, practice.Seed, practice.Counted));
        Assert.True(bobs.Counted);
        Assert.Equal(new DateTimeOffset(2027, 1, 5, 0, 0, 0, TimeSpan.Zero), counted.EndsAt);
        Assert.NotEqual(counted.Ticket, practice.Ticket);
        Assert.True((await ana.GetAsync<DailyStatusResponse>("/v1/daily")).AttemptTaken);
        Assert.False((await carl.GetAsync<DailyStatusResponse>("/v1/daily")).AttemptTaken);

        // The practice run, played and reported first, counts on the endless board but not on the day's.
        Assert.Equal(HttpStatusCode.OK, (await PlayAndReportAsync(s, ana, practice.Ticket)).StatusCode);
        Assert.Single((await ana.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}")).Entries);
        Assert.Empty(await DailyRowsAsync(s.Server, "today"));
        // The counted one does; Bob's run from another seed is refused before playback and his board stays empty.
        Assert.Equal(HttpStatusCode.OK, (await PlayAndReportAsync(s, ana, counted.Ticket)).StatusCode);
        var message = await (await PlayAndReportAsync(s, bob, bobs.Ticket, RecordedRuns.UnderTicket("x"))).AssertRefusedAsync(HttpStatusCode.UnprocessableEntity, "start-differs");
        Assert.Contains("seed", message);

        s.Server.Service<Snowguard.Server.Web.PageCache>().Forget();
        var wave = Waves(DayRun.Value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal([("1", "Ana", wave)], await DailyRowsAsync(s.Server, "today"));
        // Bob's refused run spent his attempt: a new ticket is practice.
        Assert.False((await DailyTicketAsync(bob)).Counted);
    }

    [Fact]
    public async Task A_day_closes_at_midnight_UTC_and_its_best_runs_are_watchable_the_next_day_but_not_before()
    {
        await using var s = await StartAsync(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        var ana = await s.Server.SignUpAsync("Ana");
        var bob = await s.Server.SignUpAsync("Bob");
        var anas = await DailyTicketAsync(ana);
        var listed = await PlayAndReportAsync(s, ana, anas.Ticket);
        var runId = (await listed.Content.ReadFromJsonAsync<ScoreReportResponse>(Json.Options))!.RunId!.Value;
        using var browser = s.Server.Client();
        var dayReplay = DailyPage.ReplayPath(Day, ana.AccountId);
        // While the day is played its runs are not handed out, on the day's board or on the endless one.
        Assert.DoesNotContain(DailyPage.ReplayPath(Day, ana.AccountId), await PageAsync(s.Server, "/daily"));
        Assert.Equal(HttpStatusCode.NotFound, (await browser.GetAsync(dayReplay)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await browser.GetAsync($"/runs/{runId}{Snowguard.Server.Web.BoardPages.ReplayExtension}")).StatusCode);
        await (await ana.Http.GetAsync($"/v1/leaderboards/{Endpoints.Board}/runs/{runId}/replay")).AssertRefusedAsync(HttpStatusCode.NotFound,
            Snowguard.Contracts.ApiErrorCodes.ReplayHeldBack);
        // The game's own client hears that the run is held back, not that it failed (its board says so).
        using var folders = new TempFolders("snowguard-daily-watch-");
        using var game = new RemoteGameServicesTests.Client(folders.New(), new Uri("http://snowguard.test/"), s.Server.Handler());
        Assert.True(game.SignIn());
        (byte[]? Bytes, ReplayMiss Miss) Watch() => game.Await<(byte[]?, ReplayMiss)>(done => game.Services.FetchReplay($"run/{runId}", (b, m) => done((b, m))));
        Assert.Equal((null, ReplayMiss.HeldBack), Watch());
        Assert.Equal((null, ReplayMiss.Failed), game.Await<(byte[]?, ReplayMiss)>(done => game.Services.FetchReplay($"run/{runId + 1000}", (b, m) => done((b, m)))));
        var board = BoardHtml.Section(await PageAsync(s.Server, "/"), "today");
        Assert.Empty(BoardHtml.ReplayLinks(board));
        Assert.Contains(">Tomorrow<", board);

        // Bob asks for his ticket before midnight, half his run's game time before it; his run is reported
        // after midnight: too late for the day.
        var gameTime = TimeSpan.FromSeconds(Replay.FromBytes(DayRun.Value).Recorded.GameSeconds);
        s.Clock.Now = new DateTimeOffset(2027, 1, 5, 0, 0, 0, TimeSpan.Zero) - gameTime / 2;
        var bobs = await DailyTicketAsync(bob);
        Assert.True(bobs.Counted);
        Assert.Equal(HttpStatusCode.OK, (await PlayAndReportAsync(s, bob, bobs.Ticket)).StatusCode);
        Assert.Equal(2, (await ana.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}")).Entries.Count);

        s.Server.Service<Snowguard.Server.Web.PageCache>().Forget();
        var page = await PageAsync(s.Server, "/daily");
        Assert.Contains("<time datetime=\"2027-01-05\">", BoardHtml.Section(page, "today"));
        Assert.Empty(BoardHtml.Rows(BoardHtml.Section(page, "today")));
        var yesterday = BoardHtml.Section(page, "yesterday");
        Assert.Equal(["Ana"], BoardHtml.Rows(yesterday).Select(r => r.Item2));
        var link = Assert.Single(BoardHtml.DailyReplayLinks(yesterday));
        Assert.Equal(dayReplay, link);
        var expected = RecordedRuns.Stamp(DayRun.Value, anas.Ticket);
        Assert.Equal(expected, await browser.GetByteArrayAsync(link));
        var watched = Watch();
        Assert.Equal(ReplayMiss.None, watched.Miss);
        Assert.Equal(expected, watched.Bytes);
        Assert.Equal(expected, await browser.GetByteArrayAsync($"/runs/{runId}{Snowguard.Server.Web.BoardPages.ReplayExtension}"));
        Assert.Contains($"/runs/{runId}{Snowguard.Server.Web.BoardPages.ReplayExtension}", BoardHtml.ReplayLinks(BoardHtml.Section(await PageAsync(s.Server, "/"), "all-time")));

        // The new day is a new attempt on a new seed.
        var next = await DailyTicketAsync(ana);
        Assert.Equal(("2027-01-05", true), (next.Day, next.Counted));
        Assert.NotEqual(anas.Seed, next.Seed);
    }
}
