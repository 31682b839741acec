using System.Diagnostics;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.EndToEnd.Support;

/// <summary>Real pointer input on an X display through xdotool: the pointer moves, the button goes down,
/// stays down for a frame or more, and comes up, as a person's click does. No events are sent to a window
/// (those are marked synthetic and games may ignore them).</summary>
public sealed class RealMouse
{
    /// <summary>Long enough for a press to be seen in a frame of its own even at a low frame rate.</summary>
    public const double HoldSeconds = 0.12;

    private readonly string display;

    public RealMouse(string display) => this.display = display;

    public static string? Tool => XvfbDisplay.FindOnPath("xdotool");

    public async Task ClickAsync(int x, int y)
    {
        var psi = new ProcessStartInfo(Tool ?? "xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "mousemove", $"{x}", $"{y}", "mousedown", "1", "sleep", HoldSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"xdotool failed: {await err}");
    }
}
