using System.Globalization;
using System.Text.RegularExpressions;
using Snowguard.Server.Accounts;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Web;

/// <summary>The board on the web, for anyone with a browser: "/" lists the best hundred runs of all time, of
/// this week and of today; "/players/ID" one player's best runs with their ranks; "/runs/ID.sgreplay" downloads
/// a listed run's replay, which the game plays with "snowguard --replay FILE"; "/daily" says the daily run is
/// on its way. Plain server-made HTML with a little CSS and no script, kept a few seconds (<see cref="PageCache"/>).</summary>
public static partial class BoardPages
{
    public const int TopCount = 100;
    public const string ReplayExtension = ".sgreplay";
    private const string CacheControl = "public, max-age=5";

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex AccountId();

    public static void Map(WebApplication app)
    {
        app.MapGet("/", Board).AllowAnonymous();
        app.MapGet("/daily", Daily).AllowAnonymous();
        app.MapGet("/players/{id}", Player).AllowAnonymous();
        app.MapGet("/runs/{id:long}" + ReplayExtension, Replay).AllowAnonymous();
    }

    private static readonly (Period Period, string Id, string Title)[] Periods =
    [
        (Period.AllTime, "all-time", "All time"),
        (Period.Week, "this-week", "This week"),
        (Period.Day, "today", "Today"),
    ];

    private static async Task<IResult> Board(HttpContext context, PageCache cache, LeaderboardStore leaderboards)
    {
        var page = await cache.GetAsync("/", async () =>
        {
            var html = BoardLayout.Start("Snowguard: the best runs", "board");
            html.Raw("<header><h1>Snowguard: the best runs</h1><p>The endless mode's best runs, each one checked by the server playing its replay back.</p>");
            html.Raw("<nav aria-label=\"Boards\"><ul>");
            foreach (var (_, id, title) in Periods) html.Raw($"<li><a href=\"#{id}\">{title}</a></li>");
            html.Raw("<li><a href=\"/daily\">Daily run</a></li></ul></nav></header><main>");
            foreach (var (period, id, title) in Periods)
            {
                var entries = await leaderboards.TopAsync(Endpoints.Board, period, TopCount, context.RequestAborted);
                html.Raw($"<section aria-labelledby=\"{id}\"><h2 id=\"{id}\">{title}</h2>");
                if (entries.Count == 0) html.Raw("<p class=\"empty\">No runs yet.</p>");
                else BoardLayout.Table(html, $"{title}: the best {TopCount} runs", entries);
                html.Raw("</section>");
            }
            BoardLayout.HowToWatch(html);
            html.Raw("</main>");
            return new PageCache.Page(StatusCodes.Status200OK, BoardLayout.End(html));
        });
        return Send(context, page);
    }

    private static async Task<IResult> Player(string id, HttpContext context, PageCache cache, LeaderboardStore leaderboards, Database database)
    {
        if (!AccountId().IsMatch(id)) return Send(context, NotFound());
        var page = await cache.GetAsync("/players/" + id, async () =>
        {
            var account = await AccountName(database, id, context.RequestAborted);
            if (account is null) return NotFound();
            var name = BoardLayout.Name(id, account.Value.DisplayName);
            var html = BoardLayout.Start($"{name} on the Snowguard board", "player");
            html.Raw("<header><p class=\"back\"><a href=\"/\">All the best runs</a></p><h1>").Text(name).Raw("</h1>");
            html.Raw("<p>Playing since <time datetime=\"").Raw(BoardLayout.Iso(account.Value.CreatedAt)).Raw("\">")
                .Text(BoardLayout.Day(account.Value.CreatedAt)).Raw("</time>.</p></header><main>");
            html.Raw("<section aria-labelledby=\"best\"><h2 id=\"best\">Best runs</h2>");
            var rows = new List<(string Title, LeaderboardEntry Entry)>();
            foreach (var (period, _, title) in Periods)
                if (await leaderboards.StandingAsync(Endpoints.Board, period, id, 0, context.RequestAborted) is { } standing)
                    rows.Add((title, standing.Player));
            if (rows.Count == 0) html.Raw("<p class=\"empty\">No verified runs yet.</p>");
            else BoardLayout.PlayerTable(html, name, rows);
            html.Raw("</section>");
            BoardLayout.HowToWatch(html);
            html.Raw("</main>");
            return new PageCache.Page(StatusCodes.Status200OK, BoardLayout.End(html));
        });
        return Send(context, page);
    }

    private static async Task<IResult> Daily(HttpContext context, PageCache cache)
    {
        var page = await cache.GetAsync("/daily", () =>
        {
            var html = BoardLayout.Start("Snowguard: the daily run", "daily");
            html.Raw("<header><p class=\"back\"><a href=\"/\">All the best runs</a></p><h1>The daily run</h1></header><main>");
            html.Raw("<section aria-labelledby=\"soon\"><h2 id=\"soon\">Coming soon</h2>");
            html.Raw("<p>One endless run a day, from the same start for everyone, with a board of its own. Its board will be on this page.</p></section></main>");
            return Task.FromResult(new PageCache.Page(StatusCodes.Status200OK, BoardLayout.End(html)));
        });
        return Send(context, page);
    }

    private static async Task<IResult> Replay(long id, HttpContext context, LeaderboardStore leaderboards)
    {
        var replay = await leaderboards.ReplayAsync(Endpoints.Board, id, context.RequestAborted);
        if (replay is null) return Send(context, NotFound());
        context.Response.Headers.CacheControl = CacheControl;
        return Results.File(replay, "application/octet-stream", "snowguard-run-" + id.ToString(CultureInfo.InvariantCulture) + ReplayExtension);
    }

    private static IResult Send(HttpContext context, PageCache.Page page)
    {
        context.Response.Headers.CacheControl = CacheControl;
        return Results.Content(page.Html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, page.Status);
    }

    private static PageCache.Page NotFound()
    {
        var html = BoardLayout.Start("Not on the Snowguard board", "missing");
        html.Raw("<header><p class=\"back\"><a href=\"/\">All the best runs</a></p><h1>Not on the board</h1></header>");
        html.Raw("<main><p>There is no such player or run on this board. A run drops off when its player beats it.</p></main>");
        return new PageCache.Page(StatusCodes.Status404NotFound, BoardLayout.End(html));
    }

    private static async Task<(string? DisplayName, DateTimeOffset CreatedAt)?> AccountName(Database database, string id, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("SELECT display_name, created_at FROM accounts WHERE id = @id", null, ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return (reader.IsDBNull(0) ? null : reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }
}
