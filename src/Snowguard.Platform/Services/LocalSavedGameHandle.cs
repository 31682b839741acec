using Snowguard.Engine.Services;

namespace Snowguard.Platform;

/// <summary>An opened slot of <see cref="LocalGameServices"/>: the version the open chose, good for one
/// read or one commit.</summary>
internal sealed class LocalSavedGameHandle : ISavedGameHandle
{
    public LocalSavedGameHandle(object owner, SlotVersion version)
    {
        Owner = owner;
        Version = version;
    }

    public object Owner { get; }
    public SlotVersion Version { get; }
    public bool Used { get; set; }
    public string Name => Version.Name;
    public SavedGameMetadata Metadata => Version.Metadata;
}
