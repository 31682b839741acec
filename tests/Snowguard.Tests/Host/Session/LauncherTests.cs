/*
 * Checks the launcher through its exit code and its two text streams, and the window host's answer
 * when no display is named. Launch calls the launcher in the test process with string writers in
 * place of the console, so no program is started. The display tests pass in their own lookup of
 * environment variables, which makes the result independent of the machine's real ones.
 */
using Snowguard.Host.Session;
using Snowguard.Host.Window;

namespace Snowguard.Tests.Host.Session;

public class LauncherTests
{
    [Fact]
    public void An_unknown_option_exits_with_code_2_and_a_message_on_the_error_stream()
    {
        var (code, stdout, stderr) = Launch("--frobnicate");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("unknown option '--frobnicate'", stderr);
        // The message must also point to the option that lists the valid ones.
        Assert.Contains("--help", stderr);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_with_code_0()
    {
        var (code, stdout, _) = Launch("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--seed", "--headless", "--frames", "--screenshot", "--after-frames", "--offline", "--data-dir",
                     "--fail-sign-in", "--signed-out", "--width", "--height", "--fullscreen", "--msaa", "--autoplay", "--bench",
                     "--video-url", "--click", "--key", "--resize" })
            Assert.Contains(option, stdout);
    }

    [Fact]
    public void Version_prints_the_release_number_from_the_build_and_the_usage_names_the_program()
    {
        var (code, stdout, _) = Launch("--version");
        Assert.Equal(0, code);
        Assert.Equal($"snowguard {AppInfo.Version}", stdout.Trim());
        // Compares with the build properties in the source tree, so a version that the program and
        // that file do not share fails here.
        var props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        Assert.Contains($"<Version>{AppInfo.Version}</Version>", props);
        Assert.StartsWith("Usage: snowguard [options]", Launch("--help").Out);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest parent holding Directory.Build.props;
    /// past the top of the drive dir becomes null and the method throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above the tests");
    }

    [Fact]
    public void A_window_run_without_a_display_fails_with_a_clear_message()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "a display is named in the environment on Linux only");
        var stderr = new StringWriter();
        // The lookup returns null for every name, as if neither display variable were set, even on
        // a desktop. Run must then return 1 with the message instead of throwing.
        var host = new WindowHost(CommandLine.Parse(["--frames", "1"]).Options!, TextWriter.Null, stderr) { EnvironmentVariable = _ => null };
        Assert.Equal(1, host.Run());
        Assert.Contains("no display", stderr.ToString());
    }

    /// <summary>
    /// One named display of either kind is enough, and an empty value counts as not named.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_is_named_by_DISPLAY_or_WAYLAND_DISPLAY(string? x, string? wayland, bool has)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "elsewhere a window needs no named display");
        Assert.Equal(has, WindowHost.HasDisplay(name => name switch { "DISPLAY" => x, "WAYLAND_DISPLAY" => wayland, _ => null }));
    }

    /// <summary>
    /// Keeps the two streams apart, so a test can tell that an error went to stderr and left stdout
    /// empty.
    /// </summary>
    private static (int Code, string Out, string Err) Launch(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = GameLauncher.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
