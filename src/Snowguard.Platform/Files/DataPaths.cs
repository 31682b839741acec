namespace Snowguard.Platform;

/// <summary>Where the game keeps the player's files: settings and preferences in the config directory,
/// saved games and the like in the data directory. On Linux these follow the XDG base directories
/// ($XDG_CONFIG_HOME/snowguard, default ~/.config/snowguard; $XDG_DATA_HOME/snowguard, default
/// ~/.local/share/snowguard); on macOS both live in ~/Library/Application Support/Snowguard; on Windows the
/// config in %APPDATA%\snowguard and the data in %LOCALAPPDATA%\snowguard. "--data-dir DIR" on the command
/// line, or else the SNOWGUARD_DATA_DIR variable, puts both in one place of the player's choosing (DIR/config
/// and DIR/data), for portable installs and tests.</summary>
public sealed record DataPaths(string ConfigDirectory, string DataDirectory)
{
    public const string AppFolder = "snowguard";
    public const string MacAppFolder = "Snowguard";
    public const string OverrideOption = "--data-dir";
    public const string OverrideVariable = "SNOWGUARD_DATA_DIR";
    public const string PreferencesFileName = "preferences.txt";

    public string PreferencesFile => Path.Combine(ConfigDirectory, PreferencesFileName);

    /// <summary>Both directories inside <paramref name="root"/>.</summary>
    public static DataPaths Under(string root)
    {
        var full = Path.GetFullPath(root);
        return new DataPaths(Path.Combine(full, "config"), Path.Combine(full, "data"));
    }

    /// <summary>The folder the player chose: "--data-dir DIR" (<paramref name="option"/>, as the command line
    /// read it), or else the SNOWGUARD_DATA_DIR variable; null when neither is given.</summary>
    public static string? Chosen(string? option, Func<string, string?> environment) =>
        NonEmpty(option) ?? NonEmpty(environment(OverrideVariable));

    public static DataPaths Resolve(string? option = null) => Resolve(option, Environment.GetEnvironmentVariable);

    /// <summary>The paths for this "--data-dir" value (null when not given) and this environment. Throws
    /// <see cref="InvalidOperationException"/> when no home directory can be found and none is given.</summary>
    public static DataPaths Resolve(string? option, Func<string, string?> environment) =>
        Resolve(option, environment, CurrentSystem);

    public enum SystemKind { Linux, MacOS, Windows }

    public static SystemKind CurrentSystem =>
        OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOS : SystemKind.Linux;

    /// <summary>As <see cref="Resolve(string?, Func{string, string?})"/>, for the conventions of
    /// <paramref name="system"/>. Windows' folders come from the running system, so only there do they mean
    /// much.</summary>
    public static DataPaths Resolve(string? option, Func<string, string?> environment, SystemKind system)
    {
        if (Chosen(option, environment) is { } chosen) return Under(chosen);

        if (system == SystemKind.MacOS)
        {
            var support = Path.Combine(FindHome(environment), "Library", "Application Support", MacAppFolder);
            return new DataPaths(support, support);
        }

        if (system == SystemKind.Windows)
        {
            return new DataPaths(
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolder),
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder));
        }

        string? home = null;
        string Home() => home ??= FindHome(environment);
        var config = Absolute(environment("XDG_CONFIG_HOME")) ?? Path.Combine(Home(), ".config");
        var data = Absolute(environment("XDG_DATA_HOME")) ?? Path.Combine(Home(), ".local", "share");
        return new DataPaths(Path.Combine(config, AppFolder), Path.Combine(data, AppFolder));
    }

    // The XDG rules ignore relative values: they would move with the working directory.
    private static string? Absolute(string? path) => string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) ? null : path;

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static string FindHome(Func<string, string?> environment)
    {
        // Services started as root can have neither HOME nor a profile folder; say so rather than write to "/".
        var home = Absolute(environment("HOME")) ?? Absolute(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        return home ?? throw new InvalidOperationException($"no home directory found: pass {OverrideOption} DIR or set {OverrideVariable}");
    }
}
