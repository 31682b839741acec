using Snowguard.Engine.Services;

namespace Snowguard.Platform;

/// <summary>One stored version of a saved-game slot: its metadata and its bytes.</summary>
public sealed record SlotVersion(string Name, TimeSpan PlayedTime, DateTimeOffset LastModified, string Description, byte[] Data)
{
    public SavedGameMetadata Metadata => new(Name, PlayedTime, LastModified, Description);
}
