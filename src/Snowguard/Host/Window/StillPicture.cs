namespace Snowguard.Host.Window;

/// <summary>Whether a frame may leave the window's picture as it is. Once the pace is calm (paused, a letter
/// or panel waiting, the window without the focus, or nothing moving) and the host's own screens have
/// settled, a frame still steps the game and works out its picture's signature (the renderers count, but
/// send nothing to the driver: <see cref="DrawTally.CountOnly"/>), and draws and shows nothing while that
/// signature is the one on screen. The software rasteriser then has nothing to do: a held frame costs the
/// game's step and the walk over its sprites. Any input, a new window size, a focus change, a screenshot
/// to take or a signature that differs from the one on screen draws again at once; so does a picture held
/// for <see cref="RefreshSeconds"/>, since raylib does not say when a covered window is exposed again.</summary>
public sealed class StillPicture
{
    /// <summary>The longest a picture is held without being drawn again.</summary>
    public const double RefreshSeconds = 3.0;

    /// <summary>How long a host screen (the pause menu, the settings) takes to settle after it opened: its
    /// fade-in is shorter.</summary>
    public const float SettleSeconds = 0.5f;

    private readonly bool enabled;
    private bool holding;
    private ulong shown;
    private double shownAt;
    private int width;
    private int height;
    private bool focused;

    /// <param name="enabled">Off, every frame is drawn (the bench measures drawing).</param>
    public StillPicture(bool enabled = true) => this.enabled = enabled;

    /// <summary>Frames that left the picture as it was.</summary>
    public long HeldFrames { get; private set; }

    /// <summary>The signature of the picture on screen.</summary>
    public ulong Shown => shown;

    /// <summary>Whether the frame about to run draws. <paramref name="mustDraw"/>: the frame has to (a
    /// screenshot is due, a replay starts).</summary>
    public bool Draws(bool input, int screenWidth, int screenHeight, bool windowFocused, double now, bool mustDraw)
    {
        var draw = !holding || input || mustDraw || screenWidth != width || screenHeight != height || windowFocused != focused
            || now - shownAt >= RefreshSeconds;
        if (draw)
        {
            width = screenWidth;
            height = screenHeight;
            focused = windowFocused;
        }
        else HeldFrames++;
        return draw;
    }

    /// <summary>Whether a frame that only looked found a picture other than the one on screen.</summary>
    public bool Changed(bool drew, ulong signature) => !drew && signature != shown;

    /// <summary>After the frame: what it drew (or only looked at), and whether the next may hold it.</summary>
    /// <param name="calm">The pacer is calm and the host's screens have settled.</param>
    public void After(bool drew, ulong signature, bool calm, double now)
    {
        if (drew)
        {
            shown = signature;
            shownAt = now;
        }
        holding = enabled && calm && signature == shown;
    }
}
