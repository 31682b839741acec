/*
 * Drives the game's online platform as a player's computer would and checks the result on both
 * sides, in the client's state and log and in what the server answers over HTTP. A Client stands
 * for one computer with a data folder, a runtime, a local store and the platform on top; two of
 * them share an account when the token file is copied between their folders before sign-in.
 * Nothing completes unless frames are stepped, so Await, StartTicketedLevel, WaitForBoard and
 * WaitForLine step the runtime until their condition holds or a time limit passes. A score test
 * takes a ticket, reports the score and then hands over the level's replay, in that order.
 */
using System.Net.Http.Json;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Game;
using Snowguard.Host.Screens;
using Snowguard.Platform;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Testing;
using Snowguard.Tests.Platform.Support;

namespace Snowguard.Server.Tests;

/// <summary>The game's online platform against the real server (in process, on SQLite, with the game's own
/// replay check): sign-up once with the token kept private, the slot's round trip and a conflict between two
/// data folders on one account, the fallback to the local store and the reconciling sign-in, and scores sent
/// with the level's replay. Completions come on the main thread on a later frame, as the game's flows expect.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class RemoteGameServicesTests : IDisposable
{
    private const string Slot = SaveSlots.Main;
    /// <summary>
    /// Filled by Folder and emptied from disk in Dispose, so a test needs no clean-up of its own
    /// even when it fails halfway.
    /// </summary>
    private readonly List<string> folders = [];

    /// <summary>
    /// One computer with the game on it. Other test classes use it as well, so a change to its
    /// construction or its waiting reaches beyond this class.
    /// </summary>
    internal sealed class Client : IDisposable
    {
        /// <summary>
        /// Without a handler the platform goes out over the real network, which the offline tests
        /// use with an address that refuses them. The two clocks are separate: time counts play in
        /// the local store, utcNow tells the online platform the current date and time.
        /// </summary>
        public Client(string dataDir, Uri server, HttpMessageHandler? handler, TimeProvider? time = null, Func<DateTimeOffset>? utcNow = null)
        {
            Runtime = new Runtime();
            Log = new GameLog();
            Lines = [];
            // Attached before the platform is built, so lines written during its construction are
            // caught too. The list only grows, and tests search it from the start.
            Log.Sink = line => Lines.Add(line.Text);
            Local = new LocalGameServices(Runtime, Log, dataDir, new LocalGameServicesOptions { Time = time ?? TimeProvider.System });
            Services = new RemoteGameServices(Runtime, Log, Local, server, TimeSpan.FromSeconds(5), handler)
            {
                LeaderboardId = Endpoints.Board,
                UtcNow = utcNow ?? (() => DateTimeOffset.UtcNow),
            };
            Services.Activate(new ServicesConfiguration(SavedGamesEnabled: true));
        }

        public Runtime Runtime { get; }
        public GameLog Log { get; }
        public List<string> Lines { get; }
        public LocalGameServices Local { get; }
        public RemoteGameServices Services { get; }

        /// <summary>Steps frames until <paramref name="start"/>'s completion has come; it never comes inside the call.</summary>
        public T Await<T>(Action<Action<T>> start)
        {
            var done = false;
            T result = default!;
            // The callback only stores its result and sets the flag; the loop below steps the
            // frames on which the completion is delivered.
            start(r => { result = r; done = true; });
            Assert.False(done, "a completion came inside the call");
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!done && DateTime.UtcNow < until)
            {
                Runtime.Step(1f / 60f);
                // The pause gives the server's answer time to arrive, as frames without it would
                // only spin; once the result is there it is skipped.
                if (!done) Thread.Sleep(1);
            }
            Assert.True(done, "no completion within 30 s");
            return result;
        }

        public bool SignIn() => Await<bool>(Services.Authenticate);

        public (ISavedGameHandle Handle, byte[] Data) Open()
        {
            // Await takes a single value, so the callback's two arguments are packed into a tuple.
            var (status, handle) = Await<(SavedGameRequestStatus, ISavedGameHandle?)>(d =>
                Services.OpenWithAutomaticConflictResolution(Slot, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, (s, h) => d((s, h))));
            Assert.Equal(SavedGameRequestStatus.Success, status);
            // The slot is opened again before the first handle is read: the data comes from the
            // older handle while the caller gets the newer one. An open in between must therefore
            // not spoil a handle that is already out.
            var reopened = Await<(SavedGameRequestStatus, ISavedGameHandle?)>(d =>
                Services.OpenWithAutomaticConflictResolution(Slot, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, (s, h) => d((s, h))));
            var (read, data) = Await<(SavedGameRequestStatus, byte[])>(d => Services.ReadBinaryData(handle!, (s, b) => d((s, b))));
            Assert.Equal(SavedGameRequestStatus.Success, read);
            return (reopened.Item2!, data);
        }

        /// <summary>Commits <paramref name="text"/>; without <paramref name="played"/> as the game does, the platform counting the time.</summary>
        public void Commit(ISavedGameHandle handle, string text, TimeSpan? played = null)
        {
            // A null PlayedTime leaves the counting to the platform; a given one replaces it,
            // which lets a test claim 30 minutes of play without waiting for them.
            var (status, _) = Await<(SavedGameRequestStatus, ISavedGameHandle?)>(d =>
                Services.CommitUpdate(handle, new SavedGameMetadataUpdate(PlayedTime: played), System.Text.Encoding.UTF8.GetBytes(text), (s, h) => d((s, h))));
            Assert.Equal(SavedGameRequestStatus.Success, status);
        }

        /// <summary>Starts a level as the recorder does: takes the ticket in hand, stepping frames until one has
        /// come (the first take only asks for one, when no open or commit asked before).</summary>
        public IssuedRunTicket StartTicketedLevel()
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until)
            {
                // Tickets are taken only while no call is under way, because a take with none in
                // hand asks the server for one, and asking on every frame would pile up requests.
                if (Services.CallsInFlight == 0 && Services.TakeTicket() is { } ticket) return ticket;
                Runtime.Step(1f / 60f);
                Thread.Sleep(1);
            }
            Assert.Fail("no run ticket within 30 s");
            return null!;
        }

        public void Dispose() => Services.Dispose();
    }

    private string Folder()
    {
        var dir = Directory.CreateTempSubdirectory("snowguard-online-").FullName;
        folders.Add(dir);
        return dir;
    }

    /// <summary>
    /// Requests to this host go through the server's own handler, so the name is never resolved;
    /// the token file's path depends on it, which is why the tests pass it to TokenFile.
    /// </summary>
    private static readonly Uri Address = new("http://snowguard.test/");

    private static string Text(byte[] data) => System.Text.Encoding.UTF8.GetString(data);

    [Fact]
    public async Task A_device_signs_up_once_keeps_its_token_private_and_its_slot_follows_it_to_another_folder()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var first = Folder();
        string account;
        // The block closes the first client before another one opens the same folder.
        using (var a = new Client(first, Address, server.Handler()))
        {
            Assert.True(a.SignIn());
            Assert.True(a.Services.Online);
            account = a.Services.AccountId!;
            var (handle, data) = a.Open();
            // A new account's slot opens successfully with no bytes, so a first start is no error.
            Assert.Empty(data);
            a.Commit(handle, "first save", TimeSpan.FromMinutes(10));
            // The second line of the token file is the token itself, and no log line may contain
            // it.
            Assert.DoesNotContain(a.Lines, l => l.Contains(File.ReadAllLines(RemoteGameServices.TokenFile(first, Address))[1], StringComparison.Ordinal));
        }
        var tokenFile = RemoteGameServices.TokenFile(first, Address);
        // Only the owner may read or write the token file. Windows is left out because it has no
        // Unix file modes and the call throws there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));

        // The same folder signs in again as the same account; a second folder with the account's file reads the slot.
        using (var again = new Client(first, Address, server.Handler()))
        {
            Assert.True(again.SignIn());
            Assert.Equal(account, again.Services.AccountId);
        }
        var second = Folder();
        Directory.CreateDirectory(Path.GetDirectoryName(RemoteGameServices.TokenFile(second, Address))!);
        // The copy has to be there before sign-in; without a token file the second folder would
        // sign up as an account of its own.
        File.Copy(tokenFile, RemoteGameServices.TokenFile(second, Address));
        using var b = new Client(second, Address, server.Handler());
        Assert.True(b.SignIn());
        var (fromServer, read) = b.Open();
        Assert.Equal("first save", Text(read));

        // Played on from the server's copy, the played time goes on from the server's 10 minutes, not from this
        // folder's nothing: otherwise this folder's later progress would lose to older copies.
        b.Commit(fromServer, "second save");
        var asB = server.Client();
        asB.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", File.ReadAllLines(tokenFile)[1]);
        var slot = await asB.GetFromJsonAsync<System.Text.Json.JsonElement>($"/v1/slots/{Slot}");
        // The lower bound of 600,000 ms proves that counting went on from the server's 10 minutes.
        // The extra minute above it leaves room for the real time the test takes, since this
        // client runs on the system clock.
        Assert.InRange(slot.GetProperty("playedMs").GetInt64(), 10 * 60_000, 11 * 60_000);
    }

    [Fact]
    public async Task Two_folders_on_one_account_settle_a_conflict_by_the_longer_played_time()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var (first, second) = (Folder(), Folder());
        using var a = new Client(first, Address, server.Handler());
        Assert.True(a.SignIn());
        Directory.CreateDirectory(Path.GetDirectoryName(RemoteGameServices.TokenFile(second, Address))!);
        File.Copy(RemoteGameServices.TokenFile(first, Address), RemoteGameServices.TokenFile(second, Address));
        using var b = new Client(second, Address, server.Handler());
        Assert.True(b.SignIn());

        // Both clients open the slot before either commits, so both hold the same version; only
        // then is the later commit a conflict.
        var (fromA, _) = a.Open();
        var (fromB, _) = b.Open();
        b.Commit(fromB, "b played longer", TimeSpan.FromMinutes(30));
        a.Commit(fromA, "a played less", TimeSpan.FromMinutes(5)); // on the version it read: a conflict, and it loses
        Assert.Contains(a.Lines, l => l.Contains("conflict copy", StringComparison.Ordinal));
        // The loser's next open gives the winner's data: 30 minutes beat 5, although the commit
        // with 5 came last.
        Assert.Equal("b played longer", Text(a.Open().Data));
        var token = File.ReadAllLines(RemoteGameServices.TokenFile(first, Address))[1];
        var asA = server.Client();
        asA.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        // The losing save is not dropped; it is the one entry in the slot's list of conflict
        // copies.
        Assert.Single((await asA.GetFromJsonAsync<List<System.Text.Json.JsonElement>>($"/v1/slots/{Slot}/conflicts"))!);
    }

    [Fact]
    public async Task The_played_time_counts_the_whole_play_between_saves_when_the_game_opens_the_slot_before_each_one()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        // A clock moved by hand lets ten minutes of play pass at once and makes the expected sum
        // exact.
        var clock = new ManualTime();
        using var a = new Client(Folder(), Address, server.Handler(), clock);
        Assert.True(a.SignIn());

        // Two levels of ten minutes, each saved as the game saves: the slot opened, then the commit.
        for (var level = 1; level <= 2; level++)
        {
            clock.Advance(TimeSpan.FromMinutes(10));
            var (handle, _) = a.Open();
            // No played time is given, so the platform counts it. Each round adds 10 minutes, 20
            // in all; if opening the slot restarted the count, the play before each save would be
            // lost.
            a.Commit(handle, $"after level {level}");
        }
        var (reopened, data) = a.Open();
        Assert.Equal("after level 2", Text(data));
        Assert.Equal(TimeSpan.FromMinutes(20), reopened.Metadata.TotalTimePlayed);
    }

    [Fact]
    public async Task An_unreachable_server_leaves_the_run_on_the_local_store_and_the_next_sign_in_takes_its_progress_up()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var dir = Folder();
        using (var a = new Client(dir, Address, server.Handler()))
        {
            Assert.True(a.SignIn());
            var (h, _) = a.Open();
            a.Commit(h, "online save", TimeSpan.FromMinutes(3));
        }
        // Nothing listens on this port: the run goes on locally and says so once.
        using (var offline = new Client(dir, new Uri("http://127.0.0.1:9/"), null))
        {
            // Sign-in succeeds even without a server, because the local store takes over; only
            // Online and FallbackReason tell the two cases apart.
            Assert.True(offline.SignIn());
            Assert.False(offline.Services.Online);
            Assert.NotNull(offline.Services.FallbackReason);
            Assert.Single(offline.Lines, l => l.Contains("cannot be used", StringComparison.Ordinal));
            var (h, _) = offline.Open();
            // The 20 minutes are more than the 3 saved online, and that difference decides which
            // copy wins when the server is back.
            offline.Commit(h, "played offline", TimeSpan.FromMinutes(20));
        }
        using var back = new Client(dir, Address, server.Handler());
        Assert.True(back.SignIn());
        var (handle, data) = back.Open();
        Assert.Equal("played offline", Text(data)); // the longer played time wins over the server's copy
        back.Commit(handle, "played offline", TimeSpan.FromMinutes(21));
        // ... and the server's copy it displaced is kept as a conflict copy, not written over.
        var asBack = server.Client();
        asBack.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", File.ReadAllLines(RemoteGameServices.TokenFile(dir, Address))[1]);
        var kept = Assert.Single((await asBack.GetFromJsonAsync<List<System.Text.Json.JsonElement>>($"/v1/slots/{Slot}/conflicts"))!);
        // The time of 180,000 ms identifies the copy as the online save of 3 minutes.
        Assert.Equal(3 * 60_000, kept.GetProperty("playedMs").GetInt64());
        // A folder with no save of its own can only get the text from the server. The client is
        // built first here, which works because the token file is not needed before sign-in.
        using var other = new Client(Folder(), Address, server.Handler());
        Directory.CreateDirectory(Path.GetDirectoryName(RemoteGameServices.TokenFile(other.Local.DataDirectory, Address))!);
        File.Copy(RemoteGameServices.TokenFile(dir, Address), RemoteGameServices.TokenFile(other.Local.DataDirectory, Address));
        Assert.True(other.SignIn());
        Assert.Equal("played offline", Text(other.Open().Data));
    }

    [Fact]
    public async Task A_score_goes_to_the_server_with_the_levels_replay_and_a_forged_one_is_refused()
    {
        // No test verifier is put in, since the replay below is a real recording of the game and
        // has to be played back by the game's own check.
        await using var server = await TestServer.StartAsync(new SqliteBackend(), new() { Verifier = null });
        var replay = RecordedRuns.Endless;
        // Taken from the recording and not written as a number, so the test stays right if the
        // recorded run gets further or less far.
        var reached = Snowguard.Game.Replays.Replay.FromBytes(replay).Recorded.WavesCompleted;
        using var a = new Client(Folder(), Address, server.Handler());
        Assert.True(a.SignIn());

        a.StartTicketedLevel();
        // Two waves more than the replay shows, which is what makes the claim false. The score is
        // reported first and sent once LevelRecorded brings its replay.
        a.Await<bool>(d => a.Services.ReportScore(reached + 2, Endpoints.Board, d));
        a.Services.LevelRecorded(replay);
        WaitForLine(a, "refused by the server");
        Assert.Equal((ReportedRunState.Refused, "score-not-reached"), (a.Services.LastRun!.State, a.Services.LastRun.Error));
        a.Services.ShowLeaderboardUI();
        var refused = WaitForBoard(a, LeaderboardNotice.RunRefused);
        Assert.Equal("The server checked your last run and did not list it (score-not-reached).", LeaderboardSheet.From(refused).Status);
        a.Services.CloseLeaderboard();
        // The second report needs a ticket of its own, as the first one went with the refused run.
        a.StartTicketedLevel();
        a.Await<bool>(d => a.Services.ReportScore(reached, Endpoints.Board, d));
        a.Services.LevelRecorded(replay);
        WaitForLine(a, "listed by the server");

        var board = await (await server.SignUpAsync()).GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}");
        // A single entry shows that the refused claim left nothing on the board.
        var entry = Assert.Single(board.Entries);
        Assert.Equal((reached, a.Services.AccountId), (entry.Score, entry.AccountId));
    }

    [Fact]
    public async Task The_leaderboard_screen_lists_the_servers_names_and_ranks_with_the_players_own_below_the_top_ten_and_its_runs_can_be_watched()
    {
        // Twelve accounts sign up in quick succession, the eleven players and the client; with
        // this setting at 0 the limit per address does not stop them.
        await using var server = await TestServer.StartAsync(new SqliteBackend(), new() { Settings = { ["Snowguard:RateLimits:SignUpsPerAddressPerMinute"] = "0" } });
        var replays = new Dictionary<string, byte[]>();
        for (var i = 0; i < 11; i++)
        {
            var name = $"P{i:00}";
            var player = await server.SignUpAsync(name);
            // The scores fall from 30 for P00 to 20 for P10, and each toy replay has as many waves
            // as its score claims. The client's 5 below therefore ranks twelfth.
            replays[name] = ToyReplayVerifier.Make(waves: 30 - i, framesPerWave: 2);
            Assert.Equal(System.Net.HttpStatusCode.OK, (await player.ReportAsync(30 - i, replays[name])).StatusCode);
        }
        using var a = new Client(Folder(), Address, server.Handler());
        Assert.True(a.SignIn());
        a.StartTicketedLevel();
        a.Await<bool>(d => a.Services.ReportScore(5, Endpoints.Board, d));
        a.Services.LevelRecorded(ToyReplayVerifier.Make(waves: 5, framesPerWave: 2));
        WaitForLine(a, "listed by the server");

        a.Services.ShowLeaderboardUI();
        // The answer can only come on a later frame, so right after the call the view exists but
        // is still loading.
        Assert.Equal(LeaderboardState.Loading, a.Services.CurrentLeaderboard!.State);
        var view = WaitForBoard(a, LeaderboardNotice.RunListed);
        Assert.Equal([LeaderboardPeriod.AllTime, LeaderboardPeriod.Week], view.Tables.Select(t => t.Period));
        var sheet = Snowguard.Host.Screens.LeaderboardSheet.From(view);
        Assert.Equal("Your last run was checked by the server and counts on its board.", sheet.Status);
        var rows = sheet.Sections[0].Rows;
        Assert.Equal(Enumerable.Range(0, 10).Select(i => ($"{i + 1}.", $"P{i:00}", (30 - i).ToString(System.Globalization.CultureInfo.InvariantCulture))),
            rows.Take(10).Select(r => (r.Rank, r.Player, r.Score)));
        // The player's row follows the top ten. P10 in rank 11 is not shown, hence the mark for a
        // gap before rank 12.
        var own = rows[^1];
        Assert.Equal(("12.", RemoteGameServices.AnonymousName(a.Services.AccountId!), true, true), (own.Rank, own.Player, own.IsPlayer, own.AfterGap));
        Assert.Equal("Your best: 5 (rank 12)", sheet.Sections[0].Footer);
        Assert.Equal(["All time", "This week"], sheet.Sections.Select(s => s.Heading));
        // Ten rows and the player's own make 11; every run was made just now, so the week's table
        // holds the same ones as the table of all time.
        Assert.Equal(11, sheet.Sections[1].Rows.Count);

        // Any listed run's replay comes from the server, on a later frame.
        Assert.Equal(replays["P03"], a.Await<byte[]?>(d => a.Services.FetchReplay(rows[3].ReplayId!, (bytes, _) => d(bytes))));
        // An id the server does not know completes with null; the callback still comes, so a
        // caller is not left waiting.
        Assert.Null(a.Await<byte[]?>(d => a.Services.FetchReplay("run/987654", (bytes, _) => d(bytes))));
        a.Services.CloseLeaderboard();
        Assert.Null(a.Services.CurrentLeaderboard);
    }

    [Fact]
    public async Task A_score_the_server_accepted_shows_as_pending_on_the_board_until_a_verifier_lists_it()
    {
        // Checking is switched off, so the run stays pending until the test has it verified by
        // hand further down.
        await using var server = await TestServer.StartAsync(new SqliteBackend(), new() { Settings = { ["Snowguard:Verify"] = "false" } });
        using var a = new Client(Folder(), Address, server.Handler());
        Assert.True(a.SignIn());
        a.StartTicketedLevel();
        a.Await<bool>(d => a.Services.ReportScore(7, Endpoints.Board, d));
        a.Services.LevelRecorded(ToyReplayVerifier.Make(waves: 7, framesPerWave: 2));
        WaitForLine(a, "waits to be checked");
        // Acknowledged: the score has left the outbox though no verifier has played it yet.
        Assert.Equal(0, a.Services.WaitingToSend);
        a.Services.ShowLeaderboardUI();
        var pending = WaitForBoard(a, LeaderboardNotice.RunPending);
        Assert.Equal("Your last run reached the server and is being checked.", LeaderboardSheet.From(pending).Status);
        // A pending score is announced in the status but has no row yet.
        Assert.Empty(pending.Tables[0].Top);
        a.Services.CloseLeaderboard();

        // True means that a run was waiting and has been checked. The client is told nothing here
        // and has to learn the verdict from the server on its own.
        Assert.True(await server.Service<Snowguard.Server.Runs.QueueVerifier>().VerifyOneAsync(default));
        WaitForLine(a, "score 7 listed by the server");
        Assert.Equal(ReportedRunState.Listed, a.Services.LastRun!.State);
    }

    [Fact]
    public async Task A_level_begun_without_a_ticket_keeps_its_score_on_this_computer_and_the_board_says_why()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var a = new Client(Folder(), Address, server.Handler());
        Assert.True(a.SignIn());
        Assert.Null(a.Services.TakeTicket()); // the level begins before any ticket has come
        a.Await<bool>(d => a.Services.ReportScore(6, Endpoints.Board, d));
        a.Services.LevelRecorded(ToyReplayVerifier.Make(waves: 6, framesPerWave: 2));
        // Checked without stepping a frame: the decision to keep the score here falls inside
        // LevelRecorded and needs no answer from the server.
        Assert.Contains(a.Lines, l => l.Contains("score 6 kept on this computer only", StringComparison.Ordinal));
        Assert.Empty((await (await server.SignUpAsync()).GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}")).Entries);
        Assert.Equal(6, Assert.Single(a.Local.Leaderboards.Read(Endpoints.Board)).Score);

        a.Services.ShowLeaderboardUI();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (a.Services.CurrentLeaderboard is { State: LeaderboardState.Loading } && DateTime.UtcNow < until)
        {
            a.Runtime.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.Equal(LeaderboardNotice.RunWithoutTicket, a.Services.CurrentLeaderboard!.Notice);
        Assert.Equal("Your last run had no server ticket, so it counts here only.", LeaderboardSheet.From(a.Services.CurrentLeaderboard).Status);
    }

    [Fact]
    public void With_the_server_out_of_reach_the_screen_shows_this_computers_scores_and_says_so()
    {
        using var offline = new Client(Folder(), new Uri("http://127.0.0.1:9/"), null);
        Assert.True(offline.SignIn());
        Assert.True(offline.Await<bool>(d => offline.Services.ReportScore(4, Endpoints.Board, d)));
        offline.Services.ShowLeaderboardUI();
        // No frames are stepped before this read, because the local scores are ready as soon as
        // the screen opens, unlike the server's board, which starts out loading.
        var view = offline.Services.CurrentLeaderboard!;
        Assert.Equal((LeaderboardState.Ready, LeaderboardNotice.ServerUnreachable), (view.State, view.Notice));
        // Offline there is one table only, where the server's board has two.
        Assert.Equal(4, Assert.Single(Assert.Single(view.Tables).Top).Score);
        Assert.Equal("The server cannot be reached: these are this computer's scores.", LeaderboardSheet.From(view).Status);
    }

    private static LeaderboardView WaitForBoard(Client c, LeaderboardNotice notice = LeaderboardNotice.None)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        // The loop also ends when the board is closed or leaves the loading state in any other
        // way; the checks after it then decide.
        while (c.Services.CurrentLeaderboard is { State: LeaderboardState.Loading } && DateTime.UtcNow < until)
        {
            c.Runtime.Step(1f / 60f);
            Thread.Sleep(1);
        }
        var view = c.Services.CurrentLeaderboard!;
        Assert.Equal(LeaderboardState.Ready, view.State);
        Assert.Equal(notice, view.Notice);
        return view;
    }

    internal static void WaitForLine(Client c, string text)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        // A line that is already in the log satisfies this at once, so the text must be one that
        // no earlier step of the same test has written. The limit is longer than elsewhere, as a
        // replay may have to be played back first.
        while (!c.Lines.Any(l => l.Contains(text, StringComparison.Ordinal)) && DateTime.UtcNow < until)
        {
            c.Runtime.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.Contains(c.Lines, l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        foreach (var f in folders)
        {
            try
            {
                // The clients are closed by now, since their using declarations end with the test
                // method. A folder that still cannot be deleted is left behind, so that clean-up
                // does not fail a test that passed, and the loop goes on to the next one.
                Directory.Delete(f, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
