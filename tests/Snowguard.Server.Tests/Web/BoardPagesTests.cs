/*
 * Checks the public HTML pages against a running test server, once per storage backend: the
 * abstract class holds the tests, and the two sealed subclasses run them on SQLite and on
 * Postgres. Each test starts its own server on a clock it moves by hand, signs players up, reports
 * runs through the API and reads the pages back with a separate client. The clock decides which
 * period a run falls into and when a kept page runs out, so the order of clock changes, score
 * reports and page requests is part of what is tested.
 */
using System.Net;
using System.Net.Http.Json;
using Snowguard.Server.Http;
using Snowguard.Server.Testing;
using Snowguard.Server.Web;

namespace Snowguard.Server.Tests.Web;

public sealed class SqliteBoardPagesTests : BoardPagesTests<SqliteBackend>;

public sealed class PostgresBoardPagesTests : BoardPagesTests<PostgresBackend>;

/// <summary>The public pages as served: what they list per period, that player input is shown as text, the
/// replay downloads, the few seconds a page is kept and the name change that shows at once.</summary>
public abstract class BoardPagesTests<TBackend> where TBackend : Backend, new()
{
    // A Wednesday; the week began on Monday 4 January.
    private static readonly DateTimeOffset Wednesday = new(2027, 1, 6, 10, 0, 0, TimeSpan.Zero);

    private static Task<TestServer> StartAsync(ManualClock clock) => TestServer.StartAsync(new TBackend(), new TestServer.Options { Clock = clock });

    /// <summary>
    /// Makes the replay from the same wave count it reports, and checks the status here so that a
    /// refused report fails at its cause and not later as a missing row.
    /// </summary>
    private static async Task Score(Player player, int waves)
    {
        var response = await player.ReportAsync(waves, ToyReplayVerifier.Make(waves));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task The_board_lists_each_periods_best_with_names_as_typed_and_each_runs_replay_to_download()
    {
        // Starts on 30 December, in the week before, so the 20 waves count for all time only.
        var clock = new ManualClock(Wednesday.AddDays(-7));
        await using var server = await StartAsync(clock);
        var old = await server.SignUpAsync("Old Hand");
        await Score(old, 20);
        // Monday 4 January, the first day of the week: this run counts for the week but not for
        // today.
        clock.Now = Wednesday.AddDays(-2);
        var monday = await server.SignUpAsync("Zoë");
        await Score(monday, 12);
        clock.Now = Wednesday;
        // Letters, '&' and ';' are all allowed in a name: shown raw, this would read "a<b".
        var tricky = await server.SignUpAsync("a&lt;b \"Q\"");
        await Score(tricky, 7);
        // An account without a run, so that the check for its absence below shows that signing up
        // alone puts nobody on the board.
        await server.SignUpAsync("No Runs");

        using var browser = server.Client();
        using var response = await browser.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("max-age=", response.Headers.CacheControl?.ToString());
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("<html lang=\"en\">", html);
        Assert.Contains("<th scope=\"col\"", html);

        // The same three runs drop out one by one as the period narrows (20, 12 and 7, then 12 and
        // 7, then 7), and the ranks start at 1 again in each section.
        Assert.Equal([("1", "Old Hand", "20"), ("2", "Zoë", "12"), ("3", "a&lt;b \"Q\"", "7")], BoardHtml.Rows(BoardHtml.Section(html, "all-time")));
        Assert.Equal([("1", "Zoë", "12"), ("2", "a&lt;b \"Q\"", "7")], BoardHtml.Rows(BoardHtml.Section(html, "this-week")));
        Assert.Equal([("1", "a&lt;b \"Q\"", "7")], BoardHtml.Rows(BoardHtml.Section(html, "today")));
        Assert.DoesNotContain("No Runs", html);
        Assert.Contains("snowguard --replay FILE", html);

        // Today holds one run, so asking for a single link both counts the links and picks the one
        // to download.
        var link = Assert.Single(BoardHtml.ReplayLinks(BoardHtml.Section(html, "today")));
        using var download = await browser.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal("attachment", download.Content.Headers.ContentDisposition?.DispositionType);
        // A file name may come in the extended filename* parameter or the plain one; the extended
        // one is looked at first.
        Assert.EndsWith(BoardPages.ReplayExtension, download.Content.Headers.ContentDisposition?.FileNameStar ?? download.Content.Headers.ContentDisposition?.FileName);
        Assert.Equal(ToyReplayVerifier.Make(7), await download.Content.ReadAsByteArrayAsync());

        // The same day's board through the API.
        var day = await old.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}?period=day");
        Assert.Equal(("day", tricky.AccountId), (day.Period, Assert.Single(day.Entries).AccountId));
    }

    [Fact]
    public async Task A_players_page_shows_their_best_runs_with_ranks_and_what_is_not_there_is_a_page_that_says_so()
    {
        var clock = new ManualClock(Wednesday.AddDays(-7));
        await using var server = await StartAsync(clock);
        var ana = await server.SignUpAsync("Ana");
        await Score(ana, 30);
        clock.Now = Wednesday;
        var bob = await server.SignUpAsync("Bob");
        await Score(bob, 10);
        await Score(ana, 8);
        // Signed up without giving a name, so the page below has to fall back to "Player" and the
        // first six characters of the account id.
        var quiet = await server.SignUpAsync();

        using var browser = server.Client();
        var page = await browser.GetStringAsync($"/players/{ana.AccountId}");
        Assert.Contains("<h1>Ana</h1>", page);
        // All time first (rank 1 with 30), this week and today (rank 2 with 8, behind Bob's 10).
        Assert.Equal([("All time", "1", "30"), ("This week", "2", "8"), ("Today", "2", "8")], BoardHtml.Rows(page));
        // Three rows but two runs: the 8 waves are Ana's best both this week and today, so two
        // rows link to the same replay.
        Assert.Equal(2, BoardHtml.ReplayLinks(page).Distinct().Count());

        var none = await browser.GetStringAsync($"/players/{quiet.AccountId}");
        Assert.Contains("Player " + quiet.AccountId[..6], none);
        Assert.Contains("No verified runs yet", none);

        // A well-formed id that no account has, a malformed id and an unknown run must all end in
        // the same 404 page, not in an error or an empty page.
        foreach (var missing in new[] { "/players/" + new string('0', 32), "/players/not-an-id", "/runs/999999" + BoardPages.ReplayExtension })
        {
            using var response = await browser.GetAsync(missing);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.Contains("Not on the board", await response.Content.ReadAsStringAsync());
        }
        Assert.Contains("The daily run", await browser.GetStringAsync("/daily"));
    }

    [Fact]
    public async Task A_page_is_kept_a_few_seconds_but_a_new_display_name_shows_at_once()
    {
        var clock = new ManualClock(Wednesday);
        await using var server = await StartAsync(clock);
        var ana = await server.SignUpAsync("Ana");
        await Score(ana, 9);
        using var browser = server.Client();
        // This first request is what gets the page kept; without it Bob's run would show at the
        // next one.
        Assert.Equal([("1", "Ana", "9")], BoardHtml.Rows(BoardHtml.Section(await browser.GetStringAsync("/"), "all-time")));

        var bob = await server.SignUpAsync("Bob");
        await Score(bob, 4);
        // The clock has not moved since the first request, so Bob's stored run must not show yet.
        Assert.Equal([("1", "Ana", "9")], BoardHtml.Rows(BoardHtml.Section(await browser.GetStringAsync("/"), "all-time"))); // the kept page

        var renamed = await ana.Http.PutAsJsonAsync("/v1/accounts/me/display-name", new DisplayNameRequest("Anna K"), Json.Options);
        Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        // Still the same instant: the rename drops the kept board, so the rebuilt page shows Bob's
        // run along with the new name.
        Assert.Equal([("1", "Anna K", "9"), ("2", "Bob", "4")], BoardHtml.Rows(BoardHtml.Section(await browser.GetStringAsync("/"), "all-time")));
        Assert.Contains("<h1>Anna K</h1>", await browser.GetStringAsync($"/players/{ana.AccountId}"));

        var carl = await server.SignUpAsync("Carl");
        await Score(carl, 2);
        // Moves on by exactly one lifetime, which pins the boundary: a page as old as the lifetime
        // is no longer served, and Carl's run makes the third row.
        clock.Now += PageCache.Lifetime;
        Assert.Equal(3, BoardHtml.Rows(BoardHtml.Section(await browser.GetStringAsync("/"), "all-time")).Count);
    }
}
