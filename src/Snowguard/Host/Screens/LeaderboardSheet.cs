using Snowguard.Engine.Services;
using Snowguard.Game.Texts;

namespace Snowguard.Host.Screens;

/// <summary>The texts of the leaderboard screen, made once each time the platform's view changes, in the
/// player's language (its numbers and dates written that language's way). One section per table; with more
/// than one (all time and this week, or several boards) each gets a heading, which the screen shows as a tab.
/// <see cref="Status"/> says when the scores are on their way or are not the server's.</summary>
public sealed record LeaderboardSheet(string Title, IReadOnlyList<LeaderboardSheetSection> Sections, string Hint, string EmptyText,
    string? Status = null)
{
    /// <summary>The rows shown per leaderboard (the top ten; the player's own best is added below them).</summary>
    public const int MaxRows = 10;

    /// <summary>The sheet of <paramref name="view"/>; dates are the player's local ones, today's and yesterday's
    /// told as such against <paramref name="now"/> (the clock when not given).</summary>
    public static LeaderboardSheet From(LeaderboardView view, Func<string, string>? nameOf = null, Catalogue? texts = null, DateTimeOffset? now = null)
    {
        var t = texts ?? Catalogues.English;
        var today = (now ?? DateTimeOffset.Now).ToLocalTime().Date;
        var sections = new List<LeaderboardSheetSection>();
        var named = view.Tables.Count > 1;
        var periods = view.Tables.Any(static x => x.Period == LeaderboardPeriod.Week);
        foreach (var table in view.Tables)
        {
            var rows = new List<LeaderboardSheetRow>();
            for (var i = 0; i < table.Top.Count && i < MaxRows; i++) rows.Add(Row(t, table.Top[i], today));
            var best = table.PlayerBest;
            // The player's own best is shown even when it is below the rows on screen.
            if (best is not null && best.Rank > rows.Count) rows.Add(Row(t, best, today) with { AfterGap = best.Rank > rows.Count + 1 });
            var footer = best is null ? t.Format(TextKey.LeaderboardNoScore, view.PlayerName)
                : table.EntryCount > 0 ? t.Format(TextKey.LeaderboardYourBest, best.Score, best.Rank, table.EntryCount)
                : t.Format(TextKey.LeaderboardYourBestRank, best.Score, best.Rank);
            var heading = !named ? null
                : periods ? t[table.Period == LeaderboardPeriod.Week ? TextKey.LeaderboardWeek : TextKey.LeaderboardAllTime]
                : nameOf?.Invoke(table.LeaderboardId) ?? table.LeaderboardId;
            sections.Add(new LeaderboardSheetSection(heading, rows, footer));
        }
        var status = view.State == LeaderboardState.Loading ? t[TextKey.LeaderboardLoading]
            : view.Notice == LeaderboardNotice.ServerUnreachable ? t[TextKey.LeaderboardUnreachable]
            : view.Notice == LeaderboardNotice.RunWithoutTicket ? t[TextKey.LeaderboardRunWithoutTicket]
            : view.Notice == LeaderboardNotice.RunPending ? t[TextKey.LeaderboardRunPending]
            : view.Notice == LeaderboardNotice.RunListed ? t[TextKey.LeaderboardRunListed]
            : view.Notice == LeaderboardNotice.RunRefused ? t.Format(TextKey.LeaderboardRunRefused, view.NoticeDetail ?? "")
            : null;
        return new LeaderboardSheet(t[TextKey.LeaderboardTitle], sections, t[TextKey.LeaderboardClose], t[TextKey.LeaderboardEmpty], status);
    }

    public bool IsEmpty => Sections.Count == 0 || Sections.All(static s => s.Rows.Count == 0);

    private static LeaderboardSheetRow Row(Catalogue t, LeaderboardRow r, DateTime today) => new(
        t.Format(TextKey.LeaderboardRank, r.Rank),
        r.Player,
        t.Number(r.Score),
        Date(t, r.Date.ToLocalTime().DateTime, today),
        r.IsPlayer,
        r.ReplayId);

    private static string Date(Catalogue t, DateTime local, DateTime today) =>
        local.Date == today ? t[TextKey.LeaderboardToday]
        : local.Date == today.AddDays(-1) ? t[TextKey.LeaderboardYesterday]
        : t.Date(local);
}

public sealed record LeaderboardSheetSection(string? Heading, IReadOnlyList<LeaderboardSheetRow> Rows, string Footer);

/// <summary>One row's texts; <see cref="ReplayId"/> is set when its run can be watched. <see cref="AfterGap"/>
/// marks the player's own row when ranks are left out above it.</summary>
public sealed record LeaderboardSheetRow(string Rank, string Player, string Score, string Date, bool IsPlayer, string? ReplayId = null)
{
    public bool AfterGap { get; init; }
}
