/*
 * Answers each game-services request that takes a callback with a fixed failure, posted to the
 * main-thread queue, so callers go through the same asynchronous path as with a working platform.
 */
namespace Snowguard.Engine.Services;

/// <summary>No platform at all: sign-in fails, every saved-game operation fails. Completions still come
/// on a later frame, like any platform's.</summary>
public sealed class OfflineGameServices : IGameServices
{
    private readonly IMainThreadQueue queue;

    public OfflineGameServices(IMainThreadQueue queue) => this.queue = queue;

    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated => false;
    public bool IsLeaderboardShown => false;

    public void Activate(ServicesConfiguration configuration) { }
    /// <summary>
    /// Invoking the callback directly would run the caller's continuation before this method
    /// returns, which IGameServices rules out.
    /// </summary>
    public void Authenticate(Action<bool> completed) => queue.Post(() => completed(false));
    /// <summary>
    /// Opens nothing and has no callback, so IsLeaderboardShown stays false afterwards.
    /// </summary>
    public void ShowLeaderboardUI() { }
    public void ReportScore(long score, string leaderboardId, Action<bool> completed) => queue.Post(() => completed(false));

    public void OpenWithAutomaticConflictResolution(string slotName, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed) =>
        queue.Post(() => completed(SavedGameRequestStatus.AuthenticationError, null));

    /// <summary>
    /// The failure carries an empty array because the callback's byte[] is non-nullable; only the
    /// status tells it from a slot holding no bytes.
    /// </summary>
    public void ReadBinaryData(ISavedGameHandle handle, Action<SavedGameRequestStatus, byte[]> completed) =>
        queue.Post(() => completed(SavedGameRequestStatus.AuthenticationError, Array.Empty<byte>()));

    public void CommitUpdate(ISavedGameHandle handle, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed) =>
        queue.Post(() => completed(SavedGameRequestStatus.AuthenticationError, null));
}
