using Snowguard.Engine;
using Snowguard.Engine.Services;

namespace Snowguard.Game.Replays;

/// <summary>The local game services as a level sees them, in memory: signed in or not as the recorded run
/// was, a sign-in succeeding or not as it would have, saves and score reports answered as many frames later
/// as the local platform answers. Nothing is written anywhere; the leaderboard screen never opens (the host
/// took the presses that closed it out of the recording).</summary>
public sealed class ReplayGameServices : IGameServices
{
    private readonly IMainThreadQueue queue;
    private readonly bool signInSucceeds;
    private readonly Dictionary<string, byte[]> slots = new(StringComparer.Ordinal);

    public ReplayGameServices(IMainThreadQueue queue, bool signedIn, bool signInSucceeds)
    {
        this.queue = queue;
        this.signInSucceeds = signInSucceeds;
        IsAuthenticated = signedIn;
    }

    /// <summary>The local platform answers every call this many frames later.</summary>
    public const int LatencyFrames = 2;

    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated { get; private set; }
    public bool IsLeaderboardShown => false;

    /// <summary>Scores the level reported, in order.</summary>
    public List<long> ReportedScores { get; } = new();

    public void Activate(ServicesConfiguration configuration)
    {
    }

    public void Authenticate(Action<bool> completed) => queue.Post(() =>
    {
        IsAuthenticated = signInSucceeds;
        completed(signInSucceeds);
    }, LatencyFrames);

    public void ShowLeaderboardUI()
    {
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed) => queue.Post(() =>
    {
        if (IsAuthenticated) ReportedScores.Add(score);
        completed(IsAuthenticated);
    }, LatencyFrames);

    public void OpenWithAutomaticConflictResolution(string slotName, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed) => queue.Post(() =>
    {
        if (!IsAuthenticated) completed(SavedGameRequestStatus.AuthenticationError, null);
        else completed(SavedGameRequestStatus.Success, new Handle(this, slotName));
    }, LatencyFrames);

    public void ReadBinaryData(ISavedGameHandle handle, Action<SavedGameRequestStatus, byte[]> completed)
    {
        var own = Claim(handle);
        queue.Post(() =>
        {
            var status = own is null ? SavedGameRequestStatus.BadInputError : Ready();
            completed(status, status == SavedGameRequestStatus.Success && slots.TryGetValue(own!.Name, out var data) ? (byte[])data.Clone() : Array.Empty<byte>());
        }, LatencyFrames);
    }

    public void CommitUpdate(ISavedGameHandle handle, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed)
    {
        var own = Claim(handle);
        var bytes = (byte[]?)data?.Clone();
        queue.Post(() =>
        {
            var status = own is null || bytes is null ? SavedGameRequestStatus.BadInputError : Ready();
            if (status != SavedGameRequestStatus.Success)
            {
                completed(status, null);
                return;
            }
            slots[own!.Name] = bytes!;
            completed(status, new Handle(this, own.Name));
        }, LatencyFrames);
    }

    private SavedGameRequestStatus Ready() => IsAuthenticated ? SavedGameRequestStatus.Success : SavedGameRequestStatus.AuthenticationError;

    private Handle? Claim(ISavedGameHandle? handle)
    {
        if (handle is not Handle own || own.Owner != this || own.Used) return null;
        own.Used = true;
        return own;
    }

    private sealed class Handle(ReplayGameServices owner, string name) : ISavedGameHandle
    {
        public ReplayGameServices Owner { get; } = owner;
        public bool Used { get; set; }
        public string Name { get; } = name;
        public SavedGameMetadata Metadata => new(Name, TimeSpan.Zero, DateTimeOffset.UnixEpoch, "");
    }
}
