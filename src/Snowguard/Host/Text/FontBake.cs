using Raylib_cs;
using Snowguard.Host.Drawing;

namespace Snowguard.Host.Text;

/// <summary>The type face's glyphs rasterised and packed on another core while the window opens: all of it
/// is CPU work, so only the atlas's upload is left for the main thread.</summary>
public sealed unsafe class FontBake
{
    /// <summary>The space raylib itself leaves around each glyph in the atlas.</summary>
    public const int Padding = 4;

    private FontBake(string source, Image atlas, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        Source = source;
        Atlas = atlas;
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
    }

    public string Source { get; }
    public Image Atlas { get; }
    public GlyphInfo* Glyphs { get; }
    public Rectangle* Recs { get; }
    public int Count { get; }

    public static Task<FontBake?> StartAsync() => Task.Run(() => Bake(EmbeddedFont.Bytes(), EmbeddedFont.Source));

    /// <summary>The glyphs of <see cref="GameFont.Codepoints"/> from a TrueType file's bytes, or null when
    /// raylib cannot read them. <paramref name="oneByte"/>: the atlas in one byte a pixel (see
    /// <see cref="PremultipliedWithMipmaps"/>), by default where the system's OpenGL can be told to read it so
    /// (<see cref="AlphaSwizzle"/>).</summary>
    public static FontBake? Bake(byte[] ttf, string source, bool? oneByte = null)
    {
        var codepoints = GameFont.Codepoints();
        var glyphs = Rasterise(ttf, codepoints);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, GameFont.BakeSize, Padding, 0);
        if (atlas.Data == null || recs == null) return null;
        // Straight to premultiplied pixels with every mipmap level, here rather than on the main thread.
        atlas = PremultipliedWithMipmaps(atlas, oneByte ?? AlphaSwizzle.Found);
        return new FontBake(source, atlas, glyphs, recs, codepoints.Length);
    }

    /// <summary>The atlas as premultiplied pixels with its whole mipmap chain, made here rather than by the
    /// driver on the main thread (with software OpenGL its first mipmaps cost a tenth of a second before the
    /// first frame). Grey and alpha, as raylib packs it, stays two bytes a pixel: the grey premultiplied,
    /// which the driver reads as (grey, grey, grey, alpha), so the glyphs are premultiplied white at half the
    /// memory of RGBA; an atlas in another format becomes premultiplied RGBA. raylib's grey is white wherever
    /// a glyph is, so the premultiplied grey is the alpha itself: with <paramref name="oneByte"/> only the alpha
    /// is kept, one byte a pixel, for a texture that reads it in all four channels (<see cref="AlphaSwizzle"/>):
    /// the same picture at half the memory again (<see cref="Widened"/> makes the two-byte form of it).</summary>
    private static Image PremultipliedWithMipmaps(Image atlas, bool oneByte)
    {
        var grey = atlas.Format == PixelFormat.UncompressedGrayAlpha;
        if (grey && oneByte) return AlphaWithMipmaps(atlas);
        if (!grey)
        {
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(ref atlas);
        }
        var pixels = atlas.Width * atlas.Height;
        var channels = grey ? 2 : 4;
        // Built in native memory: the chain is handed to raylib, and nothing big is left on the managed heap.
        var (bytes, levels) = TextureCache.ChainSize(atlas.Width, atlas.Height, channels);
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        if (grey)
        {
            var source = (byte*)atlas.Data;
            for (var i = 0; i < pixels; i++)
            {
                var a = source[i * 2 + 1];
                data[i * 2] = (byte)((source[i * 2] * a + 127) / 255);
                data[i * 2 + 1] = a;
            }
        }
        else Buffer.MemoryCopy(atlas.Data, data, bytes, (long)pixels * 4);
        TextureCache.FillMipChain(data, atlas.Width, atlas.Height, channels);
        var withChain = new Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = grey ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8 };
        Raylib.UnloadImage(atlas);
        return withChain;
    }

    private static Image AlphaWithMipmaps(Image atlas)
    {
        var pixels = atlas.Width * atlas.Height;
        var (bytes, levels) = TextureCache.ChainSize(atlas.Width, atlas.Height, 1);
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        var source = (byte*)atlas.Data;
        for (var i = 0; i < pixels; i++) data[i] = source[i * 2 + 1];
        TextureCache.FillMipChain(data, atlas.Width, atlas.Height, 1);
        Raylib.UnloadImage(atlas);
        return new Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>A one-byte atlas (alpha only) as grey and alpha, both the alpha: for a driver that cannot read
    /// one byte in all four channels. Takes the image over (frees it).</summary>
    public static Image Widened(Image alpha)
    {
        var (bytes, _) = TextureCache.ChainSize(alpha.Width, alpha.Height, 1);
        var data = (byte*)Raylib.MemAlloc((uint)(bytes * 2));
        var source = (byte*)alpha.Data;
        for (var i = 0; i < bytes; i++) data[i * 2] = data[i * 2 + 1] = source[i];
        var wide = alpha with { Data = data, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.UnloadImage(alpha);
        return wide;
    }

    /// <summary>Every glyph's picture, rasterised in a few parts at once (each part on a core of its own) and
    /// gathered into one array in the codepoints' order, as <c>LoadFontData</c> would give it in one call.</summary>
    private static GlyphInfo* Rasterise(byte[] ttf, int[] codepoints)
    {
        var parts = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var size = (codepoints.Length + parts - 1) / parts;
        var got = new nint[parts];
        Parallel.For(0, parts, k =>
        {
            var start = k * size;
            var count = Math.Min(size, codepoints.Length - start);
            if (count <= 0) return;
            fixed (byte* data = ttf)
            fixed (int* cps = &codepoints[start])
                got[k] = (nint)Raylib.LoadFontData(data, ttf.Length, GameFont.BakeSize, cps, count, FontType.Default);
        });
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        var missing = false;
        for (var k = 0; k < parts; k++)
        {
            var start = k * size;
            var count = Math.Min(size, codepoints.Length - start);
            if (count <= 0) continue;
            var part = (GlyphInfo*)got[k];
            if (part == null)
            {
                missing = true;
                continue;
            }
            // The glyphs' pictures move over with them; only the part's own array is freed.
            Buffer.MemoryCopy(part, all + start, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            Raylib.MemFree(part);
        }
        if (!missing) return all;
        for (var i = 0; i < codepoints.Length; i++)
            if (all[i].Image.Data != null) Raylib.UnloadImage(all[i].Image);
        Raylib.MemFree(all);
        return null;
    }
}
