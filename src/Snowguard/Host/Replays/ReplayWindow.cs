using System.Globalization;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Content;
using Snowguard.Game.Replays;
using Snowguard.Game.Scenes;
using Snowguard.Game.Texts;
using Snowguard.Host.Audio;
using Snowguard.Host.Drawing;
using Snowguard.Host.Text;
using Snowguard.Host.Window;

namespace Snowguard.Host.Replays;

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
        GameSetup.Prewarm().ContinueWith(_ => TextureCache.PrepareAsync(() => GameContent.Shared.Textures), TaskScheduler.Default);

        ShaderCacheRoom.TurnOffWhereFull(Environment.GetEnvironmentVariable, log);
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
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(WindowHost.TargetFps);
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

    private static int Loop(ReplayPlayer player, HostOptions options, Task<FontBake?> fontBake, GameLog log, TextWriter output, TextWriter error)
    {
        var rt = player.Runtime;
        using var textures = new TextureCache();
        using var font = GameFont.FromBake(fontBake.Result, log);
        var painter = new TextPainter(font) { Texts = Catalogues.Find(options.Language) ?? Catalogues.English };
        using var scene = new SceneRenderer(textures, painter);
        using var audio = AudioOutput.Open(log);
        var strip = new ReplayStrip(painter, TextKey.ReplayKeys);
        var pace = new ReplayPace(player);
        long windowFrame = 0;
        var exitCode = 0;
        var reported = false;
        Action<Runtime> draw = scene.Draw;
        Action followSize = () =>
        {
            if (rt.Screen.Width != Raylib.GetScreenWidth() || rt.Screen.Height != Raylib.GetScreenHeight())
                Raylib.SetWindowSize(rt.Screen.Width, rt.Screen.Height);
        };

        while (!Raylib.WindowShouldClose())
        {
            windowFrame++;
            if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) pace.Paused = !pace.Paused;
            for (var i = 0; i < Speeds.Length; i++)
                if (Raylib.IsKeyPressed(KeyboardKey.One + i)) pace.Speed = Speeds[i];
            var stepOne = pace.Paused && (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.N));

            Raylib.BeginDrawing();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var drawn = pace.Advance(Raylib.GetFrameTime(), stepOne, draw, followSize);
            if (!drawn) scene.Draw(rt);
            audio.Update(rt, pace.Paused || player.IsFinished);
            strip.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), player, pace.Paused, pace.Speed);
            if (player.IsFinished && !reported)
            {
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
                    exitCode = 1;
                }
                done = true;
            }
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            if (done || options.Frames is { } n && windowFrame >= n) break;
        }
        return exitCode;
    }
}
