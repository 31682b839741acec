using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>Turns a pixel's distance to a shape into a straight colour and a coverage.</summary>
internal interface IPixelShader
{
    bool Shade(Vector2 local, Vector2 pixel, float distancePx, out Color4 color, out float alpha);
}

internal static class Coverage
{
    public static float Of(float distancePx) => Math.Clamp(0.5f - distancePx, 0f, 1f);

    public static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}

internal readonly struct SolidShader(Color4 color) : IPixelShader
{
    public bool Shade(Vector2 local, Vector2 pixel, float distancePx, out Color4 c, out float alpha)
    {
        c = color;
        alpha = Coverage.Of(distancePx) * color.A;
        return alpha > 0f;
    }
}

internal readonly struct PaintShader<TPaint>(TPaint paint) : IPixelShader
    where TPaint : struct, IPaint
{
    public bool Shade(Vector2 local, Vector2 pixel, float distancePx, out Color4 c, out float alpha)
    {
        alpha = Coverage.Of(distancePx);
        if (alpha <= 0f)
        {
            c = default;
            return false;
        }

        c = paint.At(local);
        alpha *= c.A;
        return true;
    }
}

internal readonly struct SoftShader(Color4 color, float falloffPx) : IPixelShader
{
    public bool Shade(Vector2 local, Vector2 pixel, float distancePx, out Color4 c, out float alpha)
    {
        c = color;
        var t = Math.Clamp(1f - distancePx / falloffPx, 0f, 1f);
        alpha = t * t * (3f - 2f * t) * color.A;
        return alpha > 0f;
    }
}

internal readonly struct ToonShader<TShape>(
    TShape shape,
    Toon style,
    float scale,
    float linePx,
    Vector2 shadeOffset,
    bool shaded,
    Vector2 highlightCenter,
    Vector2 highlightRadii) : IPixelShader
    where TShape : struct, IShape
{
    private static readonly Vector2 Along = Vector2.Normalize(new Vector2(1, -1));
    private static readonly Vector2 Across = Vector2.Normalize(new Vector2(1, 1));

    public bool Shade(Vector2 local, Vector2 pixel, float distancePx, out Color4 c, out float alpha)
    {
        alpha = Coverage.Of(distancePx);
        c = linePx > 0f ? style.Line : style.Fill;
        if (alpha <= 0f) return false;

        var inner = linePx > 0f ? Coverage.Of(distancePx + linePx) : 1f;
        if (inner <= 0f) return true;

        var body = style.Fill;
        if (shaded)
        {
            var lit = Coverage.Of(MathF.Max(distancePx, shape.Distance(local + shadeOffset) * scale) + linePx);
            body = Coverage.Lerp(style.Shade, style.Fill, lit);
        }

        if (style.Highlight)
        {
            var q = pixel - highlightCenter;
            var e = new Vector2(Vector2.Dot(q, Along), Vector2.Dot(q, Across));
            var shine = Coverage.Of(new Ellipse(Vector2.Zero, highlightRadii).Distance(e));
            if (shine > 0f) body = Coverage.Lerp(body, Tones.Lighten(style.Fill, 0.8f), shine * 0.9f);
        }

        c = Coverage.Lerp(c, body, inner);
        return true;
    }
}
