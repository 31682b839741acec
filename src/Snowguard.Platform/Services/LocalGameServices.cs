/*
 * Runs sign-in, scores, saved-game slots and replay reads against local files behind an
 * asynchronous interface. Each request with a completion posts a closure to the queue; the closure
 * checks the sign-in and activation state where the request needs it, does the file work, turns
 * file errors into a failed result and then calls back. Activate has to come before a sign-in can
 * succeed, and sign-in before scores or slots are accepted. A slot is used through single-use
 * handles: opening gives one, and reading or committing spends it, with a successful commit
 * handing back the next. The played-time bases are shared by opening, committing and CarryOnFrom.
 */
using Snowguard.Engine;
using Snowguard.Engine.Services;

namespace Snowguard.Platform;

/// <summary>The desktop's game-services platform. The player signs in as a local profile (unless they chose
/// to play signed out, or "--fail-sign-in" was given); saved-game slots are files under
/// "&lt;dataDir&gt;/saves" (<see cref="SavedGameSlotStore"/>); scores go to "&lt;dataDir&gt;/leaderboards"
/// (<see cref="LeaderboardStore"/>), whose screen the window host draws (<see cref="ILeaderboardScreen"/>).
/// Every completion is posted to the main-thread queue a few frames later, and the work behind it (file
/// reads and writes) happens when it is delivered, never inside the call.
///
/// Played time: the platform counts the time since activation itself. A commit whose update leaves the
/// played time unchanged stores the played time the slot had when this run first opened it plus the time
/// since activation, so two commits in flight never count the same minutes twice.</summary>
public sealed class LocalGameServices : IGameServices, ILeaderboardScreen
{
    private const string LogPrefix = "[services] ";
    /// <summary>
    /// This and ScoresWriter are the names under which CommitUpdate and ReportScore tell
    /// options.Health whether a write succeeded or failed.
    /// </summary>
    public const string SlotsWriter = "saved games";
    public const string ScoresWriter = "scores";

    private readonly IMainThreadQueue queue;
    private readonly GameLog log;
    private readonly LocalGameServicesOptions options;
    private readonly TimeProvider time;
    /// <summary>
    /// For each slot, the played time as it would have stood at activation, so that base plus time
    /// since activation gives the current total. A base can be negative when the game chooses a
    /// value smaller than the time since activation.
    /// </summary>
    private readonly Dictionary<string, TimeSpan> playedBeforeThisRun = new(StringComparer.Ordinal);
    private ServicesConfiguration? configuration;
    /// <summary>
    /// A timestamp from the time provider, not a date; it means something only once Activate has
    /// run.
    /// </summary>
    private long activatedAt;
    private bool playSignedOut;

    public LocalGameServices(IMainThreadQueue queue, GameLog log, string dataDir, LocalGameServicesOptions? options = null)
    {
        this.queue = queue;
        this.log = log;
        this.options = options ?? new LocalGameServicesOptions();
        time = this.options.Time;
        playSignedOut = this.options.PlaySignedOut;
        DataDirectory = dataDir;
        Slots = new SavedGameSlotStore(Path.Combine(dataDir, "saves"), Warn, this.options.SlotCheck);
        Leaderboards = new LeaderboardStore(Path.Combine(dataDir, "leaderboards"), Warn);
        Replays = new ReplayFolder(dataDir);
        // The first source that is not null wins, even a blank one. CleanName then turns control
        // characters into spaces and a blank result into "Player", so the name is never empty and
        // cannot break the tab-separated score lines.
        PlayerName = LeaderboardStore.CleanName(this.options.PlayerName ?? Environment.GetEnvironmentVariable("USER") ?? Environment.GetEnvironmentVariable("USERNAME") ?? "");
    }

    public string DataDirectory { get; }
    public SavedGameSlotStore Slots { get; }
    public LeaderboardStore Leaderboards { get; }
    public string PlayerName { get; }
    public bool IsActivated => configuration is not null;
    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated { get; private set; }
    public bool IsLeaderboardShown => CurrentLeaderboard is not null;
    /// <summary>
    /// A snapshot, not a live view: it changes only when the board is shown, closed, or rebuilt
    /// after a reported score.
    /// </summary>
    public LeaderboardView? CurrentLeaderboard { get; private set; }

    /// <summary>The player's choice to play signed out; switching it on signs them out at once.</summary>
    public bool PlaySignedOut
    {
        get => playSignedOut;
        set
        {
            playSignedOut = value;
            // Switching the choice off again does not sign the player back in; that takes a new
            // Authenticate.
            if (value) IsAuthenticated = false;
        }
    }

    /// <summary>
    /// Zero or negative settings become 1, so a completion is still posted with a delay of at least
    /// one frame.
    /// </summary>
    private int Latency => Math.Max(1, options.LatencyFrames);

    public void Activate(ServicesConfiguration configuration)
    {
        // A repeated call replaces the configuration but keeps the first start time. With a base
        // of 60 minutes, restarting the clock 20 minutes in would make the next commit count up
        // from 60 instead of 80.
        if (this.configuration is null) activatedAt = time.GetTimestamp();
        this.configuration = configuration;
        Debug($"activated (saved games {(configuration.SavedGamesEnabled ? "on" : "off")}), data in {DataDirectory}");
    }

    public void Authenticate(Action<bool> completed)
    {
        Debug("sign-in requested");
        queue.Post(() =>
        {
            // Evaluated on delivery, so a change to PlaySignedOut after the request still counts.
            // A failed attempt also ends an earlier sign-in, because the result is assigned either
            // way.
            var ok = IsActivated && !options.FailSignIn && !playSignedOut;
            IsAuthenticated = ok;
            Debug(ok ? $"signed in as {PlayerName}"
                : !IsActivated ? "sign-in failed: not activated"
                : playSignedOut ? "sign-in declined: playing signed out"
                : "sign-in failed (--fail-sign-in)");
            completed(ok);
        }, Latency);
    }

    public void ShowLeaderboardUI()
    {
        // The sign-in check lives here only; ShowLocalLeaderboard shows the board without one.
        if (!IsAuthenticated)
        {
            Debug("leaderboard not shown: not signed in");
            return;
        }
        ShowLocalLeaderboard(LeaderboardNotice.None);
    }

    public void CloseLeaderboard()
    {
        if (CurrentLeaderboard is null) return;
        CurrentLeaderboard = null;
        Debug("leaderboard closed");
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        // The sign-in state and the id are checked on delivery, and the score is dated then too,
        // not when the call was made.
        queue.Post(() =>
        {
            var ok = false;
            if (!IsAuthenticated) Debug($"score {score} not reported: not signed in");
            else if (!LeaderboardStore.IsValidId(leaderboardId)) Debug($"score {score} not reported: bad leaderboard id '{leaderboardId}'");
            else
            {
                // Only I/O and access errors become a false result; any other exception leaves the
                // closure before completed is called.
                try
                {
                    Leaderboards.Report(leaderboardId, new LeaderboardEntry(PlayerName, score, time.GetUtcNow()));
                    ok = true;
                    options.Health?.Succeeded(ScoresWriter);
                    Debug($"score {score} reported to {leaderboardId}");
                    // An open board is rebuilt from the files so that the new score appears,
                    // keeping the notice it was shown with.
                    if (CurrentLeaderboard is { } shown) CurrentLeaderboard = BuildView(shown.Notice);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Warn($"score {score} not stored: {e.Message}");
                    options.Health?.Failed(ScoresWriter, e, Leaderboards.Directory);
                }
            }
            completed(ok);
        }, Latency);
    }

    public void OpenWithAutomaticConflictResolution(string slotName, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed)
    {
        queue.Post(() =>
        {
            var status = CheckReady(slotName);
            LocalSavedGameHandle? handle = null;
            if (status == SavedGameRequestStatus.Success)
            {
                try
                {
                    var found = Slots.Load(slotName, strategy);
                    // A slot with nothing stored still opens successfully, as an empty version
                    // with zero played time.
                    var version = found.Version ?? new SlotVersion(slotName, TimeSpan.Zero, time.GetUtcNow(), "", Array.Empty<byte>());
                    // Only the first opening sets the base, since later stored times already
                    // include minutes of this run. With a base of 60, a commit at minute 20 stores
                    // 80; taking 80 as the base on reopening would make a commit at minute 25
                    // store 105 instead of 85.
                    playedBeforeThisRun.TryAdd(slotName, version.PlayedTime);
                    handle = new LocalSavedGameHandle(this, version);
                    Debug($"slot '{slotName}' opened ({Describe(found.Source)}, {version.Data.Length} bytes, played {version.PlayedTime})");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Warn($"slot '{slotName}' could not be opened: {e.Message}");
                    status = SavedGameRequestStatus.InternalError;
                }
            }
            completed(status, handle);
        }, Latency);
    }

    public void ReadBinaryData(ISavedGameHandle handle, Action<SavedGameRequestStatus, byte[]> completed)
    {
        // Claimed during the call, not on delivery, so a second request with the same handle is
        // refused even while the first is waiting. The handle stays spent if the request then
        // fails.
        var own = Claim(handle);
        queue.Post(() =>
        {
            var status = own is null ? SavedGameRequestStatus.BadInputError : CheckReady(own.Name);
            // The caller gets its own copy, so changing it cannot alter the version the handle
            // holds. On failure the array is empty, never null.
            var data = status == SavedGameRequestStatus.Success ? (byte[])own!.Version.Data.Clone() : Array.Empty<byte>();
            Debug($"slot '{own?.Name ?? handle?.Name}' read: {status}");
            completed(status, data);
        }, Latency);
    }

    public void CommitUpdate(ISavedGameHandle handle, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed)
    {
        var own = Claim(handle);
        // Copied now because the caller may reuse its buffer before delivery. Null stays null and
        // is refused below.
        var bytes = (byte[]?)data?.Clone();
        queue.Post(() =>
        {
            // Bad input is reported ahead of a missing sign-in. Data or a description of exactly
            // the maximum length is accepted, and a null description counts as length 0.
            var status = own is null || bytes is null || bytes.Length > SlotFileFormat.MaxDataLength
                || (update.Description?.Length ?? 0) > SlotFileFormat.MaxDescriptionLength
                ? SavedGameRequestStatus.BadInputError
                : CheckReady(own.Name);
            LocalSavedGameHandle? committed = null;
            if (status == SavedGameRequestStatus.Success)
            {
                // A null description keeps the one from the handle's version; an empty one
                // replaces it.
                var version = new SlotVersion(own!.Name, PlayedTimeFor(own, update), time.GetUtcNow(),
                    update.Description ?? own.Version.Description, bytes!);
                try
                {
                    Slots.Commit(version);
                    // The old handle is spent, so the caller needs this one to go on without
                    // reopening the slot.
                    committed = new LocalSavedGameHandle(this, version);
                    Debug($"slot '{own.Name}' committed ({bytes!.Length} bytes, played {version.PlayedTime})");
                    options.Health?.Succeeded(SlotsWriter);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Warn($"slot '{own.Name}' could not be committed: {e.Message}");
                    options.Health?.Failed(SlotsWriter, e, Slots.Directory);
                    status = SavedGameRequestStatus.InternalError;
                }
            }
            else
            {
                Debug($"slot '{own?.Name ?? handle?.Name}' commit refused: {status}");
            }
            completed(status, committed);
        }, Latency);
    }

    /// <summary>This run carries on from <paramref name="played"/> in slot <paramref name="slotName"/> (another
    /// computer's copy, taken up from the server): later commits store it plus the time played since now.</summary>
    public void CarryOnFrom(string slotName, TimeSpan played) =>
        playedBeforeThisRun[slotName] = played - time.GetElapsedTime(activatedAt);

    /// <summary>
    /// Gives the total to store and, when the game sets a value, moves the slot's base to match.
    /// Choosing 50 minutes at minute 20 sets the base to 30, so an unchanged update at minute 35
    /// stores 65.
    /// </summary>
    private TimeSpan PlayedTimeFor(LocalSavedGameHandle handle, SavedGameMetadataUpdate update)
    {
        var sinceActivation = time.GetElapsedTime(activatedAt);
        if (update.PlayedTime is { } chosen)
        {
            // Later unchanged updates carry on from the value the game chose.
            playedBeforeThisRun[handle.Name] = chosen - sinceActivation;
            // Only the stored value is raised to zero; the base keeps the unclamped difference.
            // Choosing -5 minutes at minute 20 gives a base of -25, so an unchanged update at
            // minute 22 totals -3 and is stored as zero too.
            return chosen < TimeSpan.Zero ? TimeSpan.Zero : chosen;
        }
        // A slot with no recorded base falls back to the played time in the handle's version.
        var before = playedBeforeThisRun.TryGetValue(handle.Name, out var p) ? p : handle.Version.PlayedTime;
        var total = before + sinceActivation;
        return total < TimeSpan.Zero ? TimeSpan.Zero : total;
    }

    /// <summary>
    /// Called on delivery. The order decides which status is seen: a signed-out player gets the
    /// authentication error even if saved games are off or the name is bad.
    /// </summary>
    private SavedGameRequestStatus CheckReady(string slotName)
    {
        if (!IsAuthenticated) return SavedGameRequestStatus.AuthenticationError;
        if (configuration is not { SavedGamesEnabled: true }) return SavedGameRequestStatus.InternalError;
        return SavedGameSlotStore.IsValidName(slotName) ? SavedGameRequestStatus.Success : SavedGameRequestStatus.BadInputError;
    }

    /// <summary>The handle if it is one of ours and still unused; it is spent from now on.</summary>
    private LocalSavedGameHandle? Claim(ISavedGameHandle? handle)
    {
        // Null, a foreign handle type, another instance's handle and a spent one all give null,
        // which the callers report as bad input.
        if (handle is not LocalSavedGameHandle own || own.Owner != this || own.Used) return null;
        own.Used = true;
        return own;
    }

    /// <summary>The board as this computer keeps it. Rows whose run's recording is still kept in the replays
    /// folder name it, so they can be watched.</summary>
    public LeaderboardView BuildView(LeaderboardNotice notice = LeaderboardNotice.None)
    {
        // Listed once, so all tables are matched against the same set of recordings.
        var replays = Replays.List();
        LeaderboardRow Watchable(LeaderboardRow r) =>
            ReplayFolder.FindRun(replays, r.Score, r.Date) is { } name ? r with { ReplayId = name } : r;
        var tables = new List<LeaderboardTable>();
        foreach (var id in Leaderboards.Ids())
        {
            var table = Leaderboards.Table(id, PlayerName);
            // The player's best can rank below the top rows, so it is matched to a recording
            // separately.
            tables.Add(table with
            {
                Top = table.Top.Select(Watchable).ToList(),
                PlayerBest = table.PlayerBest is { } best ? Watchable(best) : null,
            });
        }
        return new LeaderboardView(PlayerName, tables, Notice: notice);
    }

    /// <summary>Shows this computer's board with a notice (the online platform's fallback).</summary>
    public void ShowLocalLeaderboard(LeaderboardNotice notice)
    {
        try
        {
            // Files are read within this call. If that throws, the assignment never happens and
            // the board keeps its previous state, shown or closed.
            CurrentLeaderboard = BuildView(notice);
            Debug("leaderboard shown");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"leaderboard could not be read: {e.Message}");
        }
    }

    /// <summary>The player's recorded levels ("&lt;dataDir&gt;/replays"), where the board finds its runs.</summary>
    public ReplayFolder Replays { get; }

    public void FetchReplay(string replayId, Action<byte[]?, ReplayMiss> completed)
    {
        queue.Post(() =>
        {
            // Null bytes are the one sign of failure, whether Replays.Read refused with a reason
            // or threw; both end as ReplayMiss.Failed, and the reason goes only to the log. No
            // sign-in is needed.
            byte[]? bytes = null;
            var problem = "";
            try
            {
                bytes = Replays.Read(replayId, out problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            if (bytes is null) Warn($"the replay '{replayId}' could not be read: {problem}");
            else Debug($"replay '{replayId}' read ({bytes.Length} bytes)");
            completed(bytes, bytes is null ? ReplayMiss.Failed : ReplayMiss.None);
        }, Latency);
    }

    private static string Describe(SlotSource source) => source switch
    {
        SlotSource.Main => "stored version",
        SlotSource.Backup => "backup version",
        SlotSource.Recovered => "version recovered from an interrupted save",
        _ => "new, empty",
    };

    private void Debug(string text)
    {
        // The switch silences these messages only; warnings are logged regardless of it.
        if (DebugLogEnabled) log.Info(LogPrefix + text);
    }

    private void Warn(string text) => log.Warning(LogPrefix + text);
}
