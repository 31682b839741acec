using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization.Metadata;
using Snowguard.Contracts;
using Snowguard.Engine;
using Snowguard.Engine.Services;

namespace Snowguard.Platform;

/// <summary>The online game-services platform ("--services URL"): sign-in, saved-game slots and the shared
/// leaderboard on a Snowguard server, over HTTP with a timeout on every call. It stands in front of the local
/// platform, which keeps a copy of every commit, so a run whose server cannot be reached goes on with the local
/// store (said once in the log) and the next sign-in that reaches the server settles the slot with the same
/// rule as everywhere: the longer played time wins, and nothing is lost.
///
/// Calls are made on the thread pool; their completion is handed to the game on the main thread on a later
/// frame (a poll posted to the main-thread queue each frame while the call runs), as the game's flows expect.
/// The account's token is kept in DATA/online, readable by the user only, and never logged.
///
/// Scores: the game reports its record when a run ends in defeat, before the level's replay is finished; the
/// report waits for that replay (<see cref="LevelRecorded"/>) and is sent with it, for the server to play back.</summary>
public sealed partial class RemoteGameServices : IGameServices, ILeaderboardScreen, IOnlineStatus, IRunTickets, IDisposable
{
    private const string LogPrefix = "[online] ";

    private readonly IMainThreadQueue queue;
    private readonly GameLog log;
    private readonly LocalGameServices local;
    private readonly HttpMessageHandler? ownHandler;
    private readonly HttpClient http;
    private readonly HttpClient reports;
    private readonly string tokenFile;
    private long? pendingScore;
    private string? pendingBoard;
    private bool fallbackSaid;
    private readonly List<Task> running = [];
    private LeaderboardView? serverView;
    private IssuedRunTicket? ticket;
    private int ticketRequests;
    private bool levelTicketed;

    public RemoteGameServices(IMainThreadQueue queue, GameLog log, LocalGameServices local, Uri server, TimeSpan timeout,
        HttpMessageHandler? handler = null)
    {
        // Over the network (its own handler) the token goes by HTTPS only; a handler handed in is a test's, in memory.
        if (handler is null && ServicesAddress.Refusal(server.AbsoluteUri) is { } insecure) throw new ArgumentException(insecure, nameof(server));
        this.queue = queue;
        this.log = log;
        this.local = local;
        Server = server;
        ownHandler = handler is null ? new SocketsHttpHandler() : null;
        this.handler = handler ?? ownHandler!;
        http = new HttpClient(handler ?? ownHandler!, disposeHandler: false) { BaseAddress = server, Timeout = timeout };
        // A score waits for the server to play its replay back (its queue and its budget): it may take longer.
        reports = new HttpClient(handler ?? ownHandler!, disposeHandler: false) { BaseAddress = server, Timeout = timeout > ReportTimeout ? timeout : ReportTimeout };
        tokenFile = TokenFile(local.DataDirectory, server);
        Outbox = new ScoreOutbox(Path.ChangeExtension(tokenFile, ".outbox"));
        WaitingToSend = Outbox.Count;
    }

    /// <summary>Scores waiting for the server (see <see cref="ScoreOutbox"/>).</summary>
    public ScoreOutbox Outbox { get; }

    /// <summary>How many scores wait to be sent (main thread; kept as a number, so reading it costs nothing).</summary>
    public int WaitingToSend { get; private set; }

    public bool ScoresWaiting => WaitingToSend > 0;

    private bool sending;

    /// <summary>How long a score report may wait for its answer: the server's playback queue and budget.</summary>
    public static readonly TimeSpan ReportTimeout = TimeSpan.FromSeconds(30);

    public Uri Server { get; }

    /// <summary>The server's board the leaderboard screen shows (the game's endless-mode board).</summary>
    public string LeaderboardId { get; init; } = "";

    /// <summary>True once this run signed in to the server; false while it plays on the local store.</summary>
    public bool Online { get; private set; }

    /// <summary>Why the run plays on the local store, when it does (for the log and a small note on screen).</summary>
    public string? FallbackReason { get; private set; }

    public string? AccountId { get; private set; }

    /// <summary>The game shows a small note while this holds (the run plays on the local store).</summary>
    public bool PlaysLocally => FallbackReason is not null;

    public bool DebugLogEnabled { get => local.DebugLogEnabled; set => local.DebugLogEnabled = value; }
    public bool IsAuthenticated => local.IsAuthenticated;
    public bool IsLeaderboardShown => CurrentLeaderboard is not null;
    public LeaderboardView? CurrentLeaderboard => serverView ?? local.CurrentLeaderboard;

    public void CloseLeaderboard()
    {
        serverView = null;
        local.CloseLeaderboard();
    }

    /// <summary>Online, the screen shows the server's board, all time and this week (a view saying it is on
    /// its way comes first); signed out it shows nothing, as the local platform does; when the server cannot
    /// be used, this computer's board with a notice saying so.</summary>
    public void ShowLeaderboardUI()
    {
        if (!local.IsAuthenticated || !Online || LeaderboardId.Length == 0)
        {
            if (local.IsAuthenticated) local.ShowLocalLeaderboard(LeaderboardNotice.ServerUnreachable);
            else local.ShowLeaderboardUI();
            return;
        }
        local.CloseLeaderboard();
        var loading = new LeaderboardView(local.PlayerName, [], LeaderboardState.Loading);
        serverView = loading;
        Deliver(ServerBoardAsync(LeaderboardId, LastRun), result =>
        {
            Learned(result.Run);
            if (!ReferenceEquals(serverView, loading)) return; // closed, or opened again, meanwhile
            if (result.View is { } view)
            {
                serverView = view;
                return;
            }
            serverView = null;
            log.Warning($"{LogPrefix}the leaderboard could not be read from {Server} ({result.Error}); showing this computer's scores");
            local.ShowLocalLeaderboard(LeaderboardNotice.ServerUnreachable);
        });
    }

    private const string RunPrefix = "run/";

    private async Task<(LeaderboardView? View, string? Error, ReportedRun? Run)> ServerBoardAsync(string board, ReportedRun? followed)
    {
        try
        {
            var path = "v1/leaderboards/" + Uri.EscapeDataString(board);
            var calls = new[] { (BoardPeriods.AllTime, LeaderboardPeriod.AllTime), (BoardPeriods.Week, LeaderboardPeriod.Week) }
                .Select(p => (p.Item2, Top: GetJsonAsync($"{path}?period={p.Item1}&count={TopCount}", WireJson.Default.LeaderboardResponse),
                    Me: GetJsonAsync($"{path}/me?period={p.Item1}&around=0", WireJson.Default.StandingResponse)))
                .ToList();
            var tables = new List<LeaderboardTable>();
            foreach (var (period, topCall, meCall) in calls)
            {
                var top = await topCall.ConfigureAwait(false);
                var me = await meCall.ConfigureAwait(false);
                if (top.Error is not null) return (null, top.Error, null);
                if (me.Error is not null && me.Status != 404) return (null, me.Error, null);
                var rows = top.Body!.Entries.Select(Row).ToList();
                var best = me.Body is { } standing ? Row(standing.Player) : null;
                tables.Add(new LeaderboardTable(board, rows, best, 0, period));
            }
            var run = await FreshRunAsync(followed).ConfigureAwait(false) ?? followed;
            return (BoardView(tables, run), null, run);
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            return (null, Describe(e), null);
        }
    }

    /// <summary>The rows the server lists per period.</summary>
    public const int TopCount = 10;

    private LeaderboardRow Row(EntryResponse e)
    {
        var name = e.DisplayName is { Length: > 0 } n ? n : AnonymousName(e.AccountId);
        return new LeaderboardRow((int)e.Rank, name, e.Score, e.AchievedAt, e.AccountId == AccountId,
            RunPrefix + e.RunId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A player who never chose a name is listed by the start of their account id.</summary>
    public static string AnonymousName(string accountId) => "Player " + accountId[..Math.Min(6, accountId.Length)];

    private async Task<(T? Body, int Status, string? Error)> GetJsonAsync<T>(string path, JsonTypeInfo<T> answer) where T : class
    {
        using var response = await http.GetAsync(path).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode) return (null, status, $"the server answered {status}");
        return (await ServerJson.ReadAsync(response, answer).ConfigureAwait(false), status, null);
    }

    /// <summary>A run the server lists is fetched from it; any other is one of this computer's recordings.</summary>
    public void FetchReplay(string replayId, Action<byte[]?, ReplayMiss> completed)
    {
        if (!replayId.StartsWith(RunPrefix, StringComparison.Ordinal)
            || !long.TryParse(replayId.AsSpan(RunPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var run))
        {
            local.FetchReplay(replayId, completed);
            return;
        }
        Deliver(ReplayRemoteAsync(LeaderboardId, run), result =>
        {
            if (result.Miss == ReplayMiss.HeldBack) log.Info($"{LogPrefix}the replay of run {run} is held back until its day ends");
            else if (result.Bytes is null) log.Warning($"{LogPrefix}the replay of run {run} could not be fetched: {result.Error}");
            completed(result.Bytes, result.Miss);
        });
    }

    private async Task<(byte[]? Bytes, ReplayMiss Miss, string? Error)> ReplayRemoteAsync(string board, long run)
    {
        try
        {
            using var response = await http.GetAsync($"v1/leaderboards/{Uri.EscapeDataString(board)}/runs/{run.ToString(CultureInfo.InvariantCulture)}/replay",
                HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return await RefusedReplayAsync(response).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is > MaxReplayBytes) return (null, ReplayMiss.Failed, "the replay is larger than a replay can be");
            // Read no more than a replay can be, whatever the server sends.
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxReplayBytes) return (null, ReplayMiss.Failed, "the replay is larger than a replay can be");
                buffer.Write(chunk, 0, n);
            }
            return (buffer.ToArray(), ReplayMiss.None, null);
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            return (null, ReplayMiss.Failed, Describe(e));
        }
    }

    /// <summary>A refused replay: held back (a listed run of today's daily seed, 404 with its own code) or not had.</summary>
    private static async Task<(byte[]? Bytes, ReplayMiss Miss, string? Error)> RefusedReplayAsync(HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        var code = ServerJson.TryRead(text, WireJson.Default.ApiError)?.Error;
        return code == ApiErrorCodes.ReplayHeldBack && status == 404
            ? (null, ReplayMiss.HeldBack, "held back until its day ends")
            : (null, ReplayMiss.Failed, $"the server answered {status}");
    }

    private const int MaxReplayBytes = ReplayFolder.MaxFileBytes;

    /// <summary>Where the token for <paramref name="server"/> is kept: one file per server address.</summary>
    public static string TokenFile(string dataDir, Uri server)
    {
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(server.AbsoluteUri)))[..16];
        return Path.Combine(dataDir, "online", key + ".account");
    }

    public void Activate(ServicesConfiguration configuration) => local.Activate(configuration);

    public void Authenticate(Action<bool> completed)
    {
        local.Authenticate(ok =>
        {
            if (!ok)
            {
                completed(false);
                return;
            }
            Deliver(SignInAsync(), error =>
            {
                if (error is null)
                {
                    Online = true;
                    FallbackReason = null;
                    fallbackSaid = false;
                    log.Info($"{LogPrefix}signed in to {Server}");
                    SendWaiting();
                }
                else FallBack(error);
                completed(true);
            });
        });
    }

    private async Task<string?> SignInAsync()
    {
        try
        {
            var saved = ReadToken();
            if (saved is null)
            {
                using var response = await http.PostAsync("v1/accounts", null).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return $"the server refused the sign-up ({(int)response.StatusCode})";
                var account = await ServerJson.ReadAsync(response, WireJson.Default.SignUpResponse).ConfigureAwait(false);
                saved = (account.AccountId, account.Token);
                WriteToken(saved.Value.Id, saved.Value.Token);
            }
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", saved.Value.Token);
            reports.DefaultRequestHeaders.Authorization = http.DefaultRequestHeaders.Authorization;
            using (var me = await http.GetAsync("v1/accounts/me").ConfigureAwait(false))
            {
                if (!me.IsSuccessStatusCode) return $"the server did not accept this computer's account ({(int)me.StatusCode})";
                DisplayName = (await ServerJson.ReadAsync(me, WireJson.Default.AccountResponse).ConfigureAwait(false)).DisplayName;
            }
            AccountId = saved.Value.Id;
            return null;
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            return Describe(e);
        }
    }

    private (string Id, string Token)? ReadToken()
    {
        if (!File.Exists(tokenFile)) return null;
        var lines = File.ReadAllLines(tokenFile);
        return lines.Length >= 2 && lines[0].Length > 0 && lines[1].Length > 0 ? (lines[0], lines[1]) : null;
    }

    private void WriteToken(string id, string token)
    {
        PrivateFiles.EnsureDirectory(Path.GetDirectoryName(tokenFile)!);
        var temp = tokenFile + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, options))
        using (var writer = new StreamWriter(file))
            writer.Write($"{id}\n{token}\n");
        File.Move(temp, tokenFile, overwrite: true);
    }

    public void OpenWithAutomaticConflictResolution(string slotName, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed)
    {
        local.OpenWithAutomaticConflictResolution(slotName, source, strategy, (status, localHandle) =>
        {
            if (!Online || status != SavedGameRequestStatus.Success || localHandle is null)
            {
                completed(status, localHandle);
                return;
            }
            Deliver(OpenRemoteAsync(slotName), result =>
            {
                if (result.Error is not null)
                {
                    FallBack(result.Error);
                    completed(status, localHandle);
                    return;
                }
                var remote = result.Slot!;
                var mine = local.Slots.Load(slotName, strategy).Version;
                if (mine is not null && IsOwnCopy(mine, remote))
                {
                    // The server holds what this computer last stored: its played time already counts on from this
                    // run's start. Carrying on from the stored figure here would drop the time played since that
                    // save, which is all of a level when the game opens the slot just before saving it.
                    RequestTicket();
                    completed(status, new RemoteSavedGameHandle(this, localHandle, remote.Version, null));
                    return;
                }
                // The same rule as the slot's own opening: the longer played time wins (a tie keeps the server's).
                // The server counts whole milliseconds, so the local time is compared at the same grain.
                var localPlayed = WholeMilliseconds(localHandle.Metadata.TotalTimePlayed);
                if (localPlayed > remote.Played && mine is not null)
                {
                    log.Info($"{LogPrefix}slot '{slotName}': this computer's copy has the longer played time ({localPlayed} against {remote.Played}); it goes to the server now");
                    // It was not built on the server's copy (version 0: on none of the server's), so when the server has
                    // one the commit comes as a conflict, which the longer played time wins and which keeps the
                    // server's copy as a conflict copy rather than writing over it.
                    Deliver(CommitRemoteAsync(slotName, 0, mine.PlayedTime, mine.Data), up =>
                    {
                        if (up.Error is not null)
                        {
                            FallBack(up.Error);
                            completed(status, new RemoteSavedGameHandle(this, localHandle, baseVersion: 0, null));
                            return;
                        }
                        RequestTicket();
                        var lost = up.Outcome == SlotOutcomes.ConflictLost;
                        if (lost) local.CarryOnFrom(slotName, up.Slot!.Played);
                        completed(status, new RemoteSavedGameHandle(this, localHandle, up.Slot!.Version, lost ? up.Slot : null));
                    });
                    return;
                }
                if (remote.Version == 0)
                {
                    // The server holds no copy yet: nothing to take up, and this run's time so far still counts.
                    RequestTicket();
                    completed(status, new RemoteSavedGameHandle(this, localHandle, 0, null));
                    return;
                }
                // The server's copy is the one played on: its played time goes on from here.
                local.CarryOnFrom(slotName, remote.Played);
                RequestTicket();
                completed(status, new RemoteSavedGameHandle(this, localHandle, remote.Version, remote));
            });
        });
    }

    private async Task<(RemoteSlot? Slot, string? Error)> OpenRemoteAsync(string slotName)
    {
        try
        {
            using var response = await http.GetAsync("v1/slots/" + Uri.EscapeDataString(slotName)).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"the server refused to open the slot ({(int)response.StatusCode})");
            return (RemoteSlot.From(await ServerJson.ReadAsync(response, WireJson.Default.SlotResponse).ConfigureAwait(false)), null);
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            return (null, Describe(e));
        }
    }

    public void ReadBinaryData(ISavedGameHandle handle, Action<SavedGameRequestStatus, byte[]> completed)
    {
        if (handle is not RemoteSavedGameHandle own || own.Owner != this)
        {
            local.ReadBinaryData(handle, completed);
            return;
        }
        if (own.Remote is null)
        {
            local.ReadBinaryData(own.Local, completed);
            return;
        }
        // The server's copy won: read through the local handle (which spends it) but answer with the server's bytes.
        var data = own.Remote.Data;
        local.ReadBinaryData(own.Local, (status, _) => completed(status, status == SavedGameRequestStatus.Success ? (byte[])data.Clone() : []));
    }

    public void CommitUpdate(ISavedGameHandle handle, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed)
    {
        if (handle is not RemoteSavedGameHandle own || own.Owner != this)
        {
            local.CommitUpdate(handle, update, data, completed);
            return;
        }
        // The local store keeps every commit first: a server that cannot be reached loses nothing.
        var bytes = (byte[])data.Clone();
        local.CommitUpdate(own.Local, update, bytes, (status, committed) =>
        {
            if (status != SavedGameRequestStatus.Success || committed is null || !Online)
            {
                completed(status, committed);
                return;
            }
            Deliver(CommitRemoteAsync(own.Name, own.BaseVersion, committed.Metadata.TotalTimePlayed, bytes), result =>
            {
                if (result.Error is not null)
                {
                    FallBack(result.Error);
                    completed(status, committed);
                    return;
                }
                if (result.Outcome == SlotOutcomes.ConflictLost)
                {
                    local.CarryOnFrom(own.Name, result.Slot!.Played);
                    log.Info($"{LogPrefix}slot '{own.Name}': another computer's copy has the longer played time and stays; this one is kept on the server as a conflict copy");
                }
                // The next run starts from this version: its ticket must name it.
                RequestTicket();
                completed(status, new RemoteSavedGameHandle(this, committed, result.Slot!.Version, result.Outcome == SlotOutcomes.ConflictLost ? result.Slot : null));
            });
        });
    }

    private async Task<(string? Outcome, RemoteSlot? Slot, string? Error)> CommitRemoteAsync(string slotName, long baseVersion, TimeSpan played, byte[] data)
    {
        try
        {
            using var content = ServerJson.Body(new CommitRequest(baseVersion, (long)played.TotalMilliseconds, data), WireJson.Default.CommitRequest);
            using var response = await http.PutAsync("v1/slots/" + Uri.EscapeDataString(slotName), content).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, null, $"the server refused the commit ({(int)response.StatusCode})");
            var answer = await ServerJson.ReadAsync(response, WireJson.Default.CommitResponse).ConfigureAwait(false);
            return (answer.Outcome, RemoteSlot.From(answer.Slot), null);
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            return (null, null, Describe(e));
        }
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        if (Online)
        {
            pendingScore = score;
            pendingBoard = leaderboardId;
        }
        local.ReportScore(score, leaderboardId, completed);
    }

    /// <summary>True when the last score of this run was kept on this computer only because its level was
    /// played without a run ticket; the leaderboard screen says so.</summary>
    public bool UnlistedRun { get; private set; }

    /// <summary>The ticket in hand goes to the level now starting, and another is asked for at once (the
    /// commit at the level's end asks again, for the saved game the next level starts from).</summary>
    public IssuedRunTicket? TakeTicket()
    {
        var given = Online ? ticket : null;
        ticket = null;
        levelTicketed = given is not null;
        TookTicket(given);
        if (Online) RequestTicket();
        return given;
    }

    /// <summary>Asks the server for a ticket; only the answer to the latest request is kept, so a ticket is
    /// never older than the last commit.</summary>
    private void RequestTicket()
    {
        var request = ++ticketRequests;
        ticket = null;
        Deliver(TicketAsync(), answer =>
        {
            if (request == ticketRequests && Online) ticket = answer;
        });
    }

    private async Task<IssuedRunTicket?> TicketAsync()
    {
        try
        {
            using var response = await http.PostAsync("v1/runs", null).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            var issued = await ServerJson.ReadAsync(response, WireJson.Default.RunTicketResponse).ConfigureAwait(false);
            return new IssuedRunTicket(issued.Ticket, issued.Seed);
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            return null;
        }
    }

    /// <summary>The host tells the platform of every level's replay once it is written. A score reported in
    /// that level goes to the server with it when the level was played under a ticket; the answer (recorded,
    /// or why not) is logged. Without a ticket it stays on this computer, and the board screen says why.</summary>
    public void LevelRecorded(byte[] replay)
    {
        if (pendingScore is not { } score || pendingBoard is not { } board || !Online) return;
        pendingScore = null;
        pendingBoard = null;
        UnlistedRun = !levelTicketed;
        if (!levelTicketed) LastRun = null;
        if (!levelTicketed)
        {
            log.Info($"{LogPrefix}score {score} kept on this computer only: the level began without a run ticket from the server");
            return;
        }
        // Kept before it is sent: a report that fails or is cut off goes again at the next sign-in.
        if (!Outbox.Add(board, score, replay))
        {
            log.Warning($"{LogPrefix}score {score} kept on this computer only: {ScoreOutbox.MaxItems} scores already wait to be sent");
            return;
        }
        WaitingToSend = Outbox.Count;
        // The first score of an account without a name waits in the outbox for the name prompt to close.
        if (HoldForName(score)) return;
        SendWaiting();
    }

    /// <summary>Sends the scores waiting, oldest first, one at a time; stops at the first that cannot reach the
    /// server (it and those after it wait for the next sign-in). A score the server answered, recorded or
    /// refused, leaves the outbox; the server knows a resend by its ticket and final state.</summary>
    private void SendWaiting()
    {
        if (sending || scoreHeld || !Online || Outbox.Count == 0) return;
        sending = true;
        Deliver(Task.Run(SendWaitingAsync), answers =>
        {
            sending = false;
            foreach (var answer in answers) log.Info(LogPrefix + answer);
            WaitingToSend = Outbox.Count;
            StartFollowing();
            // Scores kept while these were on their way go next.
            if (answers.Count > 0 && !answers[^1].Contains("not sent", StringComparison.Ordinal)) SendWaiting();
        });
    }

    private async Task<List<string>> SendWaitingAsync()
    {
        var answers = new List<string>();
        foreach (var item in Outbox.Waiting())
        {
            var (answer, done) = await ReportRemoteAsync(item.Board, item.Score, item.Replay).ConfigureAwait(false);
            answers.Add(answer);
            if (!done) break;
            ScoreOutbox.Remove(item);
        }
        return answers;
    }

    /// <summary>The server's answer for the log, and whether the score is done with (recorded or refused for
    /// good) rather than to be sent again (no answer, the server busy or failing).</summary>
    private async Task<(string Answer, bool Done)> ReportRemoteAsync(string board, long score, byte[] replay)
    {
        try
        {
            using var content = ServerJson.Body(new ScoreReportRequest(score, replay), WireJson.Default.ScoreReportRequest);
            using var response = await reports.PostAsync($"v1/leaderboards/{Uri.EscapeDataString(board)}/scores", content).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.StatusCode == System.Net.HttpStatusCode.Accepted)
            {
                var runId = ServerJson.Read(text, WireJson.Default.RunStatusResponse).RunId;
                Follow(score, runId);
                return ($"score {score} accepted by the server: run {runId} waits to be checked", true);
            }
            if (response.IsSuccessStatusCode) return ($"score {score} verified by the server and recorded", true);
            var status = (int)response.StatusCode;
            var message = ServerJson.TryRead(text, WireJson.Default.ApiError)?.Message;
            var again = status is 408 or 429 or >= 500;
            return ($"score {score} not {(again ? "sent" : "recorded")} by the server ({status}{(message is null ? "" : ": " + message)}){(again ? "; it goes again at the next sign-in" : "")}", !again);
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            return ($"score {score} not sent: {Describe(e)}; it goes again at the next sign-in", false);
        }
    }

    private void FallBack(string reason)
    {
        Online = false;
        FallbackReason = reason;
        if (fallbackSaid) return;
        fallbackSaid = true;
        log.Warning($"{LogPrefix}the server at {Server} cannot be used ({reason}); this run keeps its progress on this computer and settles it with the server at the next sign-in");
    }

    /// <summary>Calls to the server whose answers the game has not been handed yet (main thread).</summary>
    public int CallsInFlight { get; private set; }

    /// <summary>Blocks until the server has answered every call in flight, or <paramref name="timeout"/> has
    /// passed (false). The answers still reach the game on a later frame, as always. For runs whose frames cost
    /// nothing (headless), so that they do not outrun the server; main thread.</summary>
    public bool WaitForAnswers(TimeSpan timeout)
    {
        running.RemoveAll(t => t.IsCompleted);
        if (running.Count == 0) return true;
        try
        {
            return Task.WaitAll([.. running], timeout);
        }
        catch (AggregateException)
        {
            return true; // a call that failed has ended too; its failure surfaces when it is handed over
        }
    }

    /// <summary>Hands a call's result to <paramref name="done"/> on the main thread, on a frame after it ended.</summary>
    private void Deliver<T>(Task<T> task, Action<T> done)
    {
        CallsInFlight++;
        running.Add(task);
        void Poll()
        {
            if (!task.IsCompleted)
            {
                queue.Post(Poll);
                return;
            }
            CallsInFlight--;
            done(task.GetAwaiter().GetResult());
        }
        queue.Post(Poll);
    }

    private static bool IsUnreachable(Exception e) => e is HttpRequestException or TaskCanceledException or IOException
        or System.Text.Json.JsonException or InvalidOperationException or FormatException or UnauthorizedAccessException or ProtocolFaultException;

    private static string Describe(Exception e) => e switch
    {
        TaskCanceledException => "no answer in time",
        ProtocolFaultException => "protocol fault: " + e.Message,
        HttpRequestException h => h.HttpRequestError == HttpRequestError.Unknown ? h.Message : h.HttpRequestError.ToString(),
        _ => e.GetType().Name,
    };

    public void Dispose()
    {
        http.Dispose();
        reports.Dispose();
        ownHandler?.Dispose();
    }

    internal sealed record RemoteSlot(long Version, TimeSpan Played, byte[] Data)
    {
        public static RemoteSlot From(SlotResponse slot) => new(slot.Version, TimeSpan.FromMilliseconds(slot.PlayedMs), slot.Data);
    }

    private sealed class RemoteSavedGameHandle(RemoteGameServices owner, ISavedGameHandle local, long baseVersion, RemoteSlot? remote) : ISavedGameHandle
    {
        public RemoteGameServices Owner { get; } = owner;
        public ISavedGameHandle Local { get; } = local;
        public long BaseVersion { get; } = baseVersion;

        /// <summary>The server's copy, when it won the opening; else the local copy is the one read.</summary>
        public RemoteSlot? Remote { get; } = remote;

        public string Name => Local.Name;

        public SavedGameMetadata Metadata => Remote is null
            ? Local.Metadata
            : Local.Metadata with { TotalTimePlayed = Remote.Played };
    }

    /// <summary>Whether the server's copy is the one this computer stored (the same bytes and, at the
    /// server's grain of a millisecond, the same played time).</summary>
    private static bool IsOwnCopy(SlotVersion mine, RemoteSlot remote) =>
        WholeMilliseconds(mine.PlayedTime) == remote.Played && mine.Data.AsSpan().SequenceEqual(remote.Data);

    private static TimeSpan WholeMilliseconds(TimeSpan time) => TimeSpan.FromMilliseconds((long)time.TotalMilliseconds);

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
