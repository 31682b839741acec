using Snowguard.Engine;

namespace Snowguard.Host.Window;

/// <summary>Keeps the runtime's screen size in step with the window's drawable size. A zero size (a
/// minimised or collapsing window) keeps the last real size, so nothing downstream divides by zero.</summary>
public sealed class ScreenSizeTracker
{
    private readonly ScreenInfo screen;

    public ScreenSizeTracker(ScreenInfo screen) => this.screen = screen;

    /// <summary>Returns true when the size changed.</summary>
    public bool Update(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        if (width == screen.Width && height == screen.Height) return false;
        screen.Width = width;
        screen.Height = height;
        return true;
    }
}
