using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;
using Snowguard.Host.Screens;
using Snowguard.Host.Text;
using Snowguard.Platform;

namespace Snowguard.Host.Window;

/// <summary>What a second copy started on a profile that is in use shows instead of the game: a small
/// window saying so and where the profile is, until the player closes it, clicks or presses a key. Scripted
/// runs take their screenshot or stop after their frames like any run.</summary>
public static class ProfileInUseWindow
{
    public const int Width = 960;
    public const int Height = 400;

    private static readonly object TitleKey = new();
    private static readonly object BodyKey = new();
    private static readonly object HintKey = new();

    public static void Show(ProfileInUseException refused, HostOptions options, GameLog log, Task<FontBake?>? bake, TextWriter output)
    {
        // The settings are the other copy's to read: only the command line chooses this window's language.
        var texts = Catalogues.Find(options.Language) ?? Catalogues.English;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, WindowHost.Title);
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(WindowHost.TargetFps);
            using var font = GameFont.FromBake(bake?.Result, log);
            var text = new TextPainter(font);
            var body = Body(texts, refused);
            var title = texts[refused.LockProblem is null ? TextKey.ProfileInUseTitle : TextKey.ProfileLockUnusableTitle];
            long frame = 0;
            while (!Raylib.WindowShouldClose())
            {
                frame++;
                var w = Raylib.GetScreenWidth();
                var h = Raylib.GetScreenHeight();
                var u = w / (float)Width;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(DrawColor.Premultiplied(HostPalette.Night, 1f));
                var panel = new Rectangle(24f * u, 24f * u, w - 48f * u, h - 48f * u);
                OverlayKit.Panel(panel, u, 1f);
                text.Draw(text.Labels.Get(TitleKey, title, 30f), new Rectangle(panel.X + 30f * u, panel.Y + 20f * u, panel.Width - 60f * u, 80f * u),
                    36f * u, TextAlign.Center, HostPalette.Primary, 1f, false, false);
                text.Draw(text.Labels.Get(BodyKey, body, 38f), new Rectangle(panel.X + 30f * u, panel.Y + 110f * u, panel.Width - 60f * u, 170f * u),
                    22f * u, TextAlign.Center, HostPalette.Ink, 1f, false, false);
                text.Draw(text.Labels.Get(HintKey, texts[TextKey.ProfileInUseHint], 40f), new Rectangle(panel.X, panel.Y + 280f * u, panel.Width, 50f * u),
                    20f * u, TextAlign.Center, HostPalette.Secondary, 1f, false, false);
                var done = options.Frames is { } n && frame >= n;
                if (options.ScreenshotPath is { } shot && frame == options.ScreenshotFrame)
                {
                    if (ScreenCapture.Save(shot)) output.WriteLine($"screenshot: {Path.GetFullPath(shot)} ({w}x{h}, frame {frame})");
                    done = true;
                }
                Raylib.EndDrawing();
                if (done || (!options.IsScripted && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Who has the profile (or why its lock cannot be used) and where it is kept, and what to do.</summary>
    public static string Body(Catalogue texts, ProfileInUseException refused) =>
        refused.LockProblem is not null
            ? texts.Format(TextKey.ProfileLockUnusableBody, Path.Combine(refused.Folder, ProfileLock.FileName), refused.Folder)
            : Body(texts, refused.Holder, refused.Folder);

    public static string Body(Catalogue texts, int? holder, string folder)
    {
        var who = holder is { } pid ? texts.Format(TextKey.ProfileInUseHolder, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) : texts[TextKey.ProfileInUseNoHolder];
        return texts.Format(TextKey.ProfileInUseBody, who, folder);
    }
}
