/*
 * Runs LocalGameServices against a temporary folder, a hand-moved clock and a Runtime whose frames
 * the tests step themselves. Operations answer through callbacks on a later frame, so the tests go
 * through Await, which starts an operation and steps frames until the answer arrives. SignedIn
 * builds on it to give an activated, authenticated platform, and OpenSlot, ReadSlot and Commit
 * cover the saved-game calls. Platforms made within one test share folder, clock and log, so
 * calling SignedIn again plays the part of the next run of the game.
 */
using System.Text;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Platform;
using Snowguard.Tests.Platform.Support;

namespace Snowguard.Tests.Platform.Services;

public sealed class LocalGameServicesTests : IDisposable
{
    private const string Slot = "VRKSaveFile2";
    private const string Board = "CgkI5sNbx9QXEAIQ";

    private readonly TempDirectory temp = new();
    private readonly ManualTime clock = new();
    private readonly Runtime runtime = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// LatencyFrames is 2 to agree with the default expectedFrames of Await; change one and the
    /// other must follow.
    /// </summary>
    private LocalGameServices Platform(bool failSignIn = false, bool playSignedOut = false, string player = "Ada") =>
        new(runtime, runtime.Log, temp.Path, new LocalGameServicesOptions
        {
            FailSignIn = failSignIn,
            PlaySignedOut = playSignedOut,
            PlayerName = player,
            LatencyFrames = 2,
            Time = clock,
        });

    /// <summary>Starts an operation, checks its answer does not come inside the call, and steps frames
    /// until it comes.</summary>
    private T Await<T>(Action<Action<T>> start, int expectedFrames = 2)
    {
        var done = false;
        T result = default!;
        start(r =>
        {
            done = true;
            result = r;
        });
        // Callers may rely on the answer coming after the call has returned, so a callback run
        // inside start is a failure even if its result is right.
        Assert.False(done, "a completion ran inside the call");
        var frames = 0;
        while (!done)
        {
            // Without this limit a lost completion would leave the loop running for good.
            Assert.True(frames < 100, "no completion came");
            runtime.Step(1f / 60f);
            frames++;
        }
        // The count must match exactly, so an answer that comes a frame early fails just as a late
        // one does.
        Assert.Equal(expectedFrames, frames);
        return result;
    }

    /// <summary>
    /// Activate comes before Authenticate, because a platform that was not activated refuses the
    /// sign-in.
    /// </summary>
    private LocalGameServices SignedIn(string player = "Ada")
    {
        var services = Platform(player: player);
        services.Activate(new ServicesConfiguration(SavedGamesEnabled: true));
        Assert.True(Await<bool>(services.Authenticate));
        return services;
    }

    private static (SavedGameRequestStatus, ISavedGameHandle?) Pair(SavedGameRequestStatus s, ISavedGameHandle? h) => (s, h);

    /// <summary>
    /// Gives a fresh handle on each call. A handle is used up by one read or commit, so tests open
    /// again for each step.
    /// </summary>
    private ISavedGameHandle OpenSlot(LocalGameServices services)
    {
        var (status, handle) = Await<(SavedGameRequestStatus, ISavedGameHandle?)>(done =>
            services.OpenWithAutomaticConflictResolution(Slot, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime,
                (s, h) => done(Pair(s, h))));
        Assert.Equal(SavedGameRequestStatus.Success, status);
        return handle!;
    }

    /// <summary>
    /// Opens a handle of its own for the read, so one call takes two operations of two frames each.
    /// </summary>
    private string ReadSlot(LocalGameServices services)
    {
        var handle = OpenSlot(services);
        var (status, data) = Await<(SavedGameRequestStatus, byte[])>(done => services.ReadBinaryData(handle, (s, d) => done((s, d))));
        Assert.Equal(SavedGameRequestStatus.Success, status);
        return Encoding.ASCII.GetString(data);
    }

    /// <summary>
    /// Hands back the status without asserting it, since several tests expect a refusal. The handle
    /// in the answer is dropped.
    /// </summary>
    private SavedGameRequestStatus Commit(LocalGameServices services, ISavedGameHandle handle, string data) =>
        Await<(SavedGameRequestStatus, ISavedGameHandle?)>(done =>
            services.CommitUpdate(handle, SavedGameMetadataUpdate.Unchanged, Encoding.ASCII.GetBytes(data), (s, h) => done(Pair(s, h)))).Item1;

    /// <summary>
    /// Sign-in succeeds in the one case where the platform was activated and neither option stands
    /// in the way. A refusal also comes as an answer on a later frame, not as an exception.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, false)]
    public void Sign_in_answers_a_later_frame_as_the_options_say(bool activate, bool failSignIn, bool playSignedOut, bool expected)
    {
        var services = Platform(failSignIn, playSignedOut);
        if (activate) services.Activate(new ServicesConfiguration(SavedGamesEnabled: true));

        var ok = Await<bool>(services.Authenticate);

        Assert.Equal(expected, ok);
        Assert.Equal(expected, services.IsAuthenticated);
    }

    [Fact]
    public void A_new_slot_opens_empty_and_what_is_committed_is_read_by_the_next_run()
    {
        var first = SignedIn();
        Assert.Equal("", ReadSlot(first));
        Assert.Equal(SavedGameRequestStatus.Success, Commit(first, OpenSlot(first), "12%3|"));

        // The second platform has no memory of the first, so what it reads must have come from the
        // folder.
        var nextRun = SignedIn();
        Assert.Equal("12%3|", ReadSlot(nextRun));
    }

    [Fact]
    public void Played_time_is_the_slots_time_plus_this_run_counted_once_even_for_commits_in_flight()
    {
        var services = SignedIn();
        // Both handles are opened at minute 0 and so carry the same starting time. The commit at
        // minute 5 stores 5 minutes and the one at minute 6 must store 6; adding the run to what
        // the first commit stored would give 11.
        var a = OpenSlot(services);
        var b = OpenSlot(services);
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(SavedGameRequestStatus.Success, Commit(services, a, "a"));
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(SavedGameRequestStatus.Success, Commit(services, b, "b"));
        Assert.Equal(TimeSpan.FromMinutes(6), OpenSlot(services).Metadata.TotalTimePlayed);

        var nextRun = SignedIn();
        clock.Advance(TimeSpan.FromMinutes(2));
        var handle = OpenSlot(nextRun);
        // Opening reports the stored 6 minutes. The 2 minutes of the new run are added by the
        // commit, which makes 8.
        Assert.Equal(TimeSpan.FromMinutes(6), handle.Metadata.TotalTimePlayed);
        Commit(nextRun, handle, "c");
        var stored = OpenSlot(nextRun).Metadata;
        Assert.Equal(TimeSpan.FromMinutes(8), stored.TotalTimePlayed);
        // The clock moves when the test advances it, so the time can be compared exactly.
        Assert.Equal(clock.Now, stored.LastModified);
    }

    [Fact]
    public void A_handle_serves_one_read_or_commit_of_its_own_platform()
    {
        var services = SignedIn();
        var handle = OpenSlot(services);
        Assert.Equal(SavedGameRequestStatus.Success, Commit(services, handle, "once"));
        // The first commit used up the handle, so the second is refused.
        Assert.Equal(SavedGameRequestStatus.BadInputError, Commit(services, handle, "twice"));

        var other = SignedIn();
        // This handle is unused but was opened by the other platform object, which is enough for a
        // refusal although both share one folder.
        Assert.Equal(SavedGameRequestStatus.BadInputError, Commit(other, OpenSlot(services), "foreign"));
        // Neither refused commit may have touched the stored data.
        Assert.Equal("once", ReadSlot(services));
    }

    /// <summary>
    /// Each state has a status of its own: signed out and saved games switched off are told apart.
    /// A name with path parts is valid and opens.
    /// </summary>
    [Theory]
    [InlineData("signed out", Slot, SavedGameRequestStatus.AuthenticationError)]
    [InlineData("saved games off", Slot, SavedGameRequestStatus.InternalError)]
    [InlineData("signed in", "", SavedGameRequestStatus.BadInputError)]
    [InlineData("signed in", "a/../../b", SavedGameRequestStatus.Success)]
    public void Opening_needs_a_signed_in_player_saved_games_and_a_valid_name(string state, string slot, SavedGameRequestStatus expected)
    {
        var services = Platform(playSignedOut: state == "signed out");
        services.Activate(new ServicesConfiguration(SavedGamesEnabled: state != "saved games off"));
        // The answer is not asserted, because the signed-out case gets false here on purpose.
        Await<bool>(services.Authenticate);

        var (status, handle) = Await<(SavedGameRequestStatus, ISavedGameHandle?)>(done =>
            services.OpenWithAutomaticConflictResolution(slot, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime,
                (s, h) => done(Pair(s, h))));

        Assert.Equal(expected, status);
        // A handle comes with success and is null with each of the failures.
        Assert.Equal(expected == SavedGameRequestStatus.Success, handle is not null);
    }

    [Fact]
    public void A_disk_that_refuses_the_write_gives_a_failed_commit_and_a_log_line()
    {
        var services = SignedIn();
        var handle = OpenSlot(services);
        // A plain file takes the name the saves directory needs, so the directory cannot be made.
        // This has to follow OpenSlot, which must not have created the directory itself, or this
        // write would throw.
        File.WriteAllText(temp.Sub("saves"), "a file where the directory should be");

        Assert.Equal(SavedGameRequestStatus.InternalError, Commit(services, handle, "lost"));
        Assert.Contains(runtime.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[services] ", StringComparison.Ordinal));
    }

    [Fact]
    public void Debug_lines_reach_the_log_only_while_switched_on()
    {
        var services = SignedIn();
        ReadSlot(services);
        // A read that goes well logs nothing while the switch is off, so the lines found below
        // come from the second read.
        Assert.Equal(0, runtime.Log.Count);

        services.DebugLogEnabled = true;
        ReadSlot(services);
        Assert.NotEmpty(runtime.Log.Lines);
        Assert.All(runtime.Log.Lines, l => Assert.StartsWith("[services] ", l.Text));
    }

    [Fact]
    public void The_leaderboard_screen_opens_only_signed_in_and_shows_the_players_best_and_rank()
    {
        var services = Platform();
        services.Activate(new ServicesConfiguration(SavedGamesEnabled: true));
        // Signed out, the request to show the screen is ignored without an exception, and a
        // reported score is answered with false.
        services.ShowLeaderboardUI();
        Assert.False(services.IsLeaderboardShown);
        Assert.False(Await<bool>(done => services.ReportScore(3, Board, done)));

        Await<bool>(services.Authenticate);
        // Bo's score is written by a separate store on the same folder, so the platform must take
        // its table from the file and not from its own reports alone.
        new LeaderboardStore(temp.Sub("leaderboards")).Report(Board, new LeaderboardEntry("Bo", 9, clock.Now));
        // The clock moves a day before each report, so Ada's 3, 7 and 5 fall on days 1, 2 and 3.
        // Her best, the 7, is therefore dated one day before now, and bo's 9 puts it at rank 2.
        foreach (var score in new long[] { 3, 7, 5 })
        {
            clock.Advance(TimeSpan.FromDays(1));
            Assert.True(Await<bool>(done => services.ReportScore(score, Board, done)));
        }
        services.ShowLeaderboardUI();

        Assert.True(services.IsLeaderboardShown);
        var table = Assert.Single(services.CurrentLeaderboard!.Tables);
        Assert.Equal(Board, table.LeaderboardId);
        Assert.Equal([("Bo", 9L), ("Ada", 7), ("Ada", 5), ("Ada", 3)], table.Top.Select(r => (r.Player, r.Score)));
        Assert.Equal(new LeaderboardRow(2, "Ada", 7, clock.Now.AddDays(-1), true), table.PlayerBest);

        // The screen is still open here, and the new 11 must show in it at once as rank 1.
        Assert.True(Await<bool>(done => services.ReportScore(11, Board, done)));
        Assert.Equal(1, services.CurrentLeaderboard!.Tables[0].PlayerBest!.Rank);

        services.CloseLeaderboard();
        Assert.False(services.IsLeaderboardShown);
        Assert.Null(services.CurrentLeaderboard);
    }

    [Fact]
    public void A_run_whose_recording_is_still_kept_can_be_watched_from_the_board_and_only_kept_recordings_are_read()
    {
        var services = SignedIn();
        var reportedAt = clock.Now;
        Assert.True(Await<bool>(done => services.ReportScore(7, Board, done)));
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.True(Await<bool>(done => services.ReportScore(4, Board, done))); // its recording is gone
        var replays = new ReplayFolder(temp.Path);
        // Four recordings surround the 7 reported at reportedAt. One has the right score an hour
        // too early, one the wrong score 20 seconds later, one the right score 40 seconds later,
        // and one the right score 30 minutes later. The third is the match, so both score and time
        // must count.
        replays.Save("earlier run"u8, ReplayFolder.Label("endless", 7), reportedAt.UtcDateTime.AddHours(-1));
        replays.Save("other score"u8, ReplayFolder.Label("endless", 5), reportedAt.UtcDateTime.AddSeconds(20));
        var kept = Path.GetFileName(replays.Save("the run"u8, ReplayFolder.Label("endless", 7), reportedAt.UtcDateTime.AddSeconds(40)));
        replays.Save("later run"u8, ReplayFolder.Label("endless", 7), reportedAt.UtcDateTime.AddMinutes(30));

        services.ShowLeaderboardUI();
        var table = Assert.Single(services.CurrentLeaderboard!.Tables);
        // The 4 has no recording with its score, so its row has a null ReplayId.
        Assert.Equal([(7L, kept), (4L, null)], table.Top.Select(r => (r.Score, r.ReplayId)));
        Assert.Equal(kept, table.PlayerBest!.ReplayId);

        Assert.Equal("the run"u8.ToArray(), Await<byte[]?>(done => services.FetchReplay(kept, (bytes, _) => done(bytes))));
        // A path that leads out of the folder, a name that no Save here returned and an empty name
        // must all give null, through the same later-frame callback.
        foreach (var name in new[] { "../preferences.txt", "20990101-000000-000-endless-w7.sgreplay", "" })
            Assert.Null(Await<byte[]?>(done => services.FetchReplay(name, (bytes, _) => done(bytes))));
    }
}
