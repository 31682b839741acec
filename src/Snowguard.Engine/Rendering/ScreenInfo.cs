namespace Snowguard.Engine;

/// <summary>The screen (window) size in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
