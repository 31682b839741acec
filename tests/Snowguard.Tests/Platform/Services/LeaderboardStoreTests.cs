/*
 * Checks the everyday behaviour of LeaderboardStore: keeping entries in order, ranking them,
 * cleaning names, skipping bad lines and placing its files. The tests write through the Report
 * helper, which fixes the board and counts days from one start date, and read back through Read,
 * Table or Ids. A new store and temporary folder are made for each test, so entry counts and ranks
 * depend on that test's reports alone.
 */
using Snowguard.Engine.Services;
using Snowguard.Platform;
using Snowguard.Tests.Platform.Support;

namespace Snowguard.Tests.Platform.Services;

public sealed class LeaderboardStoreTests : IDisposable
{
    private const string Board = "CgkI5sNbx9QXEAIQ";
    private static readonly DateTimeOffset Day = new(2024, 12, 1, 20, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory temp = new();
    private readonly List<string> warnings = new();
    private readonly LeaderboardStore store;

    public LeaderboardStoreTests() => store = new LeaderboardStore(temp.Sub("leaderboards"), warnings.Add);

    public void Dispose() => temp.Dispose();

    private void Report(string player, long score, int day) => store.Report(Board, new LeaderboardEntry(player, score, Day.AddDays(day)));

    /// <summary>
    /// The first two reports differ in date alone, so a store that merged equal scores would fail.
    /// The negative score must come back with its sign.
    /// </summary>
    [Fact]
    public void Every_score_is_kept_with_its_date_in_report_order()
    {
        Report("ada", 12, 0);
        Report("ada", 12, 1);
        Report("bo", -3, 2);

        Assert.Equal(
            [new LeaderboardEntry("ada", 12, Day), new LeaderboardEntry("ada", 12, Day.AddDays(1)), new LeaderboardEntry("bo", -3, Day.AddDays(2))],
            store.Read(Board));
    }

    [Fact]
    public void The_table_shows_the_ten_best_and_the_players_best_with_its_rank()
    {
        // Bo scores 101 to 112 on days 1 to 12. With ada's three scores that makes 15 entries, of
        // which 50 and 90 fall below the ten best.
        for (var i = 1; i <= 12; i++) Report("bo", 100 + i, i);
        Report("ada", 50, 20);
        Report("ada", 105, 21); // ties bo's 105 of an earlier day, so ranks after it
        Report("ada", 90, 22);

        var table = store.Table(Board, "ada");

        Assert.Equal(15, table.EntryCount);
        Assert.Equal(10, table.Top.Count);
        Assert.Equal(Enumerable.Range(1, 10), table.Top.Select(r => r.Rank));
        Assert.Equal([112L, 111, 110, 109, 108, 107, 106, 105, 105, 104], table.Top.Select(r => r.Score));
        // Seven scores, 112 down to 106, and bo's earlier 105 stand ahead of ada's 105, which
        // gives rank 9.
        Assert.Equal(new LeaderboardRow(9, "ada", 105, Day.AddDays(21), true), table.PlayerBest);
        Assert.Equal(table.PlayerBest, table.Top[8]);
        Assert.DoesNotContain(table.Top, r => r.IsPlayer && r.Rank != 9);
    }

    [Fact]
    public void A_player_outside_the_top_ten_still_gets_a_rank_and_a_newcomer_gets_none()
    {
        // Eleven scores of 101 to 111 all beat ada's 7, so she is twelfth: the rank is counted
        // over the whole board, not over the ten rows shown.
        for (var i = 1; i <= 11; i++) Report("bo", 100 + i, i);
        Report("ada", 7, 30);

        Assert.Equal(12, store.Table(Board, "ada").PlayerBest!.Rank);
        Assert.Null(store.Table(Board, "cy").PlayerBest);
        Assert.Empty(store.Table("never-played", "ada").Top);
    }

    [Fact]
    public void Unreadable_lines_are_skipped_and_names_cannot_break_a_line()
    {
        // Tab and line end separate fields and entries in the file, so in a name they must become
        // spaces.
        Report("ada\tthe\nsecond", 3, 0);
        // The first bad line has no fields at all; the second has a good score but a date that
        // does not parse.
        File.AppendAllText(store.PathOf(Board), "not a score\n7\tyesterday\tbo\n");
        Report("bo", 4, 1);

        Assert.Equal(["ada the second", "bo"], store.Read(Board).Select(e => e.Player));
        Assert.NotEmpty(warnings);
    }

    [Fact]
    public void Boards_are_listed_by_their_ids_and_kept_private()
    {
        // Used as a bare file name, this id would climb out of the store's directory. Ids must
        // still give it back unchanged.
        store.Report("../escape", new LeaderboardEntry("ada", 1, Day));
        Report("ada", 2, 0);

        Assert.Equal(["../escape", Board], store.Ids());
        // The search starts at the temporary root, one level above the store, so a file that had
        // climbed out would be found.
        Assert.All(Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories), f => Assert.Equal(store.Directory, Path.GetDirectoryName(f)));
        // .NET does not support Unix file modes on Windows, where reading them throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(store.PathOf(Board)));
            Assert.Equal(PrivateFiles.DirectoryMode, File.GetUnixFileMode(store.Directory));
        }
    }
}
