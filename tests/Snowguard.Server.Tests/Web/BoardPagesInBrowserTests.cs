using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Snowguard.Engine.Services;
using Snowguard.Game;

namespace Snowguard.Server.Tests.Web;

/// <summary>The board pages in a real browser (headless Chromium) against the server's own program, whose
/// verifier processes played back every listed run: what a reader is shown at a phone's width and a wide
/// window's, the replay a link downloads, and pictures of both pages at both widths (into the folder named by
/// SNOWGUARD_WEB_SCREENSHOTS when set, as docs/web-board.sh does).</summary>
[Collection(nameof(GameReplayTests))]
public sealed class BoardPagesInBrowserTests
{
    public const string ScreenshotsVariable = "SNOWGUARD_WEB_SCREENSHOTS";

    /// <summary>The server's clock starts at the beginning of a week and runs two hundred times faster than the
    /// wall clock: every run and page of the test falls in its first day (seven minutes of the wall clock),
    /// whatever the time of day the test runs at, and the wait for a run's game time to pass since its ticket
    /// is under a second, waited for on the wall clock.</summary>
    private static readonly DateTimeOffset Monday = new(2027, 1, 4, 0, 0, 0, TimeSpan.Zero);
    private const double ClockRate = 200;

    private static readonly (int Width, int Height, string Name)[] Windows = [(390, 844, "phone"), (1280, 900, "wide")];

    private static async Task<(string AccountId, string Token)> SignUpAsync(HttpClient http, string name)
    {
        using var response = await http.PostAsJsonAsync("v1/accounts", new { displayName = name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var account = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (account.GetProperty("accountId").GetString()!, account.GetProperty("token").GetString()!);
    }

    /// <summary>A run the game's built-in player plays under a ticket the server gives this account, from a
    /// fresh game, as the game plays every run that is to count on the board; reported once its game time has
    /// passed on the server's clock since the ticket (a report sooner than that is refused).</summary>
    private static async Task<(long Wave, byte[] Replay)> PlayAndReportAsync(HttpClient http, string token, int seconds, string tickets = "v1/runs")
    {
        using var ask = new HttpRequestMessage(HttpMethod.Post, tickets);
        ask.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var issued = await http.SendAsync(ask);
        var sinceTicket = System.Diagnostics.Stopwatch.StartNew(); // the server issued it before it answered
        Assert.True(issued.IsSuccessStatusCode, await issued.Content.ReadAsStringAsync());
        var answer = await issued.Content.ReadFromJsonAsync<JsonElement>();
        var ticket = new IssuedRunTicket(answer.GetProperty("ticket").GetString()!, answer.GetProperty("seed").GetInt32());
        var replay = RecordedRuns.Record(GameModes.Endless, ticket.Seed, frames: 60 * seconds, ticket);
        var recorded = Snowguard.Game.Replays.Replay.FromBytes(replay).Recorded;

        var wait = TimeSpan.FromSeconds(recorded.GameSeconds / ClockRate) - sinceTicket.Elapsed;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        using var report = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{Endpoints.Board}/scores")
        {
            Content = JsonContent.Create(new { score = recorded.WavesCompleted, replay = Convert.ToBase64String(replay) }),
        };
        report.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(report);
        Assert.True(response.StatusCode == HttpStatusCode.Accepted, await response.Content.ReadAsStringAsync());
        // The run waits in the queue until a verifier of the server has played it back: it is on the board once listed.
        var run = response.Headers.Location!;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            using var follow = new HttpRequestMessage(HttpMethod.Get, run);
            follow.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var status = await http.SendAsync(follow);
            var body = await status.Content.ReadAsStringAsync();
            var state = JsonDocument.Parse(body).RootElement.GetProperty("status").GetString();
            if (state == "listed") break;
            Assert.True(state == "pending", body);
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(120), $"the run was still pending after two minutes: {body}");
            await Task.Delay(100);
        }
        return (recorded.WavesCompleted, replay);
    }

    [Fact]
    public async Task The_board_and_a_players_page_read_right_at_a_phones_width_and_a_wide_ones()
    {
        using var server = ServerProcess.Starting(Monday, ClockRate);
        server.Require();
        HeadlessChromium.Require();
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        // Three real runs of different lengths, each under its player's own ticket and played back by the
        // server before it is listed.
        var runs = new[] { ("Mira", 150), ("Zoë Ångström", 100), ("a&lt;b \"Q\"", 50) };
        var listed = new List<(string Name, string AccountId, long Wave, byte[] Replay)>();
        foreach (var (name, seconds) in runs)
        {
            var (id, token) = await SignUpAsync(http, name);
            var (wave, replay) = await PlayAndReportAsync(http, token, seconds);
            listed.Add((name, id, wave, replay));
        }
        var expected = listed.OrderByDescending(r => r.Wave).ThenBy(r => listed.IndexOf(r)).Select((r, i) => ((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), r.Name, r.Wave.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();

        var board = new Uri(server.Address, "/");
        var tricky = listed.Single(r => r.Name.StartsWith("a&", StringComparison.Ordinal));
        var player = new Uri(server.Address, "/players/" + tricky.AccountId);
        var shots = Environment.GetEnvironmentVariable(ScreenshotsVariable) is { Length: > 0 } dir ? dir : Directory.CreateTempSubdirectory("snowguard-web-shots-").FullName;
        foreach (var (width, height, size) in Windows)
        {
            // What the browser built from the page: the headings, and each board's rows as the reader gets them.
            var shown = HeadlessChromium.DumpDom(board, width, height);
            Assert.Contains("<html lang=\"en\">", shown);
            Assert.Contains("<h1>Snowguard: the best runs</h1>", shown);
            foreach (var period in new[] { "all-time", "this-week", "today" })
                Assert.Equal(expected, BoardHtml.Rows(BoardHtml.Section(shown, period)));
            Assert.Contains("snowguard --replay FILE", shown);

            var own = HeadlessChromium.DumpDom(player, width, height);
            Assert.Contains("<h1>a&amp;lt;b \"Q\"</h1>", own); // the text as typed, not markup
            Assert.Equal(["All time", "This week", "Today"], BoardHtml.Rows(own).Select(r => r.Item1));

            HeadlessChromium.Screenshot(board, Path.Combine(shots, $"web-board-{size}.png"), width, height);
            HeadlessChromium.Screenshot(player, Path.Combine(shots, $"web-player-{size}.png"), width, height);
            foreach (var page in new[] { "board", "player" })
                Assert.Equal((width, height), PngSize(Path.Combine(shots, $"web-{page}-{size}.png")));
        }

        // The link a reader follows downloads the run's replay, which plays back in the game.
        var link = BoardHtml.ReplayLinks(BoardHtml.Section(HeadlessChromium.DumpDom(board, 1280, 900), "today"))[expected.FindIndex(e => e.Item2 == tricky.Name)];
        Assert.Equal(tricky.Replay, await http.GetByteArrayAsync(link.TrimStart('/')));
    }

    /// <summary>The daily run's page and the board in German: yesterday's counted runs (played on one server, whose
    /// clock then read Monday) with their replays, and today's (on a second server over the same data whose clock
    /// reads Tuesday), in English and in German at both widths.</summary>
    [Fact]
    public async Task The_daily_page_and_the_german_pages_read_right_at_a_phones_width_and_a_wide_ones()
    {
        HeadlessChromium.Require();
        var data = Directory.CreateTempSubdirectory("snowguard-web-daily-").FullName;
        try
        {
            var yesterday = new List<(string Name, long Wave, byte[] Replay)>();
            using (var monday = ServerProcess.Starting(Monday, ClockRate, data))
            {
                monday.Require();
                using var http = new HttpClient { BaseAddress = monday.Address, Timeout = TimeSpan.FromSeconds(60) };
                foreach (var (name, seconds) in new[] { ("Mira", 150), ("Zoë Ångström", 100) })
                {
                    var (_, token) = await SignUpAsync(http, name);
                    var (wave, replay) = await PlayAndReportAsync(http, token, seconds, "v1/runs/daily");
                    yesterday.Add((name, wave, replay));
                }
            }
            using var server = ServerProcess.Starting(Monday.AddDays(1), ClockRate, data);
            server.Require();
            using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
            var (_, today) = await SignUpAsync(client, "Ole");
            var (todayWave, _) = await PlayAndReportAsync(client, today, 50, "v1/runs/daily");

            var shots = Environment.GetEnvironmentVariable(ScreenshotsVariable) is { Length: > 0 } dir ? dir : Directory.CreateTempSubdirectory("snowguard-web-shots-").FullName;
            var text = (long w) => w.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var best = yesterday.OrderByDescending(r => r.Wave).ThenBy(r => yesterday.IndexOf(r)).ToList();
            foreach (var (width, height, size) in Windows)
            {
                foreach (var (lang, heading) in new[] { ("en", "<h1>The daily run</h1>"), ("de", "<h1>Der Tageslauf</h1>") })
                {
                    var page = new Uri(server.Address, $"/daily?lang={lang}");
                    var shown = HeadlessChromium.DumpDom(page, width, height);
                    Assert.Contains($"<html lang=\"{lang}\">", shown);
                    Assert.Contains(heading, shown);
                    Assert.Equal([("1", "Ole", text(todayWave))], BoardHtml.Rows(BoardHtml.Section(shown, "today")));
                    Assert.Empty(BoardHtml.DailyReplayLinks(BoardHtml.Section(shown, "today")));
                    Assert.Equal(best.Select((r, i) => (text(i + 1), r.Name, text(r.Wave))), BoardHtml.Rows(BoardHtml.Section(shown, "yesterday")));
                    Assert.Contains("snowguard --replay FILE", shown);
                    HeadlessChromium.Screenshot(page, Path.Combine(shots, $"web-daily-{lang}-{size}.png"), width, height);
                    Assert.Equal((width, height), PngSize(Path.Combine(shots, $"web-daily-{lang}-{size}.png")));
                }
                var board = new Uri(server.Address, "/?lang=de");
                var german = HeadlessChromium.DumpDom(board, width, height);
                Assert.Contains("<html lang=\"de\">", german);
                Assert.Contains("<h2 id=\"all-time\">Aller Zeiten</h2>", german);
                HeadlessChromium.Screenshot(board, Path.Combine(shots, $"web-board-de-{size}.png"), width, height);
            }

            // Yesterday's links download the runs as they were played.
            var links = BoardHtml.DailyReplayLinks(BoardHtml.Section(HeadlessChromium.DumpDom(new Uri(server.Address, "/daily"), 1280, 900), "yesterday"));
            Assert.Equal(best.Count, links.Count);
            for (var i = 0; i < best.Count; i++) Assert.Equal(best[i].Replay, await client.GetByteArrayAsync(links[i].TrimStart('/')));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A PNG's width and height, from its header.</summary>
    private static (int, int) PngSize(string file)
    {
        var head = new byte[24];
        using (var stream = File.OpenRead(file)) stream.ReadExactly(head);
        Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(head, 1, 3));
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }
}
