using Snowguard.Engine;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>Darker and lighter versions of a colour. Shadows lean toward a deep night blue rather than black,
/// which keeps the whole game cool and cosy under the winter sky.</summary>
public static class Tones
{
    private static readonly Color4 Night = Color4.Hex("#1C1740");

    public static Color4 Shade(Color4 c) => Mix(Scale(c, 0.8f), Night, 0.08f);

    public static Color4 Line(Color4 c) => Mix(Scale(c, 0.55f), Night, 0.3f);

    public static Color4 Scale(Color4 c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    public static Color4 Darken(Color4 c, float amount) => Mix(c, Night, amount);

    public static Color4 Lighten(Color4 c, float amount) => Mix(c, Color4.White, amount);

    public static Color4 Mix(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A);
}
