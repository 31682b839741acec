/*
 * Plays the game-services platform in memory. An asynchronous call records itself, takes a result
 * and a latency from its script, and posts a callback that gives the answer when the queue runs
 * it. Sign-in state and slots are looked at inside that callback, so what changes between call and
 * answer counts. A saved game goes from open to a handle, from the handle to a read, and back into
 * the slots by a commit.
 */
using Snowguard.Engine;
using Snowguard.Engine.Services;

namespace Snowguard.Testing;

public sealed record ScriptedOpen(string SlotName, DataSource Source, ConflictResolutionStrategy Strategy);

public sealed record ScriptedCommit(string SlotName, SavedGameMetadataUpdate Update, byte[] Data);

public sealed record ScriptedScore(long Score, string LeaderboardId);

/// <summary>A platform for tests: every operation answers what its <see cref="ScriptedResult{T}"/> says,
/// after its latency in frames, through the main-thread queue. Slots live in <see cref="Slots"/>; an open
/// takes a snapshot of the slot (an absent slot reads as empty), a successful commit replaces it. Every call
/// is recorded. With <see cref="RequireSignIn"/> (the default) saved-game operations and score reports fail
/// while nobody is signed in, as on a real platform.</summary>
public sealed partial class ScriptedGameServices : IGameServices
{
    private readonly IMainThreadQueue queue;

    public ScriptedGameServices(IMainThreadQueue queue) => this.queue = queue;

    public ScriptedResult<bool> SignIn { get; } = new(true);
    public ScriptedResult<SavedGameRequestStatus> Open { get; } = new(SavedGameRequestStatus.Success);
    public ScriptedResult<SavedGameRequestStatus> Read { get; } = new(SavedGameRequestStatus.Success);
    public ScriptedResult<SavedGameRequestStatus> Commit { get; } = new(SavedGameRequestStatus.Success);
    public ScriptedResult<bool> Report { get; } = new(true);

    public bool RequireSignIn { get; set; } = true;
    /// <summary>
    /// Compared ordinally, so names that differ only in case are separate slots.
    /// </summary>
    public Dictionary<string, byte[]> Slots { get; } = new(StringComparer.Ordinal);

    public List<ServicesConfiguration> Activations { get; } = new();
    public int AuthenticateCount { get; private set; }
    public int ShowLeaderboardCount { get; private set; }
    public List<ScriptedOpen> Opens { get; } = new();
    public int ReadCount { get; private set; }

    /// <summary>Every commit asked for, with the bytes as they were passed, whatever its result.</summary>
    public List<ScriptedCommit> Commits { get; } = new();

    /// <summary>
    /// Filled at the call, so reports that later fail are in here too.
    /// </summary>
    public List<ScriptedScore> ReportedScores { get; } = new();

    public bool DebugLogEnabled { get; set; }

    /// <summary>Set by a successful sign-in; tests may also set it directly.</summary>
    public bool IsAuthenticated { get; set; }

    public bool IsLeaderboardShown { get; private set; }

    public void CloseLeaderboard() => IsLeaderboardShown = false;

    public void Activate(ServicesConfiguration configuration) => Activations.Add(configuration);

    public void Authenticate(Action<bool> completed)
    {
        AuthenticateCount++;
        var (ok, latency) = SignIn.Take();
        queue.Post(() =>
        {
            // Set before the caller is told, so its callback already sees the new state. A
            // scripted failure also clears an earlier sign-in.
            IsAuthenticated = ok;
            completed(ok);
        }, latency);
    }

    public void ShowLeaderboardUI()
    {
        ShowLeaderboardCount++;
        // The request is counted either way, but the board opens only for a signed-in player,
        // whatever RequireSignIn says.
        if (IsAuthenticated) IsLeaderboardShown = true;
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        ReportedScores.Add(new ScriptedScore(score, leaderboardId));
        var (ok, latency) = Report.Take();
        // Sign-in is checked when the answer is due, not at the call: a report made while signed
        // out still succeeds if a sign-in completes before it.
        queue.Post(() => completed(ok && SignedInOrFree), latency);
    }

    public void OpenWithAutomaticConflictResolution(string slotName, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed)
    {
        Opens.Add(new ScriptedOpen(slotName, source, strategy));
        var (status, latency) = Open.Take();
        queue.Post(() =>
        {
            status = Gate(status);
            ScriptedHandle? handle = null;
            if (status == SavedGameRequestStatus.Success)
            {
                // An absent slot opens successfully with zero bytes, and opening does not create
                // it; only a commit adds the entry.
                var data = Slots.TryGetValue(slotName, out var stored) ? stored : Array.Empty<byte>();
                // The copy keeps the handle at the moment the open completed: a later commit to
                // the slot does not change what this handle reads.
                handle = new ScriptedHandle(slotName, (byte[])data.Clone());
            }
            completed(status, handle);
        }, latency);
    }

    public void ReadBinaryData(ISavedGameHandle handle, Action<SavedGameRequestStatus, byte[]> completed)
    {
        ReadCount++;
        var (status, latency) = Read.Take();
        queue.Post(() =>
        {
            // A null handle or one of another type gives BadInputError, whatever the script or the
            // sign-in says, which also keeps the cast below from failing.
            status = handle is ScriptedHandle ? Gate(status) : SavedGameRequestStatus.BadInputError;
            // Each read gets its own copy, so a caller that edits the bytes does not alter the
            // handle. On failure the bytes are empty, never null.
            completed(status, status == SavedGameRequestStatus.Success ? (byte[])((ScriptedHandle)handle).Data.Clone() : Array.Empty<byte>());
        }, latency);
    }

    public void CommitUpdate(ISavedGameHandle handle, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed)
    {
        // Copied at the call, so the caller may reuse its buffer during the latency. The record,
        // the slot and the new handle all share this one copy.
        var bytes = (byte[])data.Clone();
        Commits.Add(new ScriptedCommit(handle.Name, update, bytes));
        var (status, latency) = Commit.Take();
        queue.Post(() =>
        {
            status = Gate(status);
            // Replaces the whole slot without comparing it with what was opened: of two commits to
            // one slot, the one completed last stays.
            if (status == SavedGameRequestStatus.Success) Slots[handle.Name] = bytes;
            completed(status, status == SavedGameRequestStatus.Success ? new ScriptedHandle(handle.Name, bytes) : null);
        }, latency);
    }

    private bool SignedInOrFree => IsAuthenticated || !RequireSignIn;

    /// <summary>
    /// Only a scripted success can turn into AuthenticationError; a scripted failure passes through
    /// unchanged, so a test sees the error it set even while signed out.
    /// </summary>
    private SavedGameRequestStatus Gate(SavedGameRequestStatus scripted) =>
        scripted == SavedGameRequestStatus.Success && !SignedInOrFree ? SavedGameRequestStatus.AuthenticationError : scripted;

    private sealed class ScriptedHandle : ISavedGameHandle
    {
        public ScriptedHandle(string name, byte[] data)
        {
            Name = name;
            Data = data;
            // Fixed values apart from the name: the update given to a commit is kept in Commits
            // and does not show up here.
            Metadata = new SavedGameMetadata(name, TimeSpan.Zero, DateTimeOffset.UnixEpoch, "");
        }

        public string Name { get; }
        public byte[] Data { get; }
        public SavedGameMetadata Metadata { get; }
    }
}
