using Raylib_cs;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Support;

/// <summary>A real window kept hidden, for tests that draw the host's screens with the game's own face and
/// layout; closed when disposed. Skipped (reported, failing under CI) where there is no display.</summary>
public sealed class HiddenWindow : IDisposable
{
    private HiddenWindow()
    {
    }

    public static HiddenWindow Open(XvfbDisplay display, int width, int height, string title)
    {
        Needs.Piece(display.IsAvailable, display.Reason);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        Assert.True(Raylib.IsWindowReady());
        return new HiddenWindow();
    }

    public void Dispose() => Raylib.CloseWindow();
}
