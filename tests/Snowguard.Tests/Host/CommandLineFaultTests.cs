using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Platform.Support;

namespace Snowguard.Tests.Host;

/// <summary>The built executable refuses a command line it does not understand before it starts anything:
/// exit code 2, a message naming what was wrong and pointing at --help, no window, no files.</summary>
public sealed class CommandLineFaultTests
{
    [Theory]
    [InlineData("unknown option '--frobnicate'", "--frobnicate")]
    [InlineData("--video-url needs an http or https address, not 'javascript:alert(1)'", "--video-url", "javascript:alert(1)")]
    [InlineData("--video-url needs an http or https address, not 'file:///etc/passwd'", "--video-url=file:///etc/passwd")]
    [InlineData("--language must be one of en, de, not 'fr'", "--language", "fr")]
    public async Task A_bad_command_line_exits_with_code_2_and_says_why(string message, params string[] args)
    {
        using var data = new GameData();
        var unused = Path.Combine(data.Root, "never-made");

        var (code, output) = await GameProcess.RunAsync([.. args, "--headless", "--data-dir", unused], HeadlessGameProcess.Timeout, data.Environment());

        Assert.Equal(2, code);
        Assert.Equal($"snowguard: {message}\nRun with --help to see the options.", output.Trim());
        Assert.False(Directory.Exists(unused), "nothing was written");
    }
}
