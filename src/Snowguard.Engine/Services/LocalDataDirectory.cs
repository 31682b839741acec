namespace Snowguard.Engine.Services;

/// <summary>Where the desktop build keeps the player's data: "--data-dir &lt;path&gt;" when given, else
/// $XDG_DATA_HOME/snowguard, else ~/.local/share/snowguard (the local application data folder on
/// Windows).</summary>
public static class LocalDataDirectory
{
    public const string AppFolder = "snowguard";

    public static string Resolve(IReadOnlyList<string> args) => FromArguments(args) ?? Default();

    /// <summary>The value of "--data-dir &lt;path&gt;" or "--data-dir=&lt;path&gt;", or null.</summary>
    public static string? FromArguments(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) return Path.GetFullPath(args[i + 1]);
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) return Path.GetFullPath(args[i]["--data-dir=".Length..]);
        }
        return null;
    }

    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
        // Relative values are invalid for XDG variables and are ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
