using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Snowguard.Host.Input;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.EndToEnd;

/// <summary>The built game in a real window on its own X server, played with real pointer input: choose
/// "Normal", throw at the trolls on both sides until one is hit, restart. What happened is read from the
/// screen (Xvfb's screen file) and from the game's log on its output. Skipped, saying why, where Xvfb or
/// xdotool is missing (a failure on CI).</summary>
[Collection(WindowCollection.Name)]
public sealed partial class WindowPlayTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // Window pixels at 1280 x 720, origin top left.
    private static readonly (int X, int Y) NormalButton = (510, 217);
    private static readonly (int X, int Y) BackToMenuButton = (1218, 62);

    /// <summary>"Leave level" on the question that back-to-the-menu asks during a level.</summary>
    private static readonly (int X, int Y) LeaveLevelButton = (780, 460);

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    // Outer time-outs: they only catch a game that stopped; on a quiet machine each wait takes a second or two.
    private static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan HitTimeout = TimeSpan.FromSeconds(180);

    private readonly ITestOutputHelper output;

    public WindowPlayTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public async Task A_player_starts_a_normal_level_hits_a_troll_and_restarts_WhenDisplayAvailable()
    {
        Needs.Piece(RealMouse.Tool is not null, "xdotool is not installed (apt-get install xdotool)");
        using var display = new FramebufferDisplay(Width, Height);
        Needs.Piece(display.IsAvailable, display.Reason);
        using var scratch = new GameScratch(display.Display!);
        var clock = Stopwatch.StartNew();
        using var game = scratch.Start("--seed", "5", "--data-dir", scratch.Data);
        // Each press waits for a frame of this game to see it down before it is let go.
        var mouse = new RealMouse(display.Display!, game);
        try
        {
            await game.WaitForLineAsync(l => l.EndsWith("scene loaded: GameScene", StringComparison.Ordinal), StartTimeout, "the game scene's load");
            var menu = await WaitForScreen(display, ShowsMenu, "the menu with its Normal button");
            Keep(menu, "menu");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the menu is up");

            var battle = await ClickUntil(display, mouse, NormalButton, ShowsBattle, "the battle's life and wave counters in place of the menu");
            Keep(battle, "battle");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the battle began");

            var aimed = await ThrowUntilAHit(display, mouse, game);
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: a troll was hit ({aimed} clicks at a troll seen on screen)");
            Keep(display.Grab(), "hit");

            var asked = await ClickUntil(display, mouse, BackToMenuButton, ShowsQuestion, "the question whether to leave the level");
            Keep(asked, "asked");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: back to the menu asked first");
            await ClickUntilLogged(mouse, game, LeaveLevelButton, l => l.EndsWith("scene loaded: GameScene", StringComparison.Ordinal), 2, "the restart's scene load");
            var again = await WaitForScreen(display, ShowsMenu, "the menu again after the restart");
            Keep(again, "restarted");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the restart brought the menu back");
        }
        finally
        {
            game.Kill();
            output.WriteLine(game.Output);
        }

        var played = PlayedLine().Match(game.Output);
        Assert.True(played.Success, "the game logged no line of what was played in the first game scene");
        var number = (string group) => int.Parse(played.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.Equal("normal", played.Groups["mode"].Value);
        Assert.True(number("waves") >= 1, "a wave caption came up");
        Assert.True(number("thrown") >= number("hit"), "no more hits than snowballs");
        Assert.True(number("hit") >= 1, "a troll was hit");
        // The restart came after that play, and nothing went wrong on the way.
        var lines = game.Output.Split('\n');
        Assert.True(Array.FindIndex(lines, l => l.Contains(played.Value, StringComparison.Ordinal))
            < Array.FindLastIndex(lines, l => l.EndsWith("scene loaded: GameScene", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    /// <summary>Clicks where a troll is seen (a little ahead of it, towards the presents), or on a spot of the
    /// trolls' way when none is, left and right in turn, until the game logs its first hit.</summary>
    private async Task<int> ThrowUntilAHit(FramebufferDisplay display, RealMouse mouse, GameProcess game)
    {
        (int X, int Y)[] way = [(330, 505), (950, 505), (410, 505), (870, 505)];
        var deadline = Stopwatch.StartNew();
        var aimed = 0;
        for (var turn = 0; ; turn++)
        {
            if (game.CountLines(l => l.EndsWith("first troll hit in GameScene", StringComparison.Ordinal)) > 0) return aimed;
            if (deadline.Elapsed > HitTimeout) Assert.Fail($"no troll was hit within {HitTimeout.TotalSeconds:0} s:\n{game.Output}");
            var left = turn % 2 == 0;
            var troll = display.Grab().Centroid(left ? 0 : 860, 420, left ? 420 : Width, 575, IsTrollSkin, least: 12);
            var target = way[turn % way.Length];
            if (troll is { } seen)
            {
                target = ((int)seen.X + (left ? 30 : -30), (int)seen.Y);
                aimed++;
            }
            await mouse.ClickAsync(target.X, target.Y);
            await Task.Delay(180);
        }
    }

    /// <summary>Clicks a control and waits for the screen to change as it should; clicks again (and says
    /// so) when it has not after a few seconds, as a person would.</summary>
    private Task<XwdFrame> ClickUntil(FramebufferDisplay display, RealMouse mouse, (int X, int Y) at, Func<XwdFrame, bool> done, string what) =>
        mouse.ClickUntilAsync(display, at, done, what, output.WriteLine);

    private async Task ClickUntilLogged(RealMouse mouse, GameProcess game, (int X, int Y) at, Func<string, bool> line, int count, string what)
    {
        for (var attempt = 1; attempt < 3; attempt++)
        {
            await mouse.ClickAsync(at.X, at.Y);
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(15))
            {
                if (game.CountLines(line) >= count) return;
                await Task.Delay(100);
            }
            output.WriteLine($"clicked again at {at}: {what} was not logged");
        }
        await mouse.ClickAsync(at.X, at.Y);
        await game.WaitForLineAsync(line, ScreenTimeout, what, count);
    }

    internal static Task<XwdFrame?> PollScreen(FramebufferDisplay display, Func<XwdFrame, bool> done, TimeSpan timeout) => display.PollAsync(done, timeout);

    internal static Task<XwdFrame> WaitForScreen(FramebufferDisplay display, Func<XwdFrame, bool> done, string what) => display.WaitForAsync(done, what, ScreenTimeout);

    // ---- what the screen shows ----

    internal static bool IsButtonRed((int R, int G, int B) c) => c.R > 150 && c.G < 100 && c.B < 90;

    internal static bool IsBright((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    /// <summary>A troll's green skin; the trees' greens are darker and bluer, the sky and snow are not green.</summary>
    internal static bool IsTrollSkin((int R, int G, int B) c) => c.G > c.R + 40 && c.G > c.B + 60;

    /// <summary>The Normal button's red on both sides of its label.</summary>
    internal static bool ShowsMenu(XwdFrame f) =>
        IsButtonRed(f.At(NormalButton.X - 90, NormalButton.Y)) && IsButtonRed(f.At(NormalButton.X + 90, NormalButton.Y)) && !ShowsCounters(f);

    /// <summary>The menu is gone and the life and wave counters are written at the top left.</summary>
    internal static bool ShowsBattle(XwdFrame f) =>
        !IsButtonRed(f.At(NormalButton.X - 90, NormalButton.Y)) && !IsButtonRed(f.At(NormalButton.X + 90, NormalButton.Y)) && ShowsCounters(f);

    /// <summary>The question's paper sheet with its red "Keep playing" button.</summary>
    internal static bool ShowsQuestion(XwdFrame f) =>
        IsButtonRed(f.At(392, 460)) && IsButtonRed(f.At(610, 460)) && IsPaper(f.At(400, 390)) && IsPaper(f.At(880, 390));

    internal static bool IsPaper((int R, int G, int B) c) => XwdFrame.IsPaper(c);

    internal static bool ShowsCounters(XwdFrame f) => f.Count(15, 25, 170, 100, IsBright) > 150;

    [GeneratedRegex(@"played in GameScene for [0-9.]+ s: level started \((?<mode>\w+)\), (?<waves>\d+) waves shown, (?<thrown>\d+) snowballs thrown, (?<hit>\d+) trolls hit")]
    private static partial Regex PlayedLine();

    // ---- pictures kept for a look ----

    /// <summary>Keeps a picture of the screen in the folder named by SNOWGUARD_TEST_SHOTS, when it is set.</summary>
    internal static void Keep(XwdFrame frame, string name) => frame.Keep(name);
}
