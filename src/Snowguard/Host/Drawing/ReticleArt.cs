using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host.Drawing;

/// <summary>The aim reticle as drawn: a snow-white ring with an ink rim, four short ticks and a gold heart,
/// sized to the window (<see cref="RingRadius"/> pixels to the middle of the ring in a 1280×720 window) and
/// turning slowly.</summary>
public static class ReticleArt
{
    /// <summary>The ring's radius in layout units (pixels of a 1280×720 window).</summary>
    public const float RingRadius = 17f;

    public static void Draw(Vector2 window, float unit, float now)
    {
        var r = RingRadius * unit;
        var ink = DrawColor.Premultiplied(HostPalette.Ink, 0.85f);
        var snow = DrawColor.Premultiplied(Color4.Hex("#F5F9FF"));
        Raylib.DrawRing(window, r - 4.5f * unit, r + 4.5f * unit, 0, 360, 40, ink);
        Raylib.DrawRing(window, r - 2.5f * unit, r + 2.5f * unit, 0, 360, 40, snow);
        var turn = now * 0.6f;
        for (var k = 0; k < 4; k++)
        {
            var a = turn + k * MathF.PI / 2;
            var way = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var from = window + way * (r + 4f * unit);
            var to = window + way * (r + 13f * unit);
            Raylib.DrawLineEx(from, to, 7f * unit, ink);
            Raylib.DrawLineEx(from + way * unit, to - way * unit, 4f * unit, snow);
        }
        Raylib.DrawCircleV(window, 5.5f * unit, ink);
        Raylib.DrawCircleV(window, 3.8f * unit, DrawColor.Premultiplied(HostPalette.Highlight));
    }
}
