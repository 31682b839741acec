using Raylib_cs;

namespace Snowguard.Host.Drawing;

/// <summary>What one frame drew: how many quads, how many pixels they covered (the fill, counted in
/// screens: each quad's area on screen, overlaps counted as often as they are drawn) and a signature of the
/// picture that changes whenever a quad moves, changes texture, picture or tint. The frame pacer uses the
/// signature to notice a screen where nothing moves; the bench reports the fill.</summary>
public sealed class DrawTally
{
    private const ulong Prime = 0x100000001B3;
    private ulong hash;
    private int width = 1;
    private int height = 1;

    public int Quads { get; private set; }
    public double Pixels { get; private set; }

    /// <summary>Pixels covered over the window's pixels.</summary>
    public double Screens => Pixels / ((double)width * height);

    public ulong Signature => hash;

    /// <summary>While set, the renderers work out and count the frame's quads as usual but send nothing to the
    /// driver: a frame that only looks whether the picture changed (<see cref="StillPicture"/>).</summary>
    public bool CountOnly { get; set; }

    public void Begin(int screenWidth, int screenHeight)
    {
        width = Math.Max(1, screenWidth);
        height = Math.Max(1, screenHeight);
        hash = 0xCBF29CE484222325;
        Quads = 0;
        Pixels = 0;
    }

    /// <summary>A quad covering <paramref name="dest"/> (window pixels, before rotation) of one texture.</summary>
    public void Quad(Rectangle dest, uint texture, Color tint, float rotation = 0f)
    {
        Quads++;
        var w = MathF.Abs(dest.Width);
        var h = MathF.Abs(dest.Height);
        if (rotation == 0f)
        {
            // Only the part inside the window is filled.
            var x0 = Math.Max(0f, Math.Min(dest.X, dest.X + dest.Width));
            var y0 = Math.Max(0f, Math.Min(dest.Y, dest.Y + dest.Height));
            var x1 = Math.Min(width, Math.Max(dest.X, dest.X + dest.Width));
            var y1 = Math.Min(height, Math.Max(dest.Y, dest.Y + dest.Height));
            Pixels += Math.Max(0f, x1 - x0) * Math.Max(0f, y1 - y0);
        }
        else Pixels += w * h;
        Mix(BitConverter.SingleToUInt32Bits(dest.X));
        Mix(BitConverter.SingleToUInt32Bits(dest.Y));
        Mix(BitConverter.SingleToUInt32Bits(w));
        Mix(BitConverter.SingleToUInt32Bits(h));
        Mix(BitConverter.SingleToUInt32Bits(rotation));
        Mix(texture);
        Mix(((uint)tint.R << 24) | ((uint)tint.G << 16) | ((uint)tint.B << 8) | tint.A);
    }

    /// <summary>Something else that shows in the picture (a picture's place in its atlas, a text's version).</summary>
    public void Mix(uint value) => hash = (hash ^ value) * Prime;

    public void Mix(Rectangle source)
    {
        Mix(BitConverter.SingleToUInt32Bits(source.X));
        Mix(BitConverter.SingleToUInt32Bits(source.Y));
        Mix(BitConverter.SingleToUInt32Bits(source.Width));
        Mix(BitConverter.SingleToUInt32Bits(source.Height));
    }
}
