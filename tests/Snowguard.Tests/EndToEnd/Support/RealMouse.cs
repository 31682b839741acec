using System.Diagnostics;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.EndToEnd.Support;

/// <summary>Real pointer and key input on an X display through xdotool: the pointer moves, the button goes
/// down, stays down for a frame or more, and comes up, as a person's click does. No events are sent to a window
/// (those are marked synthetic and games may ignore them).</summary>
public sealed class RealMouse
{
    /// <summary>Long enough for a press to be seen in a frame of its own even at a low frame rate.</summary>
    public const double HoldSeconds = 0.12;

    private readonly string display;

    public RealMouse(string display) => this.display = display;

    public static string? Tool => XvfbDisplay.FindOnPath("xdotool");

    private static string Seconds(double s) => s.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    public Task ClickAsync(int x, int y) =>
        RunAsync("mousemove", $"{x}", $"{y}", "mousedown", "1", "sleep", Seconds(HoldSeconds), "mouseup", "1");

    /// <summary>The pointer moves there, no button pressed.</summary>
    public Task MoveAsync(int x, int y) => RunAsync("mousemove", $"{x}", $"{y}");

    /// <summary>Presses at one point, moves to the other in a few steps with the button held, and lets go
    /// there, each step held long enough to be seen in a frame of its own.</summary>
    public Task DragAsync(int fromX, int fromY, int toX, int toY)
    {
        var args = new List<string> { "mousemove", $"{fromX}", $"{fromY}", "mousedown", "1", "sleep", Seconds(HoldSeconds) };
        for (var step = 1; step <= 4; step++)
            args.AddRange(["mousemove", $"{fromX + (toX - fromX) * step / 4}", $"{fromY + (toY - fromY) * step / 4}", "sleep", Seconds(HoldSeconds)]);
        args.AddRange(["mouseup", "1"]);
        return RunAsync([.. args]);
    }

    /// <summary>A key pressed and let go (an X key name: "Escape", "p").</summary>
    public Task KeyAsync(string key) => RunAsync("keydown", key, "sleep", Seconds(HoldSeconds), "keyup", key);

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
