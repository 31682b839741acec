using System.Numerics;
using System.Runtime.CompilerServices;
using Snowguard.Engine;

namespace Snowguard.Game.Content.Art.Raster;

internal enum BrushKind
{
    Solid,
    Paint,
    Soft,
    Toon,
    Erase,
}

/// <summary>How the canvas turns a pixel's distance to a shape into a straight colour and a coverage. One
/// brush type for every kind of drawing keeps the number of compiled pixel loops down to one per shape type,
/// which matters because the art is built at start-up.</summary>
internal readonly record struct Brush(
    BrushKind Kind,
    Color4 Color,
    IPaint? Paint = null,
    float FalloffPx = 0f,
    Toon Style = default,
    float Scale = 1f,
    float LinePx = 0f,
    Vector2 ShadeOffset = default,
    bool Shaded = false,
    Vector2 HighlightCenter = default,
    Vector2 HighlightRadii = default);

internal static class Coverage
{
    private static readonly Vector2 Along = Vector2.Normalize(new Vector2(1, -1));
    private static readonly Vector2 Across = Vector2.Normalize(new Vector2(1, 1));

    public static float Of(float distancePx) => Math.Clamp(0.5f - distancePx, 0f, 1f);

    public static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Shade(IShape shape, in Brush b, Vector2 local, Vector2 pixel, float d, out Color4 c, out float alpha)
    {
        switch (b.Kind)
        {
            case BrushKind.Paint:
                alpha = Of(d);
                if (alpha <= 0f)
                {
                    c = default;
                    return false;
                }

                c = b.Paint!.At(local);
                alpha *= c.A;
                return true;
            case BrushKind.Soft:
                c = b.Color;
                var t = Math.Clamp(1f - d / b.FalloffPx, 0f, 1f);
                alpha = t * t * (3f - 2f * t) * c.A;
                return alpha > 0f;
            case BrushKind.Toon:
                return Toon(shape, b, local, pixel, d, out c, out alpha);
            default:
                c = b.Color;
                alpha = Of(d) * c.A;
                return alpha > 0f;
        }
    }

    /// <summary>Outline, then shade, then the lit part, then the highlight, each blended by its own coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Toon(IShape shape, in Brush b, Vector2 local, Vector2 pixel, float d, out Color4 c, out float alpha)
    {
        var style = b.Style;
        alpha = Of(d);
        c = b.LinePx > 0f ? style.Line : style.Fill;
        if (alpha <= 0f) return false;

        var inner = b.LinePx > 0f ? Of(d + b.LinePx) : 1f;
        if (inner <= 0f) return true;

        var body = style.Fill;
        if (b.Shaded)
        {
            var lit = Of(MathF.Max(d, shape.Distance(local + b.ShadeOffset) * b.Scale) + b.LinePx);
            body = Lerp(style.Shade, style.Fill, lit);
        }

        if (style.Highlight)
        {
            var q = pixel - b.HighlightCenter;
            var e = new Vector2(Vector2.Dot(q, Along), Vector2.Dot(q, Across));
            var shine = Of(new Ellipse(Vector2.Zero, b.HighlightRadii).Distance(e));
            if (shine > 0f) body = Lerp(body, Tones.Lighten(style.Fill, 0.8f), shine * 0.9f);
        }

        c = Lerp(c, body, inner);
        return true;
    }
}
