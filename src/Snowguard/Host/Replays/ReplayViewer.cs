using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Replays;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;

namespace Snowguard.Host.Replays;

/// <summary>A recording played in the game's own window, in the middle of a run (a run watched from the
/// leaderboard). The game stands still meanwhile. Playback sets the game's shared state to the recorded
/// run's, so the player's own is kept when it begins and put back when it ends (<see cref="Dispose"/>); the
/// player's files are never touched. The recording is drawn at its own size, scaled to fit the window.
/// Space or P pauses and resumes; Escape or a press ends it, and it ends by itself a little after the last
/// frame.</summary>
public sealed class ReplayViewer : IDisposable
{
    /// <summary>How long the last frame stays on screen before the viewer ends by itself.</summary>
    public const double LingerSeconds = 2.5;

    private readonly GameStateSnapshot kept;
    private readonly ReplayPace pace;
    private readonly Action<Runtime> draw;
    private readonly Action<Runtime> drawScene;
    private double endedFor;
    private bool disposed;

    /// <summary>Starts playing <paramref name="bytes"/>, drawn by <paramref name="drawScene"/>; throws <see cref="ReplayFileException"/> when they are
    /// not a recording this game can play (nothing is changed then).</summary>
    public ReplayViewer(byte[] bytes, Action<Runtime> drawScene, GameLog log)
    {
        var replay = Replay.FromBytes(bytes);
        kept = GameState.Snapshot();
        try
        {
            Player = new ReplayPlayer(replay, log);
        }
        catch
        {
            GameState.Restore(kept);
            throw;
        }
        this.drawScene = drawScene;
        pace = new ReplayPace(Player);
        draw = Draw;
    }

    public ReplayPlayer Player { get; }

    /// <summary>True once the player asked to go back, or a while after the recording ended.</summary>
    public bool IsDone { get; private set; }

    public bool Paused => pace.Paused;

    /// <summary>The frame's controls as the router reads them (<see cref="InputRouter.RouteReplay"/>): Space or
    /// P (a pad's start or south button) pauses and resumes, Escape, a press or a pad's east button goes back.
    /// Returns what they ask of the host (fullscreen, the mute).</summary>
    public HostCommands Take(HostInputFrame input)
    {
        var controls = InputRouter.RouteReplay(input);
        if (controls.Back) IsDone = true;
        if (controls.TogglePause) pace.Paused = !pace.Paused;
        return controls.Commands;
    }

    /// <summary>One window frame: as much of the recording as real time allows, drawn to fit the window.</summary>
    public void Frame(double realSeconds, int width, int height)
    {
        Fit(width, height);
        var drawn = pace.Advance(realSeconds, false, draw);
        if (!drawn) Draw(Player.Runtime);
        if (Player.IsFinished && (endedFor += realSeconds) >= LingerSeconds) IsDone = true;
    }

    private float scale = 1f;
    private Vector2 offset;

    private void Fit(int width, int height)
    {
        var screen = Player.Runtime.Screen;
        scale = MathF.Min(width / (float)screen.Width, height / (float)screen.Height);
        offset = new Vector2((width - screen.Width * scale) / 2f, (height - screen.Height * scale) / 2f);
    }

    private void Draw(Runtime rt)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(offset.X, offset.Y, 0f);
        Rlgl.Scalef(scale, scale, 1f);
        drawScene(rt);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    /// <summary>Ends the playback and puts the player's own game state back.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Player.Dispose();
        GameState.Restore(kept);
    }
}
