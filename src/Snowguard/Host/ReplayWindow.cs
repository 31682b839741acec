/*
 * Plays a recorded run in a window and returns a process exit code. Run loads the file before
 * opening a window, because the recording gives the window its size, and starts the font and
 * texture work in the background meanwhile. Loop then reads the keys, steps the ReplayPlayer by
 * the recorded time that is due, draws the scene, updates the sound and lays the Strip on top,
 * once per window frame. The player owns the runtime that the renderer, audio and strip read, so
 * it is disposed after Loop's own resources and before the window closes.
 */
using System.Globalization;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Content;
using Snowguard.Game.Replays;
using Snowguard.Game.Scenes;
using Snowguard.Game.Texts;

namespace Snowguard.Host;

/// <summary>"--replay FILE" in a window: the recording plays at its own pace, on a runtime of its own (the
/// player's files are never opened). Space or P pauses and resumes, the right arrow or N steps one frame
/// while paused, 1 to 4 play at 1×, 2×, 4× and 8×; a strip along the bottom shows where the playback is and
/// the keys. At the end it says whether every checkpoint matched; closing the window ends it.</summary>
public static class ReplayWindow
{
    public const string Title = "Snowguard replay";

    private static readonly int[] Speeds = [1, 2, 4, 8];

    public static int Run(HostOptions options, TextWriter output, TextWriter error)
    {
        // The caller must have set ReplayPath; nothing here handles a null one.
        var path = options.ReplayPath!;
        if (!WindowHost.HasDisplay())
        {
            error.WriteLine("snowguard: no display to open a window on (DISPLAY is not set). Use --headless --replay to play it without one.");
            return 1;
        }
        Replay replay;
        try
        {
            replay = ReplayRun.Load(path);
        }
        catch (ReplayFileException e)
        {
            error.WriteLine($"snowguard: cannot play {path}: {e.Message}");
            return ReplayRun.UnreadableExitCode;
        }
        var log = new GameLog { Sink = line => output.WriteLine($"[{line.Level.ToString().ToLowerInvariant()}] {line.Text}") };
        var fontBake = FontBake.StartAsync();
        // Not awaited: texture preparation follows the prewarm on the thread pool while the window
        // opens.
        GameSetup.Prewarm().ContinueWith(_ => TextureCache.PrepareAsync(() => GameContent.Shared.Textures), TaskScheduler.Default);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(replay.Start.ScreenWidth, replay.Start.ScreenHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("snowguard: the window could not be opened (no display, or no OpenGL 3.3 driver such as Mesa's).");
            return 1;
        }
        try
        {
            // Takes away raylib's default of Escape closing the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(WindowHost.TargetFps);
            // The constructor may also reject the recording; the catch below then reports it with
            // the same exit code as a failed load.
            using var player = new ReplayPlayer(replay, log);
            log.Info($"replay: {Path.GetFullPath(path)}, {replay.FrameCount} frames, {replay.Recorded.Describe()}");
            return Loop(player, options, fontBake, log, output, error);
        }
        catch (ReplayFileException e)
        {
            error.WriteLine($"snowguard: cannot play {path}: {e.Message}");
            return ReplayRun.UnreadableExitCode;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Runs until the window closes, the frame limit is reached or the screenshot is taken. The end
    /// of the recording does not stop it: the last picture stays up with the result in the strip.
    /// </summary>
    private static int Loop(ReplayPlayer player, HostOptions options, Task<FontBake?> fontBake, GameLog log, TextWriter output, TextWriter error)
    {
        var rt = player.Runtime;
        using var textures = new TextureCache();
        using var font = GameFont.FromBake(fontBake.Result, log);
        var painter = new TextPainter(font) { Texts = Catalogues.Find(options.Language) ?? Catalogues.English };
        using var scene = new SceneRenderer(textures, painter);
        using var audio = AudioOutput.Open(log);
        var strip = new Strip(painter);
        var paused = false;
        var speed = 1;
        // Recorded seconds still due. The cap below is a quarter second times the speed, so at
        // most 2 s at 8×; a single step resets it to zero.
        double owed = 0;
        long windowFrame = 0;
        // Stays 0 if the window closes before the recording ends, as the comparison is read only
        // once the player has finished.
        var exitCode = 0;
        var reported = false;
        Action<Runtime> draw = scene.Draw;

        while (!Raylib.WindowShouldClose())
        {
            windowFrame++;
            if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) paused = !paused;
            // Relies on the number keys having consecutive codes: One + 2 is the 3 key and picks
            // 4×. If several go down in one frame, the highest wins.
            for (var i = 0; i < Speeds.Length; i++)
                if (Raylib.IsKeyPressed(KeyboardKey.One + i)) speed = Speeds[i];
            var stepOne = paused && (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.N));

            Raylib.BeginDrawing();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var drawn = false;
            if (!player.IsFinished && (stepOne || !paused))
            {
                // The recorded frame times set the pace: as much recorded time plays as real time went by,
                // times the speed (a stall never makes it race to catch up).
                owed = stepOne ? 0 : Math.Min(owed + Raylib.GetFrameTime() * speed, 0.25 * speed);
                var steps = 0;
                do
                {
                    // Decides before stepping whether this frame is the one to draw, judging by
                    // the previous frame's length. With 1/60 s frames at 4× and 4/60 s owed, three
                    // frames play unseen, and the fourth, with 1/60 s left and under the 1.5/60 s
                    // threshold, is drawn. After 64 undrawn frames the next is drawn regardless,
                    // which bounds the work per window frame.
                    var last = stepOne || owed <= player.LastFrameTime * 1.5 || steps >= 64;
                    rt.Render = last ? draw : null;
                    // False ends the stepping with nothing drawn, so the fallback after the loop
                    // draws the scene.
                    if (!player.StepFrame()) break;
                    // Follows size changes inside the recording, so the window matches the screen
                    // the run was played on.
                    if (rt.Screen.Width != Raylib.GetScreenWidth() || rt.Screen.Height != Raylib.GetScreenHeight())
                        Raylib.SetWindowSize(rt.Screen.Width, rt.Screen.Height);
                    // The floor of 0.1 ms keeps the debt shrinking even through recorded frames of
                    // zero length.
                    owed -= Math.Max(player.LastFrameTime, 1e-4f);
                    steps++;
                    if (last)
                    {
                        drawn = true;
                        break;
                    }
                }
                while (owed > 0);
                // Clears the callback however the loop ended, so no draw delegate is left on the
                // runtime.
                rt.Render = null;
            }
            // BeginDrawing needs a full picture each time. This covers pause, the end, and a loop
            // whose debt ran out on a frame longer than the one before it, which was not marked as
            // last.
            if (!drawn) scene.Draw(rt);
            audio.Update(rt, paused || player.IsFinished);
            strip.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), player, paused, speed);
            if (player.IsFinished && !reported)
            {
                // The player stays finished for every later window frame; the flag keeps the
                // result to one log line.
                reported = true;
                log.Info(player.FirstMismatchFrame is { } f
                    ? $"replay ended: MISMATCH first at frame {f}; {player.Summary!.Describe()}"
                    : $"replay ended: {player.CheckpointsChecked} of {player.Replay.Checkpoints.Count} checkpoints equal; {player.Summary!.Describe()}");
                if (player.FirstMismatchFrame is not null) exitCode = ReplayRun.MismatchExitCode;
            }
            var done = false;
            if (options.ScreenshotPath is { } shot && windowFrame == options.ScreenshotFrame)
            {
                if (ScreenCapture.Save(shot)) output.WriteLine($"screenshot: {Path.GetFullPath(shot)} (frame {player.Frame} of the replay)");
                else
                {
                    error.WriteLine($"snowguard: could not write the screenshot to {shot}");
                    // Replaces a mismatch code set just above, so a failed screenshot decides the
                    // result.
                    exitCode = 1;
                }
                done = true;
            }
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            // && binds tighter than ||: either the screenshot is done, or a frame limit exists and
            // has been reached.
            if (done || options.Frames is { } n && windowFrame >= n) break;
        }
        return exitCode;
    }

    /// <summary>The controls strip along the window's bottom edge.</summary>
    private sealed class Strip(TextPainter text)
    {
        private readonly object stateKey = new();
        private readonly object whereKey = new();
        private readonly object keysKey = new();
        private static readonly Color4 KeysColour = new(0.78f, 0.84f, 0.95f, 1f);

        public void Draw(int width, int height, ReplayPlayer player, bool paused, int speed)
        {
            var u = OverlayKit.Unit(width, height);
            var h = 46f * u;
            var top = height - h;
            Raylib.DrawRectangle(0, (int)top, width, (int)MathF.Ceiling(h), DrawColor.Premultiplied(HostPalette.Night, 0.82f));
            var total = player.Replay.FrameCount;
            // Frame 250 of 1000 fills a quarter of the bar; an empty recording shows it full
            // instead of dividing by zero.
            var progress = total > 0 ? (float)player.Frame / total : 1f;
            Raylib.DrawRectangle(0, (int)top, (int)(width * progress), (int)MathF.Max(2f, 4f * u), DrawColor.Premultiplied(HostPalette.Paper, 0.9f));
            var t = text.Texts;
            // Finished is tested before paused, so the result shows even if playback was paused at
            // the end.
            var state = player.IsFinished
                ? player.FirstMismatchFrame is { } f ? t.Format(TextKey.ReplayEndedMismatch, f) : t[TextKey.ReplayEndedEqual]
                : paused ? t[TextKey.ReplayPaused] : t.Format(TextKey.ReplayPlaying, speed);
            // The recording may start with the game clock already running, so its start time is
            // taken off to count from 0:00.
            var seconds = rt(player) - player.Replay.Start.Clock.Time;
            var where = t.Format(TextKey.ReplayWhere, player.Frame, total, Clock(seconds), Clock(player.Replay.Recorded.GameSeconds));
            var size = 24f * u;
            var pad = 18f * u;
            var row = new Rectangle(pad, top + 8f * u, width - 2 * pad, h - 12f * u);
            text.Draw(text.Labels.Get(stateKey, state), row with { Width = width * 0.25f }, size, TextAlign.Left, Color4.White, 1f, false, false);
            text.Draw(text.Labels.Get(whereKey, where), row with { X = width * 0.2f, Width = width * 0.34f }, size, TextAlign.Left, Color4.White, 1f, false, false);
            // Giving up one pad of width puts the right edge at width - pad, matching the left
            // margin.
            text.Draw(text.Labels.Get(keysKey, t[TextKey.ReplayKeys]), row with { X = width * 0.55f, Width = width * 0.45f - pad }, size * 0.8f, TextAlign.Right, KeysColour, 1f, false, false);
        }

        private static double rt(ReplayPlayer p) => p.Runtime.Time.PreciseTimeSinceStart;

        private static string Clock(double seconds)
        {
            // Drops the fraction and holds negatives at zero: 125.9 gives 2:05. Minutes don't roll
            // into hours, so 3725 gives 62:05.
            var s = (int)Math.Max(0, seconds);
            return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
        }
    }
}
