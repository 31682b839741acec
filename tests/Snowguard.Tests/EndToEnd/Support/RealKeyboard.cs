using System.Diagnostics;
using System.Globalization;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.EndToEnd.Support;

/// <summary>Real key presses on an X display through xdotool (the XTEST extension, as a keyboard would
/// send them to the window with the focus): a key goes down, stays down for a while, and comes up. Nothing is
/// sent to a window directly (those events are marked synthetic), and the pointer is never touched. Given the
/// game's process, started with the input echo (see <see cref="RealMouse"/>), a key is let go only once a frame
/// has seen it down, and a tap ends once a frame has seen it up, so no tap is lost between two slow frames.</summary>
public sealed class RealKeyboard
{
    /// <summary>Long enough for a press to be seen in a frame of its own even at a low frame rate.</summary>
    public const double TapSeconds = 0.12;

    private readonly string display;
    private readonly InputEchoLines? echo;

    public RealKeyboard(string display, GameProcess? game = null)
    {
        this.display = display;
        echo = game is null ? null : new InputEchoLines(game);
    }

    public static string? Tool => XvfbDisplay.FindOnPath("xdotool");

    /// <summary>Holds <paramref name="key"/> (an X key name: "Down", "Return", "space", "Tab", "a") down
    /// for <paramref name="seconds"/>.</summary>
    public async Task HoldAsync(string key, double seconds)
    {
        if (echo is null)
        {
            await RunAsync("keydown", key, "sleep", seconds.ToString("0.000", CultureInfo.InvariantCulture), "keyup", key);
            return;
        }
        // The hold is timed from the frame that saw the key go down.
        await echo.StepAsync(() => RunAsync("keydown", key), l => InputEchoLines.ShowsDown(l, key), $"{key} down");
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        await echo.StepAsync(() => RunAsync("keyup", key), l => InputEchoLines.ShowsUp(l, key), $"{key} up");
    }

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

    public Task TapAsync(string key) => HoldAsync(key, TapSeconds);

    /// <summary>Types <paramref name="text"/> (letters and digits) a key at a time, as a person at the keyboard
    /// would: each key goes down and up, and the next waits for a frame to have taken the character (the echo's
    /// typed text), so no key is lost or doubled however slow the frames are. Letters are typed without Shift;
    /// a field that reads codes in capitals takes them so.</summary>
    public async Task TypeAsync(string text)
    {
        Assert.True(echo is not null, "typing waits for the game's input echo: give the keyboard the game's process");
        foreach (var c in text)
        {
            Assert.True(char.IsAsciiLetterOrDigit(c), $"'{c}' is not a letter or digit");
            var key = char.ToLowerInvariant(c).ToString();
            await echo.StepAsync(() => RunAsync("key", "--delay", "0", key), l => InputEchoLines.ShowsTyped(l, key[0]), $"'{key}' typed");
        }
    }

    /// <summary>Taps each key in turn, with a pause after each for the game to show what it did.</summary>
    public async Task TapAllAsync(params string[] keys)
    {
        foreach (var k in keys)
        {
            await TapAsync(k);
            // Without the game's report of each tap, a pause gives a slow frame time to take it.
            if (echo is null) await Task.Delay(250);
        }
    }
}
