using System.Diagnostics;
using Snowguard.Host.Session;
using Snowguard.Host.Window;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.EndToEnd;

/// <summary>The built game's window as the desktop sees it: the emblem as its icon in the sizes a window
/// manager picks from, and the window class the desktop entry names (GLFW takes it from the title; raylib
/// offers no other way to set it). Read with xprop, as a window manager would.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowIdentityTests
{
    private readonly ITestOutputHelper output;

    public WindowIdentityTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public async Task The_window_carries_the_icon_and_the_class_the_desktop_entry_names_WhenDisplayAvailable()
    {
        var xprop = XvfbDisplay.FindOnPath("xprop");
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        using var display = new FramebufferDisplay(1280, 720);
        var missing = !display.IsAvailable ? display.Reason : xprop is null || xdotool is null ? "xprop or xdotool is not installed (apt-get install x11-utils xdotool)" : null;
        Needs.Piece(missing is null, missing);
        using var scratch = new GameScratch(display.Display!, "snowguard-identity-");
        scratch.Environment["HOME"] = scratch.Root;
        using var game = scratch.Start("--seed", "5", "--data-dir", scratch.Data);
        // The icons are painted while the first frames show and set once ready: wait for the game to say so,
        // then for the X server to show every size (the property reaches it with the next event poll).
        await game.WaitForLineAsync(l => l.Contains("window icons set", StringComparison.Ordinal), TimeSpan.FromSeconds(90), "the window's icons");

        var window = Run(xdotool!, display.Display!, "search", "--name", $"^{WindowHost.Title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        var props = Run(xprop!, display.Display!, "-id", window, "WM_CLASS", "_NET_WM_ICON");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!AppIcons.WindowSizes.All(size => props.Contains($"Icon ({size} x {size})", StringComparison.Ordinal)) && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(200, TestContext.Current.CancellationToken);
            props = Run(xprop!, display.Display!, "-id", window, "WM_CLASS", "_NET_WM_ICON");
        }
        output.WriteLine(props.Split('\n').First());
        game.Kill();

        Assert.Contains($"WM_CLASS(STRING) = \"{WindowHost.Title}\", \"{WindowHost.Title}\"", props);
        foreach (var size in AppIcons.WindowSizes) Assert.Contains($"Icon ({size} x {size})", props);

        var desktop = File.ReadAllLines(Path.Combine(RepoRoot(), "packaging", "linux", $"{AppInfo.Id}.desktop"));
        Assert.Contains($"StartupWMClass={WindowHost.Title}", desktop);
        Assert.Contains($"Icon={AppInfo.Id}", desktop);
    }

    private static string Run(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Output is drained before the wait, because xprop's icon dump can fill the pipe and a
        // blocked tool would never exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return text;
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the nearest folder holding Directory.Build.props;
        // passing the file system's root leaves null, which throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above the tests");
    }
}
