using System.Diagnostics;

namespace Snowguard.Host.Window;

/// <summary>How fast the window steps and draws. At full rate (60 frames a second, or the player's
/// <see cref="Cap"/>) while anything happens;
/// at a calm rate (10 a second) while the game is paused, the result letter is up, the window has lost the
/// focus, or the picture has not changed for a second. Input ends a calm wait at once, and the frame it
/// lands in runs at full rate again. An unpaced pacer (the window bench) never waits.</summary>
public sealed class FramePacer
{
    public const int FullRate = 60;
    public const int CalmRate = 10;

    /// <summary>How long the picture must stay the same before the pace drops.</summary>
    public const double StillSeconds = 1.0;

    /// <summary>A calm wait looks for input this often.</summary>
    public const double PollSeconds = 0.008;

    private readonly bool paced;
    private ulong lastPicture;
    private double stillSince;
    private long frameStart = Stopwatch.GetTimestamp();
    private long previousStart;

    public FramePacer(bool paced = true) => this.paced = paced;

    /// <summary>Whether the pacer waits at all (the window bench's does not).</summary>
    public bool Paced => paced;

    /// <summary>Frames a second at most at full rate (the player's cap); 0 waits for nothing but the display.</summary>
    public int Cap { get; set; } = FullRate;

    public bool IsCalm { get; private set; }

    /// <summary>Frames shown at the calm rate so far.</summary>
    public long CalmFrames { get; private set; }

    /// <summary>Seconds between frames at the present pace.</summary>
    public double Interval => IsCalm ? 1.0 / CalmRate : Cap > 0 ? 1.0 / Cap : 0.0;

    /// <summary>Seconds from the start of the last frame to the start of this one (call once a frame, first).</summary>
    public float BeginFrame()
    {
        previousStart = frameStart;
        frameStart = Stopwatch.GetTimestamp();
        return (float)Stopwatch.GetElapsedTime(previousStart, frameStart).TotalSeconds;
    }

    /// <summary>Decides the pace after a frame has been drawn.</summary>
    /// <param name="now">Seconds on any steady clock.</param>
    /// <param name="input">The frame had input (a press, a key, the pointer moving).</param>
    /// <param name="quiet">The game asks for no more than the calm rate (paused, the letter, no focus).</param>
    /// <param name="picture">The frame's picture signature.</param>
    public void Decide(double now, bool input, bool quiet, ulong picture)
    {
        if (input || picture != lastPicture) stillSince = now;
        lastPicture = picture;
        IsCalm = paced && !input && (quiet || now - stillSince >= StillSeconds);
        if (IsCalm) CalmFrames++;
    }

    /// <summary>Waits for the next frame's start. While calm, <paramref name="poll"/> is asked every few
    /// milliseconds whether input has come (it polls the window and keeps what it read); input ends the
    /// wait.</summary>
    public void Wait(Func<bool> poll, Action<double> sleep)
    {
        if (!paced) return;
        var due = Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        var left = Interval - due;
        if (!IsCalm)
        {
            if (left > 0) sleep(left);
            return;
        }
        while (left > 0)
        {
            if (poll()) return;
            sleep(Math.Min(PollSeconds, left));
            left = Interval - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        }
    }
}
