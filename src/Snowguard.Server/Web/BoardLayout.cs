using System.Globalization;
using Snowguard.Server.Leaderboards;

namespace Snowguard.Server.Web;

/// <summary>The public pages' frame, tables and style. The tables keep their columns at a phone's width (long
/// names break, the date goes short) and have real headers, so a screen reader reads each cell with its
/// column and row.</summary>
public static class BoardLayout
{
    // One column of reading width on a phone, a centred one on a wide window; colours with contrast well
    // above what reading needs (ink on snow, snow on night blue).
    private const string Style = """
        :root { color-scheme: light; --ink: #14212e; --soft: #4a5a6a; --snow: #f5f8fb; --night: #173552; --line: #d5dfe8; --link: #0b5394; }
        * { box-sizing: border-box; }
        html { -webkit-text-size-adjust: 100%; }
        body { margin: 0; background: var(--snow); color: var(--ink); font: 17px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, "Noto Sans", sans-serif; }
        header { background: var(--night); color: #fff; padding: 1.2rem 1rem 1rem; }
        footer { padding: 0 1rem 2rem; color: var(--soft); }
        main { max-width: 46rem; margin: 0 auto; }
        header > *, footer > p { max-width: 44rem; margin-left: auto; margin-right: auto; }
        h1 { margin: 0 auto .3rem; font-size: 1.7rem; line-height: 1.2; overflow-wrap: anywhere; }
        header p { margin: .2rem auto; color: #dfe8f1; }
        header a { color: #fff; }
        nav ul { list-style: none; padding: 0; margin: .8rem auto 0; display: flex; flex-wrap: wrap; gap: .4rem 1.2rem; }
        main { padding: 0 1rem 2rem; }
        h2 { font-size: 1.3rem; margin: 1.8rem 0 .6rem; }
        a { color: var(--link); }
        table { width: 100%; border-collapse: collapse; background: #fff; border: 1px solid var(--line); }
        th, td { padding: .45rem .6rem; text-align: left; border-bottom: 1px solid var(--line); vertical-align: top; }
        thead th { background: #e8eef4; font-size: .85rem; text-transform: uppercase; letter-spacing: .04em; color: var(--soft); }
        tbody th { font-weight: 600; overflow-wrap: anywhere; }
        td.n, th.n { text-align: right; font-variant-numeric: tabular-nums; white-space: nowrap; }
        td.date { white-space: nowrap; color: var(--soft); }
        tr.first th, tr.first td { background: #fff8e1; }
        .empty { color: var(--soft); font-style: italic; }
        code { background: #e8eef4; padding: .1rem .35rem; border-radius: 3px; font-size: .95em; white-space: nowrap; }
        .short { display: none; }
        nav.language { margin: .6rem auto 0; }
        nav.language a { color: #fff; }
        .hidden { position: absolute; width: 1px; height: 1px; overflow: hidden; clip: rect(0 0 0 0); white-space: nowrap; }
        @media (max-width: 34rem) {
          body { font-size: 15px; }
          th, td { padding: .4rem .35rem; }
          .long { display: none; }
          .short { display: inline; }
        }
        """;

    public static Html Start(PageTexts texts, string title, string kind)
    {
        var html = new Html();
        html.Raw($"<!DOCTYPE html>\n<html lang=\"{texts.Code}\"><head><meta charset=\"utf-8\">");
        html.Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>").Text(title).Raw("</title>");
        html.Raw("<style>").Raw(Style).Raw("</style></head>");
        return html.Raw($"<body class=\"{kind}\">");
    }

    /// <summary>The link to the same page in the other language, written in that language.</summary>
    public static void LanguageSwitch(Html html, PageTexts texts) =>
        html.Raw("<nav class=\"language\" aria-label=\"").Text(texts.LanguageNav).Raw("\"><a href=\"?").Raw(PageLanguage.Query).Raw("=")
            .Raw(texts.OtherCode).Raw($"\" hreflang=\"{texts.OtherCode}\" lang=\"{texts.OtherCode}\">").Text(texts.OtherName).Raw("</a></nav>");

    public static string End(Html html, PageTexts texts) =>
        html.Raw("<footer><p>").Text(texts.Footer).Raw("</p></footer></body></html>\n").ToString();

    /// <summary>The best runs of one period: rank, player (the row's header), wave, date and the replay.</summary>
    /// <remarks><paramref name="replay"/> gives a row's replay link (by default the board's own, by run id);
    /// <paramref name="withReplays"/> false leaves the replay column out; runs in <paramref name="heldBack"/> (today's
    /// daily seed) say when their replay comes instead of linking to it.</remarks>
    public static void Table(Html html, PageTexts texts, string caption, IReadOnlyList<LeaderboardEntry> entries, Func<LeaderboardEntry, string>? replay = null,
        bool withReplays = true, IReadOnlySet<long>? heldBack = null)
    {
        html.Raw("<table><caption class=\"hidden\">").Text(caption).Raw("</caption><thead><tr>")
            .Raw("<th scope=\"col\" class=\"n\">").Text(texts.Rank).Raw("</th><th scope=\"col\">").Text(texts.Player).Raw("</th><th scope=\"col\" class=\"n\">").Text(texts.Wave).Raw("</th>")
            .Raw("<th scope=\"col\">").Text(texts.Date).Raw("</th>");
        if (withReplays) html.Raw("<th scope=\"col\">").Text(texts.Replay).Raw("</th>");
        html.Raw("</tr></thead><tbody>");
        foreach (var e in entries)
        {
            var name = Name(e.AccountId, e.DisplayName, texts);
            html.Raw(e.Rank == 1 ? "<tr class=\"first\">" : "<tr>").Raw("<td class=\"n\">").Number(e.Rank).Raw("</td>");
            html.Raw("<th scope=\"row\"><a href=\"").Text(texts.Href("/players/" + e.AccountId)).Raw("\">").Text(name).Raw("</a></th>");
            html.Raw("<td class=\"n\">").Number(e.Score).Raw("</td>");
            Date(html, texts, e.AchievedAt);
            if (withReplays && heldBack?.Contains(e.RunId) == true) HeldBack(html, texts);
            else if (withReplays) ReplayLink(html, texts, e, name, replay?.Invoke(e) ?? RunReplay(e.RunId));
            html.Raw("</tr>");
        }
        html.Raw("</tbody></table>");
    }

    /// <summary>One player's best run of each period, with its rank there.</summary>
    public static void PlayerTable(Html html, PageTexts texts, string name, IReadOnlyList<(string Period, LeaderboardEntry Entry)> rows, IReadOnlySet<long>? heldBack = null)
    {
        html.Raw("<table><caption class=\"hidden\">").Text(texts.PlayersBest(name)).Raw("</caption><thead><tr>")
            .Raw("<th scope=\"col\">").Text(texts.Board).Raw("</th><th scope=\"col\" class=\"n\">").Text(texts.Rank).Raw("</th><th scope=\"col\" class=\"n\">").Text(texts.Wave).Raw("</th>")
            .Raw("<th scope=\"col\">").Text(texts.Date).Raw("</th><th scope=\"col\">").Text(texts.Replay).Raw("</th></tr></thead><tbody>");
        foreach (var (period, e) in rows)
        {
            html.Raw("<tr><th scope=\"row\">").Text(period).Raw("</th><td class=\"n\">").Number(e.Rank).Raw("</td>");
            html.Raw("<td class=\"n\">").Number(e.Score).Raw("</td>");
            Date(html, texts, e.AchievedAt);
            if (heldBack?.Contains(e.RunId) == true) HeldBack(html, texts);
            else ReplayLink(html, texts, e, name, RunReplay(e.RunId));
            html.Raw("</tr>");
        }
        html.Raw("</tbody></table>");
    }

    public static void HowToWatch(Html html, PageTexts texts) =>
        html.Raw("<section aria-labelledby=\"watch\"><h2 id=\"watch\">").Text(texts.WatchTitle).Raw("</h2>")
            .Raw("<p>").Text(texts.WatchHow).Raw("</p><p><code>snowguard --replay FILE</code></p>")
            .Raw("<p>").Text(texts.WatchExact).Raw("</p></section>");

    private static void Date(Html html, PageTexts texts, DateTimeOffset at) =>
        html.Raw("<td class=\"date\"><time datetime=\"").Raw(Iso(at)).Raw("\"><span class=\"long\">").Text(texts.Day(at))
            .Raw("</span><span class=\"short\" aria-hidden=\"true\">").Text(texts.ShortDay(at)).Raw("</span></time></td>");

    private static string RunReplay(long runId) => "/runs/" + runId.ToString(CultureInfo.InvariantCulture) + BoardPages.ReplayExtension;

    private static void HeldBack(Html html, PageTexts texts) =>
        html.Raw("<td class=\"empty\">").Text(texts.ReplayTomorrow).Raw("<span class=\"hidden\"> ").Text(texts.ReplayTomorrowWhy).Raw("</span></td>");

    private static void ReplayLink(Html html, PageTexts texts, LeaderboardEntry e, string name, string href) =>
        html.Raw("<td><a download href=\"").Text(href).Raw("\">").Text(texts.Download)
            .Raw("<span class=\"hidden\"> ").Text(texts.RunOf(name, e.Score)).Raw("</span></a></td>");

    /// <summary>A player without a display name, as the game lists them: "Player" and the start of the id.</summary>
    public static string Name(string accountId, string? displayName, PageTexts? texts = null) =>
        displayName is { Length: > 0 } ? displayName : (texts ?? PageTexts.English).UnnamedPlayer + " " + accountId[..Math.Min(6, accountId.Length)];

    public static string Iso(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm'Z'", CultureInfo.InvariantCulture);
}
