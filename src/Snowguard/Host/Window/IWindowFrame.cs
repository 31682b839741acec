using Snowguard.Host.Input;

namespace Snowguard.Host.Window;

/// <summary>What one kind of window does in its frame (the game, a replay, the profile-in-use notice).
/// The <see cref="WindowLoop"/> calls these in its one order (<see cref="WindowLoop.Phases"/>) and owns the
/// rest: opening and closing the window, reading its input, the still picture, the screenshot, showing the
/// frame and waiting for the next. Made once the window is open; disposed before it closes.</summary>
public interface IWindowFrame : IDisposable
{
    /// <summary>The frame's screen in engine pixels: input and the still picture are measured in it.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Whether the coming frame must draw whatever the still picture says (a replay starting or playing).</summary>
    bool MustDraw { get; }

    /// <summary>The signature of the frame's picture, once it is drawn (or only looked at).</summary>
    ulong Picture { get; }

    /// <summary>The frame asks for no more than the calm rate (paused, a letter or panel waiting).</summary>
    bool Quiet { get; }

    /// <summary>The frame's own screens stand still, so a calm frame may hold the picture.</summary>
    bool Settled { get; }

    /// <summary>Follow-size: the screen follows the window's size (a scripted resize has just landed).</summary>
    void FollowSize(long frame);

    /// <summary>Route: what the frame's input means. False ends the run (Quit).</summary>
    bool Route(HostInputFrame input, long frame);

    /// <summary>Update: the frame's step, drawing its scene when <paramref name="draws"/> (else only
    /// working out its picture).</summary>
    void Update(float frameTime, bool draws, long frame);

    /// <summary>Draw: the frame's own screens over the scene, and its sound.</summary>
    void Draw(bool draws, long frame);

    /// <summary>What the screenshot's line says of the frame.</summary>
    string ShotNote(long frame);

    /// <summary>Present: the frame is on screen (or held); work that waits for a shown frame.</summary>
    void Presented(long frame);

    /// <summary>After the frame's wait: its figures.</summary>
    void Ended(long frame, bool drew, bool hadInput);
}
