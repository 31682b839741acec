/*
 * Calls the launcher within the test process and checks its exit code and the text it writes to
 * each stream.
 */
using Snowguard.Host;

namespace Snowguard.Tests.Host;

public class LauncherTests
{
    [Fact]
    public void An_unknown_option_exits_with_code_2_and_a_message_on_the_error_stream()
    {
        var (code, stdout, stderr) = Launch("--frobnicate");
        Assert.Equal(2, code);
        // The complaint must go to the error stream alone, so that output read by a script stays
        // empty.
        Assert.Equal("", stdout);
        Assert.Contains("unknown option '--frobnicate'", stderr);
        Assert.Contains("--help", stderr);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_with_code_0()
    {
        var (code, stdout, _) = Launch("--help");
        Assert.Equal(0, code);
        // The list is kept by hand: an option added to the launcher is checked only once it is
        // named here.
        foreach (var option in new[] { "--seed", "--headless", "--frames", "--screenshot", "--after-frames", "--offline", "--data-dir",
                     "--fail-sign-in", "--signed-out", "--width", "--height", "--fullscreen", "--msaa", "--autoplay", "--bench",
                     "--video-url", "--click", "--key", "--resize" })
            Assert.Contains(option, stdout);
    }

    [Fact]
    public void A_window_run_without_a_display_fails_with_a_clear_message()
    {
        if (WindowHost.HasDisplay()) return; // only meaningful where no display is set
        var (code, _, stderr) = Launch("--frames", "1");
        Assert.Equal(1, code);
        Assert.Contains("no display", stderr);
    }

    /// <summary>
    /// Passes string writers in place of the console's streams, so the two texts can be checked
    /// apart and no console state is shared between tests.
    /// </summary>
    private static (int Code, string Out, string Err) Launch(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = GameLauncher.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
