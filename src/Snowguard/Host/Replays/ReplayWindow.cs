using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Content;
using Snowguard.Game.Replays;
using Snowguard.Game.Scenes;
using Snowguard.Game.Texts;
using Snowguard.Host.Audio;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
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
        var loop = new WindowLoop(options, log, output, error);
        try
        {
            return loop.Run(new WindowOpening(replay.Start.ScreenWidth, replay.Start.ScreenHeight, Title, ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint), _ =>
            {
                var player = new ReplayPlayer(replay, log);
                log.Info($"replay: {Path.GetFullPath(path)}, {replay.FrameCount} frames, {replay.Recorded.Describe()}");
                return new Frame(player, options, fontBake, log);
            }, frame => frame.ExitCode);
        }
        catch (ReplayFileException e)
        {
            error.WriteLine($"snowguard: cannot play {path}: {e.Message}");
            return ReplayRun.UnreadableExitCode;
        }
    }

    /// <summary>The replay's frame: its keys through the router, as much of the recording as real time
    /// allows (the window follows the recorded screen size), the strip over it, and the end said once.</summary>
    private sealed class Frame : IWindowFrame
    {
        private readonly ReplayPlayer player;
        private readonly GameLog log;
        private readonly TextureCache textures = new();
        private readonly GameFont font;
        private readonly SceneRenderer scene;
        private readonly AudioOutput audio;
        private readonly ReplayStrip strip;
        private readonly ReplayPace pace;
        private readonly Action<Runtime> draw;
        private readonly Action followSize;
        private bool stepOne;
        private bool reported;

        public Frame(ReplayPlayer player, HostOptions options, Task<FontBake?> fontBake, GameLog log)
        {
            this.player = player;
            this.log = log;
            var rt = player.Runtime;
            font = GameFont.FromBake(fontBake.Result, log);
            var painter = new TextPainter(font) { Texts = Catalogues.Find(options.Language) ?? Catalogues.English };
            scene = new SceneRenderer(textures, painter);
            audio = AudioOutput.Open(log);
            strip = new ReplayStrip(painter, TextKey.ReplayKeys);
            pace = new ReplayPace(player);
            draw = scene.Draw;
            followSize = () =>
            {
                if (rt.Screen.Width != Raylib.GetScreenWidth() || rt.Screen.Height != Raylib.GetScreenHeight())
                    Raylib.SetWindowSize(rt.Screen.Width, rt.Screen.Height);
            };
        }

        public int ExitCode { get; private set; }

        public int ScreenWidth => Raylib.GetScreenWidth();

        public int ScreenHeight => Raylib.GetScreenHeight();

        /// <summary>Every frame is drawn; a paused or ended playback only slows to the calm rate.</summary>
        public bool MustDraw => true;

        public ulong Picture => ((ulong)player.Frame << 8) ^ (pace.Paused ? 1UL : 0UL) ^ (player.IsFinished ? 2UL : 0UL) ^ ((ulong)pace.Speed << 2);

        public bool Quiet => false;

        public bool Settled => true;

        public void FollowSize(long frame)
        {
        }

        public bool Route(HostInputFrame input, long frame)
        {
            stepOne = pace.Take(InputRouter.RouteReplay(input));
            return true;
        }

        public void Update(float frameTime, bool draws, long frame)
        {
            var drawn = pace.Advance(frameTime, stepOne, draw, followSize);
            if (!drawn) scene.Draw(player.Runtime);
        }

        public void Draw(bool draws, long frame)
        {
            audio.Update(player.Runtime, pace.Paused || player.IsFinished);
            strip.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), player, pace.Paused, pace.Speed);
            if (!player.IsFinished || reported) return;
            reported = true;
            log.Info(player.FirstMismatchFrame is { } f
                ? $"replay ended: MISMATCH first at frame {f}; {player.Summary!.Describe()}"
                : $"replay ended: {player.CheckpointsChecked} of {player.Replay.Checkpoints.Count} checkpoints equal; {player.Summary!.Describe()}");
            if (player.FirstMismatchFrame is not null) ExitCode = ReplayRun.MismatchExitCode;
        }

        public string ShotNote(long frame) => $"frame {player.Frame} of the replay";

        public void Presented(long frame)
        {
        }

        public void Ended(long frame, bool drew, bool hadInput)
        {
        }

        public void Dispose()
        {
            audio.Dispose();
            scene.Dispose();
            font.Dispose();
            textures.Dispose();
            player.Dispose();
        }
    }
}
