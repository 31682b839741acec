using Snowguard.Host.Input;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.EndToEnd;

/// <summary>The built game in a real window, played with real pointer input for a few hundred frames: the
/// level it started is recorded when the run ends, plays back headless with every checkpoint equal, and
/// plays in a replay window whose controls strip is on screen. Reported as skipped, saying why, where Xvfb
/// or xdotool is missing (a failure when CI=true).</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests
{
    private readonly ITestOutputHelper output;

    public ReplayWindowTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public async Task A_level_played_with_the_mouse_is_recorded_and_plays_back_WhenDisplayAvailable()
    {
        using var display = new FramebufferDisplay(1280, 720);
        Needs.Piece(RealMouse.Tool is not null, "xdotool is not installed (apt-get install xdotool)");
        Needs.Piece(display.IsAvailable, display.Reason);
        // Each click waits for a frame of the game to see it (see RealMouse).
        using var scratch = new GameScratch(display.Display!, "snowguard-replay-e2e-");
        var data = scratch.Data;
        // Long enough for the first wave to end (its trolls hit or gone with their presents): a level that
        // clears no wave is not kept.
        using (var game = scratch.Start("--seed", "5", "--offline", "--data-dir", data, "--frames", "2700"))
        {
            var mouse = new RealMouse(display.Display!, game);
            await game.WaitForLineAsync(l => l.EndsWith("scene loaded: GameSceneWebGL", StringComparison.Ordinal), TimeSpan.FromSeconds(90), "the game scene's load");
            // The run is 2700 frames long whatever the machine's pace; the level starts at the first click the
            // menu takes, and the throws follow once the game says it started.
            for (var i = 0; i < 20 && game.CountLines(l => l.Contains("level started in", StringComparison.Ordinal)) == 0 && !game.HasExited; i++)
            {
                var mark = game.LineCount;
                await mouse.ClickAsync(510, 217);
                await game.WaitForLineAfterAsync(mark, l => l.Contains("level started in", StringComparison.Ordinal) || l.Contains(Snowguard.Host.Input.InputEcho.Prefix, StringComparison.Ordinal),
                    TimeSpan.FromSeconds(60), "the click on Normal", untilExit: true);
            }
            for (var i = 0; i < 12 && game.CountLines(l => l.Contains("first snowball thrown", StringComparison.Ordinal)) == 0 && !game.HasExited; i++)
            {
                var (x, y) = new[] { (330, 505), (950, 505), (410, 505), (870, 505) }[i % 4];
                await mouse.ClickAsync(x, y);
            }
            Assert.Equal(0, await game.WaitForExitAsync(TimeSpan.FromSeconds(400)));
            output.WriteLine(game.Output);
        }
        var replays = Directory.GetFiles(Path.Combine(data, "data", "replays"), "*.sgreplay");
        var file = Assert.Single(replays);

        var (code, played) = await scratch.RunAsync(TimeSpan.FromSeconds(120), "--headless", "--replay", file);
        output.WriteLine(played);
        Assert.Equal(0, code);
        Assert.Matches(@"Checkpoints: (\d+) of \1 equal", played);
        Assert.Contains("mode normal", played);

        var shot = Path.Combine(Environment.GetEnvironmentVariable("SNOWGUARD_TEST_SHOTS") is { Length: > 0 } dir ? Directory.CreateDirectory(dir).FullName : scratch.Root, "replay-window.png");
        var (shotCode, shown) = await scratch.RunAsync(TimeSpan.FromSeconds(120), "--replay", file, "--screenshot", shot, "--after-frames", "240");
        output.WriteLine(shown);
        Assert.Equal(0, shotCode);
        using var pixels = new PngPixels(shot);
        // The controls strip: a dark band along the bottom edge, with light text on it.
        var dark = 0;
        var light = 0;
        for (var x = 0; x < pixels.Width; x += 4)
        {
            var (r, g, b) = pixels.At(x, pixels.Height - 20);
            if (r < 80 && g < 80 && b < 110) dark++;
            if (r > 200 && g > 200 && b > 200) light++;
        }
        Assert.True(dark > pixels.Width / 8, $"the strip's dark band: {dark} of {pixels.Width / 4} samples");
        Assert.True(light > 3, $"the strip's text: {light} light samples");
    }
}
