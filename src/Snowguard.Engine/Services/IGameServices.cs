namespace Snowguard.Engine.Services;

public enum SavedGameRequestStatus { Success, TimeoutError, InternalError, AuthenticationError, BadInputError }

public enum DataSource { ReadCacheOrNetwork, ReadNetworkOnly }

public enum ConflictResolutionStrategy { UseLongestPlaytime, UseMostRecentlySaved, UseOriginal }

/// <summary>Client configuration passed at activation.</summary>
public sealed record ServicesConfiguration(bool SavedGamesEnabled);

/// <summary>Metadata of a saved-game slot.</summary>
public sealed record SavedGameMetadata(string Name, TimeSpan TotalTimePlayed, DateTimeOffset LastModified, string Description);

/// <summary>A handle to an opened slot, valid for one read or commit.</summary>
public interface ISavedGameHandle
{
    string Name { get; }
    SavedGameMetadata Metadata { get; }
}

/// <summary>A metadata update; the game passes <see cref="Unchanged"/>.</summary>
public sealed record SavedGameMetadataUpdate(string? Description = null, TimeSpan? PlayedTime = null)
{
    public static readonly SavedGameMetadataUpdate Unchanged = new();
}

public sealed record LeaderboardEntry(string Player, long Score, DateTimeOffset Date);

/// <summary>The game-services platform: activation, sign-in, leaderboard and saved-game slots.
/// Every completion callback is delivered on the main thread on a later frame, never inside the call.</summary>
public interface IGameServices
{
    void Activate(ServicesConfiguration configuration);
    bool DebugLogEnabled { get; set; }
    bool IsAuthenticated { get; }
    void Authenticate(Action<bool> completed);
    void ShowLeaderboardUI();
    bool IsLeaderboardShown { get; }
    void ReportScore(long score, string leaderboardId, Action<bool> completed);
    void OpenWithAutomaticConflictResolution(string slotName, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed);
    void ReadBinaryData(ISavedGameHandle handle, Action<SavedGameRequestStatus, byte[]> completed);
    void CommitUpdate(ISavedGameHandle handle, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameHandle?> completed);
}
