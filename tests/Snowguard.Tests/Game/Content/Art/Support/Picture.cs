/*
 * Holds an opaque picture in memory and blends sprites into it. Draw, DrawStretched and
 * DrawNineSlice all work backwards: they visit each screen pixel, compute which point of the
 * sprite lies under its centre, fetch that with Sample and mix it into px by its alpha. DrawAt
 * only turns a pivot position into a top-left corner for Draw. Sample blends four results of
 * Texel. ToRgba converts the picture to bytes at the end, and since nothing is sorted, whatever is
 * drawn later lies on top.
 */
using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Tests.Game.Content.Art.Support;

/// <summary>A plain RGBA picture that sprites can be drawn onto with bilinear sampling, like a GPU would.</summary>
public sealed class Picture
{
    /// <summary>
    /// Three floats per pixel (R, G, B, nominally 0 to 1), row by row from the top. No alpha is
    /// kept because the background is opaque, so indices step by 3 here but by 4 in textures and in
    /// ToRgba.
    /// </summary>
    private readonly float[] px;

    public Picture(int width, int height, Color4 background)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 3];
        for (var i = 0; i < width * height; i++)
        {
            px[i * 3] = background.R;
            px[i * 3 + 1] = background.G;
            px[i * 3 + 2] = background.B;
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A faint checker so transparent parts of a sprite show.</summary>
    public void Checker(int x0, int y0, int w, int h)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var i = (y * Width + x) * 3;
                // Squares are 8 pixels wide and counted from x0, y0, so the pattern moves with its
                // cell.
                var dark = ((x - x0) / 8 + (y - y0) / 8) % 2 == 0;
                var v = dark ? 0.2f : 0.26f;
                px[i] = v;
                px[i + 1] = v + 0.03f;
                px[i + 2] = v + 0.1f;
            }
    }

    /// <summary>Draws the sprite with its top-left corner at <paramref name="topLeft"/> (pixels), scaled.</summary>
    public void Draw(Sprite s, Vector2 topLeft, float scale, bool flipX, Color4? tint = null)
    {
        var t = tint ?? Color4.White;
        var w = s.Rect.Width * scale;
        var h = s.Rect.Height * scale;
        var tex = s.Texture;
        // Limits are cut to the picture, so sprites may hang over its edges. The range is rounded
        // outwards, and the test on u and v drops pixels whose centre misses the sprite.
        for (var y = Math.Max(0, (int)topLeft.Y); y < Math.Min(Height, (int)MathF.Ceiling(topLeft.Y + h)); y++)
            for (var x = Math.Max(0, (int)topLeft.X); x < Math.Min(Width, (int)MathF.Ceiling(topLeft.X + w)); x++)
            {
                // Maps the pixel's centre back to texels. With topLeft.X = 10 and scale 2, pixel
                // 13 gives (13.5 - 10) / 2 = 1.75.
                var u = (x + 0.5f - topLeft.X) / scale;
                var v = (y + 0.5f - topLeft.Y) / scale;
                if (u < 0 || v < 0 || u >= s.Rect.Width || v >= s.Rect.Height) continue;
                if (flipX) u = s.Rect.Width - u;
                // Texel centres lie at half positions, while Sample counts them as whole numbers,
                // hence the 0.5. Near an edge this can blend in a texel just outside the sprite's
                // rectangle, so the result there depends on what surrounds it in the atlas.
                var c = Sample(tex, s.Rect.X + u - 0.5f, s.Rect.Y + v - 0.5f);
                var a = c.W * t.A;
                if (a <= 0) continue;
                var i = (y * Width + x) * 3;
                // A tint may brighten beyond 1, so the product is capped before blending.
                px[i] = px[i] * (1 - a) + Math.Min(1, c.X * t.R) * a;
                px[i + 1] = px[i + 1] * (1 - a) + Math.Min(1, c.Y * t.G) * a;
                px[i + 2] = px[i + 2] * (1 - a) + Math.Min(1, c.Z * t.B) * a;
            }
    }

    /// <summary>Draws a sprite so that its pivot lands on <paramref name="pivot"/>, at <paramref name="pxPerUnit"/>
    /// screen pixels per world unit and the object's scale.</summary>
    public void DrawAt(Sprite s, Vector2 pivot, float pxPerUnit, float objectScale, bool flipX = false, Color4? tint = null)
    {
        // Screen pixels per texel: at 80 pixels per unit, object scale 3 and 100 texels per unit
        // this is 2.4.
        var scale = pxPerUnit * objectScale / s.PixelsPerUnit;
        // Mirroring moves the pivot to the other side, so 0.3 from the left becomes 0.7. Without
        // this a flipped sprite would shift sideways.
        var px0 = flipX ? (1 - s.Pivot.X) : s.Pivot.X;
        // Pivot.Y counts up from the bottom while the screen counts down. A pivot at the feet (0)
        // therefore puts the top a full sprite height above the point.
        var topLeft = pivot - new Vector2(px0 * s.Rect.Width * scale, (1 - s.Pivot.Y) * s.Rect.Height * scale);
        Draw(s, topLeft, scale, flipX, tint);
    }

    /// <summary>Stretches the sprite over a screen rectangle, as a host does with the sky.</summary>
    public void DrawStretched(Sprite s, float x, float y, float w, float h)
    {
        for (var py = Math.Max(0, (int)y); py < Math.Min(Height, (int)(y + h)); py++)
            for (var px0 = Math.Max(0, (int)x); px0 < Math.Min(Width, (int)(x + w)); px0++)
            {
                var u = (px0 + 0.5f - x) / w * s.Rect.Width;
                var v = (py + 0.5f - y) / h * s.Rect.Height;
                // The clamp stops at the centres of the outermost texels, so a stretched edge
                // repeats its own colour and takes nothing from neighbours in the atlas.
                var c = Sample(s.Texture, s.Rect.X + Math.Clamp(u - 0.5f, 0, s.Rect.Width - 1), s.Rect.Y + Math.Clamp(v - 0.5f, 0, s.Rect.Height - 1));
                var i = (py * Width + px0) * 3;
                px[i] = px[i] * (1 - c.W) + c.X * c.W;
                px[i + 1] = px[i + 1] * (1 - c.W) + c.Y * c.W;
                px[i + 2] = px[i + 2] * (1 - c.W) + c.Z * c.W;
            }
    }

    /// <summary>Draws a nine-slice sprite over a screen rectangle: corners keep their size, edges and the middle
    /// stretch. <paramref name="border"/> is in texels and <paramref name="scale"/> maps texels to screen pixels.</summary>
    public void DrawNineSlice(Sprite s, float x, float y, float w, float h, int border, float scale)
    {
        // Size of a corner on screen. The target must be at least twice this in both directions,
        // otherwise opposite corners overlap.
        var bs = border * scale;
        // Four cut lines per axis, in texels for the source (sx, sy) and in pixels for the screen
        // (dx, dy). Slice i runs from entry i to i + 1 in both, so the arrays must stay matched.
        float[] sx = [0, border, s.Rect.Width - border, s.Rect.Width];
        float[] sy = [0, border, s.Rect.Height - border, s.Rect.Height];
        float[] dx = [x, x + bs, x + w - bs, x + w];
        float[] dy = [y, y + bs, y + h - bs, y + h];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                // Neighbouring slices truncate the same cut line, so no pixel is skipped or
                // blended twice between them. An empty slice runs no iterations, which also keeps
                // the divisions below from meeting a zero width.
                for (var py = (int)dy[j]; py < (int)dy[j + 1]; py++)
                    for (var px0 = (int)dx[i]; px0 < (int)dx[i + 1]; px0++)
                    {
                        if (px0 < 0 || py < 0 || px0 >= Width || py >= Height) continue;
                        // The share of the way through the screen slice is applied to the texel
                        // slice. With texels 20 to 80 spread over pixels 10 to 210, pixel 109
                        // gives 20 + 99.5 / 200 × 60 = 49.85.
                        var u = sx[i] + (px0 + 0.5f - dx[i]) / (dx[i + 1] - dx[i]) * (sx[i + 1] - sx[i]);
                        var v = sy[j] + (py + 0.5f - dy[j]) / (dy[j + 1] - dy[j]) * (sy[j + 1] - sy[j]);
                        var c = Sample(s.Texture, s.Rect.X + Math.Clamp(u - 0.5f, 0, s.Rect.Width - 1), s.Rect.Y + Math.Clamp(v - 0.5f, 0, s.Rect.Height - 1));
                        var k = (py * Width + px0) * 3;
                        px[k] = px[k] * (1 - c.W) + c.X * c.W;
                        px[k + 1] = px[k + 1] * (1 - c.W) + c.Y * c.W;
                        px[k + 2] = px[k + 2] * (1 - c.W) + c.Z * c.W;
                    }
            }
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            // Adding 0.5 makes the cast round to nearest, and the clamp stops values outside 0 to
            // 255 from reaching it.
            bytes[i * 4] = (byte)Math.Clamp(px[i * 3] * 255 + 0.5f, 0, 255);
            bytes[i * 4 + 1] = (byte)Math.Clamp(px[i * 3 + 1] * 255 + 0.5f, 0, 255);
            bytes[i * 4 + 2] = (byte)Math.Clamp(px[i * 3 + 2] * 255 + 0.5f, 0, 255);
            bytes[i * 4 + 3] = 255;
        }

        return bytes;
    }

    /// <summary>Premultiplied bilinear sample, so transparent texels do not darken the edges.</summary>
    private static Vector4 Sample(SpriteTexture tex, float x, float y)
    {
        // Floor rather than a plain cast, which would turn -0.5 into 0 and make the fraction
        // negative.
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        // The four weights add up to 1: fx = 0.25 and fy = 0 give 75% of the left texel and 25% of
        // the right.
        var sum = Texel(tex, x0, y0) * (1 - fx) * (1 - fy) + Texel(tex, x0 + 1, y0) * fx * (1 - fy)
            + Texel(tex, x0, y0 + 1) * (1 - fx) * fy + Texel(tex, x0 + 1, y0 + 1) * fx * fy;
        // Divides the alpha out again, because callers multiply by it when blending. Fully
        // transparent samples skip the division by zero.
        return sum.W > 0 ? new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Vector4.Zero;
    }

    private static Vector4 Texel(SpriteTexture tex, int x, int y)
    {
        // Clamps to the whole texture, not to one sprite, so callers that must stay inside a
        // sprite clamp beforehand.
        x = Math.Clamp(x, 0, tex.Width - 1);
        y = Math.Clamp(y, 0, tex.Height - 1);
        var i = (y * tex.Width + x) * 4;
        var a = tex.Rgba[i + 3] / 255f;
        return new Vector4(tex.Rgba[i] / 255f * a, tex.Rgba[i + 1] / 255f * a, tex.Rgba[i + 2] / 255f * a, a);
    }
}
