/*
 * Puts up a notice window when a start was refused with a ProfileInUseException. Show opens the
 * window, builds the message once from the exception, then redraws a panel with three labels each
 * frame, scaled to the window's width. The loop ends when the window is closed, on a key or click
 * in an unscripted run, or when a scripted frame limit or screenshot is reached. The font is
 * disposed on leaving the try block, before the finally closes the window.
 */
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Platform;

namespace Snowguard.Host;

/// <summary>What a second copy started on a profile that is in use shows instead of the game: a small
/// window saying so and where the profile is, until the player closes it, clicks or presses a key. Scripted
/// runs take their screenshot or stop after their frames like any run.</summary>
public static class ProfileInUseWindow
{
    public const string Title = "Snowguard is already running with this profile";
    public const int Width = 960;
    public const int Height = 400;

    /// <summary>
    /// Three separate objects tell the labels apart in text.Labels; being static, they stay the
    /// same from frame to frame.
    /// </summary>
    private static readonly object TitleKey = new();
    private static readonly object BodyKey = new();
    private static readonly object HintKey = new();

    public static void Show(ProfileInUseException refused, HostOptions options, GameLog log, Task<FontBake?>? bake, TextWriter output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, WindowHost.Title);
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(WindowHost.TargetFps);
            // Blocks here until the font bake has finished; without a bake task, FromBake is given
            // null.
            using var font = GameFont.FromBake(bake?.Result, log);
            var text = new TextPainter(font);
            var who = refused.Holder is { } pid ? $"Another copy (process {pid}) has it open." : "Another copy has it open.";
            var body = $"{who}\nIts progress is kept in {refused.Folder}\nClose that copy first, or start this one with --data-dir DIR for another profile.";
            long frame = 0;
            while (!Raylib.WindowShouldClose())
            {
                frame++;
                var w = Raylib.GetScreenWidth();
                var h = Raylib.GetScreenHeight();
                // Layout unit: at 960 wide it is 1, so the panel is 912 by 352 in a window 400
                // high; at 1920 it is 2.
                var u = w / (float)Width;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(DrawColor.Premultiplied(HostPalette.Night, 1f));
                var panel = new Rectangle(24f * u, 24f * u, w - 48f * u, h - 48f * u);
                OverlayKit.Panel(panel, u, 1f);
                text.Draw(text.Labels.Get(TitleKey, Title, 30f), new Rectangle(panel.X + 30f * u, panel.Y + 20f * u, panel.Width - 60f * u, 80f * u),
                    36f * u, TextAlign.Center, HostPalette.Primary, 1f, false, false);
                text.Draw(text.Labels.Get(BodyKey, body, 38f), new Rectangle(panel.X + 30f * u, panel.Y + 110f * u, panel.Width - 60f * u, 170f * u),
                    22f * u, TextAlign.Center, HostPalette.Ink, 1f, false, false);
                text.Draw(text.Labels.Get(HintKey, "Click or press any key to close", 40f), new Rectangle(panel.X, panel.Y + 280f * u, panel.Width, 50f * u),
                    20f * u, TextAlign.Center, HostPalette.Secondary, 1f, false, false);
                // Frames count from 1, so a limit of 1 still draws one whole frame before the loop
                // ends.
                var done = options.Frames is { } n && frame >= n;
                if (options.ScreenshotPath is { } shot && frame == options.ScreenshotFrame)
                {
                    // The run ends after this frame even if Save returns false; only the output
                    // line depends on success.
                    if (ScreenCapture.Save(shot)) output.WriteLine($"screenshot: {Path.GetFullPath(shot)} ({w}x{h}, frame {frame})");
                    done = true;
                }
                Raylib.EndDrawing();
                // Checked after EndDrawing, so the last frame is presented before leaving.
                // Scripted runs ignore keys and clicks here, and stray input can't cut them short.
                if (done || (!options.IsScripted && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
