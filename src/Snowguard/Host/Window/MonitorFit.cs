using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host.Window;

/// <summary>A window asked for on the command line never gets larger than its monitor: a 16384×16384
/// request would cost gigabytes of frame buffer for pixels nobody sees. The window opens at no more than
/// the default size, and once the monitor is known it takes the asked size clamped to the monitor.</summary>
public static class MonitorFit
{
    /// <summary>The size to open the window at before the monitor is known.</summary>
    public static (int Width, int Height) Opening(int width, int height) =>
        (Math.Min(width, HostOptions.DefaultWidth), Math.Min(height, HostOptions.DefaultHeight));

    /// <summary>The asked size clamped to the monitor (a monitor of unknown size, 0, clamps nothing).</summary>
    public static (int Width, int Height, bool Clamped) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        var w = monitorWidth > 0 ? Math.Min(width, monitorWidth) : width;
        var h = monitorHeight > 0 ? Math.Min(height, monitorHeight) : height;
        return (w, h, w != width || h != height);
    }

    /// <summary>Gives the open window the asked size, clamped to its monitor, with a log line when clamped.</summary>
    public static void Apply(int width, int height, GameLog log)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h, clamped) = Fit(width, height, mw, mh);
        if (clamped) log.Warning($"window: {width}x{height} is larger than the monitor ({mw}x{mh}); using {w}x{h}");
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
    }
}
