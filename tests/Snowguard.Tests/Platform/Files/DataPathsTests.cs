/*
 * Checks how DataPaths.Resolve picks the config and data folders from a command line option,
 * environment variables and the kind of system. The tests touch neither the real environment nor
 * the disk: Env turns a few name and value pairs into the lookup function that Resolve and Chosen
 * take. The cases go from the home folder defaults through the XDG variables to a chosen
 * directory, which outranks the rest.
 */
using Snowguard.Platform;

namespace Snowguard.Tests.Platform.Files;

public sealed class DataPathsTests
{
    /// <summary>
    /// A name that is not in the list makes FirstOrDefault return a default tuple, whose Value is
    /// null, so it reads like an unset variable. If a name is given twice, the first pair counts.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void Without_settings_the_files_live_in_the_home_config_and_data_folders()
    {
        // The expected paths are written with forward slashes and no drive, so on Windows the test
        // returns before it asserts anything.
        if (OperatingSystem.IsWindows()) return;
        var paths = DataPaths.Resolve(null, Env(("HOME", "/home/elf")));
        Assert.Equal("/home/elf/.config/snowguard", paths.ConfigDirectory);
        Assert.Equal("/home/elf/.local/share/snowguard", paths.DataDirectory);
        Assert.Equal("/home/elf/.config/snowguard/preferences.txt", paths.PreferencesFile);
    }

    [Fact]
    public void On_macOS_preferences_and_saves_live_in_application_support_whatever_the_xdg_variables_say()
    {
        if (OperatingSystem.IsWindows()) return;
        // The system kind is passed in, so the macOS layout is also checked when the tests run on
        // Linux.
        var paths = DataPaths.Resolve(null, Env(("HOME", "/Users/elf"), ("XDG_CONFIG_HOME", "/cfg")), DataPaths.SystemKind.MacOS);
        Assert.Equal("/Users/elf/Library/Application Support/Snowguard", paths.ConfigDirectory);
        Assert.Equal(paths.ConfigDirectory, paths.DataDirectory);
        Assert.Equal("/Users/elf/Library/Application Support/Snowguard/preferences.txt", paths.PreferencesFile);
        // The player's own choice still wins.
        Assert.Equal(DataPaths.Under("/tmp/elsewhere"), DataPaths.Resolve("/tmp/elsewhere", Env(("HOME", "/Users/elf")), DataPaths.SystemKind.MacOS));
    }

    [Fact]
    public void The_xdg_variables_move_the_folders()
    {
        if (OperatingSystem.IsWindows()) return;
        var paths = DataPaths.Resolve(null, Env(("HOME", "/home/elf"), ("XDG_CONFIG_HOME", "/cfg"), ("XDG_DATA_HOME", "/dat")));
        Assert.Equal("/cfg/snowguard", paths.ConfigDirectory);
        Assert.Equal("/dat/snowguard", paths.DataDirectory);
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative/cfg")]
    public void Empty_or_relative_xdg_values_are_ignored(string value)
    {
        if (OperatingSystem.IsWindows()) return;
        // The same value goes into both variables, so one case covers both folders. With
        // "relative/cfg" the result is still built from HOME, not from the current directory.
        var paths = DataPaths.Resolve(null, Env(("HOME", "/home/elf"), ("XDG_CONFIG_HOME", value), ("XDG_DATA_HOME", value)));
        Assert.Equal("/home/elf/.config/snowguard", paths.ConfigDirectory);
        Assert.Equal("/home/elf/.local/share/snowguard", paths.DataDirectory);
    }

    [Theory]
    [InlineData("/portable", null)]
    [InlineData(null, "/portable")]
    [InlineData("/portable", "/elsewhere")]
    public void A_chosen_directory_holds_both_folders_and_the_command_line_wins(string? option, string? variable)
    {
        // A null variable is left out of the lookup altogether. The three cases are option alone,
        // variable alone, and both, where "/portable" from the option must beat "/elsewhere".
        var env = variable is null ? Env(("HOME", "/home/elf")) : Env(("HOME", "/home/elf"), ("SNOWGUARD_DATA_DIR", variable));
        var paths = DataPaths.Resolve(option, env);
        // GetFullPath adds the current drive on Windows, which lets this test run there without an
        // early return.
        Assert.Equal(Path.GetFullPath("/portable/config"), paths.ConfigDirectory);
        Assert.Equal(Path.GetFullPath("/portable/data"), paths.DataDirectory);
        // Chosen hands back the text as it was given; turning it into a full path is left to
        // Resolve.
        Assert.Equal("/portable", DataPaths.Chosen(option, env));
    }

    [Fact]
    public void Without_a_choice_nothing_is_chosen()
    {
        // Null is the answer for "no choice", and having the variable present in the lookup is not
        // enough to change that.
        Assert.Null(DataPaths.Chosen(null, Env(("HOME", "/home/elf"), ("SNOWGUARD_DATA_DIR", ""))));
    }

    [Fact]
    public void A_relative_chosen_directory_is_made_absolute()
    {
        // The lookup is empty, even without HOME, so a chosen directory must be enough by itself.
        // Both sides resolve "saves" against the current directory.
        var paths = DataPaths.Resolve("saves", Env());
        Assert.Equal(Path.GetFullPath(Path.Combine("saves", "config")), paths.ConfigDirectory);
    }
}
