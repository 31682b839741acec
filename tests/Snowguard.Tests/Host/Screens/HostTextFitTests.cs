using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using Snowguard.Host.Replays;
using Snowguard.Host.Screens;
using Snowguard.Host.Text;
using Snowguard.Platform;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Screens;

/// <summary>The host's own screens (leaderboard, pause menu, settings, account, save notice, replay strip) at
/// the largest text size in a 1280×720 window, in every language: every text they draw fits the box they draw
/// it in and stays in the window. Drawn in a real (hidden) window, so
/// the face and the layout are the ones the player sees; each label is heard as the painter draws it.</summary>
[Collection(WindowCollection.Name)]
public sealed class HostTextFitTests(XvfbDisplay display)
{
    private const int Width = 1280;
    private const int Height = 720;

    private static LeaderboardView Board()
    {
        var day = new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);
        // Endless records are waves: a few hundred at most; names as long as players give them.
        var top = Enumerable.Range(1, 10).Select(i => new LeaderboardRow(i, i == 3 ? "Schneeballwerfer" : $"Spieler {i}", 1_234 - i * 10, day, i == 3)).ToList();
        return new LeaderboardView("Schneeballwerfer", [new LeaderboardTable("waves", top, new LeaderboardRow(37, "Schneeballwerfer", 512, day, true), 4_321)]);
    }

    [Fact]
    public void Every_text_of_the_host_screens_fits_its_box_at_the_largest_size_WhenDisplayAvailable()
    {
        using var window = HiddenWindow.Open(display, Width, Height, "text fit");
        using var font = GameFont.Load(new GameLog());
        Assert.False(font.IsFallback);
        var painter = new TextPainter(font) { TextScale = UiStyle.TextScale(TextSize.Largest) };
        var problems = new List<string>();
        AccountScreen? buttonsDrawn = null;
        var screen = "";
        var heard = 0;
        painter.Trace = (label, box, size) =>
        {
            heard++;
            var what = $"{painter.Texts.Code} {screen}: \"{label.Text.Replace("\n", "\\n")}\" ({size:0} px)";
            var wide = label.WidthEm * size;
            var tall = TextPainter.BlockHeight(label.LineCount, size);
            if (wide > box.Width + 0.5f) problems.Add($"{what}: a line is {wide:0} px wide in {box.Width:0}");
            if (tall > box.Height + 0.5f) problems.Add($"{what}: {label.LineCount} lines are {tall:0} px tall in {box.Height:0}");
            if (box.X < -0.5f || box.Y < -0.5f || box.X + box.Width > Width + 0.5f || box.Y + box.Height > Height + 0.5f)
                problems.Add($"{what}: its box {box.X:0},{box.Y:0} {box.Width:0}x{box.Height:0} leaves the window");
            // A line of the account screen is drawn clear of its buttons, or is one's caption (inside it).
            foreach (var (button, _, at) in buttonsDrawn?.Buttons ?? [])
                if (Raylib.CheckCollisionRecs(box, at) && !(box.X >= at.X - 0.5f && box.Y >= at.Y - 0.5f && box.X + box.Width <= at.X + at.Width + 0.5f
                        && box.Y + box.Height <= at.Y + at.Height + 0.5f))
                    problems.Add($"{what}: it runs into the {button} button");
        };
        var controls = new HostControls(painter);
        var health = new SaveHealth();
        health.Failed("preferences", "a file is where a folder should be", "/home/someone-with-a-long-name/.config/snowguard/profiles/default");
        foreach (var texts in Catalogues.All)
        {
            painter.Texts = texts;
            Raylib.BeginDrawing();
            screen = "leaderboard";
            new LeaderboardOverlay(painter) { SignedIn = static () => true }.Draw(Board(), Width, Height);
            // With its longest line over the table: why a watched run does not play yet.
            var refusing = new LeaderboardOverlay(painter);
            refusing.Draw(Board(), Width, Height);
            refusing.Refuse(TextKey.LeaderboardReplayHeldBack);
            refusing.Draw(Board(), Width, Height);
            // The pause menu in a level (all four choices), the settings with their note and with the hint that
            // the language waits (each at its longest choices), the account screen of a game with no server.
            screen = "pause";
            new PauseOverlay(controls).Draw(new PauseMenu(), new OverlayFocus(), Width, Height, inLevel: true, secondsPaused: 1f);
            screen = "settings";
            var noted = new SettingsScreen(new GameSettings { SmoothEdges = true, TextSize = TextSize.Largest, FrameRateCap = 144 }, smoothEdgesNow: false);
            noted.Open(fromPause: true, 0f);
            new SettingsOverlay(controls).Draw(noted, new OverlayFocus(), Width, Height, now: 1f);
            var waiting = new SettingsScreen(new GameSettings { Language = "de" }, smoothEdgesNow: false) { LanguageWaits = static () => true };
            waiting.Open(fromPause: true, 0f);
            new SettingsOverlay(controls).Draw(waiting, new OverlayFocus(), Width, Height, now: 1f);
            screen = "account";
            var account = new AccountScreen(null);
            account.Open(0f);
            buttonsDrawn = account;
            new AccountOverlay(controls).Draw(account, new OverlayFocus(), Width, Height, now: 1f);
            buttonsDrawn = null;
            screen = "save notice";
            new SaveNotice(painter).Draw(health, Width, Height);
            screen = "replay strip";
            var strip = new ReplayStrip(painter, TextKey.ReplayKeys);
            strip.Draw(Width, Height, texts.Format(TextKey.ReplayEndedMismatch, 123_456), texts.Format(TextKey.ReplayWhere, 123_456, 987_654, "59:59", "59:59"), 0.5f);
            strip.Draw(Width, Height, texts[TextKey.ReplayEndedEqual], texts.Format(TextKey.ReplayWhere, 1, 2, "0:00", "0:01"), 1f);
            new ReplayStrip(painter, TextKey.ReplayViewerKeys).Draw(Width, Height, texts.Format(TextKey.ReplayPlaying, 8), texts.Format(TextKey.ReplayWhere, 99_999, 99_999, "59:59", "59:59"), 1f);
            Raylib.EndDrawing();
        }
        Assert.True(heard > 20, $"only {heard} texts were drawn");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
