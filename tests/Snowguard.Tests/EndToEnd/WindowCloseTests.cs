using Snowguard.Engine;
using Snowguard.Host.Screens;
using Snowguard.Host.Window;
using Snowguard.Platform;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;
using static Snowguard.Tests.EndToEnd.WindowPlayTests;

namespace Snowguard.Tests.EndToEnd;

/// <summary>The built game in a real window, closed by its close button (the window manager's close
/// request, sent as a window manager would) in the menu and while paused: either way the game ends at once
/// with code 0 and saves on the way out as a close does (the window's place is in the preferences).
/// Skipped, saying why, where Xvfb or xdotool is missing (a failure on CI).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowCloseTests(ITestOutputHelper output)
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_close_button_ends_the_game_and_saves_WhenDisplayAvailable(bool paused)
    {
        Needs.Piece(RealMouse.Tool is not null, "xdotool is not installed (apt-get install xdotool)");
        using var display = new FramebufferDisplay(Width, Height);
        Needs.Piece(display.IsAvailable, display.Reason);
        using var scratch = new GameScratch(display.Display!, "snowguard-e2e-close-");
        var data = scratch.Data;
        var pauseLayout = new PauseMenu();
        pauseLayout.Lay(Width, Height, inLevel: false);
        using var game = scratch.Start("--seed", "5", "--data-dir", data);
        try
        {
            await game.WaitForLineAsync(l => l.EndsWith("scene loaded: GameScene", StringComparison.Ordinal), StartTimeout, "the game scene's load");
            await WaitForScreen(display, ShowsMenu, "the menu");
            if (paused)
            {
                await new RealMouse(display.Display!).KeyAsync("Escape");
                var p = pauseLayout.Panel;
                await WaitForScreen(display, f => IsPaper(f.At((int)p.X + 60, (int)(p.Y + p.Height / 2f))), "the pause menu");
            }

            Assert.True(CloseRequest.Send(display.Display!, WindowHost.Title) >= 1, "no window of the game's title to close");
            Assert.Equal(0, await game.WaitForExitAsync(CloseTimeout));
        }
        finally
        {
            game.Kill();
            output.WriteLine(game.Output);
        }
        var prefs = new FilePreferences(DataPaths.Under(data).PreferencesFile, new GameLog());
        Assert.True(prefs.HasKey(WindowPlacement.WidthKey), "the close did not save the window's place");
    }
}
