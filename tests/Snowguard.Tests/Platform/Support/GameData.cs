using System.Diagnostics;
using Snowguard.Platform;

namespace Snowguard.Tests.Platform.Support;

/// <summary>A data folder for one run of the game ("--data-dir"): the preferences file in config/, the
/// saved-game slots in data/saves. Removed afterwards, whatever permissions a test left on it.</summary>
public sealed class GameData : IDisposable
{
    public const string Slot = "VRKSaveFile2";

    public GameData(string? parent = null)
    {
        Root = parent is null
            ? Directory.CreateTempSubdirectory("snowguard-faults-").FullName
            : Directory.CreateDirectory(Path.Combine(parent, "run-" + Guid.NewGuid().ToString("N")[..8])).FullName;
    }

    public string Root { get; }
    public string ConfigDirectory => Path.Combine(Root, "config");
    public string PreferencesFile => Path.Combine(ConfigDirectory, "preferences.txt");
    public string SavesDirectory => Path.Combine(Root, "data", "saves");
    public SavedGameSlotStore Slots => new(SavesDirectory);
    public string MainSlot => Slots.MainPath(Slot);
    public string BackupSlot => Slots.BackupPath(Slot);

    /// <summary>Hands the whole folder to another user (null: keep it), so a run as that user meets the
    /// permissions as a player would (only root can do this).</summary>
    public void GiveTo(int? uid)
    {
        if (uid is null) return;
        using var chown = Process.Start(new ProcessStartInfo("chown", ["-R", $"{uid}:{uid}", Root]) { UseShellExecute = false })!;
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }

    public Dictionary<string, string> Environment() => new()
    {
        ["HOME"] = Root,
        ["XDG_CONFIG_HOME"] = Path.Combine(Root, "xdg-config"),
        ["XDG_DATA_HOME"] = Path.Combine(Root, "xdg-data"),
    };

    public void Dispose()
    {
        if (!Directory.Exists(Root)) return;
        foreach (var dir in Directory.EnumerateDirectories(Root, "*", SearchOption.AllDirectories).Prepend(Root))
            TryOpen(dir);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryOpen(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            File.SetUnixFileMode(dir, PrivateFiles.DirectoryMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
