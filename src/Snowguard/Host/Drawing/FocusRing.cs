using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host.Drawing;

/// <summary>The focus ring: a gold rim with a soft ink shadow just outside a control, breathing gently, in
/// the colours of the game's paper and buttons. The same ring on the game's controls and the host's screens.</summary>
public static class FocusRing
{
    private static readonly Color4 Glow = Color4.Hex("#FFF6D5");

    /// <summary>Draws the ring around <paramref name="box"/> (window pixels). <paramref name="radius"/> is the
    /// control's corner radius in pixels; a square control gets a round ring.</summary>
    public static void Draw(Rectangle box, float unit, float now, float radius)
    {
        var breathe = 0.5f + 0.5f * MathF.Sin(now * MathF.Tau * 0.8f);
        var gap = (7f + 2.5f * breathe) * unit;
        var ring = new Rectangle(box.X - gap, box.Y - gap, box.Width + 2 * gap, box.Height + 2 * gap);
        var shorter = MathF.Min(ring.Width, ring.Height);
        if (shorter <= 0) return;
        var square = MathF.Abs(box.Width - box.Height) < 0.08f * MathF.Max(box.Width, box.Height);
        var roundness = square ? 1f : Math.Clamp(2f * (radius + gap) / shorter, 0f, 1f);
        const int segments = 20;
        var shadow = new Rectangle(ring.X + 2f * unit, ring.Y + 3f * unit, ring.Width, ring.Height);
        Raylib.DrawRectangleRoundedLinesEx(shadow, roundness, segments, 8f * unit, DrawColor.Premultiplied(HostPalette.Ink, 0.45f));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, segments, MathF.Max(2.5f, 7f * unit), DrawColor.Premultiplied(HostPalette.Ink, 0.9f));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, segments, MathF.Max(2f, 5f * unit), DrawColor.Premultiplied(HostPalette.Highlight));
        var inner = new Rectangle(ring.X + 3.5f * unit, ring.Y + 3.5f * unit, ring.Width - 7f * unit, ring.Height - 7f * unit);
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, segments, MathF.Max(1f, 1.2f * unit), DrawColor.Premultiplied(Glow, 0.55f + 0.35f * breathe));
    }
}
