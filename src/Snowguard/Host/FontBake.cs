using Raylib_cs;

namespace Snowguard.Host;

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
    /// raylib cannot read them.</summary>
    public static FontBake? Bake(byte[] ttf, string source)
    {
        var codepoints = GameFont.Codepoints();
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, ttf.Length, GameFont.BakeSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, GameFont.BakeSize, Padding, 0);
            if (atlas.Data == null || recs == null) return null;
            // The renderer blends premultiplied: convert here rather than read the texture back later.
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(ref atlas);
            return new FontBake(source, atlas, glyphs, recs, codepoints.Length);
        }
    }
}
