using System.Numerics;

namespace Snowguard.Host.Window;

/// <summary>The window's pixels have their origin at the top left with y down; the engine's screen space has
/// it at the bottom left with y up (cameras, fingers and the UI canvas all use it).</summary>
public static class ScreenSpace
{
    public static Vector2 FromWindow(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    public static float ToWindowY(float engineY, int screenHeight) => screenHeight - engineY;
}
