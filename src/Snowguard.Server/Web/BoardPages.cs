/*
 * Answers anonymous requests for the board, a player's page and a replay file, and has the daily
 * page map its own route beside them. The two HTML handlers choose a language, then ask the page
 * cache for a key that starts with the language code; only on a miss does their lambda query the
 * stores and write markup through Html. Send puts the caching headers on the page that comes back,
 * a 404 included. The replay handler goes past the page cache and answers through File. Nothing is
 * kept in this class between requests: stores, cache and clock arrive as handler parameters.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Snowguard.Server.Accounts;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Web;

/// <summary>The board on the web, for anyone with a browser: "/" lists the best hundred runs of all time, of
/// this week and of today; "/players/ID" one player's best runs with their ranks; "/runs/ID.sgreplay" downloads
/// a listed run's replay, which the game plays with "snowguard --replay FILE"; "/daily" the daily run's boards
/// (<see cref="Daily.DailyPage"/>). Every page in English or German (<see cref="PageLanguage"/>). Plain server-made
/// HTML with a little CSS and no script, kept a few seconds per language (<see cref="PageCache"/>).</summary>
public static partial class BoardPages
{
    /// <summary>
    /// Used both as the limit given to the store and as the number in the table's caption, so the
    /// caption follows when this changes.
    /// </summary>
    public const int TopCount = 100;
    public const string ReplayExtension = ".sgreplay";
    /// <summary>
    /// Five seconds, as long as PageCache.Lifetime. The two add up: a browser may keep for five
    /// seconds a page that was already almost five seconds old on the server. PageCache.Forget does
    /// not reach copies held by browsers.
    /// </summary>
    private const string CacheControl = "public, max-age=5";

    /// <summary>
    /// Thirty-two lower-case hexadecimal digits. Capitals do not match, so an id typed in upper
    /// case gets the 404 page.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex AccountId();

    public static void Map(WebApplication app)
    {
        app.MapGet("/", Board).AllowAnonymous();
        Daily.DailyPage.Map(app);
        app.MapGet("/players/{id}", Player).AllowAnonymous();
        // The "long" constraint keeps a run id that is not a number from reaching the handler at
        // all, and the extension is a literal part of the address.
        app.MapGet("/runs/{id:long}" + ReplayExtension, Replay).AllowAnonymous();
    }

    /// <summary>
    /// The order here is the order of the links, the sections and a player's rows. The middle value
    /// is the section's anchor in the page: it is written raw into attributes and stays the same in
    /// both languages, so keep it free of markup and spaces.
    /// </summary>
    private static (Period Period, string Id, string Title)[] Periods(PageTexts texts) =>
    [
        (Period.AllTime, "all-time", texts.AllTime),
        (Period.Week, "this-week", texts.ThisWeek),
        (Period.Day, "today", texts.Today),
    ];

    private static async Task<IResult> Board(HttpContext context, PageCache cache, LeaderboardStore leaderboards, Daily.DailyAttempts daily, TimeProvider clock)
    {
        var texts = PageLanguage.Choose(context.Request);
        // The language code leads the key because the same address holds different HTML per
        // language: "en/" and "de/" are two entries. If making the page throws, for instance
        // because the visitor left and cancelled a query, nothing is stored.
        var page = await cache.GetAsync(texts.Code + "/", async () =>
        {
            var html = BoardLayout.Start(texts, texts.BoardTitle, "board");
            html.Raw("<header><h1>").Text(texts.BoardTitle).Raw("</h1><p>").Text(texts.BoardIntro).Raw("</p>");
            html.Raw("<nav aria-label=\"").Text(texts.BoardsNav).Raw("\"><ul>");
            foreach (var (_, id, title) in Periods(texts)) html.Raw($"<li><a href=\"#{id}\">").Text(title).Raw("</a></li>");
            html.Raw("<li><a href=\"").Text(texts.Href("/daily")).Raw("\">").Text(texts.DailyRun).Raw("</a></li></ul></nav>");
            BoardLayout.LanguageSwitch(html, texts);
            html.Raw("</header><main>");
            // Asked once before the loop, so the three tables work from the same answer.
            var held = await daily.HeldBackAsync(clock.GetUtcNow(), context.RequestAborted);
            foreach (var (period, id, title) in Periods(texts))
            {
                var entries = await leaderboards.TopAsync(Endpoints.Board, period, TopCount, context.RequestAborted);
                html.Raw($"<section aria-labelledby=\"{id}\"><h2 id=\"{id}\">").Text(title).Raw("</h2>");
                if (entries.Count == 0) html.Raw("<p class=\"empty\">").Text(texts.NoRuns).Raw("</p>");
                else BoardLayout.Table(html, texts, texts.BestOf(title, TopCount), entries, heldBack: held);
                html.Raw("</section>");
            }
            BoardLayout.HowToWatch(html, texts);
            html.Raw("</main>");
            return new PageCache.Page(StatusCodes.Status200OK, BoardLayout.End(html, texts));
        });
        return Send(context, page);
    }

    private static async Task<IResult> Player(string id, HttpContext context, PageCache cache, LeaderboardStore leaderboards, Database database,
        Daily.DailyAttempts daily, TimeProvider clock)
    {
        var texts = PageLanguage.Choose(context.Request);
        // Ids of another shape are turned away before the cache and the database, so they cost
        // neither a query nor a cache entry.
        if (!AccountId().IsMatch(id)) return Send(context, NotFound(texts));
        var page = await cache.GetAsync(texts.Code + "/players/" + id, async () =>
        {
            var account = await AccountName(database, id, context.RequestAborted);
            // Returned from inside the lambda, so this 404 is kept like any other page and
            // repeated requests for an unknown account do not each cost a query.
            if (account is null) return NotFound(texts);
            var name = BoardLayout.Name(id, account.Value.DisplayName, texts);
            var html = BoardLayout.Start(texts, texts.PlayerTitle(name), "player");
            BackLink(html, texts);
            html.Raw("<h1>").Text(name).Raw("</h1>");
            html.Raw("<p>").Text(texts.PlayingSince).Raw(" <time datetime=\"").Raw(BoardLayout.Iso(account.Value.CreatedAt)).Raw("\">")
                .Text(texts.Day(account.Value.CreatedAt)).Raw("</time>.</p>");
            BoardLayout.LanguageSwitch(html, texts);
            html.Raw("</header><main>");
            html.Raw("<section aria-labelledby=\"best\"><h2 id=\"best\">").Text(texts.BestRuns).Raw("</h2>");
            // A period in which the player has no standing adds no row, so the list holds between
            // zero and three rows.
            var rows = new List<(string Title, LeaderboardEntry Entry)>();
            foreach (var (period, _, title) in Periods(texts))
                if (await leaderboards.StandingAsync(Endpoints.Board, period, id, 0, context.RequestAborted) is { } standing)
                    rows.Add((title, standing.Player));
            // The runs to hold back are looked up only when there are rows to show.
            if (rows.Count == 0) html.Raw("<p class=\"empty\">").Text(texts.NoVerifiedRuns).Raw("</p>");
            else BoardLayout.PlayerTable(html, texts, name, rows, await daily.HeldBackAsync(clock.GetUtcNow(), context.RequestAborted));
            html.Raw("</section>");
            BoardLayout.HowToWatch(html, texts);
            html.Raw("</main>");
            return new PageCache.Page(StatusCodes.Status200OK, BoardLayout.End(html, texts));
        });
        return Send(context, page);
    }

    /// <summary>The header's start on every page but the board: the way back to the board.</summary>
    public static void BackLink(Html html, PageTexts texts) =>
        html.Raw("<header><p class=\"back\"><a href=\"").Text(texts.Href("/")).Raw("\">").Text(texts.AllBestRuns).Raw("</a></p>");

    private static async Task<IResult> Replay(long id, HttpContext context, LeaderboardStore leaderboards, TimeProvider clock)
    {
        var replay = await leaderboards.ReplayAsync(Endpoints.Board, id, context.RequestAborted);
        // A run from today's daily seed gets the same 404 as a run that does not exist. The check
        // belongs here and not just in the tables, because anyone can type a run's number into the
        // address.
        if (replay is null || Daily.DailySeeds.IsTodays(replay, clock.GetUtcNow())) return Send(context, NotFound(PageLanguage.Choose(context.Request)));
        return File(context, replay, "snowguard-run-" + id.ToString(CultureInfo.InvariantCulture) + ReplayExtension);
    }

    /// <summary>A replay to download under <paramref name="name"/>.</summary>
    public static IResult File(HttpContext context, byte[] replay, string name)
    {
        // Set before the result is returned: the body is sent when the result runs later, and
        // headers can no longer change once it has started.
        context.Response.Headers.CacheControl = CacheControl;
        return Results.File(replay, "application/octet-stream", name);
    }

    /// <summary>A page as made; the same address is written in another language for another Accept-Language.</summary>
    public static IResult Send(HttpContext context, PageCache.Page page)
    {
        context.Response.Headers.CacheControl = CacheControl;
        context.Response.Headers.Vary = "Accept-Language";
        // The page carries its own status, so a 404 taken from the cache goes out as a 404 again.
        return Results.Content(page.Html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, page.Status);
    }

    /// <summary>
    /// The one answer for an unknown player, an unknown run and a replay not yet released. BackLink
    /// leaves the header element open, so whoever calls it must close it, as is done here after the
    /// language switch.
    /// </summary>
    public static PageCache.Page NotFound(PageTexts texts)
    {
        var html = BoardLayout.Start(texts, texts.MissingTitle, "missing");
        BackLink(html, texts);
        html.Raw("<h1>").Text(texts.MissingHeading).Raw("</h1>");
        BoardLayout.LanguageSwitch(html, texts);
        html.Raw("</header><main><p>").Text(texts.MissingText).Raw("</p></main>");
        return new PageCache.Page(StatusCodes.Status404NotFound, BoardLayout.End(html, texts));
    }

    /// <summary>
    /// Two different nulls: the whole result is null when there is no such account, while
    /// DisplayName alone is null when the account exists without a name. The creation time is
    /// stored as Unix milliseconds.
    /// </summary>
    private static async Task<(string? DisplayName, DateTimeOffset CreatedAt)?> AccountName(Database database, string id, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("SELECT display_name, created_at FROM accounts WHERE id = @id", null, ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return (reader.IsDBNull(0) ? null : reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }
}
