/*
 * Serves the public daily pages: one HTML page per language and day with both boards, and single
 * replays of days that are over. ShowAsync reads the boards through DailyAttempts.TopAsync and has
 * BoardLayout draw them; the links in yesterday's table come from ReplayPath and lead to
 * ReplayAsync. Today's replays are held back in two places that must agree: the table is drawn
 * without them, and ReplayAsync refuses the date.
 */
using System.Text.RegularExpressions;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Web;

namespace Snowguard.Server.Daily;

/// <summary>The daily run on the web: "/daily" shows today's board (no replays: the day is still being played)
/// and yesterday's best runs with their replays, which "/daily/yyyy-MM-dd/ACCOUNT.sgreplay" downloads.</summary>
public static partial class DailyPage
{
    public const int TodayCount = 100;
    public const int YesterdayCount = 10;

    /// <summary>
    /// The form Tokens.NewAccountId produces. Checking it first keeps other text out of the query
    /// and guarantees enough characters for account[..6] below.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex AccountId();

    public static void Map(WebApplication app)
    {
        app.MapGet("/daily", ShowAsync).AllowAnonymous();
        app.MapGet("/daily/{day}/{account}" + BoardPages.ReplayExtension, ReplayAsync).AllowAnonymous();
    }

    /// <summary>
    /// Must keep the shape of the replay route in Map, or the links on the page lead nowhere.
    /// </summary>
    public static string ReplayPath(DateOnly day, string accountId) => $"/daily/{DailySeeds.Text(day)}/{accountId}{BoardPages.ReplayExtension}";

    private static async Task<IResult> ShowAsync(HttpContext context, PageCache cache, DailyAttempts attempts, TimeProvider clock)
    {
        var texts = PageLanguage.Choose(context.Request);
        var today = DailySeeds.DayOf(clock.GetUtcNow());
        var yesterday = today.AddDays(-1);
        // Language and day are both in the key: without the first, readers would share one
        // language's page; with the second, both sections move on together when the day changes.
        var page = await cache.GetAsync($"{texts.Code}/daily/{DailySeeds.Text(today)}", async () =>
        {
            var html = BoardLayout.Start(texts, texts.DailyTitle, "daily");
            BoardPages.BackLink(html, texts);
            html.Raw("<h1>").Text(texts.DailyHeading).Raw("</h1><p>").Text(texts.DailyIntro).Raw("</p><p>").Text(texts.DailyHowToPlay).Raw("</p>");
            BoardLayout.LanguageSwitch(html, texts);
            html.Raw("</header><main>");

            Heading(html, "today", texts.DailyToday, texts, today);
            var top = await attempts.TopAsync(today, TodayCount, context.RequestAborted);
            if (top.Count == 0) html.Raw("<p class=\"empty\">").Text(texts.DailyNoneToday).Raw("</p>");
            else BoardLayout.Table(html, texts, texts.BestOf(texts.DailyToday, TodayCount), Entries(top), withReplays: false);
            html.Raw("</section>");

            Heading(html, "yesterday", texts.DailyYesterday, texts, yesterday);
            // A run reported in time but verified after the day's end can still join this list,
            // since ListedAsync goes by the time of the report.
            var best = await attempts.TopAsync(yesterday, YesterdayCount, context.RequestAborted);
            if (best.Count == 0) html.Raw("<p class=\"empty\">").Text(texts.DailyNoneYesterday).Raw("</p>");
            else
            {
                html.Raw("<p>").Text(texts.DailyYesterdayWatch).Raw("</p>");
                BoardLayout.Table(html, texts, texts.BestOf(texts.DailyYesterday, YesterdayCount), Entries(best), e => ReplayPath(yesterday, e.AccountId));
            }
            html.Raw("</section>");
            BoardLayout.HowToWatch(html, texts);
            html.Raw("</main>");
            return new PageCache.Page(StatusCodes.Status200OK, BoardLayout.End(html, texts));
        });
        return BoardPages.Send(context, page);
    }

    /// <summary>
    /// Leaves the section element open; the caller closes it after the table. The id is written raw
    /// and labels the section, so it must be a plain literal, different for each call.
    /// </summary>
    private static void Heading(Html html, string id, string title, PageTexts texts, DateOnly day) =>
        html.Raw($"<section aria-labelledby=\"{id}\"><h2 id=\"{id}\">").Text(title).Raw(", <time datetime=\"").Raw(DailySeeds.Text(day)).Raw("\">")
            .Text(texts.Day(DailySeeds.Start(day))).Raw("</time></h2>");

    /// <summary>
    /// Reshapes the rows so that BoardLayout.Table can draw them; DailyEntry has nothing for the
    /// last argument, hence 0.
    /// </summary>
    private static List<LeaderboardEntry> Entries(IReadOnlyList<DailyEntry> entries) =>
        entries.Select(e => new LeaderboardEntry(e.Rank, e.AccountId, e.DisplayName, e.Score, e.AchievedAt, 0)).ToList();

    /// <summary>A counted run's replay, once its day is over (today's are not handed out: see <see cref="DailyAttempts"/>).</summary>
    private static async Task<IResult> ReplayAsync(string day, string account, HttpContext context, DailyAttempts attempts, TimeProvider clock)
    {
        var texts = PageLanguage.Choose(context.Request);
        // Parsing comes first because the last test needs the date. That test turns away today and
        // later days: on the 5th, the 4th is served and the 5th is not found.
        if (!DailySeeds.TryParse(day, out var date) || !AccountId().IsMatch(account) || date >= DailySeeds.DayOf(clock.GetUtcNow()))
            return BoardPages.Send(context, BoardPages.NotFound(texts));
        // Null when the account has no listed counted run that day, or when ListedAsync has since
        // dropped the old replay.
        var replay = await attempts.ReplayAsync(date, account, context.RequestAborted);
        return replay is null
            ? BoardPages.Send(context, BoardPages.NotFound(texts))
            : BoardPages.File(context, replay, $"snowguard-daily-{day}-{account[..6]}{BoardPages.ReplayExtension}");
    }
}
