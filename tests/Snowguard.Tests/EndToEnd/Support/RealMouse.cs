using System.Diagnostics;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.EndToEnd.Support;

/// <summary>Real pointer and key input on an X display through xdotool: the pointer moves, the button goes
/// down, stays down for a frame or more, and comes up, as a person's click does. No events are sent to a window
/// (those are marked synthetic and games may ignore them).
///
/// Given the game's process, started with <see cref="InputEcho.Variable"/> set (as
/// <see cref="GameScratch"/> does), every step waits for the game to report that a frame
/// saw it (the pointer there, the button down, the button up, the key down) before the next step is sent, so
/// a slow frame on a busy machine never merges a press with its release or drops the last move of a drag.
/// Without it, each step is held for <see cref="HoldSeconds"/> instead.</summary>
public sealed class RealMouse
{
    /// <summary>Long enough for a press to be seen in a frame of its own even at a low frame rate.</summary>
    public const double HoldSeconds = 0.12;

    private readonly string display;
    private readonly InputEchoLines? echo;

    public RealMouse(string display, GameProcess? game = null)
    {
        this.display = display;
        echo = game is null ? null : new InputEchoLines(game);
    }

    public static string? Tool => XvfbDisplay.FindOnPath("xdotool");

    private static string Seconds(double s) => s.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The screen that took the last input the game reported ("game", "settings", "pause",
    /// "leaderboard"), when the game reports its input.</summary>
    public string? LastScreen => echo?.LastScreen;

    public async Task ClickAsync(int x, int y)
    {
        if (echo is null)
        {
            await RunAsync("mousemove", $"{x}", $"{y}", "mousedown", "1", "sleep", Seconds(HoldSeconds), "mouseup", "1");
            return;
        }
        await MoveAsync(x, y, held: false);
        await StepAsync($"the button down at {x},{y}", $"pointer {x},{y} held", "mousedown", "1");
        await StepAsync($"the button up at {x},{y}", $"pointer {x},{y} free", "mouseup", "1");
    }

    /// <summary>Clicks a control and waits for the screen to show what it should (<paramref name="done"/>); clicks
    /// again, saying so through <paramref name="note"/>, when it has not after a while, as a person would, and
    /// fails the test when the third click shows nothing either. The waits are outer bounds: a click normally
    /// shows within a frame or two.</summary>
    public async Task<XwdFrame> ClickUntilAsync(FramebufferDisplay display, (int X, int Y) at, Func<XwdFrame, bool> done, string what, Action<string> note)
    {
        for (var attempt = 1; ; attempt++)
        {
            await ClickAsync(at.X, at.Y);
            if (attempt == 3) return await display.WaitForAsync(done, what, TimeSpan.FromSeconds(60));
            if (await display.PollAsync(done, TimeSpan.FromSeconds(15)) is { } shown) return shown;
            note($"clicked again at {at}: {what} did not show");
        }
    }

    /// <summary>The pointer moves there, no button pressed.</summary>
    public Task MoveAsync(int x, int y) => RunAsync("mousemove", $"{x}", $"{y}");

    /// <summary>Presses at one point, moves to the other in a few steps with the button held, and lets go
    /// there, each step seen in a frame of its own.</summary>
    public async Task DragAsync(int fromX, int fromY, int toX, int toY)
    {
        if (echo is null)
        {
            var args = new List<string> { "mousemove", $"{fromX}", $"{fromY}", "mousedown", "1", "sleep", Seconds(HoldSeconds) };
            for (var step = 1; step <= 4; step++)
                args.AddRange(["mousemove", $"{fromX + (toX - fromX) * step / 4}", $"{fromY + (toY - fromY) * step / 4}", "sleep", Seconds(HoldSeconds)]);
            args.AddRange(["mouseup", "1"]);
            await RunAsync([.. args]);
            return;
        }
        await MoveAsync(fromX, fromY, held: false);
        await StepAsync($"the button down at {fromX},{fromY}", $"pointer {fromX},{fromY} held", "mousedown", "1");
        for (var step = 1; step <= 4; step++)
            await MoveAsync(fromX + (toX - fromX) * step / 4, fromY + (toY - fromY) * step / 4, held: true);
        await StepAsync($"the button up at {toX},{toY}", $"pointer {toX},{toY} free", "mouseup", "1");
    }

    /// <summary>A key pressed and let go (an X key name: "Escape", "p").</summary>
    public async Task KeyAsync(string key)
    {
        if (echo is null)
        {
            await RunAsync("keydown", key, "sleep", Seconds(HoldSeconds), "keyup", key);
            return;
        }
        await echo.StepAsync(() => RunAsync("keydown", key), l => InputEchoLines.ShowsDown(l, key), $"{key} down");
        await echo.StepAsync(() => RunAsync("keyup", key), l => InputEchoLines.ShowsUp(l, key), $"{key} up");
    }

    private async Task MoveAsync(int x, int y, bool held)
    {
        var want = $"pointer {x},{y} {(held ? "held" : "free")}";
        // The game reports the pointer only when something changed: already there, there is nothing to wait for.
        if (echo!.Last is { } last && last.Contains(want, StringComparison.Ordinal))
        {
            await RunAsync("mousemove", $"{x}", $"{y}");
            return;
        }
        await StepAsync($"the pointer at {x},{y}", want, "mousemove", $"{x}", $"{y}");
    }

    private Task StepAsync(string what, string shown, params string[] args) =>
        echo!.StepAsync(() => RunAsync(args), l => l.Contains(shown, StringComparison.Ordinal), what);

    private async Task RunAsync(params string[] args)
    {
        var psi = new ProcessStartInfo(Tool ?? "xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"xdotool failed: {await err}");
    }
}
