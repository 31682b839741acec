/*
 * Checks the text that LeaderboardSheet.From makes of a LeaderboardView: headings, formatted rows,
 * footers and the status line. The views are built by hand from small rows, so no window, runtime
 * or store takes part. From also accepts a naming function for headings and a current time for
 * relative dates, and the tests pass these where the result depends on them.
 */
using Snowguard.Engine.Services;
using Snowguard.Host.Screens;

namespace Snowguard.Tests.Host.Screens;

public class LeaderboardSheetTests
{
    /// <summary>
    /// Fixed in UTC, while the sheet writes local dates, so an expected date has to go through
    /// ToLocalTime first.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2025, 12, 24, 12, 0, 0, TimeSpan.Zero);

    private static LeaderboardRow Row(int rank, string player, long score, bool isPlayer = false) =>
        new(rank, player, score, Day, isPlayer);

    [Fact]
    public void Rows_show_rank_player_score_and_date_and_the_player_is_marked()
    {
        // The player's best is already among the rows. The last argument is the count of scores,
        // which the footer repeats as "of 2".
        var table = new LeaderboardTable("waves", new[] { Row(1, "Ann", 12_500), Row(2, "Me", 9, isPlayer: true) }, Row(2, "Me", 9, true), 2);
        var sheet = LeaderboardSheet.From(new LeaderboardView("Me", new[] { table }));
        Assert.Equal("Leaderboard", sheet.Title);
        var section = Assert.Single(sheet.Sections);
        Assert.Null(section.Heading);
        // Compared as a whole row, so the rank's full stop, the grouped thousands and the
        // invariant month name are all held to.
        Assert.Equal(new LeaderboardSheetRow("1.", "Ann", "12,500", Day.ToLocalTime().ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture), false), section.Rows[0]);
        Assert.True(section.Rows[1].IsPlayer);
        Assert.Equal("Your best: 9 (rank 2 of 2)", section.Footer);
    }

    [Fact]
    public void A_best_below_the_rows_on_screen_is_added_at_the_end()
    {
        // Ranks 1 to 10 with scores 99 down to 90. They must fill the sheet for the count below to
        // hold, so raising MaxRows above 10 needs more rows here.
        var top = Enumerable.Range(1, 10).Select(i => Row(i, $"P{i}", 100 - i)).ToList();
        var best = Row(37, "Me", 3, true);
        var sheet = LeaderboardSheet.From(new LeaderboardView("Me", new[] { new LeaderboardTable("waves", top, best, 40) }));
        var rows = sheet.Sections[0].Rows;
        Assert.Equal(LeaderboardSheet.MaxRows + 1, rows.Count);
        Assert.Equal("37.", rows[^1].Rank);
        Assert.Equal("Your best: 3 (rank 37 of 40)", sheet.Sections[0].Footer);
    }

    [Fact]
    public void Without_scores_the_sheet_is_empty_and_says_the_player_has_none()
    {
        // A view without tables is empty, and so is one whose table has no rows, but the second
        // still has a section to carry the footer.
        Assert.True(LeaderboardSheet.From(new LeaderboardView("Me", Array.Empty<LeaderboardTable>())).IsEmpty);
        var sheet = LeaderboardSheet.From(new LeaderboardView("Me", new[] { new LeaderboardTable("a", Array.Empty<LeaderboardRow>(), null, 0) }));
        Assert.True(sheet.IsEmpty);
        Assert.Equal("Me: no score yet", sheet.Sections[0].Footer);
    }

    [Fact]
    public void Several_leaderboards_get_headings()
    {
        var a = new LeaderboardTable("a", new[] { Row(1, "X", 1) }, null, 1);
        var b = new LeaderboardTable("b", new[] { Row(1, "Y", 2) }, null, 1);
        // The function turns an id into a heading: "a" is renamed and "b" comes back as it is.
        var sheet = LeaderboardSheet.From(new LeaderboardView("Me", new[] { a, b }), id => id == "a" ? "Endless waves" : id);
        Assert.Equal(new[] { "Endless waves", "b" }, sheet.Sections.Select(s => s.Heading));
    }

    [Fact]
    public void All_time_and_this_week_are_two_headed_tables_and_a_rank_without_a_count_stands_alone()
    {
        // Twelve rows are more than the sheet lists, so it cuts them at MaxRows and puts the best
        // row, rank 13, after a gap.
        var top = Enumerable.Range(1, 12).Select(i => Row(i, $"P{i}", 100 - i) with { ReplayId = $"run/{i}" }).ToList();
        var best = Row(13, "Me", 6, true) with { ReplayId = "run/99" };
        // With a count of 0 the footer leaves out "of n" and reads "rank 13" alone.
        var allTime = new LeaderboardTable("waves", top, best, 0, LeaderboardPeriod.AllTime);
        var week = new LeaderboardTable("waves", [], null, 0, LeaderboardPeriod.Week);
        var sheet = LeaderboardSheet.From(new LeaderboardView("Me", [allTime, week]));
        // Both tables share the id "waves", so the period is what tells their headings apart.
        Assert.Equal(["All time", "This week"], sheet.Sections.Select(s => s.Heading));
        var rows = sheet.Sections[0].Rows;
        Assert.Equal(LeaderboardSheet.MaxRows + 1, rows.Count);
        Assert.Equal(("13.", "run/99", true), (rows[^1].Rank, rows[^1].ReplayId, rows[^1].AfterGap));
        Assert.Equal("run/1", rows[0].ReplayId);
        Assert.DoesNotContain(rows.Take(LeaderboardSheet.MaxRows), r => r.AfterGap);
        Assert.Equal("Your best: 6 (rank 13)", sheet.Sections[0].Footer);
        Assert.Empty(sheet.Sections[1].Rows);
        Assert.Equal("Me: no score yet", sheet.Sections[1].Footer);
    }

    [Theory]
    [InlineData(LeaderboardState.Loading, LeaderboardNotice.None, "Fetching the scores\u2026")]
    [InlineData(LeaderboardState.Ready, LeaderboardNotice.ServerUnreachable, "The server cannot be reached: these are this computer's scores.")]
    [InlineData(LeaderboardState.Ready, LeaderboardNotice.None, null)]
    public void The_sheet_says_when_the_scores_are_on_their_way_or_not_the_servers(LeaderboardState state, LeaderboardNotice notice, string? status)
    {
        // No tables are given, so the status comes from the state and the notice alone; Ready
        // without a notice gives null.
        var sheet = LeaderboardSheet.From(new LeaderboardView("Me", [], state, notice));
        Assert.Equal(status, sheet.Status);
    }

    [Fact]
    public void Todays_and_yesterdays_runs_say_so_and_older_ones_give_the_date()
    {
        // Midday in local time keeps the first run, at 11:55, on the same local day in any time
        // zone. The third run, nine days back, reads "14 Dec 2026".
        var now = new DateTimeOffset(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local));
        var rows = new[] { now.AddMinutes(-5), now.AddDays(-1), now.AddDays(-9) }.Select((d, i) => new LeaderboardRow(i + 1, "P", 9 - i, d, false)).ToList();
        var sheet = LeaderboardSheet.From(new LeaderboardView("Me", [new LeaderboardTable("waves", rows, null, 3)]), now: now);
        Assert.Equal(["Today", "Yesterday", now.AddDays(-9).ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture)],
            sheet.Sections[0].Rows.Select(r => r.Date));
    }
}
