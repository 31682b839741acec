using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host.Drawing;

/// <summary>Colours as the renderer sends them: saturated to 0..1 (the game writes 255 for "full") and
/// premultiplied by alpha, because every texture is uploaded premultiplied and drawn with the
/// premultiplied blend (so mipmaps and soft edges never get dark fringes).</summary>
public static class DrawColor
{
    public static Color Premultiplied(Color4 color, float alpha = 1f)
    {
        var c = color.Saturated();
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Color(Byte(c.R * a), Byte(c.G * a), Byte(c.B * a), Byte(a));
    }

    public static Color4 Brighten(Color4 color, float factor) => new(color.R * factor, color.G * factor, color.B * factor, color.A);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
