using System.Numerics;
using Raylib_cs;

namespace Snowguard.Host.Drawing;

/// <summary>Draws a sprite as nine pieces: corners at a fixed size, edges stretched one way, the middle both
/// ways. Unlike raylib's own nine-patch, the border's size on screen is chosen separately from its size in
/// the texture, so art painted large keeps thin borders.</summary>
public static class NineSlice
{
    public static void Draw(Texture2D texture, Rectangle source, float sourceBorder, Rectangle dest, float destBorder, Color tint)
    {
        var sb = MathF.Min(sourceBorder, MathF.Min(source.Width, source.Height) / 2f);
        var db = MathF.Min(destBorder, MathF.Min(dest.Width, dest.Height) / 2f);
        if (sb <= 0 || db <= 0)
        {
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
            return;
        }
        // The stretched middle strips start half a texel in, so filtering never smears the border into them.
        var inset = MathF.Min(0.5f, MathF.Max(0f, (MathF.Min(source.Width, source.Height) - 2f * sb) / 2f));
        Span<float> sx = stackalloc float[] { source.X, source.X + sb, source.X + source.Width - sb, source.X + source.Width };
        Span<float> sy = stackalloc float[] { source.Y, source.Y + sb, source.Y + source.Height - sb, source.Y + source.Height };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + db, dest.X + dest.Width - db, dest.X + dest.Width };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + db, dest.Y + dest.Height - db, dest.Y + dest.Height };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var d = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (d.Width <= 0.01f || d.Height <= 0.01f) continue;
                var x0 = sx[col] + (col == 1 ? inset : 0f);
                var x1 = sx[col + 1] - (col == 1 ? inset : 0f);
                var y0 = sy[row] + (row == 1 ? inset : 0f);
                var y1 = sy[row + 1] - (row == 1 ? inset : 0f);
                var s = new Rectangle(x0, y0, x1 - x0, y1 - y0);
                Raylib.DrawTexturePro(texture, s, d, Vector2.Zero, 0f, tint);
            }
        }
    }
}
