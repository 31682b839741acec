using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host;

/// <summary>The pieces the host's own screens are made of: a dimmed backdrop and a paper panel with an ink
/// rim, sized in units of a 1280×720 window so they keep their proportions in any window.</summary>
public static class OverlayKit
{
    /// <summary>One layout unit in pixels: the window measured against 1280×720 (the smaller ratio).</summary>
    public static float Unit(int width, int height) => MathF.Max(0.2f, MathF.Min(width / 1280f, height / 720f));

    public static void Dim(int width, int height, float alpha) =>
        Raylib.DrawRectangle(0, 0, width, height, DrawColor.Premultiplied(HostPalette.Night, 0.55f * alpha));

    public static void Panel(Rectangle box, float unit, float alpha)
    {
        var radius = 26f * unit;
        var roundness = Math.Clamp(2f * radius / MathF.Min(box.Width, box.Height), 0f, 1f);
        var shadow = new Rectangle(box.X + 6f * unit, box.Y + 8f * unit, box.Width, box.Height);
        Raylib.DrawRectangleRounded(shadow, roundness, 16, DrawColor.Premultiplied(Color4.Black, 0.3f * alpha));
        Raylib.DrawRectangleRounded(box, roundness, 16, DrawColor.Premultiplied(HostPalette.Paper, alpha));
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, 16, MathF.Max(1.5f, 4f * unit), DrawColor.Premultiplied(HostPalette.Ink, alpha));
    }

    public static Rectangle Centered(int width, int height, float w, float h) =>
        new((width - w) / 2f, (height - h) / 2f, w, h);
}
