using System.Runtime.InteropServices;
using Snowguard.Engine;

namespace Snowguard.Host.Window;

/// <summary>The GL driver's shader cache (Mesa's) maps its files into memory and writes through the
/// mapping: on a full file system that write kills the process with SIGBUS as the window opens, with no
/// message and no crash report. So before a window opens, the folder the cache would use is checked for
/// the right to write and for room to spare; where either is missing the cache is off for this run
/// (Mesa reads <see cref="DisableVariable"/> as GL starts), with one line in the log.</summary>
public static class ShaderCacheRoom
{
    public const string DisableVariable = "MESA_SHADER_CACHE_DISABLE";
    public const string DirectoryVariable = "MESA_SHADER_CACHE_DIR";

    /// <summary>Less free room than this counts as full: the cache grows in pieces of megabytes.</summary>
    public const long RoomNeeded = 64L * 1024 * 1024;

    private const int ProbeBytes = 64 * 1024;

    /// <summary>The folder Mesa keeps its cache in: MESA_SHADER_CACHE_DIR, else under XDG_CACHE_HOME, else
    /// under ~/.cache; null where none can be named.</summary>
    public static string? Folder(Func<string, string?> variable)
    {
        if (variable(DirectoryVariable) is { Length: > 0 } chosen) return chosen;
        if (variable("XDG_CACHE_HOME") is { Length: > 0 } cache && Path.IsPathRooted(cache)) return Path.Combine(cache, "mesa_shader_cache");
        return variable("HOME") is { Length: > 0 } home ? Path.Combine(home, ".cache", "mesa_shader_cache") : null;
    }

    /// <summary>Why the cache folder cannot take the cache, or null when it can (or the cache is off already,
    /// or this is not Linux).</summary>
    public static string? Problem(Func<string, string?> variable, long room = RoomNeeded)
    {
        if (!OperatingSystem.IsLinux() || variable(DisableVariable) is { Length: > 0 }) return null;
        if (Folder(variable) is not { } folder) return null;
        // The cache makes its folder when missing: what counts is the nearest folder that is there.
        var there = Path.GetFullPath(folder);
        while (!Directory.Exists(there) && Path.GetDirectoryName(there) is { } parent) there = parent;
        try
        {
            var free = new DriveInfo(there).AvailableFreeSpace;
            if (free < room) return $"{there} has {free / (1024 * 1024)} MiB free, less than the {room / (1024 * 1024)} MiB the cache may need";
            var probe = Path.Combine(there, $".snowguard-probe-{Environment.ProcessId}");
            try
            {
                using var file = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
                // A full disk refuses the write itself (file systems reserve the room as they take the
                // bytes); no sync is needed, so the check costs the start next to nothing.
                file.Write(new byte[ProbeBytes]);
                file.Flush();
            }
            finally
            {
                if (File.Exists(probe)) File.Delete(probe);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"{there} cannot be written ({e.Message})";
        }
    }

    /// <summary>Turns the driver's shader cache off for this process where its folder cannot take it.
    /// Must run before GL starts (before the window opens).</summary>
    public static void TurnOffWhereFull(Func<string, string?> variable, GameLog log)
    {
        if (Problem(variable) is not { } problem) return;
        // The driver reads the C library's environment; .NET's own copy does not reach it on Unix.
        if (setenv(DisableVariable, "true", 1) != 0) return;
        Environment.SetEnvironmentVariable(DisableVariable, "true");
        log.Warning($"The GL driver's shader cache is off for this run: {problem}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
