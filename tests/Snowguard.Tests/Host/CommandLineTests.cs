/*
 * Checks how CommandLine.Parse turns arguments into either HostOptions or one error message. Tests
 * of good command lines go through Ok and tests of bad ones through Fails; each asserts that the
 * other half of the result is null, so a result carrying both an error and options fails the test.
 * The last tests compare the text of CommandLine.Usage with what Parse accepts, so the help and
 * the parser have to change together. Nothing is started or written here: parsing is a plain call.
 */
using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Tests.Host;

public class CommandLineTests
{
    /// <summary>
    /// The error is asserted first, so when a good command line is refused the test report shows
    /// the parser's message and not a null reference further on.
    /// </summary>
    private static HostOptions Ok(params string[] args)
    {
        var result = CommandLine.Parse(args);
        Assert.Null(result.Error);
        return result.Options!;
    }

    /// <summary>
    /// Options must be null beside an error, so a caller can't go on with half-read options.
    /// </summary>
    private static string Fails(params string[] args)
    {
        var result = CommandLine.Parse(args);
        Assert.Null(result.Options);
        return result.Error!;
    }

    [Fact]
    public void No_arguments_mean_a_plain_window_at_the_default_size()
    {
        // Seed is null, not 0, when none is given, which keeps "no seed" apart from an explicit
        // seed of 0.
        var o = Ok();
        Assert.False(o.Headless);
        Assert.Null(o.Seed);
        Assert.Equal((1280, 720), (o.ScreenWidth, o.ScreenHeight));
        Assert.False(o.IsScripted);
        Assert.False(o.UsesScratchData);
    }

    [Fact]
    public void Values_are_read_after_a_space_or_an_equals_sign()
    {
        // Both spellings are mixed in one command line. The value -7 shows that a single leading
        // dash still counts as a value, while a following word such as --headless does not (see
        // the "--seed needs a value" rows below).
        var o = Ok("--seed", "-7", "--frames=90", "--width", "800", "--height=600", "--data-dir", "/tmp/sg",
            "--video-url", "https://example.org/v", "--offline", "--fail-sign-in", "--signed-out", "--msaa", "--fullscreen",
            "--autoplay", "--bench");
        Assert.Equal(-7, o.Seed);
        Assert.Equal(90, o.Frames);
        Assert.Equal((800, 600), (o.ScreenWidth, o.ScreenHeight));
        Assert.Equal("/tmp/sg", o.DataDir);
        Assert.Equal("https://example.org/v", o.VideoUrl);
        Assert.True(o.Offline && o.FailSignIn && o.SignedOut && o.Msaa && o.Fullscreen && o.Autoplay && o.Bench);
    }

    [Fact]
    public void A_screenshot_run_is_scripted_and_keeps_its_files_apart()
    {
        // Scratch data follows from the screenshot alone; naming a --data-dir turns it off again,
        // because the caller has then chosen where the files go.
        var o = Ok("--screenshot", "docs/menu.png", "--after-frames", "30");
        Assert.Equal("docs/menu.png", o.ScreenshotPath);
        Assert.Equal(30, o.ScreenshotFrame);
        Assert.True(o.IsScripted);
        Assert.True(o.UsesScratchData);
        Assert.False(Ok("--screenshot", "x.png", "--data-dir", "d").UsesScratchData);
        Assert.Equal(HostOptions.DefaultScreenshotFrame, Ok("--screenshot", "x.png").ScreenshotFrame);
    }

    [Fact]
    public void Scripted_inputs_add_up_in_order()
    {
        // Each list keeps the order of the command line, not of the frames: the click for frame 10
        // stays ahead of the one for frame 3. Clicks, keys and resizes go to lists of their own,
        // so their order relative to each other is not kept.
        var o = Ok("--click", "640,360@10", "--key", "escape@12", "--click=1.5,2@3", "--key", "F11@20", "--resize", "960,720@40");
        Assert.Equal(new[] { new ScriptedPress(new Vector2(640, 360), 10), new ScriptedPress(new Vector2(1.5f, 2), 3) }, o.Clicks);
        Assert.Equal(new[] { new ScriptedKey(Key.Escape, 12), new ScriptedKey(Key.F11, 20) }, o.Keys);
        Assert.Equal(new[] { new ScriptedResize(960, 720, 40) }, o.Resizes);
    }

    /// <summary>
    /// Without the option Language stays null, which leaves the choice to the saved settings; a
    /// default of "en" here would override them. In the last row the option is repeated and the
    /// later "en" wins over "de".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("en", "--language", "en")]
    [InlineData("de", "--language", "de")]
    [InlineData("de", "--language=de")]
    [InlineData("en", "--language", "de", "--language", "en")]
    public void The_language_is_english_or_german_and_left_to_the_settings_when_not_given(string? expected, params string[] args) =>
        Assert.Equal(expected, Ok(args).Language);

    [Fact]
    public void A_repeated_option_keeps_its_last_value() => Assert.Equal(3, Ok("--seed", "1", "--seed", "3").Seed);

    /// <summary>
    /// Each row gives the start of the expected message, then the arguments, so the parser may add
    /// more text after it. Some pairs mark a boundary: an option is never swallowed as the value of
    /// the one before it, an empty value after the equals sign counts as missing, and "-1,5@2" is
    /// read as a value and refused for its sign. Rows with several options check rules between
    /// them, such as a run of 10 frames that would end before a screenshot at frame 20.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed needs a value", "--seed", "--headless")]
    [InlineData("--seed needs a whole number, not 'abc'", "--seed", "abc")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--data-dir needs a value", "--data-dir=")]
    [InlineData("--frames must be at least 1, not 0", "--frames", "0")]
    [InlineData("--width must be at least 64, not 10", "--width", "10")]
    [InlineData("--height must be at most 16384, not 99999", "--height", "99999")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--video-url needs an http or https address, not 'file:///etc/passwd'", "--video-url", "file:///etc/passwd")]
    [InlineData("--click needs X,Y@FRAME, not '10,10'", "--click", "10,10")]
    [InlineData("--click needs X,Y@FRAME with X and Y not negative, not '-1,5@2'", "--click", "-1,5@2")]
    [InlineData("--click frame must be at least 1, not 0", "--click", "1,1@0")]
    [InlineData("--key: unknown key 'Q'", "--key", "Q@3")]
    [InlineData("--resize needs W,H@FRAME, not '800@3'", "--resize", "800@3")]
    [InlineData("--screenshot needs a window: drop --headless", "--headless", "--screenshot", "x.png")]
    [InlineData("--after-frames goes with --screenshot", "--after-frames", "5")]
    [InlineData("--frames 10 ends the run before the screenshot at frame 20", "--screenshot", "x.png", "--after-frames", "20", "--frames", "10")]
    [InlineData("--resize needs a window: drop --headless", "--headless", "--resize", "800,600@2")]
    [InlineData("--language must be one of en, de, not 'fr'", "--language", "fr")]
    [InlineData("--language must be one of en, de, not 'DE'", "--language=DE")]
    [InlineData("--language needs a value", "--language")]
    [InlineData("--language needs a value", "--language", "--headless")]
    public void Bad_options_say_what_is_wrong(string message, params string[] args) => Assert.StartsWith(message, Fails(args));

    [Fact]
    public void The_helps_key_list_is_exactly_the_keys_that_key_accepts()
    {
        // The key list is cut out of the help text: from just after "Keys:" to the next line that
        // starts an option. With "Keys: A, B\n  C\n  --next" the slice splits into A, B and C. The
        // list must therefore be followed by another option at two spaces' indent, or the end is
        // not found and the slice throws.
        var help = CommandLine.Usage;
        var start = help.IndexOf("Keys:", StringComparison.Ordinal);
        Assert.True(start > 0, "the help lists the keys");
        var end = help.IndexOf("\n  --", start, StringComparison.Ordinal);
        var listed = help[(start + "Keys:".Length)..end].Split([',', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        // Every name the game knows for a key, what the help lists, and a few it must not take.
        var candidates = Enum.GetNames<Key>().Concat(listed).Concat(["Q", "Return", "Esc", "1", "0"]).Distinct();
        // Every candidate is tried on the real parser. Enum names catch a key that is accepted but
        // not listed, the listed names catch one that is listed but refused, and the extra words
        // catch aliases that slip in.
        var accepted = candidates.Where(k => CommandLine.Parse(["--key", $"{k}@1"]).Error is null).ToHashSet();

        // Both sides are sorted because sets promise no order.
        Assert.Equal(listed.Order(), accepted.Order());
        Assert.True(CommandLine.Parse(["--key", "escape@1"]).Error is null, "names are read in any case");
    }

    [Fact]
    public void The_help_names_every_option_the_game_takes_and_each_option_works()
    {
        var help = CommandLine.Usage;
        // A new option belongs in one of these two tables. Flags stand alone, and each inner array
        // below is one whole command line whose first word is the option looked up in the help.
        string[] flags = ["--fullscreen", "--msaa", "--offline", "--signed-out", "--fail-sign-in", "--headless", "--bench", "--autoplay",
            "--autoplay-endless", "--record", "--version", "--help"];
        string[][] valued = [["--width", "800"], ["--height", "600"], ["--data-dir", "d"], ["--video-url", "https://a.example"], ["--services", "http://127.0.0.1:1"],
            ["--seed", "1"], ["--language", "de"], ["--frames", "5"], ["--screenshot", "x.png"], ["--click", "1,1@1"], ["--key", "M@1"],
            ["--resize", "800,600@2"], ["--showcase", "battle"], ["--replay", "r.sgreplay"]];
        foreach (var flag in flags)
        {
            // The trailing space matters: without it "--autoplay" would be found inside
            // "--autoplay-endless" even if its own line were gone.
            Assert.Contains($"\n  {flag} ", help);
            Assert.Null(CommandLine.Parse([flag]).Error);
        }
        foreach (var args in valued)
        {
            Assert.Contains($"\n  {args[0]} ", help);
            Assert.True(CommandLine.Parse(args).Error is null, $"{string.Join(' ', args)}: {CommandLine.Parse(args).Error}");
        }
        // This option is checked apart from the tables because it is refused without --screenshot.
        Assert.Contains("\n  --after-frames N", help);
        Assert.Null(CommandLine.Parse(["--screenshot", "x.png", "--after-frames", "5"]).Error);
        // The packaging script's own option works and stays out of the player's help.
        Assert.Equal("icons", Ok("--export-icons", "icons").ExportIconsTo);
        Assert.DoesNotContain("--export-icons", help);
    }

    /// <summary>
    /// The same pair without --help is refused for lacking a window. Asking for help must still
    /// succeed, so the check for conflicts may not come first.
    /// </summary>
    [Fact]
    public void Help_wins_over_conflicts() => Assert.True(Ok("--headless", "--screenshot", "x", "--help").Help);
}
