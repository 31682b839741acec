using System.Globalization;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Replays;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;
using Snowguard.Host.Text;

namespace Snowguard.Host.Replays;

/// <summary>Plays a recording at its own pace: each window frame, as much recorded time plays as real time
/// went by, times the speed (a stall never makes it race to catch up), and the last frame played is drawn.</summary>
public sealed class ReplayPace(ReplayPlayer player)
{
    private double owed;

    public bool Paused { get; set; }
    public int Speed { get; set; } = 1;

    /// <summary>The frame's controls: pause or resume, a speed; whether to step one frame (only while paused).</summary>
    public bool Take(ReplayControls controls)
    {
        if (controls.TogglePause) Paused = !Paused;
        if (controls.Speed > 0) Speed = controls.Speed;
        return Paused && controls.StepOne;
    }

    /// <summary>Plays this window frame's share (one frame when <paramref name="stepOne"/>); the last frame
    /// played draws itself with <paramref name="draw"/>. False when nothing was drawn (paused, or the end).
    /// <paramref name="played"/> runs after each frame (a host follows the recorded screen size there).</summary>
    public bool Advance(double realSeconds, bool stepOne, Action<Runtime> draw, Action? played = null)
    {
        if (player.IsFinished || (Paused && !stepOne)) return false;
        var rt = player.Runtime;
        owed = stepOne ? 0 : Math.Min(owed + realSeconds * Speed, 0.25 * Speed);
        var steps = 0;
        var drawn = false;
        do
        {
            var last = stepOne || owed <= player.LastFrameTime * 1.5 || steps >= 64;
            rt.Render = last ? draw : null;
            if (!player.StepFrame()) break;
            played?.Invoke();
            owed -= Math.Max(player.LastFrameTime, 1e-4f);
            steps++;
            if (last)
            {
                drawn = true;
                break;
            }
        }
        while (owed > 0);
        rt.Render = null;
        return drawn;
    }
}

/// <summary>The strip along the bottom of a playing recording: its state, frame and time, and the keys.</summary>
public sealed class ReplayStrip(TextPainter text, TextKey keys)
{
    private readonly object stateKey = new();
    private readonly object whereKey = new();
    private readonly object keysKey = new();
    private static readonly Color4 KeysColour = new(0.78f, 0.84f, 0.95f, 1f);

    public void Draw(int width, int height, ReplayPlayer player, bool paused, int speed)
    {
        var t = text.Texts;
        var total = player.Replay.FrameCount;
        var state = player.IsFinished
            ? player.FirstMismatchFrame is { } f ? t.Format(TextKey.ReplayEndedMismatch, f) : t[TextKey.ReplayEndedEqual]
            : paused ? t[TextKey.ReplayPaused] : t.Format(TextKey.ReplayPlaying, speed);
        var seconds = player.Runtime.Time.PreciseTimeSinceStart - player.Replay.Start.Clock.Time;
        var where = t.Format(TextKey.ReplayWhere, player.Frame, total, Clock(seconds), Clock(player.Replay.Recorded.GameSeconds));
        Draw(width, height, state, where, total > 0 ? (float)player.Frame / total : 1f);
    }

    /// <summary>The keys on a first row, where the playback is along the bottom edge, at the player's text size.</summary>
    public void Draw(int width, int height, string state, string where, float progress)
    {
        var u = OverlayKit.Unit(width, height);
        var size = 24f * u * text.TextScale;
        var keysSize = size * 0.8f;
        var pad = 18f * u;
        var rowHeight = size * 1.35f;
        var h = 8f * u + keysSize * 1.35f + rowHeight + 6f * u;
        var top = height - h;
        Raylib.DrawRectangle(0, (int)top, width, (int)MathF.Ceiling(h), DrawColor.Premultiplied(HostPalette.Night, 0.82f));
        Raylib.DrawRectangle(0, (int)top, (int)(width * Math.Clamp(progress, 0f, 1f)), (int)MathF.Max(2f, 4f * u), DrawColor.Premultiplied(HostPalette.Paper, 0.9f));
        var keysBox = new Rectangle(pad, top + 8f * u, width - 2 * pad, keysSize * 1.35f);
        text.Draw(text.Labels.Get(keysKey, text.Texts[keys]), keysBox, keysSize, TextAlign.Left, KeysColour, 1f, false, false);
        var row = keysBox with { Y = keysBox.Y + keysBox.Height, Height = rowHeight };
        text.Draw(text.Labels.Get(stateKey, state), row with { Width = row.Width * 0.45f }, size, TextAlign.Left, Color4.White, 1f, false, false);
        text.Draw(text.Labels.Get(whereKey, where), row with { X = pad + row.Width * 0.45f, Width = row.Width * 0.55f }, size, TextAlign.Right, Color4.White, 1f, false, false);
    }

    public static string Clock(double seconds)
    {
        var s = (int)Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
