/*
 * Drives one LeaderboardStore over a temporary directory and checks both what it returns and the
 * file it leaves on disk. Each test gets its own store and folder from the constructor, and
 * Dispose removes the folder. The tests either send scores through Report or first place a
 * prepared file or other object at PathOf(Board), then look at the result through Read and Table.
 * Damaged input is checked twice over: the good scores must survive, and DamagedCopies must hold
 * one copy of what was set aside.
 */
using System.Text;
using Snowguard.Engine.Services;
using Snowguard.Platform;
using Snowguard.Tests.Faults.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Services;

/// <summary>The leaderboard file stays small however many scores are reported, keeps what the screen and
/// the record need, never drops an unreadable line without a copy, and never waits on a FIFO.</summary>
public sealed class LeaderboardBoundsTests : IDisposable
{
    private const string Board = "CgkI5sNbx9QXEAIQ";
    private static readonly DateTimeOffset Day = new(2024, 12, 1, 20, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory temp = new();
    private readonly List<string> warnings = new();
    private readonly LeaderboardStore store;

    public LeaderboardBoundsTests() => store = new LeaderboardStore(temp.Sub("leaderboards"), warnings.Add);

    public void Dispose() => temp.Dispose();

    /// <summary>Scores that wander up and down, so the best are spread over the whole history.</summary>
    private static long ScoreOf(int i) => (i * 7919L) % 5003;

    /// <summary>
    /// Report runs 3000 times, fewer than the 5003 values ScoreOf goes through before repeating, so
    /// no two scores tie and the expected order has one answer.
    /// </summary>
    [Fact]
    public void Thousands_of_reports_keep_the_file_small_and_the_table_right()
    {
        const int reports = 3000;
        long largest = 0;
        for (var i = 0; i < reports; i++)
        {
            store.Report(Board, new LeaderboardEntry(i % 10 == 0 ? "ada" : "bo", ScoreOf(i), Day.AddMinutes(i)));
            // The length is taken after each report, because a look at the end alone would miss a
            // peak that a later compaction had already cut down.
            largest = Math.Max(largest, new FileInfo(store.PathOf(Board)).Length);
        }

        Assert.True(largest < 2 * LeaderboardStore.CompactBytes, $"the file grew to {largest} bytes");
        var table = store.Table(Board, "ada");
        // The count must cover the whole history, whatever number of lines the file still holds.
        Assert.Equal(reports, table.EntryCount);
        var expectedTop = Enumerable.Range(0, reports).Select(ScoreOf).OrderDescending().Take(LeaderboardStore.TopCount);
        Assert.Equal(expectedTop, table.Top.Select(r => r.Score));
        // Ada owns indexes 0, 10, 20 and so on, so her best is sought among those 300 scores, not
        // among bo's.
        var adaBest = Enumerable.Range(0, reports).Where(i => i % 10 == 0).Max(ScoreOf);
        Assert.Equal(adaBest, table.PlayerBest!.Score);
        // The latest reports are all there, in order.
        var latest = store.Read(Board).TakeLast(LeaderboardStore.KeptRecent).Select(e => e.Score);
        Assert.Equal(Enumerable.Range(reports - LeaderboardStore.KeptRecent, LeaderboardStore.KeptRecent).Select(ScoreOf), latest);
    }

    [Fact]
    public void A_large_file_from_an_older_version_is_compacted_once_and_its_unreadable_lines_are_kept()
    {
        var path = store.PathOf(Board);
        Directory.CreateDirectory(store.Directory);
        var old = new StringBuilder("snowguard-leaderboard 1\n");
        // A line is score, tab, round-trip date, tab, player. At about 42 bytes each, the 40,000
        // lines come to roughly 1.6 MB. The unreadable line sits in the middle, so finding it
        // takes more than a look at either end.
        for (var i = 0; i < 40_000; i++)
        {
            old.Append(ScoreOf(i)).Append('\t').Append(Day.AddMinutes(i).ToString("O")).Append("\tbo\n");
            if (i == 20_000) old.Append("not a score\n");
        }
        File.WriteAllText(path, old.ToString());

        store.Report(Board, new LeaderboardEntry("ada", 1, Day.AddDays(100)));

        Assert.True(new FileInfo(path).Length < LeaderboardStore.CompactBytes);
        // 40,000 old scores plus the one just reported; the unreadable line is not counted.
        Assert.Equal(40_001, store.Table(Board, "ada").EntryCount);
        var kept = Assert.Single(DamagedCopies.Of(path));
        Assert.Contains("\nnot a score\n", File.ReadAllText(kept));
        // ScoreOf is a remainder of division by 5003, so 5002 is its highest value, and 40,000
        // steps are enough to reach it.
        Assert.Equal(5002, store.Table(Board, "ada").Top[0].Score);
    }

    [Fact]
    public void A_line_cut_short_by_a_kill_does_not_swallow_the_next_score()
    {
        store.Report(Board, new LeaderboardEntry("ada", 5, Day));
        // The fragment has no line end. If the next report were simply appended, its 9 would run
        // into the cut date and both would be lost as one unreadable line.
        File.AppendAllText(store.PathOf(Board), "17\t2024-12-0");

        store.Report(Board, new LeaderboardEntry("ada", 9, Day.AddDays(1)));

        Assert.Equal([5L, 9], store.Read(Board).Select(e => e.Score));
    }

    public static TheoryData<string> NotAFile() => new() { "a FIFO", "a link to /dev/zero", "a directory" };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public async Task Something_that_is_not_a_file_is_set_aside_without_waiting(string what)
    {
        var path = store.PathOf(Board);
        Directory.CreateDirectory(store.Directory);
        if (what == "a FIFO") FileFixtures.MakeFifo(path);
        else if (what == "a directory") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, "/dev/zero");

        // Opening a FIFO can block until a writer comes, and /dev/zero has no end. The call
        // therefore runs on a pool thread, where WaitAsync turns a hang into a timeout failure.
        var reading = Task.Run(() => store.Table(Board, "ada"));
        var table = await reading.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Empty(table.Top);
        await Task.Run(() => store.Report(Board, new LeaderboardEntry("ada", 3, Day))).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal([3L], store.Read(Board).Select(e => e.Score));
        // Table and Report both met the path, yet one copy is left, so the object was set aside
        // once.
        Assert.Single(DamagedCopies.Of(path));
    }

    public static TheoryData<string> Unreadable() => new() { "mode 000", "a link to another user's file" };

    /// <summary>A file the game may not read is damaged like any other: set aside, and the score stored.</summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_the_game_cannot_read_is_set_aside_and_the_next_score_is_stored(string what)
    {
        Needs.Piece(FileSystemUser.IsAvailable, FileSystemUser.Reason);
        var path = store.PathOf(Board);
        Directory.CreateDirectory(store.Directory);
        // The stored 7 is a well-formed score. Its absence from the final list shows that the file
        // was set aside and not read.
        if (what == "mode 000") File.WriteAllText(path, "snowguard-leaderboard 1\n7\t2024-12-01T20:00:00.0000000+00:00\tada\n");
        FileSystemUser.GiveTo(temp.Path);
        // The mode is removed last, after the content is written and the folder handed over.
        if (what == "mode 000") File.SetUnixFileMode(path, UnixFileMode.None);
        else File.CreateSymbolicLink(path, FileSystemUser.OthersFile(temp.Path));

        // Report and Read both run inside FileSystemUser.Run, since file rights matter to the
        // identity that opens the file. ToList runs the lazy Select there too, not later in the
        // assertion.
        var scores = FileSystemUser.Run(() =>
        {
            store.Report(Board, new LeaderboardEntry("ada", 3, Day));
            return store.Read(Board).Select(e => e.Score).ToList();
        });

        Assert.Equal([3L], scores);
        Assert.Single(DamagedCopies.Of(path));
    }
}
