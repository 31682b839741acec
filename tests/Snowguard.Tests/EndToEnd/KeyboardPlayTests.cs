using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Snowguard.Engine;
using Snowguard.Host.Drawing;
using Snowguard.Platform;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;
using static Snowguard.Tests.EndToEnd.WindowPlayTests;

namespace Snowguard.Tests.EndToEnd;

/// <summary>The built game in a real window on its own X server, played with the keyboard alone (xdotool
/// key presses; the pointer is never moved and no button is pressed): the reticle opens a present in the
/// menu, the focus ring starts a normal level, the reticle throws until a troll is hit and the first wave is
/// cleared, and the ring leaves the level through the corner's button and its question. What happened is
/// read from the screen and from the game's log. Skipped, saying why, where Xvfb or xdotool is missing (a
/// failure on CI).</summary>
[Collection(WindowCollection.Name)]
public sealed partial class KeyboardPlayTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>Where things are at 1280 x 720 (window pixels, origin top left).</summary>
    private static readonly Vector2 MenuPresent = new(237, 300);

    private static readonly (int X0, int Y0, int X1, int Y1) Counter = (272, 225, 335, 270);

    /// <summary>Spots on the trolls' way on each side, between where they come in and the presents.</summary>
    private static readonly Vector2[] Way = [new(885, 505), new(395, 505)];

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan WaveTimeout = TimeSpan.FromSeconds(300);

    /// <summary>A save with two presents in stock and nothing else.</summary>
    private const string TwoPresents = "0%2|0%0%0%False|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|";

    private readonly ITestOutputHelper output;

    public KeyboardPlayTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public async Task A_player_with_only_a_keyboard_opens_a_present_and_plays_a_wave_WhenDisplayAvailable()
    {
        Needs.Piece(RealKeyboard.Tool is not null, "xdotool is not installed (apt-get install xdotool)");
        using var display = new FramebufferDisplay(Width, Height);
        Needs.Piece(display.IsAvailable, display.Reason);
        using var scratch = new GameScratch(display.Display!, "snowguard-keys-");
        var data = scratch.Data;
        var prefs = new FilePreferences(Path.Combine(data, "config", "preferences.txt"), new GameLog());
        prefs.SetString("santaarxeio", TwoPresents);
        prefs.Save();
        var clock = Stopwatch.StartNew();
        using var game = scratch.Start("--seed", "5", "--offline", "--data-dir", data);
        // Each key goes up only once a frame of this game has seen it down.
        var keys = new RealKeyboard(display.Display!, game);
        try
        {
            await game.WaitForLineAsync(l => l.EndsWith("scene loaded: GameSceneWebGL", StringComparison.Ordinal), StartTimeout, "the game scene's load");
            await WaitForScreen(display, ShowsMenu, "the menu");
            await Task.Delay(500);
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the menu is up");

            // WASD moves the reticle in the menu; steer it onto the present and throw.
            var before = display.Grab();
            await Steer(display, keys, MenuPresent, "the present");
            Keep(display.Grab(), "keys-aimed-at-present");
            var counterBefore = display.Grab();
            await keys.TapAsync("space");
            await game.WaitForLineAsync(l => l.EndsWith("first snowball thrown in GameSceneWebGL", StringComparison.Ordinal), TimeSpan.FromSeconds(60), "the throw at the present");
            // The present opens as the snowball lands: wait for its counter to change on the screen.
            var opened = await WaitForScreen(display, f => Differing(counterBefore, f, Counter) > 20, "the present's counter changed");
            Keep(opened, "keys-present-opened");
            var changed = Differing(counterBefore, opened, Counter);
            Assert.True(changed > 20, $"the counter beside the present did not change after the throw ({changed} pixels differ)");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the present was opened ({changed} pixels of its counter changed)");
            _ = before;

            // The arrows move the ring: its first press shows it on Normal, Enter starts the level.
            await keys.TapAllAsync("Down", "Return");
            await WaitForScreen(display, ShowsBattle, "the battle's counters");
            await game.WaitForLineAsync(l => l.Contains("first wave shown in GameSceneWebGL", StringComparison.Ordinal),
                StartTimeout, "the first wave");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the battle began");

            var throws = await ThrowUntilAWaveIsCleared(display, keys, game);
            Keep(display.Grab(), "keys-wave-cleared");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: a troll was hit and the first wave cleared ({throws} throws)");

            // Tab puts the ring on the corner's controls (music, sound, back to the menu); Enter asks first.
            await keys.TapAllAsync("Tab", "Tab", "Tab", "Return");
            await WaitForScreen(display, ShowsQuestion, "the question whether to leave the level");
            Keep(display.Grab(), "keys-asked");
            await Task.Delay(600);
            await keys.TapAllAsync("Right", "Return");
            await game.WaitForLineAsync(l => l.EndsWith("scene loaded: GameSceneWebGL", StringComparison.Ordinal), TimeSpan.FromSeconds(60), "the menu again", 2);
            await WaitForScreen(display, ShowsMenu, "the menu again");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: back in the menu");
        }
        finally
        {
            game.Kill();
            output.WriteLine(game.Output);
        }

        var played = PlayedLine().Match(game.Output);
        Assert.True(played.Success, "the game logged no line of what was played in the level");
        var number = (string group) => int.Parse(played.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.Equal("normal", played.Groups["mode"].Value);
        Assert.True(number("waves") >= 2, "the second wave's caption came up");
        Assert.True(number("hit") >= 1, "a troll was hit");
        Assert.True(number("thrown") >= number("hit"));
        var lines = game.Output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    /// <summary>Throws from the spot on the way of the side where a troll is seen (each side in turn when
    /// none is), moving the reticle between them with the keys, until the log has a hit and the second wave.</summary>
    private async Task<int> ThrowUntilAWaveIsCleared(FramebufferDisplay display, RealKeyboard keys, GameProcess game)
    {
        var waited = Stopwatch.StartNew();
        var throws = 0;
        for (var turn = 0; ; turn++)
        {
            var frame = display.Grab();
            var left = frame.Centroid(0, 420, 560, 575, IsTrollSkin, least: 12) is not null;
            var right = frame.Centroid(720, 420, Width, 575, IsTrollSkin, least: 12) is not null;
            var side = left == right ? turn % 2 : left ? 1 : 0;
            await Steer(display, keys, Way[side], "the trolls' way");
            for (var i = 0; i < 8; i++)
            {
                await keys.TapAsync("space");
                throws++;
                await Task.Delay(120);
            }
            var hit = game.CountLines(l => l.EndsWith("first troll hit in GameSceneWebGL", StringComparison.Ordinal)) > 0;
            if (hit && game.CountLines(l => l.Contains("second wave shown in GameSceneWebGL", StringComparison.Ordinal)) > 0) return throws;
            if (waited.Elapsed > WaveTimeout)
            {
                Keep(display.Grab(), "keys-no-wave");
                Assert.Fail($"within {WaveTimeout.TotalSeconds:0} s {(hit ? "the first wave was not cleared" : "no troll was hit")}:\n{game.Output}");
            }
        }
    }

    /// <summary>A troll's green skin; the trees' greens are darker and bluer, the sky and snow are not green.</summary>
    /// <summary>Moves the reticle onto <paramref name="target"/> with A, D, W and S held for as long as the
    /// distance seen on the screen asks, looking again after each hold, as a person would.</summary>
    private async Task Steer(FramebufferDisplay display, RealKeyboard keys, Vector2 target, string what)
    {
        for (var round = 0; round < 16; round++)
        {
            // The first look may find no reticle: a short press of a way key shows it.
            var seen = FindReticle(display.Grab());
            if (seen is not { } at)
            {
                await keys.HoldAsync("d", 0.05);
                await Task.Delay(150);
                continue;
            }
            var d = target - at;
            if (MathF.Abs(d.X) <= 14 && MathF.Abs(d.Y) <= 14) return;
            if (MathF.Abs(d.X) > 14) await keys.HoldAsync(d.X > 0 ? "d" : "a", HoldFor(MathF.Abs(d.X)));
            if (MathF.Abs(d.Y) > 14) await keys.HoldAsync(d.Y > 0 ? "s" : "w", HoldFor(MathF.Abs(d.Y)));
            await Task.Delay(200);
        }
        Keep(display.Grab(), "keys-steer-failed");
        Assert.Fail($"the reticle did not reach {what} at {target}: last seen at {FindReticle(display.Grab())}");
    }

    /// <summary>How long to hold a way key to move about 80 % of <paramref name="pixels"/>, from the
    /// reticle's speeds (screen heights a second, speeding up while held).</summary>
    private static double HoldFor(float pixels)
    {
        var goal = pixels * 0.8f;
        var moved = 0f;
        var t = 0f;
        const float step = 1f / 120f;
        while (moved < goal && t < 2f)
        {
            var ramp = Math.Clamp(t / Snowguard.Host.Drawing.Reticle.RampSeconds, 0f, 1f);
            moved += (Snowguard.Host.Drawing.Reticle.SlowSpeed + (Snowguard.Host.Drawing.Reticle.FastSpeed - Snowguard.Host.Drawing.Reticle.SlowSpeed) * ramp * ramp) * Height * step;
            t += step;
        }
        return Math.Max(0.04, t);
    }

    /// <summary>The reticle: its gold heart inside its snow-white ring (the thrower's buckle, the presents'
    /// ribbons and the trolls' eyes have no such ring), away from the menu's emblem and its star.</summary>
    private static Vector2? FindReticle(XwdFrame f)
    {
        static bool Heart((int R, int G, int B) c) => Math.Abs(c.R - 242) < 24 && Math.Abs(c.G - 193) < 24 && Math.Abs(c.B - 78) < 36;
        static bool Snow((int R, int G, int B) c) => c.R > 215 && c.G > 220 && c.B > 225;
        Vector2? best = null;
        var bestRing = 0;
        for (var y = 8; y < f.Height - 8; y += 2)
            for (var x = 8; x < f.Width - 8; x += 2)
            {
                if (Excluded(x, y) || !Heart(f.At(x, y))) continue;
                // Count the ring's snow on a circle around this point.
                var ring = 0;
                for (var k = 0; k < 16; k++)
                {
                    var a = k * MathF.PI / 8;
                    var rx = x + (int)MathF.Round(Snowguard.Host.Drawing.ReticleArt.RingRadius * MathF.Cos(a));
                    var ry = y + (int)MathF.Round(Snowguard.Host.Drawing.ReticleArt.RingRadius * MathF.Sin(a));
                    if (rx < 0 || ry < 0 || rx >= f.Width || ry >= f.Height) continue;
                    if (Snow(f.At(rx, ry)) || Snow(f.At(Math.Min(f.Width - 1, rx + 1), ry)) || Snow(f.At(rx, Math.Min(f.Height - 1, ry + 1)))) ring++;
                }
                if (ring > bestRing)
                {
                    bestRing = ring;
                    best = new Vector2(x, y);
                }
            }
        return bestRing >= 10 ? best : null;
    }

    private static bool Excluded(int x, int y) =>
        (x is > 320 and < 470 && y < 150) || (x < 420 && y > 600);

    private static int Differing(XwdFrame a, XwdFrame b, (int X0, int Y0, int X1, int Y1) box)
    {
        var n = 0;
        for (var y = box.Y0; y < box.Y1; y++)
            for (var x = box.X0; x < box.X1; x++)
            {
                var (r, g, bl) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(bl - b2) > 90) n++;
            }
        return n;
    }

    // ---- what the screen shows (as in the mouse's play test) ----

    [GeneratedRegex(@"played in GameSceneWebGL for [0-9.]+ s: level started \((?<mode>\w+)\), (?<waves>\d+) waves shown, (?<thrown>\d+) snowballs thrown, (?<hit>\d+) trolls hit")]
    private static partial Regex PlayedLine();
}
