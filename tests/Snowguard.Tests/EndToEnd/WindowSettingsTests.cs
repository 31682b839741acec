using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Game.State;
using Snowguard.Host.Audio;
using Snowguard.Host.Screens;
using Snowguard.Platform;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;
using static Snowguard.Tests.EndToEnd.WindowPlayTests;

namespace Snowguard.Tests.EndToEnd;

/// <summary>The built game in a real window, set up by a player: the menu's gear opens the settings, a
/// volume is dragged down and a switch flipped, Done closes; Escape and the pause menu's Quit end the game;
/// started again on the same data folder, the settings screen shows the same values. Read from the screen
/// (Xvfb's screen file) and the preferences file. Skipped, saying why, where Xvfb or xdotool is missing (a
/// failure on CI).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSettingsTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>The menu's gear, the last of the round buttons at the bottom left.</summary>
    private static readonly (int X, int Y) Gear = (450, 655);

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    // Outer time-outs: they only catch a game that stopped; on a quiet machine each wait takes a second or two.
    private static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(60);

    private readonly ITestOutputHelper output;
    private readonly SettingsScreen layout = new(new GameSettings(), smoothEdgesNow: false);
    private readonly PauseMenu pauseLayout = new();

    public WindowSettingsTests(ITestOutputHelper output)
    {
        this.output = output;
        layout.Lay(Width, Height);
        pauseLayout.Lay(Width, Height, inLevel: false);
    }

    [Fact]
    public async Task Settings_changed_on_screen_are_there_again_after_a_restart_WhenDisplayAvailable()
    {
        Needs.Piece(RealMouse.Tool is not null, "xdotool is not installed (apt-get install xdotool)");
        using var display = new FramebufferDisplay(Width, Height);
        Needs.Piece(display.IsAvailable, display.Reason);
        using var scratch = new GameScratch(display.Display!, "snowguard-e2e-settings-");
        var data = scratch.Data;
        var clock = Stopwatch.StartNew();
        GameProcess? shown = null;
        try
        {
            using (var first = scratch.Start("--seed", "5", "--data-dir", data))
            {
                shown = first;
                // Each press, move and release waits for a frame of this game to report it.
                var mouse = new RealMouse(display.Display!, first);
                await first.WaitForLineAsync(l => l.EndsWith("scene loaded: GameScene", StringComparison.Ordinal), StartTimeout, "the game scene's load");
                var opened = await ClickUntil(display, mouse, Gear, ShowsSettings, "the settings screen");
                Assert.True(ShowsVolume(opened, SettingsControl.Of(SettingRows.MusicVolume), 1f), "the music starts at full volume");
                Assert.False(ShowsOn(opened, SettingsControl.Of(SettingRows.ReducedMotion)), "reduced motion starts off");
                output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the settings are open");

                // Drag the music from full down to a quarter, then flip reduced motion on by its label.
                var track = layout.Track(SettingsControl.Of(SettingRows.MusicVolume));
                var y = (int)(track.Y + track.Height / 2f);
                await mouse.DragAsync((int)(track.X + track.Width), y, (int)(track.X + track.Width * 0.25f), y);
                Assert.Equal("settings", mouse.LastScreen);
                var row = layout.Row(SettingsControl.Of(SettingRows.ReducedMotion));
                await mouse.ClickAsync((int)(row.X + 40), (int)(row.Y + row.Height / 2f));
                Assert.Equal("settings", mouse.LastScreen);
                var changed = await WaitForScreen(display, f => ShowsVolume(f, SettingsControl.Of(SettingRows.MusicVolume), 0.25f) && ShowsOn(f, SettingsControl.Of(SettingRows.ReducedMotion)),
                    "the music at a quarter and reduced motion on");
                Keep(changed, "settings-changed");

                await ClickUntil(display, mouse, Centre(layout.Box(SettingsControl.Done)), f => !ShowsSettings(f), "the settings closed");
                await first.WaitForLineAsync(l => l.Contains("settings saved", StringComparison.Ordinal), ScreenTimeout, "the settings saved");
                output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the settings are closed");

                // Escape pauses; the pause menu's Quit ends the game as closing the window does.
                await mouse.KeyAsync("Escape");
                await WaitForScreen(display, ShowsPauseMenu, "the pause menu");
                await mouse.ClickAsync(Centre(pauseLayout.Button(PauseChoice.Quit)).X, Centre(pauseLayout.Button(PauseChoice.Quit)).Y);
                Assert.Equal(0, await first.WaitForExitAsync(ScreenTimeout));
                output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the game quit from the pause menu");
            }

            var stored = GameSettings.Load(new FilePreferences(DataPaths.Under(data).PreferencesFile, new GameLog()), new GameLog());
            Assert.Equal(0.25f, stored.MusicVolume, 1);
            Assert.True(stored.ReducedMotion);
            Assert.Equal(1f, stored.MasterVolume);

            using var second = scratch.Start("--seed", "5", "--data-dir", data);
            shown = second;
            var mouseAgain = new RealMouse(display.Display!, second);
            await second.WaitForLineAsync(l => l.EndsWith("scene loaded: GameScene", StringComparison.Ordinal), StartTimeout, "the game scene's load again");
            var again = await ClickUntil(display, mouseAgain, Gear, ShowsSettings, "the settings screen after the restart");
            Keep(again, "settings-restarted");
            Assert.True(ShowsVolume(again, SettingsControl.Of(SettingRows.MusicVolume), 0.25f), "the music is still at a quarter");
            Assert.True(ShowsOn(again, SettingsControl.Of(SettingRows.ReducedMotion)), "reduced motion is still on");
            Assert.True(ShowsVolume(again, SettingsControl.Of(SettingRows.MasterVolume), 1f), "the master volume was left alone");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: the restarted game shows the same settings");
            Assert.DoesNotContain(second.Output.Split('\n'), l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));
        }
        finally
        {
            if (shown is not null) output.WriteLine(shown.Output);
        }
    }

    private static (int X, int Y) Centre(Rectangle r) => ((int)(r.X + r.Width / 2f), (int)(r.Y + r.Height / 2f));

    // ---- what the screen shows ----

    private static bool Near((int R, int G, int B) c, (int R, int G, int B) want, int by = 40) =>
        Math.Abs(c.R - want.R) <= by && Math.Abs(c.G - want.G) <= by && Math.Abs(c.B - want.B) <= by;

    /// <summary>The settings panel's paper where no control is: between the columns, high and low, and
    /// where the note on smooth edges would be.</summary>
    private bool ShowsSettings(XwdFrame f)
    {
        var p = layout.Panel;
        var gap = (int)(p.X + p.Width / 2f);
        var note = layout.NoteBox;
        return IsPaper(f.At(gap, (int)p.Y + 110)) && IsPaper(f.At(gap, (int)(p.Y + p.Height / 2f) + 100))
            && IsPaper(f.At((int)(note.X + note.Width / 2f), (int)(note.Y + note.Height / 2f)));
    }

    private bool ShowsPauseMenu(XwdFrame f)
    {
        var p = pauseLayout.Panel;
        return IsPaper(f.At((int)p.X + 60, (int)(p.Y + p.Height / 2f))) && !ShowsSettings(f);
    }

    /// <summary>The slider's track is filled (night blue) up to the value and not beyond it.</summary>
    private bool ShowsVolume(XwdFrame f, SettingsControl slider, float value)
    {
        var track = layout.Track(slider);
        var y = (int)(track.Y + track.Height / 2f);
        bool Filled(float at) => Near(f.At((int)(track.X + track.Width * at), y), (0x2B, 0x4A, 0x7E));
        // Samples clear of the knob (about 0.13 of the track either side of the value).
        var below = value > 0.2f && Filled(value - 0.18f);
        var above = value >= 0.8f || !Filled(Math.Min(1f, value + 0.2f));
        return below && above;
    }

    /// <summary>A switch is green where its knob would be when off.</summary>
    private bool ShowsOn(XwdFrame f, SettingsControl control)
    {
        var box = layout.Box(control);
        return Near(f.At((int)(box.X + box.Width - 64f), (int)(box.Y + box.Height / 2f)), (0x3F, 0xA3, 0x4D));
    }

    // ---- waiting for the screen ----

    private Task<XwdFrame> ClickUntil(FramebufferDisplay display, RealMouse mouse, (int X, int Y) at, Func<XwdFrame, bool> done, string what) =>
        mouse.ClickUntilAsync(display, at, done, what, output.WriteLine);
}
